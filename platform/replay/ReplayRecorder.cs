using System.Security.Cryptography;
using Carrera.Platform.Core;

namespace Carrera.Platform.Replay;

/// <summary>
/// Writes a replay while the game runs: call <see cref="BeforeFrame"/> with each frame's time, after the input is
/// fed; at the end of the frame the recorder adds which background work arrived in it. A recording that cannot be
/// written (a full disk) stops with <see cref="Error"/> set; the game goes on.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly BinaryWriter _writer;
    private readonly Engine _engine;
    private readonly string _path;
    private long _frames;
    private bool _finished;
    private bool _open;   // a frame's record is written up to its arrivals

    public ReplayRecorder(string path, Engine engine, ReplayHeader header)
    {
        _engine = engine;
        _path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        _writer = new BinaryWriter(new BufferedStream(new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read), 1 << 16));
        try { ReplayFile.WriteHeader(_writer, header); }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { Fail(e); }
        _engine.FrameEnded += AfterFrame;
    }

    public long Frames => _frames;

    /// <summary>Why the recording stopped being written, or null.</summary>
    public string? Error { get; private set; }

    public void BeforeFrame(float dt)
    {
        if (Error != null) return;
        try
        {
            ReplayFile.WriteFrame(_writer, dt, _engine.Input);
            _frames++;
            _open = true;
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { Fail(e); }
    }

    private void AfterFrame() => CloseFrame(_engine.Arrivals.ArrivedThisFrame);

    /// <summary>Ends the open frame's record with what arrived in it.</summary>
    private void CloseFrame(ReadOnlySpan<int> arrived)
    {
        if (!_open || Error != null) return;
        _open = false;
        try { ReplayFile.WriteArrivals(_writer, arrived); }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { Fail(e); }
    }

    /// <summary>
    /// Closes the replay with the digest of the run (log and data files), so a replay can check itself, and the
    /// checksum of the whole file, so a replay can tell a damaged file.
    /// </summary>
    public void Finish(string digest)
    {
        if (_finished) return;
        _finished = true;
        _engine.FrameEnded -= AfterFrame;
        if (Error != null) { Close(); return; }
        // A frame recorded but never run (the host quit between the two) arrives with nothing.
        CloseFrame([]);
        try
        {
            ReplayFile.WriteEnd(_writer, _frames, digest);
            _writer.Flush();
            byte[] sum;
            using (var back = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                sum = SHA256.HashData(back);
            _writer.Write(sum);
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { Fail(e); }
        Close();
    }

    private void Fail(Exception e) => Error ??= $"the recording {_path} could not be written: {e.Message}";

    private void Close()
    {
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { Fail(e); }
    }

    public void Dispose()
    {
        _engine.FrameEnded -= AfterFrame;
        if (!_finished) { _finished = true; Close(); }
    }
}
