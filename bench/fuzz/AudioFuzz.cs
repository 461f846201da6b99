using Carrera.Platform.Audio;
using CsCheck;

namespace Carrera.Bench.Fuzz;

/// <summary>
/// The song file readers under fuzz: WAV from small files made here, Ogg Vorbis from the bundled click sound,
/// MP3 from the test tone. Each may refuse an input only with <see cref="InvalidDataException"/>; one input in
/// three is read through a stream that cannot seek, the other way the readers take.
/// </summary>
public static class AudioFuzz
{
    public static FuzzTarget Wav { get; } = new("wav",
        Gen.OneOf(FuzzTarget.Mutations(WavFile(2, 16, 1, 1100)), FuzzTarget.Mutations(WavFile(1, 24, 0xFFFE, 700)),
            FuzzTarget.Mutations(WavFile(2, 32, 3, 300))),
        bytes => Read(bytes, ".wav"), typeof(InvalidDataException));

    public static FuzzTarget Ogg { get; } = OggTarget();

    public static FuzzTarget Mp3 { get; } = new("mp3",
        FuzzTarget.Mutations(File.ReadAllBytes(RepoFile("tests/Platform/Audio/fixtures/tone.mp3"))),
        bytes => Read(bytes, ".mp3"), typeof(InvalidDataException));

    /// <summary>
    /// A streamed Ogg Vorbis clip, read at jumps back and forth with its blocks decoded ahead and its seek index made:
    /// only the opening may refuse the input; past that, damage plays as silence and nothing is thrown.
    /// </summary>
    public static FuzzTarget OggStreamed { get; } = StreamedTarget("ogg-streamed", ".ogg", "tests/Platform/Audio/fixtures/tone.ogg", checksums: true);

    /// <summary>The same for a streamed MP3 clip (its frame walk and the landings through it).</summary>
    public static FuzzTarget Mp3Streamed { get; } = StreamedTarget("mp3-streamed", ".mp3", "tests/Platform/Audio/fixtures/tone.mp3", checksums: false);

    private static FuzzTarget StreamedTarget(string name, string extension, string file, bool checksums)
    {
        var good = File.ReadAllBytes(RepoFile(file));
        var inputs = FuzzTarget.Mutations(good);
        if (checksums)
        {
            // Checksums made right again, and granule positions that lie (which a seek must not trust).
            var ends = Gen.OneOf(Gen.Long, Gen.OneOf(long.MaxValue, long.MinValue, -1L, 0L, 1L, 1L << 32));
            inputs = Gen.OneOf(inputs, FuzzTarget.Mutations(good).Select(OggPages.WithChecksums),
                Gen.Int[0, OggPages.Starts(good).Count - 1].Select(ends, (page, end) => OggPages.WithGranule(good, page, end)));
        }
        return new FuzzTarget(name, inputs, bytes => ReadStreamed(bytes, extension), typeof(InvalidDataException));
    }

    private static void ReadStreamed(byte[] bytes, string extension)
    {
        AudioClip clip;
        try { clip = AudioFileDecoder.OpenStreamed(new MemoryStream(bytes, writable: false), extension, "fuzz"); }
        catch (InvalidDataException) { return; }
        clip.DecodeAheadThrough(Carrera.Platform.FrameLoop.BackgroundWork.WithRandomPaces(bytes.Length, TimeSpan.Zero));
        if (clip.samples == 0) return;
        foreach (double at in new[] { 0.0, 0.5, 0.9, 0.1, 0.99, 0.3, 0.0, 0.7 })
            clip.Block(Math.Min(clip.samples - 1, (long)(at * clip.samples)), out _, out _);
    }

    private static FuzzTarget OggTarget()
    {
        var good = File.ReadAllBytes(RepoFile("assets/sounds/click.ogg"));
        int pages = OggPages.Starts(good).Count;
        var ends = Gen.OneOf(Gen.Long, Gen.OneOf(long.MaxValue, long.MinValue, -1L, 0L, 1L, int.MaxValue, 1L << 31, 1L << 32, 1764L - 4096));
        return new FuzzTarget("ogg",
            Gen.OneOf(
                FuzzTarget.Mutations(good),
                // With the page checksums made right again the change reaches the Vorbis headers and packets.
                FuzzTarget.Mutations(good).Select(OggPages.WithChecksums),
                Gen.Int[0, pages - 1].Select(ends, (page, end) => OggPages.WithGranule(good, page, end))),
            bytes => Read(bytes, ".ogg"), typeof(InvalidDataException));
    }

    private static void Read(byte[] bytes, string extension)
    {
        using Stream stream = bytes.Length % 3 == 0 ? new OneWay(bytes) : new MemoryStream(bytes, writable: false);
        AudioFileDecoder.Decode(stream, extension, "fuzz");
    }

    /// <summary>A short WAV of a sine: <paramref name="format"/> 1 PCM, 3 float, 0xFFFE extensible; with a LIST chunk before the data.</summary>
    public static byte[] WavFile(int channels, int bits, int format, int frames, int rate = 22050)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int bytesPer = bits / 8, fmtSize = format == 0xFFFE ? 40 : 16, data = frames * channels * bytesPer;
        w.Write("RIFF"u8); w.Write(4 + 8 + fmtSize + 8 + 6 + 8 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtSize); w.Write((short)format); w.Write((short)channels);
        w.Write(rate); w.Write(rate * channels * bytesPer); w.Write((short)(channels * bytesPer)); w.Write((short)bits);
        if (format == 0xFFFE) { w.Write((short)22); w.Write((short)bits); w.Write(0); w.Write((short)1); w.Write(new byte[14]); }
        w.Write("LIST"u8); w.Write(6); w.Write("INFOab"u8);
        w.Write("data"u8); w.Write(data);
        for (int i = 0; i < frames * channels; i++)
        {
            double v = 0.8 * Math.Sin(i * 0.05);
            switch (bits)
            {
                case 16: w.Write((short)(v * 32767)); break;
                case 24: int x = (int)(v * 8388607); w.Write((byte)x); w.Write((byte)(x >> 8)); w.Write((byte)(x >> 16)); break;
                default: w.Write((float)v); break;
            }
        }
        return ms.ToArray();
    }

    /// <summary>A file of the repository, found upward from where the program runs.</summary>
    public static string RepoFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Carrera.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", relative);
    }

    private sealed class OneWay(byte[] bytes) : Stream
    {
        private readonly MemoryStream _inner = new(bytes, writable: false);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
