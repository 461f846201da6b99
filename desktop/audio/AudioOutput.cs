using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Raylib_cs;

namespace Carrera.Desktop.Audio;

/// <summary>
/// Takes the engine's mix to a sound device through a Raylib audio stream, or to a silent sink where there is
/// no device (Raylib's device fails quietly without a sound card, so readiness is tested, never assumed), under
/// --headless, or with --mute. Either way the music moves with the frame clock: the silent sink takes each
/// frame's mix as it comes; the device takes whole buffers as it frees them, and what it cannot keep up with is
/// dropped rather than allowed to pile up delay. Main thread only, one frame at a time.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    /// <summary>Frames in each of the stream's two buffers (23 ms at 44.1 kHz).</summary>
    public const int DeviceBufferFrames = 1024;

    // The device starts (and restarts after running dry) once this much is mixed, so a frame that comes late does
    // not leave it without data; beyond the ceiling the oldest mix is dropped.
    private const int StartFrames = 2 * DeviceBufferFrames;
    private const int CeilingFrames = 4 * DeviceBufferFrames;

    // What the device holds besides the stream's buffers: its own period, which Raylib does not report.
    private const double DevicePeriodSeconds = 0.010;
    // The latency moves by a buffer each time the device takes one; the song clock wants the average.
    private const double LatencySmoothing = 0.05;

    private static readonly object DeviceGate = new();
    private static int _deviceUsers;

    private readonly Engine _engine;
    private readonly float[] _buffer;
    private AudioStream _stream;
    private bool _primed;
    private bool _disposed;
    private double _latency = -1;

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

    /// <summary>Mixed frames taken from the engine.</summary>
    public long FramesConsumed { get; private set; }

    /// <summary>Frames handed to the device, silence for gaps included.</summary>
    public long FramesSubmitted { get; private set; }

    /// <summary>Buffers the device wanted before there was mix enough for them (filled with silence).</summary>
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
                _deviceUsers++;
                Raylib.PlayAudioStream(stream);
                return new AudioOutput(engine, true,
                    $"sound device (Raylib stream, {AudioSystem.OutputSampleRate} Hz stereo, {DeviceBufferFrames}-frame buffers)")
                {
                    _stream = stream,
                };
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
            while ((n = audio.ReadMixed(_buffer)) > 0) FramesConsumed += n;
            return;
        }
        audio.TrimBuffered(CeilingFrames);
        if (!_primed && audio.BufferedFrames >= StartFrames) _primed = true;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int got = 0;
            if (_primed && audio.BufferedFrames >= DeviceBufferFrames) got = audio.ReadMixed(_buffer);
            else
            {
                // Ran dry (or not started): a buffer of silence, and wait for the mix to build up again.
                if (_primed) Underruns++;
                _primed = false;
            }
            if (got < DeviceBufferFrames) Array.Clear(_buffer, got * AudioSystem.OutputChannels, (DeviceBufferFrames - got) * AudioSystem.OutputChannels);
            Submit();
            FramesConsumed += got;
        }
        ReportLatency(audio);
    }

    /// <summary>
    /// Seconds from the mixer to the ear: what still waits in the ring, about one and a half of the stream's two
    /// buffers (one plays while the other waits), and the device's period. Smoothed, and told to the engine for
    /// the song clock.
    /// </summary>
    public double Latency => _latency < 0 ? 0 : _latency;

    private void ReportLatency(AudioSystem audio)
    {
        double now = (audio.BufferedFrames + 1.5 * DeviceBufferFrames) / AudioSystem.OutputSampleRate + DevicePeriodSeconds;
        _latency = _latency < 0 ? now : _latency + (now - _latency) * LatencySmoothing;
        audio.ReportOutputLatency(_latency);
    }

    private unsafe void Submit()
    {
        fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, DeviceBufferFrames);
        FramesSubmitted += DeviceBufferFrames;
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
            Raylib.UnloadAudioStream(_stream);
            if (--_deviceUsers == 0) Raylib.CloseAudioDevice();
        }
    }
}
