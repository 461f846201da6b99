using Carrera.Platform.Core;
namespace Carrera.Platform.Audio;

/// <summary>
/// The engine's audio: the sources of the current scene and the mixer. At the end of every frame the engine
/// advances every source by the frame time; when an output listens, the mixer also sums what the sources
/// sounded during that frame (resampled to 44.1 kHz stereo, clamped to −1 … 1) into a ring that the output
/// drains at its own pace. The game clock alone moves the music: an output that drains too slowly loses
/// the oldest audio, one that drains too fast gets silence, and neither touches the play positions.
/// Main thread only.
/// </summary>
public sealed class AudioSystem
{
    public const int OutputSampleRate = 44100;
    public const int OutputChannels = 2;

    private const int MaxFramesPerAdvance = 16384;   // more than the frame cap's worth at 44.1 kHz
    private readonly Engine _engine;
    private readonly MixRing _ring = new(32768);
    private float[]? _mix;
    private double _frameCarry;
    private int _listeners;

    internal AudioSystem(Engine engine) => _engine = engine;

    /// <summary>The master, music and effects volumes and the mute, over every source.</summary>
    public MixerVolumes Mixer { get; } = new();

    /// <summary>Whether an output is taking the mix (otherwise nothing is mixed, only the positions move).</summary>
    public bool HasOutput => _listeners > 0;

    /// <summary>Mixed frames waiting for the output.</summary>
    public int BufferedFrames => _ring.Count;

    /// <summary>Frames lost because the output did not take them in time.</summary>
    public long DroppedFrames => _ring.Dropped;

    /// <summary>Frames mixed since the first output attached.</summary>
    public long MixedFrames { get; private set; }

    /// <summary>
    /// Seconds between the mixer writing a sample and the player hearing it, as the output last reported it
    /// (what waits in the ring plus what the device holds). 0 with no output or a silent one: headless and muted
    /// runs hear the mix the moment it is made.
    /// </summary>
    public double OutputLatency => _listeners > 0 ? _latency : 0.0;

    private double _latency;

    /// <summary>The output says how far behind the mixer the sound it plays is; negative or not-a-number reads as 0.</summary>
    public void ReportOutputLatency(double seconds) => _latency = double.IsNaN(seconds) || seconds < 0 ? 0.0 : Math.Min(seconds, 2.0);

    /// <summary>
    /// Whether a sound device reports what it has played (<see cref="ReportPlayedFrame"/>): the song clocks then
    /// follow the device rather than the frame clock. False headless, muted and with no device.
    /// </summary>
    public bool FollowsDevice => _listeners > 0 && _deviceReports;

    private bool _deviceReports;

    /// <summary>
    /// The device says which mixed frame the listener hears now (counted as <see cref="MixedFrames"/> counts, in
    /// fractions where it can tell): the latency is then exactly what has been mixed since.
    /// </summary>
    public void ReportPlayedFrame(double mixedFrame)
    {
        if (!double.IsFinite(mixedFrame)) return;
        _deviceReports = true;
        ReportOutputLatency((MixedFrames - mixedFrame) / OutputSampleRate);
    }

    /// <summary>
    /// The song position the player hears now: the source's play position minus the output latency (in the
    /// clip's seconds, so times the source's <see cref="AudioSource.playbackRate"/>). Before the
    /// first sample has come out of the device this is negative; a source that does not play reads 0.
    /// </summary>
    public double HeardPosition(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.isPlaying) return source.PlayPosition;
        return source.PlayPosition - OutputLatency * source.playbackRate;
    }

    /// <summary>An output starts taking the mix.</summary>
    public void AttachOutput()
    {
        _listeners++;
        _mix ??= new float[MaxFramesPerAdvance * OutputChannels];
    }

    public void DetachOutput()
    {
        if (_listeners > 0) _listeners--;
        if (_listeners == 0) { _ring.Clear(); _frameCarry = 0; _latency = 0; _deviceReports = false; }
    }

    /// <summary>Takes up to <c>interleaved.Length / 2</c> mixed stereo frames; returns how many there were.</summary>
    public int ReadMixed(Span<float> interleaved) => _ring.Read(interleaved);

    /// <summary>Throws away mixed frames beyond <paramref name="keepFrames"/>, oldest first, to bound the output's delay.</summary>
    public void TrimBuffered(int keepFrames)
    {
        int extra = _ring.Count - Math.Max(0, keepFrames);
        if (extra > 0) _ring.Skip(extra, countAsDropped: true);
    }

    internal void OnSceneUnloaded()
    {
        // The old scene's sources stopped as they were removed; what is left in the ring fades out by itself.
        _frameCarry = 0;
    }

    /// <summary>The end of a frame: every source moves on by the frame's time, and the mixer sums that stretch.</summary>
    internal void Advance(float deltaTime)
    {
        if (!_engine.HasScene || !(deltaTime > 0f)) return;
        var sources = _engine.Scene.Registry.Of<AudioSource>();
        int frames = 0;
        double lag = 0;
        Span<float> mix = default;
        if (_listeners > 0)
        {
            // The mix runs a fraction of an output frame behind the clock: render from there, so the voices stay
            // on one sample grid across frames.
            lag = _frameCarry;
            _frameCarry += deltaTime * (double)OutputSampleRate;
            frames = (int)_frameCarry;
            _frameCarry -= frames;
            if (frames > MaxFramesPerAdvance) frames = MaxFramesPerAdvance;
            mix = _mix.AsSpan(0, frames * OutputChannels);
            mix.Clear();
        }
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.IsDestroyed || !s.SceneObject.ActiveInHierarchy) continue;
            s.Tick(deltaTime, mix, frames, OutputSampleRate, lag, Mixer.GainOf(s.group));
        }
        if (frames > 0)
        {
            for (int i = 0; i < mix.Length; i++)
            {
                float v = mix[i];
                if (v > 1f) mix[i] = 1f;
                else if (v < -1f) mix[i] = -1f;
                else if (float.IsNaN(v)) mix[i] = 0f;
            }
            _ring.Write(mix);
            MixedFrames += frames;
        }
    }
}
