using NLayer;

namespace Carrera.Platform.Audio;

/// <summary>
/// MPEG audio (layers 1 to 3) decoded whole into a clip, through NLayer. Samples are gathered frame by frame as
/// they come; NLayer's own faults on a damaged file (an index out of range deep in a frame, a free-format frame in
/// a stream that cannot seek) are refused as a damaged file.
/// </summary>
internal static class Mp3Decoder
{
    public static AudioClip Decode(Stream stream, string name, double maxSeconds, CancellationToken cancel) =>
        DecodeLimits.Run(() => DecodeChecked(stream, name, maxSeconds, cancel));

    private static AudioClip DecodeChecked(Stream stream, string name, double maxSeconds, CancellationToken cancel)
    {
        long maxBytes = DecodeLimits.CompressedBytes(maxSeconds, DecodeLimits.Mp3BytesPerSecond);
        Func<Exception> tooBig = () => DecodeLimits.TooBig(maxSeconds);
        // NLayer asks even a stream that cannot seek where it is: such a stream is read into memory first.
        if (!stream.CanSeek) stream = GuardedStream.InMemory(stream, maxBytes, tooBig, cancel);
        if (stream.Length - stream.Position > maxBytes) throw tooBig();
        using var guarded = new GuardedStream(stream, maxBytes, tooBig, cancel);
        MpegFile file;
        try { file = new MpegFile(guarded); }
        catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
        {
            throw new InvalidDataException("not an MP3 file: " + e.Message, e);
        }
        using (file)
        {
            int ch, rate;
            try { (ch, rate) = (file.Channels, file.SampleRate); }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                throw new InvalidDataException("not an MP3 file: " + e.Message, e);
            }
            if (ch < 1 || rate < 1) throw new InvalidDataException("not an MP3 file: no audio frames found");
            // MP3 states no length NLayer gives without reading every frame: the first block holds a minute.
            var sink = new SampleSink(ch, rate, maxSeconds, rate * (long)ch * 60, cancel);
            try
            {
                while (true)
                {
                    var (block, offset, count) = sink.Next();
                    int got = file.ReadSamples(block, offset, count);
                    if (got <= 0) break;
                    sink.Commit(got);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                throw new InvalidDataException("damaged MP3 file: " + e.Message, e);
            }
            return new AudioClip(name, sink.ToArray(), ch, rate);
        }
    }
}
