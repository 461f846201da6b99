/*
 * Groups tracks that run on one shared time, so a single Apply call poses every target at once.
 * Length and Loop are only stored here; Apply neither wraps nor clamps the time it is given, so
 * the caller does that.
 */
using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.Animation;

/// <summary>A named length of keyframed tracks.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();

    public AnimationClip(float length, bool loop = false)
    {
        // Written as a negated test so that NaN, which fails every comparison, is rejected along
        // with zero and negatives.
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), "a clip lasts more than 0 s");
        Length = length;
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    public AnimationClip Add(AnimationTrack track) { _tracks.Add(track); return this; }

    public AnimationClip Add(SceneObject target, AnimProperty property, bool smooth, params Keyframe[] keys) =>
        Add(new AnimationTrack(target, property, keys, smooth));

    /// <summary>A move from one value to another, held at the start until <paramref name="holdUntil"/> (a fraction of the length).</summary>
    public AnimationClip Tween(SceneObject target, AnimProperty property, Vector4 from, Vector4 to, float holdUntil = 0f) =>
        Add(new AnimationTrack(target, property, new[]
        {
            new Keyframe(0f, from),
            new Keyframe(Length * holdUntil, from),
            new Keyframe(Length, to),
        }));

    /// <summary>
    /// Tracks run in the order added, so when two drive the same property of one object, the later
    /// one wins.
    /// </summary>
    internal void Apply(float time)
    {
        for (int i = 0; i < _tracks.Count; i++) _tracks[i].Apply(time);
    }
}
