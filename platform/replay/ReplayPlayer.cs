using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.Storage;
namespace Carrera.Platform.Replay;

/// <summary>
/// Reads a replay back frame by frame, putting each frame's recorded input, and when its background work arrived,
/// into the engine. The whole file is read
/// and checked when it is opened; a frame that still cannot be read ends the replay with <see cref="Damage"/> set,
/// never with an exception out of the host's frame.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly BinaryReader _reader;
    private int[] _arrivals = new int[4];

    private ReplayPlayer(BinaryReader reader, ReplayHeader header)
    {
        _reader = reader;
        Header = header;
    }

    public ReplayHeader Header { get; }
    public long Frames { get; private set; }
    public bool Ended { get; private set; }
    public long RecordedFrames { get; private set; }
    public string? RecordedDigest { get; private set; }

    /// <summary>Why the replay stopped early: the recording is damaged after <see cref="Frames"/> frames. Null otherwise.</summary>
    public string? Damage { get; private set; }

    /// <summary>Opens a replay; a file this build cannot read throws <see cref="ReplayFormatException"/> with the reason.</summary>
    public static ReplayPlayer Open(string path)
    {
        byte[] file;
        try
        {
            if (Directory.Exists(path)) throw new ReplayFormatException($"{path} is a folder, not a recording");
            // A pipe or a device would block or never end: a recording is a regular file with something in it.
            if (!Aside.HasContent(path)) throw new ReplayFormatException($"{path} is empty or not a regular file (a pipe, a device)");
            long length = new FileInfo(path).Length;
            if (length > ReplayFile.MaxFileBytes) throw new ReplayFormatException($"{path} holds {length} bytes; a recording is at most {ReplayFile.MaxFileBytes} bytes");
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot open the replay {path}: {e.Message}", e);
        }
        int body = ReplayFile.Verify(file);
        var reader = new BinaryReader(new MemoryStream(file, 0, body, writable: false));
        try { return new ReplayPlayer(reader, ReplayFile.ReadHeader(reader)); }
        catch (ReplayFormatException)
        {
            reader.Dispose();
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            reader.Dispose();
            throw new ReplayFormatException($"the replay's header is damaged: {e.Message}", e);
        }
    }

    /// <summary>
    /// Puts the next frame's input into the engine and gives its time; false at the end of the recording, and
    /// false with <see cref="Damage"/> set when the rest cannot be read.
    /// </summary>
    public bool Next(Engine engine, out float dt)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Read(engine.Input, engine, out dt);
    }

    /// <summary>
    /// Puts the next frame's recorded input into <paramref name="input"/> and gives its time, leaving the engine's
    /// arrivals as they are: a recording watched inside a running game, whose own background work keeps arriving
    /// when it is ready. False at the end, and false with <see cref="Damage"/> set when the rest cannot be read.
    /// </summary>
    public bool NextInput(InputState input, out float dt)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Read(input, null, out dt);
    }

    /// <summary>One record; the recorded arrivals go to <paramref name="arrivalsTo"/>'s engine when it is given.</summary>
    private bool Read(InputState input, Engine? arrivalsTo, out float dt)
    {
        dt = 0;
        if (Ended || Damage != null) return false;
        try
        {
            if (ReplayFile.ReadRecord(_reader, input, ref _arrivals, out int arrived, out dt, out var frames, out var digest))
            {
                // The background work that arrived in this frame when it was played arrives in it again.
                arrivalsTo?.Arrivals.Expect(_arrivals.AsSpan(0, arrived));
                Frames++;
                return true;
            }
            if (frames != Frames) throw new ReplayFormatException($"the trailer counts {frames} frames, the file holds {Frames}");
            Ended = true;
            RecordedFrames = frames;
            RecordedDigest = digest;
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the damage, the frame reader is where it shows: the replay stops here, with the reason.
            dt = 0;
            Damage = $"the replay is damaged after frame {Frames}: {e.Message}";
            return false;
        }
    }

    public void Dispose() => _reader.Dispose();
}
