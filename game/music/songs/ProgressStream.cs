/*
 * Passes reads and seeks on to an inner stream and, after each read, calls the progress callback
 * on the reading thread before the read returns.
 */
namespace Carrera.Game.MusicMode.Songs;

/// <summary>A read-only wrapper that reports how far through its stream a reader has come (0 … 1).</summary>
internal sealed class ProgressStream(Stream inner, Action<float> progress) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }

    public override int Read(byte[] buffer, int offset, int count) => Report(inner.Read(buffer, offset, count));
    public override int Read(Span<byte> buffer) => Report(inner.Read(buffer));
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    private int Report(int n)
    {
        // Uses the position, not a sum of bytes read, so after a seek back the next report is
        // lower; position 25 of 100 gives 0.25. An empty stream is skipped because 0/0 is NaN,
        // which Clamp lets through.
        if (inner.CanSeek && inner.Length > 0) progress(Math.Clamp(inner.Position / (float)inner.Length, 0f, 1f));
        return n;
    }

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner stream, so the caller disposes only the wrapper.
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
