namespace Carrera.Platform;

/// <summary>Writes a replay while the game runs: call <see cref="BeforeFrame"/> with each frame's time, after the input is fed.</summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly BinaryWriter _writer;
    private readonly Engine _engine;
    private long _frames;
    private bool _finished;

    public ReplayRecorder(string path, Engine engine, ReplayHeader header)
    {
        _engine = engine;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _writer = new BinaryWriter(new BufferedStream(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), 1 << 16));
        ReplayFile.WriteHeader(_writer, header);
    }

    public long Frames => _frames;

    public void BeforeFrame(float dt)
    {
        ReplayFile.WriteFrame(_writer, dt, _engine.Input);
        _frames++;
    }

    /// <summary>Closes the replay with the digest of the run (log and data files), so a replay can check itself.</summary>
    public void Finish(string digest)
    {
        if (_finished) return;
        _finished = true;
        ReplayFile.WriteEnd(_writer, _frames, digest);
        _writer.Flush();
        _writer.Dispose();
    }

    public void Dispose()
    {
        if (!_finished) { _finished = true; _writer.Dispose(); }
    }
}
