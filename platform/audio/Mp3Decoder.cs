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
        using var reader = Reader.Open(stream, maxSeconds, stateLength: false, cancel);
        int ch = reader.Channels, rate = reader.Rate;
        // MP3 states no length NLayer gives without reading every frame: the first block holds a minute.
        var sink = new SampleSink(ch, rate, maxSeconds, rate * (long)ch * 60, cancel);
        while (true)
        {
            var (block, offset, count) = sink.Next();
            int got = reader.Read(block, offset, count);
            if (got <= 0) break;
            sink.Commit(got);
        }
        return new AudioClip(name, sink.ToArray(), ch, rate);
    }

    /// <summary>
    /// An MP3 stream opened through NLayer. With <c>stateLength</c> its length is counted from the frames' headers
    /// (a walk over the file that decodes nothing), for a streamed clip.
    /// </summary>
    internal sealed class Reader : SoundReader
    {
        private readonly MpegFile _file;
        private readonly GuardedStream _guarded;

        private Reader(MpegFile file, GuardedStream guarded, int channels, int rate)
        {
            _file = file;
            _guarded = guarded;
            Channels = channels;
            Rate = rate;
        }

        public override int Channels { get; }
        public override int Rate { get; }
        public override long StatedFrames { get; protected set; } = -1;

        public static Reader Open(Stream stream, double maxSeconds, bool stateLength, CancellationToken cancel)
        {
            long maxBytes = DecodeLimits.CompressedBytes(maxSeconds, DecodeLimits.Mp3BytesPerSecond);
            Func<Exception> tooBig = () => DecodeLimits.TooBig(maxSeconds);
            // NLayer asks even a stream that cannot seek where it is: such a stream is read into memory first.
            if (!stream.CanSeek) stream = GuardedStream.InMemory(stream, maxBytes, tooBig, cancel);
            if (stream.Length - stream.Position > maxBytes) throw tooBig();
            var guarded = new GuardedStream(stream, maxBytes, tooBig, cancel);
            MpegFile? file = null;
            int ch, rate;
            try
            {
                file = new MpegFile(guarded);
                (ch, rate) = (file.Channels, file.SampleRate);
            }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                file?.Dispose();
                throw new InvalidDataException("not an MP3 file: " + e.Message, e);
            }
            var reader = new Reader(file, guarded, ch, rate);
            if (ch < 1 || rate < 1)
            {
                reader.Dispose();
                throw new InvalidDataException("not an MP3 file: no audio frames found");
            }
            if (!stateLength) return reader;
            try
            {
                long frames = file.Length / (sizeof(float) * (long)ch);
                if (frames > 0) reader.StatedFrames = frames;
            }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                reader.Dispose();
                throw new InvalidDataException("damaged MP3 file: " + e.Message, e);
            }
            return reader;
        }

        public override int Read(float[] into, int offset, int count)
        {
            try { return _file.ReadSamples(into, offset, count); }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                throw new InvalidDataException("damaged MP3 file: " + e.Message, e);
            }
        }

        public override void Dispose()
        {
            _file.Dispose();
            _guarded.Dispose();
        }
    }
}
