using Carrera.Platform.Core;
namespace Carrera.Platform.Audio;

/// <summary>
/// Plays a clip into the engine's mixer. The play position moves with the frame clock (the engine advances it
/// at the end of every frame), never with a sound device, so a song starts, runs and ends the same with a
/// device, with the silent output and in tests. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private const int MaxOneShots = 8;

    private AudioClip? _clip;
    private double _position;           // in sample frames of the clip
    private bool _playing;
    private bool _paused;
    private bool _awakeChecked;
    private bool _fresh;                // started since the last tick: nothing of it sounds before its position
    private bool _wrapped;              // a loop that has come round since it was started: its end sounded before its start
    private float _volume = 1f;
    private double _rate = 1.0;
    private TimeStretch? _stretch;
    private OneShot[]? _oneShots;
    private int _oneShotCount;
    private SpectrumAnalyzer? _spectrum;
    private AudioClip? _faultTold;      // the streamed clip whose damage this source has logged

    private struct OneShot
    {
        public AudioClip Clip;
        public double Position;
        public float Volume;
    }

    /// <summary>The clip to play. Changing it stops what was playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            _clip = value;
            _playing = false;
            _paused = false;
            _position = 0;
            _wrapped = false;
        }
    }

    /// <summary>A muted source plays on (its position moves) but is not heard and shows an empty spectrum.</summary>
    public bool mute { get; set; }

    /// <summary>0 … 1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool loop { get; set; }

    /// <summary>
    /// How fast the clip plays, 1 as recorded (<see cref="TimeStretch.MinRate"/> … <see cref="TimeStretch.MaxRate"/>):
    /// the position moves this many seconds of the clip per second, and any other rate than 1 is time-stretched
    /// with its pitch kept. One-shots always play as recorded.
    /// </summary>
    public double playbackRate
    {
        get => _rate;
        set => _rate = double.IsNaN(value) ? 1.0 : Math.Clamp(value, TimeStretch.MinRate, TimeStretch.MaxRate);
    }

    /// <summary>Which of the mixer's volumes this source follows (effects unless set).</summary>
    public AudioGroup group { get; set; }

    /// <summary>Starts the clip on the first frame the source is in an active object (and again each time it becomes active).</summary>
    public bool playOnAwake { get; set; }

    /// <summary>True while the clip plays; false once stopped, paused, or played out (a looping clip never plays out).</summary>
    public bool isPlaying => _playing && !_paused;

    /// <summary>The play position in seconds.</summary>
    public float time
    {
        get => _clip == null ? 0f : (float)(_position / _clip.frequency);
        set
        {
            if (_clip == null) return;
            SetPosition(value * (double)_clip.frequency);
        }
    }

    /// <summary>
    /// The play position in seconds, in double precision: the mixer's sample counter for this source over the
    /// clip's rate. It is where the mixer stands, not what is heard: <see cref="AudioSystem.HeardPosition"/>
    /// takes the output's latency off. Read during a frame, it counts the frames the song has been mixed
    /// for, so it is the game time since the frame that started it.
    /// </summary>
    public double PlayPosition => _clip == null || _clip.frequency <= 0 ? 0.0 : _position / _clip.frequency;

    /// <summary>The play position in sample frames.</summary>
    public int timeSamples
    {
        get => (int)_position;
        set => SetPosition(value);
    }

    private void SetPosition(double frames)
    {
        if (_clip == null || double.IsNaN(frames)) return;
        _position = Math.Clamp(frames, 0, Math.Max(0, _clip.samples - 1));
    }

    /// <summary>
    /// Plays the clip: resumes it if paused, restarts it if already playing, otherwise starts from
    /// <see cref="time"/> (0 after a stop or after the clip played out). A source on an inactive object does not play.
    /// </summary>
    public void Play()
    {
        if (_clip == null || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        if (_paused) { _paused = false; return; }
        if (_playing) _position = 0;
        _playing = true;
        _fresh = true;
        _wrapped = false;
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
        _wrapped = false;
        _oneShotCount = 0;
        if (_oneShots != null) Array.Clear(_oneShots);
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> or <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>
    /// Plays <paramref name="oneShot"/> once over whatever the source plays, at <paramref name="volumeScale"/> times
    /// its volume. Up to eight overlap; a ninth replaces the one that has played longest.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        _oneShots ??= new OneShot[MaxOneShots];
        int slot = _oneShotCount;
        if (slot == MaxOneShots)
        {
            slot = 0;
            for (int i = 1; i < MaxOneShots; i++)
                if (_oneShots[i].Position / _oneShots[i].Clip.frequency > _oneShots[slot].Position / _oneShots[slot].Clip.frequency) slot = i;
        }
        else _oneShotCount++;
        _oneShots[slot] = new OneShot { Clip = oneShot, Position = 0, Volume = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale) };
    }

    /// <summary>One-shots still sounding.</summary>
    public int oneShotCount => _oneShotCount;

    /// <summary>
    /// Fills <paramref name="samples"/> (a power of two from 64 to 8192 long, n/2) with the spectrum of the n = 2·length
    /// sample frames of <paramref name="channel"/> that the source has just played (those ending at its play
    /// position; silence before the clip's start, or the clip's end once a loop has come round), scaled by its volume and windowed with <paramref name="window"/>. Scaling: bin k ≥ 1 holds
    /// 2·|X[k]|/n and bin 0 holds |X[0]|/n, so a sine of amplitude A centred on bin k reads A × the window's
    /// coherent gain there (≈ 0.42·A for Blackman). Bin k stands for k × clip rate / n Hz. All zeros when the
    /// source is silent: no clip, not playing, paused, muted, or a channel the clip does not have. One-shots
    /// are not part of it. Allocates nothing after the first call with a given length.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int bins = samples.Length;
        if (bins < 64 || bins > 8192 || (bins & (bins - 1)) != 0)
            throw new ArgumentException("the spectrum length must be a power of two from 64 to 8192", nameof(samples));
        if (channel < 0) throw new ArgumentOutOfRangeException(nameof(channel), channel, "channels count from 0");
        var c = _clip;
        if (c == null || !isPlaying || mute || _volume <= 0f || channel >= c.channels || c.samples == 0)
        {
            Array.Clear(samples);
            return;
        }
        int n = bins * 2;
        _spectrum ??= new SpectrumAnalyzer();
        var frame = _spectrum.Frame(n);
        int ch = c.channels;
        int total = c.samples;
        long end = (long)_position;
        float gain = _volume;
        float[] data = [];
        long first = 0;
        int count = 0;   // the block in hand holds frames first … first + count − 1
        for (int i = 0; i < n; i++)
        {
            long j = end - n + i;
            if (j < 0)
            {
                // Before the start there is only what a loop sounded at its end, once it has come round.
                if (!loop || !_wrapped) { frame[i] = 0f; continue; }
                j %= total;
                if (j < 0) j += total;
            }
            if (j < first || j >= first + count) data = c.Block(j, out first, out count);
            frame[i] = data[(j - first) * ch + channel] * gain;
        }
        _spectrum.Compute(samples, window);
    }

    // ---- the mixer's side ----

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds: mixes what the source sounds during it into
    /// <paramref name="mix"/> (interleaved stereo, <paramref name="frames"/> output frames at <paramref name="outputRate"/>;
    /// empty when no output listens), then moves the positions on by the frame time. The first output frame lies
    /// <paramref name="lag"/> output frames before the position.
    /// </summary>
    internal void Tick(double dt, Span<float> mix, int frames, int outputRate, double lag, float mixGain = 1f)
    {
        if (!_awakeChecked)
        {
            _awakeChecked = true;
            if (playOnAwake && !_playing) Play();
        }
        var c = _clip;
        if (c != null && _playing && !_paused)
        {
            if (c.streamed)
            {
                c.DecodeAheadThrough(Engine.Work);
                if (c.streamFault is { } fault && !ReferenceEquals(_faultTold, c))
                {
                    _faultTold = c;
                    Engine.Log.LogWarning($"sound {c.name} is damaged further in ({fault}); the rest of it plays as silence");
                }
            }
            if (!mix.IsEmpty && !mute && _volume * mixGain > 0f)
            {
                if (_rate == 1.0) Render(c, _position - lag * c.frequency / outputRate, _fresh, _volume * mixGain, loop, mix, frames, outputRate);
                else (_stretch ??= new TimeStretch()).Render(c, _position - lag * c.frequency / outputRate * _rate, _rate, _volume * mixGain, loop, mix, frames, outputRate);
            }
            _position += dt * c.frequency * _rate;
            _fresh = false;
            int total = c.samples;
            if (_position >= total)
            {
                if (loop && total > 0)
                {
                    _position %= total;
                    _wrapped = true;
                }
                else { _playing = false; _position = 0; }
            }
        }
        if (_oneShotCount > 0) TickOneShots(dt, mix, frames, outputRate, lag, mixGain);
    }

    private void TickOneShots(double dt, Span<float> mix, int frames, int outputRate, double lag, float mixGain)
    {
        var shots = _oneShots!;
        int w = 0;
        for (int i = 0; i < _oneShotCount; i++)
        {
            ref var s = ref shots[i];
            if (!mix.IsEmpty && !mute && _volume * mixGain > 0f) Render(s.Clip, s.Position - lag * s.Clip.frequency / outputRate, true, _volume * mixGain * s.Volume, false, mix, frames, outputRate);
            s.Position += dt * s.Clip.frequency;
            if (s.Position < s.Clip.samples) shots[w++] = s;
        }
        for (int i = w; i < _oneShotCount; i++) shots[i] = default;
        _oneShotCount = w;
    }

    /// <summary>Adds a voice to the stereo mix, resampled linearly to the output rate; mono goes to both sides.</summary>
    private static void Render(AudioClip c, double start, bool fresh, float gain, bool looping, Span<float> mix, int frames, int outputRate)
    {
        int ch = c.channels;
        int total = c.samples;
        if (total == 0) return;
        float[] data = [];
        long first = 0;
        int count = 0;   // the block in hand holds frames first … first + count − 1
        double step = c.frequency / (double)outputRate;
        double p = start;
        int right = ch > 1 ? 1 : 0;
        int i = 0;
        // A voice that started within this stretch is silent until its start.
        if (p < 0)
        {
            if (looping && !fresh) p = p % total + total; // a loop that wrapped: the stretch begins at the end of the clip
            else
            {
                i = (int)Math.Ceiling(-p / step);
                p += i * step;
            }
        }
        for (; i < frames; i++)
        {
            if (p >= total)
            {
                if (!looping) break;
                p %= total;
            }
            int i0 = (int)p;
            float frac = (float)(p - i0);
            int i1 = i0 + 1;
            if (i1 >= total) i1 = looping ? 0 : i0;
            if (i0 < first || i0 >= first + count) data = c.Block(i0, out first, out count);
            int a = (int)(i0 - first) * ch;
            float l0 = data[a], r0 = data[a + right], l1, r1;
            if (i1 >= first && i1 < first + count)
            {
                int b = (int)(i1 - first) * ch;
                l1 = data[b];
                r1 = data[b + right];
            }
            else
            {
                // The next frame starts the next block (or the clip again, for a loop).
                var next = c.Block(i1, out long at, out _);
                int b = (int)(i1 - at) * ch;
                l1 = next[b];
                r1 = next[b + right];
            }
            float l = l0 + (l1 - l0) * frac;
            float r = r0 + (r1 - r0) * frac;
            mix[2 * i] += l * gain;
            mix[2 * i + 1] += r * gain;
            p += step;
        }
    }

    internal override void OnAttached() => Scene.Registry.Of<AudioSource>().Add(this);

    internal override void OnRemoved()
    {
        Stop();
        Scene.Registry.Of<AudioSource>().Remove(this);
    }

    internal override void OnHierarchyActiveChanged()
    {
        if (!SceneObject.ActiveInHierarchy) Stop();
        else if (_awakeChecked && playOnAwake) Play();
    }
}
