using Carrera.Platform.Audio;
using Carrera.Platform.Core;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Lets the analyser follow whichever music is playing in a scene that has more than one (a menu tune and a
/// run's music): each listed source gets an analyser of its own, and only the one on the first source that is
/// playing runs, so a silent source never overwrites the bands of the one that is heard. When nothing plays,
/// the last analyser that ran stays on, and its bands fall back to rest.
/// <para>
/// With no sources listed, it takes every source of the scene that is music when it starts: one that loops or
/// holds a clip of at least <see cref="MusicSeconds"/> (short sounds are neither); if there is none, it plays
/// <see cref="standIn"/> and listens to that.
/// </para>
/// </summary>
public class MusicListener : Behaviour
{
    public const float MusicSeconds = 5f;

    public AudioSource[] sources = Array.Empty<AudioSource>();
    public AudioSource? standIn;

    private AnalyzerFft?[] _analysers = Array.Empty<AnalyzerFft?>();
    private int _current = -1;

    protected override void Start()
    {
        if (sources.Length == 0) Discover();
        _analysers = new AnalyzerFft?[sources.Length];
        for (int i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            if (s == null || s.IsDestroyed) continue;
            _analysers[i] = s.SceneObject.GetComponent<AnalyzerFft>() ?? s.SceneObject.AddComponent<AnalyzerFft>();
        }
        Choose();
    }

    // Before the frame updates of this frame's analysers run, so the switch is seen by them at once.
    protected override void Update() => Choose();

    private void Choose()
    {
        int pick = -1;
        for (int i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            if (_analysers[i] != null && s != null && !s.IsDestroyed && s.isPlaying) { pick = i; break; }
        }
        if (pick < 0) pick = _current >= 0 ? _current : First();
        if (pick == _current) return;
        _current = pick;
        for (int i = 0; i < _analysers.Length; i++)
            if (_analysers[i] is { } a) a.Enabled = i == pick;
    }

    private void Discover()
    {
        var found = new List<AudioSource>();
        Scene.FindComponents(found);
        found.RemoveAll(s => s == standIn || !(s.loop || (s.clip != null && s.clip.length >= MusicSeconds)));
        if (found.Count == 0 && standIn != null)
        {
            standIn.loop = true;
            standIn.Play();
            found.Add(standIn);
        }
        sources = found.ToArray();
    }

    private int First()
    {
        for (int i = 0; i < _analysers.Length; i++) if (_analysers[i] != null) return i;
        return -1;
    }
}
