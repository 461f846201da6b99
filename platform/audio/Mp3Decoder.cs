using NLayer;

namespace Carrera.Platform.Audio;

/// <summary>
/// MPEG audio (layers 1 to 3) decoded whole into a clip, through NLayer. Samples are gathered frame by frame as
/// they come; NLayer's own faults on a damaged file (an index out of range deep in a frame, a free-format frame in
/// a stream that cannot seek) are refused as a damaged file, and so is a file whose few frames are stray headers in
/// something else ("not an MP3 file: N bytes hold no more than X s of MPEG audio").
/// </summary>
internal static class Mp3Decoder
{
    public static AudioClip Decode(Stream stream, string name, double maxSeconds, CancellationToken cancel) =>
        DecodeLimits.Run(() => DecodeChecked(stream, name, maxSeconds, cancel));

    /// <summary>The most bytes a second of MPEG audio takes (a free-format stream at 640 kbit/s).</summary>
    private const long MaxBytesPerSecond = 80_000;

    /// <summary>Room beside the frames for what an MP3 file may carry besides its tag at the start (an ID3v1 tag, an APE tag, a Xing frame).</summary>
    private const long Slack = 16 << 10;

    /// <summary>Sounds shorter than this are checked for being stray frames in a file of something else.</summary>
    private const double StraySeconds = 10;

    private static AudioClip DecodeChecked(Stream stream, string name, double maxSeconds, CancellationToken cancel)
    {
        if (!stream.CanSeek)
            stream = GuardedStream.InMemory(stream, DecodeLimits.CompressedBytes(maxSeconds, DecodeLimits.Mp3BytesPerSecond),
                () => DecodeLimits.TooBig(maxSeconds), cancel);
        long bytes = stream.Length - stream.Position, tag = Id3v2Bytes(stream);
        var clip = DecodeFrames(stream, name, maxSeconds, cancel);
        if (StrayFrames(bytes, tag, clip) is { } stray) throw new InvalidDataException(stray);
        return clip;
    }

    /// <summary>
    /// Why a short sound decoded from an MP3 file says the file is no MP3 at all, or null. In a file of random
    /// bytes the reader now and then finds something that looks like a frame header and decodes a few
    /// milliseconds; such a file is not a song that is too short. A sound that accounts for only a sliver of
    /// the file's bytes (its ID3v2 tag, a cover picture, set aside) is taken for what it is.
    /// </summary>
    private static string? StrayFrames(long bytes, long tag, AudioClip clip)
    {
        if (clip.length >= StraySeconds || bytes - tag <= clip.length * MaxBytesPerSecond + Slack) return null;
        return FormattableString.Invariant($"not an MP3 file: {bytes} bytes hold no more than {clip.length:0.000} s of MPEG audio");
    }

    /// <summary>The size of the ID3v2 tag where <paramref name="stream"/> stands (its 10-byte header and what it states), or 0; the stream is left where it was.</summary>
    private static long Id3v2Bytes(Stream stream)
    {
        long at = stream.Position;
        Span<byte> h = stackalloc byte[10];
        int n = stream.ReadAtLeast(h, h.Length, throwOnEndOfStream: false);
        stream.Position = at;
        if (n < h.Length || h[0] != 'I' || h[1] != 'D' || h[2] != '3') return 0;
        // The size is four 7-bit bytes; a footer adds another ten.
        long size = (h[6] & 0x7F) << 21 | (h[7] & 0x7F) << 14 | (h[8] & 0x7F) << 7 | (h[9] & 0x7F);
        return 10 + size + ((h[5] & 0x10) != 0 ? 10 : 0);
    }

    private static AudioClip DecodeFrames(Stream stream, string name, double maxSeconds, CancellationToken cancel)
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
        private Seeking? _seeking;
        private long _at;                       // the sample frame the next read gives

        // Once a seek has landed: the frames are decoded here, from the walk, and the reader from the start is left.
        private MpegFrameDecoder? _own;
        private readonly float[] _frame = new float[2304];
        private int _frameLength, _frameAt, _nextFrame;

        private Reader(MpegFile file, GuardedStream guarded, int channels, int rate)
        {
            _file = file;
            _guarded = guarded;
            Channels = channels;
            Rate = rate;
        }

        public override int Channels { get; }
        public override int Rate { get; }

        /// <summary>
        /// What the readers of one streamed clip share to seek: the file's bytes and, walked once when first asked for,
        /// its frames (<see cref="Mp3Frames"/>); <paramref name="statedFrames"/> is the clip's length.
        /// </summary>
        internal sealed class Seeking(byte[] file, long statedFrames)
        {
            private Mp3Frames? _frames;

            public byte[] File => file;

            public Mp3Frames Frames => _frames ??= Mp3Frames.Walk(file, 0, file.Length, statedFrames);
        }

        /// <summary>An MP3 file held in memory, that can seek through <paramref name="seeking"/> (see <see cref="Seek"/>).</summary>
        public static Reader Open(Stream stream, double maxSeconds, Seeking seeking)
        {
            var reader = Open(stream, maxSeconds, stateLength: false, CancellationToken.None);
            reader._seeking = seeking;
            return reader;
        }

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
            int got;
            try { got = _own != null ? ReadOwn(into, offset, count) : _file.ReadSamples(into, offset, count); }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                throw new InvalidDataException("damaged MP3 file: " + e.Message, e);
            }
            _at += got / Channels;
            return got;
        }

        private int ReadOwn(float[] into, int offset, int count)
        {
            int done = 0;
            while (done < count)
            {
                if (_frameAt >= _frameLength)
                {
                    if (!DecodeNext()) break;
                    continue;
                }
                int n = Math.Min(count - done, _frameLength - _frameAt);
                Array.Copy(_frame, _frameAt, into, offset + done, n);
                _frameAt += n;
                done += n;
            }
            return done;
        }

        /// <summary>The next frame of the walk into the frame buffer, as NLayer's reader takes it; false at the end.</summary>
        private bool DecodeNext()
        {
            var frames = _seeking!.Frames;
            if (_nextFrame >= frames.Count) return false;
            _frameAt = 0;
            try { _frameLength = _own!.DecodeFrame(frames[_nextFrame++], _frame, 0); }
            catch (InvalidDataException)
            {
                // As NLayer's reader: a frame it cannot decode gives nothing, and the decoder starts afresh.
                _own!.Reset();
                _frameLength = 0;
            }
            catch (EndOfStreamException)
            {
                _nextFrame = frames.Count;
                _frameLength = 0;
                return false;
            }
            return true;
        }

        /// <summary>
        /// Lands on <paramref name="frame"/> through the walk of the file's frames: a few frames before it are decoded
        /// and their samples dropped, so at most about a dozen frames (a quarter of a second) are decoded, and then
        /// the samples are the whole decode's. Before its first landing a clip checks one against NLayer's own reader
        /// from the start; false (the caller reads from the start) for a file the walk cannot be sure of, one that
        /// failed that check, or a frame with no good place to start from near before it.
        /// </summary>
        public override bool Seek(long frame)
        {
            if (_seeking == null || frame < 0) return false;
            try
            {
                var frames = _seeking.Frames;
                if (!frames.Usable || frames.Checked == false) return false;
                frames.Checked ??= Check(frames);
                if (frames.Checked == false) return false;
                return Land(frames, frame);
            }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                throw new InvalidDataException("damaged MP3 file: " + e.Message, e);
            }
        }

        /// <summary>
        /// Once a clip: a landing a little way in must give what NLayer's own reader gives there from the start (the
        /// walk found its frames and its delay, and the frames before put the decoder where the start would have).
        /// Decodes about a second of the song.
        /// </summary>
        private bool Check(Mp3Frames frames)
        {
            try { return Compare(frames); }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException)
            {
                return false;   // a file the check cannot get through reads from the start, as it always did
            }
        }

        private bool Compare(Mp3Frames frames)
        {
            int per = frames.SamplesPerFrame, count = Math.Min(frames.Count, 40);
            if (count < 12) return false;   // too short to be worth a seek: it reads from the start
            using var truthReader = Open(StreamedSamples.Over(_seeking!.File), DecodeLimits.Seconds(0), stateLength: false, CancellationToken.None);
            var truth = new float[count * per * Channels];
            int n = 0, got;
            while (n < truth.Length && (got = truthReader.Read(truth, n, truth.Length - n)) > 0) n += got;
            long at = (count - 6) * (long)per;
            int want = 2 * per * Channels;
            if (n < at * Channels + want) return false;
            using var landed = Open(StreamedSamples.Over(_seeking.File), DecodeLimits.Seconds(0), _seeking);
            if (!landed.Land(frames, at)) return false;
            var mine = new float[want];
            return landed.ReadOwn(mine, 0, want) == want && mine.AsSpan().SequenceEqual(truth.AsSpan((int)(at * Channels), want));
        }

        public override void PrepareSeek()
        {
            try
            {
                if (_seeking is { Frames: { Usable: true } frames }) frames.Checked ??= Check(frames);
            }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException) { }
        }

        private bool Land(Mp3Frames frames, long frame)
        {
            int per = frames.SamplesPerFrame;
            int delay = frames.Delay <= per ? frames.Delay : 0;   // NLayer skips the delay only when the first frame holds it
            long raw = frame + delay;
            long target = raw / per;
            if (target >= frames.Count) return false;
            int from = frames.PrimeFrom((int)target);
            if (from < 0) return false;
            if (_own == null) _own = new MpegFrameDecoder();
            else _own.Reset();
            _frameLength = _frameAt = 0;
            for (_nextFrame = from; _nextFrame < target;)
                if (!DecodeNext()) return false;
            if (!DecodeNext()) return false;
            _frameAt = (int)Math.Min(_frameLength, (raw - target * per) * Channels);
            _at = frame;
            return true;
        }

        public override void Dispose()
        {
            _file.Dispose();
            _guarded.Dispose();
        }
    }
}
