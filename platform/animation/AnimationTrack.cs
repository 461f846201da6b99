/*
 * Turns a time into a value by blending the two keys around it, then writes that value to one
 * property of the target. Apply calls Sample and picks which parts of the Vector4 the property
 * uses. Sample itself touches no object, so it can be called freely.
 */
using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Platform.Animation;

/// <summary>Keyframed values of one property of one object.</summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    public AnimationTrack(SceneObject target, AnimProperty property, Keyframe[] keys, bool smooth = true)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        // Equal times are allowed: a Tween with no hold has keys at 0, 0 and Length.
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].time < keys[i - 1].time) throw new ArgumentException("keys must be in time order", nameof(keys));
        Target = target;
        Property = property;
        // The array is kept, not copied, so changing it later bypasses the order check above.
        _keys = keys;
        Smooth = smooth;
    }

    public SceneObject Target { get; }
    public AnimProperty Property { get; }
    public bool Smooth { get; }
    public ReadOnlySpan<Keyframe> Keys => _keys;

    public Vector4 Sample(float t)
    {
        if (t <= _keys[0].time) return _keys[0].value;
        var last = _keys[^1];
        if (t >= last.time) return last.value;
        for (int i = 1; i < _keys.Length; i++)
        {
            // Stops at the first key at or after t. With keys at 0, 1, 1 and 2, t = 1 gives the
            // second key's value and any later t blends from the third, which makes a jump.
            if (t > _keys[i].time) continue;
            var a = _keys[i - 1];
            var b = _keys[i];
            float span = b.time - a.time;
            // For keys at 1 s and 3 s, t = 1.5 gives u = 0.25.
            float u = span <= 0 ? 1f : (t - a.time) / span;
            if (Smooth) u = MathUtil.SmoothStep01(u);
            return Vector4.Lerp(a.value, b.value, u);
        }
        return last.value;
    }

    internal void Apply(float t)
    {
        if (Target.IsDestroyed) return;
        var v = Sample(t);
        switch (Property)
        {
            case AnimProperty.LocalPosition: Target.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            // Angles were blended as plain numbers, so 350 to 10 turns back through 180 rather
            // than across 0.
            case AnimProperty.LocalEulerAngles: Target.Transform.LocalRotation = MathUtil.Euler(v.X, v.Y, v.Z); break;
            case AnimProperty.LocalScale: Target.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case AnimProperty.UiPosition:
                // A target without the needed component is skipped silently.
                if (Target.GetComponent<UiElement>() is { } e) e.position = new Vector2(v.X, v.Y);
                break;
            case AnimProperty.UiScale:
                if (Target.GetComponent<UiElement>() is { } es) es.scale = v.X;
                break;
            case AnimProperty.UiColor:
                if (Target.GetComponent<UiElement>() is { } ec) ec.color = Color.FromVector4(v);
                break;
            case AnimProperty.MaterialColor:
                if (Target.GetComponent<MeshRenderer>() is { } r) r.material.color = Color.FromVector4(v);
                break;
            case AnimProperty.EmissionColor:
                if (Target.GetComponent<MeshRenderer>() is { } re) re.material.SetColor("_EmissionColor", Color.FromVector4(v));
                break;
        }
    }
}
