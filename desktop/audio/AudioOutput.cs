using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Carrera.Game.MusicMode;
using Carrera.Platform;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Raylib_cs;

namespace Carrera.Desktop.Audio;

/// <summary>
/// Takes the engine's mix to a sound device through a Raylib audio stream, or to a silent sink where there is
/// no device (Raylib's device fails quietly without a sound card, so readiness is tested, never assumed), under
/// --headless, or with --mute. Either way the music moves with the frame clock. The silent sink takes each frame's
/// mix as it comes. The device pulls the mix from a <see cref="DeviceRing"/> on its own thread (the stream's
/// callback), which reads it at the device's own pace, steered so that the song sounds at the frame clock's, and
/// underruns are silence made up for by skipping as much mix (each logged once, with its length). The ring says
/// what has been played: the frames the callback has taken, less what the sound server still holds, told to the
/// engine as the mixed frame heard now, so the song clock follows the sound card rather than an estimate.
/// Main thread only, one frame at a time, but for the callback.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    /// <summary>Frames Raylib asks the stream for at a time, at most (23 ms at 44.1 kHz).</summary>
    public const int DeviceBufferFrames = 1024;

    /// <summary>
    /// The device starts once this much is mixed ahead (186 ms), and the sound server takes <see cref="ServerSeconds"/>
    /// of it at once: the rest (about 106 ms, and a frame's mix) waits in the ring, so a frame that comes late on a busy
    /// machine does not leave the device without sound. The song clock takes this latency into account.
    /// </summary>
    public const int StartFrames = 8 * DeviceBufferFrames;

    // Beyond this much mixed ahead (a long frame at the start), the oldest mix is dropped, so the delay stays near
    // where the device started.
    private const int CeilingFrames = StartFrames + 4 * DeviceBufferFrames;
    private const int RingFrames = 16 * DeviceBufferFrames;

    /// <summary>
    /// What the device holds after its callback has taken it: the sound server's buffer, which Raylib does not
    /// report. On Linux the server is asked for this much (PULSE_LATENCY_MSEC, unless the player set it, and then
    /// theirs is held), so that a busy machine that holds up the device's thread does not leave the server without
    /// sound: 40 ms did not, under eight busy loops (gaps of 5 to 40 ms in the sound).
    /// </summary>
    public const double ServerSeconds = 0.080;

    private static double _heldSeconds = ServerSeconds;

    private static void AskServerLatency()
    {
        if (!OperatingSystem.IsLinux()) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var set = Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC");
        if (int.TryParse(set, System.Globalization.NumberStyles.None, inv, out int ms) && ms > 0)
        {
            _heldSeconds = ms / 1000.0;
            return;
        }
        _heldSeconds = ServerSeconds;
        NativeEnvironment.SetIfUnset("PULSE_LATENCY_MSEC", ((int)(ServerSeconds * 1000)).ToString(inv));
    }

    private static readonly object DeviceGate = new();
    private static int _deviceUsers;

    // Raylib's stream callback takes no argument of ours: the one device output that plays.
    private static AudioOutput? _playing;

    private readonly Engine _engine;
    private readonly float[] _buffer;
    private readonly DeviceRing _ring = new(RingFrames, StartFrames, AudioSystem.OutputSampleRate, AudioSystem.OutputChannels);
    private readonly (long At, long Shift)[] _shifts = new (long, long)[32];
    private AudioStream _stream;
    private bool _disposed;
    private int _shiftCount;
    private long _shift;                // the mixed frame of ring frame n is n + the shift in force at n
    private readonly long[] _gapsTold = new long[16];   // the gaps copied out for the log, on the main thread

    private AudioOutput(Engine engine, bool device, string description)
    {
        _engine = engine;
        IsDevice = device;
        Description = description;
        _buffer = new float[DeviceBufferFrames * AudioSystem.OutputChannels];
    }

    /// <summary>True when a sound device plays the mix; false for the silent sink.</summary>
    public bool IsDevice { get; }

    /// <summary>What the log said about this output.</summary>
    public string Description { get; }

    /// <summary>Mixed frames taken: by the silent sink as they come, by the device as it plays or skips them.</summary>
    public long FramesConsumed
    {
        get
        {
            if (!IsDevice) return _sinkConsumed;
            return _ring.Consumed;
        }
    }

    private long _sinkConsumed;

    /// <summary>Frames handed to the device, silence for gaps included.</summary>
    public long FramesSubmitted
    {
        get { return _ring.Taken; }
    }

    /// <summary>Underruns since the device started: times it asked for more than was mixed.</summary>
    public int Underruns { get; private set; }


    /// <summary>
    /// Opens the output: a device unless <paramref name="silent"/> or none is ready; says which in the log, once.
    /// <paramref name="reason"/> tells the log why a silent output was asked for (such as "--headless").
    /// </summary>
    public static AudioOutput Create(Engine engine, bool silent, string? reason = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        AudioOutput output;
        if (silent) output = Silent(engine, reason ?? "--headless or --mute");
        else output = TryDevice(engine) ?? Silent(engine, _lastFailure);
        engine.Log.Log("Audio output: " + output.Description);
        engine.Audio.AttachOutput();
        return output;
    }

    private static string _lastFailure = "no audio device ready";

    private static AudioOutput Silent(Engine engine, string why) =>
        new(engine, false, "silent (" + why + "), the music runs on the frame clock");

    private static AudioOutput? TryDevice(Engine engine)
    {
        lock (DeviceGate)
        {
            try
            {
                if (_deviceUsers == 0)
                {
                    AskServerLatency();
                    Raylib.InitAudioDevice();
                    if (!Raylib.IsAudioDeviceReady())
                    {
                        _lastFailure = "no audio device ready";
                        return null;
                    }
                }
                Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
                var stream = Raylib.LoadAudioStream(AudioSystem.OutputSampleRate, 32, AudioSystem.OutputChannels);
                if (!Raylib.IsAudioStreamValid(stream))
                {
                    _lastFailure = "the audio device refused a stream";
                    if (_deviceUsers == 0) Raylib.CloseAudioDevice();
                    return null;
                }
                if (_playing != null)
                {
                    _lastFailure = "the sound device plays another engine";
                    Raylib.UnloadAudioStream(stream);
                    return null;
                }
                _deviceUsers++;
                var output = new AudioOutput(engine, true,
                    $"sound device (Raylib stream, {AudioSystem.OutputSampleRate} Hz stereo, pulled by the device, {StartFrames} frames ahead)")
                {
                    _stream = stream,
                };
                Volatile.Write(ref _playing, output);
                unsafe { Raylib.SetAudioStreamCallback(stream, &Feed); }
                Raylib.PlayAudioStream(stream);
                return output;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
            {
                _lastFailure = "no audio library: " + e.Message;
                return null;
            }
        }
    }

    /// <summary>Called once per frame by the host, after the engine's frame.</summary>
    public void Update(float deltaTime)
    {
        if (_disposed) return;
        var audio = _engine.Audio;
        if (!IsDevice)
        {
            // The silent sink takes the whole frame's mix: it keeps exactly the frame clock's pace.
            int n;
            while ((n = audio.ReadMixed(_buffer)) > 0) _sinkConsumed += n;
            return;
        }
        // The gaps are copied out and logged after: the device's thread waits on the ring's lock.
        LogGaps(_ring.TakeGaps(_gapsTold));
        // Beyond the ceiling the oldest mix goes, and the ring's frames stand for later mixed frames from there on.
        long written = _ring.Written;
        long ahead = written - _ring.Consumed;
        int keep = (int)Math.Max(0, CeilingFrames - ahead);
        audio.TrimBuffered(keep);
        long next = audio.MixedFrames - audio.BufferedFrames;   // the mixed frame the ring takes next
        if (next - written != _shift) Shift(next - written);
        while (audio.BufferedFrames > 0)
        {
            var span = _ring.WriteSpan();
            if (span.IsEmpty) break;
            int got = audio.ReadMixed(span);
            if (got <= 0) break;
            _ring.Commit(got);
        }
        ReportPlayed(audio);
        WriteClockLine(audio);
    }

    /// <summary>
    /// Where the song clock's figures go, a line a frame while a song plays: the time (seconds of the system's
    /// monotonic clock, which the frame time keeps to; a sound server keeps its own count, a little off it), the song
    /// clock, the position the device is heard at, the ring frame heard, the underruns, the latency, the play
    /// position, the ring's reading step and its averaged wait (for tools/measure_song_clock.py). Set from the
    /// environment variable CARRERA_CLOCK_LOG by the host; null otherwise.
    /// </summary>
    public TextWriter? ClockLog { get; set; }

    private double _lastWall, _lastHeard;

    private void WriteClockLine(AudioSystem audio)
    {
        if (ClockLog == null) return;
        var clock = SongClock.PlayingIn(_engine);
        if (clock?.Source == null)
        {
            ClockLog.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"# not playing: latency {audio.OutputLatency:0.000000} played {PlayedFrame:0.0} mixed {audio.MixedFrames} buffered {audio.BufferedFrames} written {_ring.Written}"));
            return;
        }
        // The clock this frame read was latched from what the device said at the end of the frame before.
        double wall = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        if (_lastWall > 0)
        {
            ClockLog.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{_lastWall:0.000000} {clock.Now:0.000000} {_lastHeard:0.000000} {PlayedFrame:0.0} {Underruns} {audio.OutputLatency:0.000000} {clock.Source.PlayPosition:0.000000} {_ring.Step:0.0000000} {_ring.Waiting:0.0}"));
        }
        _lastWall = wall;
        _lastHeard = audio.HeardPosition(clock.Source) + clock.Offset;
    }

    private void Shift(long shift)
    {
        if (_shiftCount == _shifts.Length)
        {
            Array.Copy(_shifts, 1, _shifts, 0, _shifts.Length - 1);
            _shiftCount--;
        }
        _shifts[_shiftCount++] = (_ring.Written, shift);
        _shift = shift;
    }

    /// <summary>The shift in force at ring frame <paramref name="frame"/>.</summary>
    private long ShiftAt(double frame)
    {
        for (int i = _shiftCount - 1; i >= 0; i--)
            if (_shifts[i].At <= frame) return _shifts[i].Shift;
        return _shiftCount > 0 ? _shifts[0].Shift : _shift;
    }

    /// <summary>
    /// The ring frame the listener hears now: what the device has taken, less what it still holds, moved on by the
    /// time since its callback ran (never past what it took). Told to the engine as a mixed frame.
    /// </summary>
    private void ReportPlayed(AudioSystem audio)
    {
        double played = _ring.Heard(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency, _heldSeconds * AudioSystem.OutputSampleRate);
        // Silence given in an underrun stands for the ring frames skipped after it, so the count stays in step.
        audio.ReportPlayedFrame(played + ShiftAt(played));
        PlayedFrame = played;
    }

    /// <summary>The ring frame last reported as heard (for timing figures).</summary>
    public double PlayedFrame { get; private set; }

    private void LogGaps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Underruns++;
            _engine.Log.LogWarning($"Audio underrun: {_gapsTold[i] * 1000.0 / AudioSystem.OutputSampleRate:0.0} ms of silence; the song skipped it to keep its time");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Feed(void* buffer, uint frames)
    {
        var dest = new Span<float>(buffer, (int)frames * AudioSystem.OutputChannels);
        var output = Volatile.Read(ref _playing);
        if (output == null) dest.Clear();
        else output._ring.Fill(dest, (int)frames, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.Audio.DetachOutput();
        if (!IsDevice) return;
        lock (DeviceGate)
        {
            Raylib.StopAudioStream(_stream);
            if (ReferenceEquals(_playing, this)) Volatile.Write(ref _playing, null);
            Raylib.UnloadAudioStream(_stream);
            if (--_deviceUsers == 0) Raylib.CloseAudioDevice();
        }
    }
}
