using Carrera.Platform.Core;
namespace Carrera.Platform.Animation;

/// <summary>
/// Plays named states (clips) on layers. A state played starts at the normalised time given (0 when none is
/// given) and restarts if it is played again. It runs on engine time and, unless it loops, holds its last
/// pose when it ends; from then on it leaves the properties alone.
/// </summary>
public sealed class Animator : Component
{
    public const int DefaultLayer = -1;
    /// <summary>The layers an animator plays at once.</summary>
    public const int Layers = 4;

    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private readonly AnimationClip?[] _clip = new AnimationClip?[Layers];
    private readonly string?[] _stateName = new string?[Layers];
    private readonly float[] _time = new float[Layers];
    private readonly bool[] _running = new bool[Layers];

    public bool enabled { get; set; } = true;
    public float speed { get; set; } = 1f;

    public Animator AddState(string name, AnimationClip clip) { _states[name] = clip; return this; }
    public bool HasState(string name) => _states.ContainsKey(name);
    public IEnumerable<string> StateNames => _states.Keys;

    public void Play(string stateName) => Play(stateName, DefaultLayer, 0f);

    public void Play(string stateName, int layer, float normalizedTime)
    {
        if (!_states.TryGetValue(stateName, out var clip))
        {
            Engine.Log.LogWarning($"Animator on '{Name}': no state \"{stateName}\"");
            return;
        }
        int l = layer < 0 ? 0 : Math.Min(layer, Layers - 1);
        if (float.IsNaN(normalizedTime) || float.IsNegativeInfinity(normalizedTime)) normalizedTime = 0f;
        _clip[l] = clip;
        _stateName[l] = stateName;
        _time[l] = Math.Clamp(normalizedTime, 0f, clip.Loop ? float.MaxValue : 1f) * clip.Length;
        _running[l] = true;
        clip.Apply(Sample(l));
    }

    /// <summary>The state playing (or last played) on a layer.</summary>
    public string? CurrentState(int layer = 0) => _stateName[Math.Clamp(layer, 0, Layers - 1)];

    public bool IsPlaying(int layer = 0) => _running[Math.Clamp(layer, 0, Layers - 1)];

    public float NormalizedTime(int layer = 0)
    {
        int l = Math.Clamp(layer, 0, Layers - 1);
        var c = _clip[l];
        return c == null ? 0f : _time[l] / c.Length;
    }

    private float Sample(int l)
    {
        var c = _clip[l]!;
        return c.Loop ? _time[l] % c.Length : Math.Min(_time[l], c.Length);
    }

    internal void Evaluate(float dt)
    {
        for (int l = 0; l < Layers; l++)
        {
            if (!_running[l]) continue;
            var c = _clip[l]!;
            _time[l] += dt * speed;
            if (!c.Loop && _time[l] >= c.Length)
            {
                _time[l] = c.Length;
                _running[l] = false;
            }
            c.Apply(Sample(l));
        }
    }

    internal static void EvaluateAll(Scene scene, float dt)
    {
        var list = scene.Registry.Of<Animator>();
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.enabled && !a.IsDestroyed && a.SceneObject.ActiveInHierarchy) a.Evaluate(dt);
        }
    }

    /// <summary>A revived copy's animator plays nothing, as a new one: its states stay.</summary>
    internal override void OnRevive()
    {
        Array.Clear(_clip);
        Array.Clear(_stateName);
        Array.Clear(_time);
        Array.Clear(_running);
    }

    internal override void OnAttached() => Scene.Registry.Of<Animator>().Add(this);
    internal override void OnRemoved() => Scene.Registry.Of<Animator>().Remove(this);
}
