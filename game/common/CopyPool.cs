using System.Numerics;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Game.Common;

/// <summary>
/// Copies of one template that are used again instead of made again, one pool per template and scene. A copy
/// leaves the scene the way any object does (it is destroyed), and the scene hands its tree back here
/// (<see cref="IObjectRecycler"/>); <see cref="Take"/> brings back the oldest one that has been gone long enough
/// and makes a new copy only when none waits.
/// <para>
/// A copy brought back is a new copy to everyone: it has new ids, its components join the systems and the hook
/// lists in the order a new copy's do, its behaviours get their awake, enable and first-frame hooks again. What
/// its last life changed is put back as the template made it: every object's name, place, turn, size and active
/// flag (the root takes the place it is given), the renderers' meshes, materials and flags (a renderer the template
/// gave its own material copy gets it again with the copy's first values), the world labels, the volumes, bodies
/// and animators (playing what the template set playing, from where it set it, else nothing), the behaviours'
/// enabled flags, and each <see cref="IPooledPart"/>'s fields.
/// A tree whose shape changed (an object or a component more or less than the template made) is let go.
/// </para>
/// <para>
/// A copy that left in a frame is not brought back before a whole frame of late updates has passed, so what held
/// it then (a list of the notes on the way) has seen it gone and let it go.
/// </para>
/// </summary>
public sealed class CopyPool : Behaviour, IObjectRecycler
{
    public Template? template;
    /// <summary>The longest a copy stays in the scene, in seconds of play: how far apart two copies can be and both be out.</summary>
    public float lifetime;

    private readonly Queue<Kept> _waiting = new();
    private readonly Dictionary<SceneObject, Kept> _kept = new();
    private long _latePass = -1;

    /// <summary>Copies made in all (each used again for as long as it keeps its shape).</summary>
    public int Made => _kept.Count;

    /// <summary>Copies that have left and wait to be used again.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>Copies taken that were brought back, and that had to be made.</summary>
    public long Reused { get; private set; }
    public long MadeOnTake { get; private set; }

    /// <summary>A copy at <paramref name="position"/>: one brought back if one may be, else a new one.</summary>
    public SceneObject Take(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (_waiting.Count > 0 && _waiting.Peek().Left < _latePass && _latePass < Time.frameCount)
        {
            var k = _waiting.Dequeue();
            Reused++;
            var scene = Scene;
            scene.BeginBuild();
            try
            {
                scene.Revive(k.Root, position, rotation, parent);
                k.Restore();
            }
            finally { scene.EndBuild(); }
            return k.Root;
        }
        MadeOnTake++;
        return Make(position, rotation, parent);
    }

    /// <summary>Makes copies until there are <paramref name="count"/> in all; the new ones wait from the frame after next.</summary>
    public void Fill(int count)
    {
        if (template == null || _kept.Count >= count) return;
        var scene = Scene;
        scene.BeginBuild();
        try
        {
            while (_kept.Count < count) scene.Destroy(Make(Vector3.Zero, Quaternion.Identity, null));
        }
        finally { scene.EndBuild(); }
    }

    private SceneObject Make(Vector3 position, Quaternion rotation, Transform? parent)
    {
        var scene = Scene;
        scene.BeginBuild();
        try
        {
            var root = scene.Instantiate(template ?? throw new InvalidOperationException("CopyPool: no template"), position, rotation, parent);
            // Taken before the copy wakes: the template's own values.
            _kept[root] = new Kept(root);
            root.Recycler = this;
            return root;
        }
        finally { scene.EndBuild(); }
    }

    void IObjectRecycler.Recycled(SceneObject root)
    {
        if (IsDestroyed || !_kept.TryGetValue(root, out var k)) return;
        if (!k.SameShape())
        {
            _kept.Remove(root);
            root.Recycler = null;
            return;
        }
        k.Left = Time.frameCount;
        _waiting.Enqueue(k);
    }

    protected override void LateUpdate() => _latePass = Time.frameCount;

    /// <summary>One copy's tree as its template made it.</summary>
    private sealed class Kept
    {
        public readonly SceneObject Root;
        public long Left;

        // The layers an animator can play at once.
        private const int Layers = Animator.Layers;

        private readonly SceneObject[] _objects;
        private readonly string[] _names;
        private readonly int[] _components;
        private readonly Vector3[] _position, _scale;
        private readonly Quaternion[] _rotation;
        private readonly bool[] _active;
        private readonly MeshRenderer[] _renderers;
        private readonly Mesh[] _mesh;
        private readonly Material[] _material;
        private readonly bool[] _drawn, _shadows, _ownCopy;
        private readonly WorldLabel[] _labels;
        private readonly string[] _text;
        private readonly Color[] _labelColor;
        private readonly float[] _labelSize;
        private readonly bool[] _labelOn;
        private readonly TriggerVolume[] _volumes;
        private readonly Vector3[] _centre, _size;
        private readonly bool[] _volumeOn;
        private readonly Body[] _bodies;
        private readonly Vector3[] _velocity, _spin;
        private readonly bool[] _kinematic;
        private readonly Animator[] _animators;
        private readonly bool[] _animatorOn;
        private readonly float[] _speed;
        private readonly string?[] _playing;
        private readonly float[] _playedFrom;
        private readonly Behaviour[] _behaviours;
        private readonly bool[] _enabled;
        private readonly IPooledPart[] _parts;

        public Kept(SceneObject root)
        {
            Root = root;
            var objects = new List<SceneObject>();
            Collect(root, objects);
            _objects = objects.ToArray();
            int n = _objects.Length;
            _components = new int[n];
            _position = new Vector3[n];
            _scale = new Vector3[n];
            _rotation = new Quaternion[n];
            _active = new bool[n];
            _names = new string[n];
            var renderers = new List<MeshRenderer>();
            var labels = new List<WorldLabel>();
            var volumes = new List<TriggerVolume>();
            var bodies = new List<Body>();
            var animators = new List<Animator>();
            var behaviours = new List<Behaviour>();
            var parts = new List<IPooledPart>();
            for (int i = 0; i < n; i++)
            {
                var o = _objects[i];
                var t = o.Transform;
                _position[i] = t.LocalPosition;
                _rotation[i] = t.LocalRotation;
                _scale[i] = t.LocalScale;
                _active[i] = o.ActiveSelf;
                _names[i] = o.Name;
                _components[i] = o.Components.Count;
                foreach (var c in o.Components)
                {
                    switch (c)
                    {
                        case MeshRenderer r: renderers.Add(r); break;
                        case WorldLabel l: labels.Add(l); break;
                        case TriggerVolume v: volumes.Add(v); break;
                        case Body b: bodies.Add(b); break;
                        case Animator a: animators.Add(a); break;
                        case Behaviour b:
                            behaviours.Add(b);
                            if (b is IPooledPart p) parts.Add(p);
                            break;
                    }
                }
            }
            _renderers = renderers.ToArray();
            _mesh = Array.ConvertAll(_renderers, static r => r.mesh);
            _ownCopy = Array.ConvertAll(_renderers, static r => r.OwnsMaterialCopy);
            // A copy the template made for itself (an animation that colours it, played as it was built) is taken as
            // it stands now, before the copy's life changes it; each life gets its own again, filled from this one.
            _material = Array.ConvertAll(_renderers, static r => r.OwnsMaterialCopy ? AsTemplate(r.sharedMaterial) : r.sharedMaterial);
            _drawn = Array.ConvertAll(_renderers, static r => r.enabled);
            _shadows = Array.ConvertAll(_renderers, static r => r.castShadows);
            _labels = labels.ToArray();
            _text = Array.ConvertAll(_labels, static l => l.text);
            _labelColor = Array.ConvertAll(_labels, static l => l.color);
            _labelSize = Array.ConvertAll(_labels, static l => l.characterSize);
            _labelOn = Array.ConvertAll(_labels, static l => l.enabled);
            _volumes = volumes.ToArray();
            _centre = Array.ConvertAll(_volumes, static v => v.Center);
            _size = Array.ConvertAll(_volumes, static v => v is BoxTrigger b ? b.Size : Vector3.Zero);
            _volumeOn = Array.ConvertAll(_volumes, static v => v.Enabled);
            _bodies = bodies.ToArray();
            _velocity = Array.ConvertAll(_bodies, static b => b.velocity);
            _spin = Array.ConvertAll(_bodies, static b => b.angularVelocity);
            _kinematic = Array.ConvertAll(_bodies, static b => b.isKinematic);
            _animators = animators.ToArray();
            _animatorOn = Array.ConvertAll(_animators, static a => a.enabled);
            _speed = Array.ConvertAll(_animators, static a => a.speed);
            _playing = new string?[_animators.Length * Layers];
            _playedFrom = new float[_animators.Length * Layers];
            for (int a = 0; a < _animators.Length; a++)
                for (int l = 0; l < Layers; l++)
                {
                    if (!_animators[a].IsPlaying(l)) continue;
                    _playing[a * Layers + l] = _animators[a].CurrentState(l);
                    _playedFrom[a * Layers + l] = _animators[a].NormalizedTime(l);
                }
            _behaviours = behaviours.ToArray();
            _enabled = Array.ConvertAll(_behaviours, static b => b.Enabled);
            _parts = parts.ToArray();
            for (int i = 0; i < _parts.Length; i++) _parts[i].Keep();
        }

        /// <summary>What a renderer's own copy was made from: the copy's values under the name it was made from.</summary>
        private static Material AsTemplate(Material copy)
        {
            const string suffix = " (copy)";
            var m = new Material(copy);
            m.name = copy.name.EndsWith(suffix, StringComparison.Ordinal) ? copy.name[..^suffix.Length] : copy.name;
            return m;
        }

        private static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            var children = o.Transform.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
        }

        /// <summary>The tree still holds exactly the objects and components the template made.</summary>
        public bool SameShape()
        {
            int at = 0;
            return Same(Root, ref at) && at == _objects.Length;
        }

        private bool Same(SceneObject o, ref int at)
        {
            if (at >= _objects.Length || !ReferenceEquals(_objects[at], o) || o.Components.Count != _components[at]) return false;
            at++;
            var children = o.Transform.Children;
            for (int i = 0; i < children.Count; i++)
                if (!Same(children[i].SceneObject, ref at)) return false;
            return true;
        }

        public void Restore()
        {
            for (int i = 0; i < _objects.Length; i++)
            {
                var o = _objects[i];
                var t = o.Transform;
                if (i > 0)
                {
                    t.LocalPosition = _position[i];
                    t.LocalRotation = _rotation[i];
                }
                t.LocalScale = _scale[i];
                o.Name = _names[i];
                o.SetActive(_active[i]);
            }
            for (int i = 0; i < _renderers.Length; i++)
            {
                var r = _renderers[i];
                r.mesh = _mesh[i];
                r.sharedMaterial = _material[i];
                r.enabled = _drawn[i];
                r.castShadows = _shadows[i];
                // Its own copy again, filled from the one it was made with (the last life's copy is used for it).
                if (_ownCopy[i]) _ = r.material;
            }
            for (int i = 0; i < _labels.Length; i++)
            {
                var l = _labels[i];
                l.text = _text[i];
                l.color = _labelColor[i];
                l.characterSize = _labelSize[i];
                l.enabled = _labelOn[i];
            }
            for (int i = 0; i < _volumes.Length; i++)
            {
                var v = _volumes[i];
                v.Center = _centre[i];
                v.Enabled = _volumeOn[i];
                if (v is BoxTrigger b) b.Size = _size[i];
            }
            for (int i = 0; i < _bodies.Length; i++)
            {
                var b = _bodies[i];
                b.velocity = _velocity[i];
                b.angularVelocity = _spin[i];
                b.isKinematic = _kinematic[i];
            }
            for (int i = 0; i < _animators.Length; i++)
            {
                _animators[i].enabled = _animatorOn[i];
                _animators[i].speed = _speed[i];
                for (int l = 0; l < Layers; l++)
                    if (_playing[i * Layers + l] is { } state) _animators[i].Play(state, l, _playedFrom[i * Layers + l]);
            }
            for (int i = 0; i < _behaviours.Length; i++) _behaviours[i].Enabled = _enabled[i];
            for (int i = 0; i < _parts.Length; i++) _parts[i].ResetForReuse();
        }
    }
}
