namespace Carrera.Platform;

/// <summary>Reads a replay back frame by frame, putting each frame's recorded input into the engine.</summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly BinaryReader _reader;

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

    /// <summary>Opens a replay; a file this build cannot read throws <see cref="ReplayFormatException"/> with the reason.</summary>
    public static ReplayPlayer Open(string path)
    {
        FileStream fs;
        try { fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot open the replay {path}: {e.Message}", e);
        }
        var reader = new BinaryReader(new BufferedStream(fs, 1 << 16));
        try { return new ReplayPlayer(reader, ReplayFile.ReadHeader(reader)); }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            reader.Dispose();
            throw new ReplayFormatException($"the replay's header is damaged: {e.Message}", e);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    /// <summary>Puts the next frame's input into the engine and gives its time; false at the end of the recording.</summary>
    public bool Next(Engine engine, out float dt)
    {
        dt = 0;
        if (Ended) return false;
        try
        {
            if (ReplayFile.ReadRecord(_reader, engine.Input, out dt, out var frames, out var digest))
            {
                Frames++;
                return true;
            }
            Ended = true;
            RecordedFrames = frames;
            RecordedDigest = digest;
            if (frames != Frames) throw new ReplayFormatException($"the trailer counts {frames} frames, the file holds {Frames}");
            return false;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException)
        {
            throw new ReplayFormatException($"the replay is damaged after frame {Frames}: {e.Message}", e);
        }
    }

    public void Dispose() => _reader.Dispose();
}
