namespace Carrera.Platform.Audio;

/// <summary>
/// A sound file opened for reading from its start, a few thousand samples at a time: what a whole decode gathers
/// into a clip, and what a streamed clip decodes as it plays. Reads are of whole frames of interleaved samples;
/// a damaged stretch throws <see cref="InvalidDataException"/>.
/// </summary>
internal abstract class SoundReader : IDisposable
{
    public abstract int Channels { get; }
    public abstract int Rate { get; }

    /// <summary>The length in sample frames the file states and can hold, or −1 where it states none.</summary>
    public long StatedFrames { get; protected set; } = -1;

    /// <summary>Reads up to <paramref name="count"/> samples (whole frames) into <paramref name="into"/>; 0 at the end.</summary>
    public abstract int Read(float[] into, int offset, int count);

    /// <summary>
    /// Moves to <paramref name="frame"/>, so the next read gives exactly the samples a read from the start would
    /// give there; false where the format cannot do that (the caller then reads from the start).
    /// </summary>
    public virtual bool Seek(long frame) => false;

    /// <summary>
    /// Makes now, on the calling thread, whatever a first <see cref="Seek"/> would make (an index of the file), so that
    /// the seek itself is quick; a streamed clip calls it on the worker that decodes ahead. Never throws: a file it
    /// cannot index is found out by the seek.
    /// </summary>
    public virtual void PrepareSeek() { }

    public abstract void Dispose();
}
