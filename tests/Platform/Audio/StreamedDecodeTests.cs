using Carrera.Platform.Audio;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Tests.Platform.Audio;

/// <summary>A clip decoded as it plays gives exactly the samples of the whole decode, however it is read.</summary>
public class StreamedDecodeTests
{
    public static TheoryData<string> Files => new() { "ogg:sounds/menu.ogg", "ogg:sounds/bed.ogg", "fixture:tone.ogg", "fixture:tone.mp3", "wav:16", "wav:24", "wav:32" };

    /// <summary>The file's bytes and ending: an asset, a committed fixture, or a stereo WAV made here.</summary>
    private static (byte[] Bytes, string Ext) Source(string which)
    {
        var (kind, arg) = (which[..which.IndexOf(':')], which[(which.IndexOf(':') + 1)..]);
        switch (kind)
        {
            case "ogg": return (File.ReadAllBytes(AudioKit.Asset(arg)), ".ogg");
            case "fixture": return (File.ReadAllBytes(AudioKit.Fixture(arg)), Path.GetExtension(arg));
            default:
                // Stereo, 2.5 s at 22.05 kHz: blocks of the stream cut it in many places, the last one short.
                var noise = SongSignals.Noise(2.5f, seed: 7);
                var stereo = new AudioClip("n", noise.Samples.SelectMany(v => new[] { v * 0.8f, -v * 0.5f }).ToArray(), 2, noise.frequency);
                var path = Path.Combine(Path.GetTempPath(), $"carrera-stream-{Guid.NewGuid():N}.wav");
                try
                {
                    SongSignals.WriteWav(path, stereo, int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture));
                    return (File.ReadAllBytes(path), ".wav");
                }
                finally { File.Delete(path); }
        }
    }

    private static (AudioClip Whole, AudioClip Streamed) Both(string which)
    {
        var (bytes, ext) = Source(which);
        var whole = AudioFileDecoder.Decode(new MemoryStream(bytes), ext, "whole");
        var streamed = AudioFileDecoder.OpenStreamed(new MemoryStream(bytes), ext, "streamed");
        return (whole, streamed);
    }

    private static float Read(AudioClip clip, long frame, int channel)
    {
        var block = clip.Block(frame, out long first, out int count);
        Assert.InRange(frame - first, 0, count - 1);
        return block[(frame - first) * clip.channels + channel];
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Streamed_reads_give_the_whole_decodes_samples_forwards_backwards_and_by_jumps(string which)
    {
        var (whole, streamed) = Both(which);
        Assert.True(streamed.streamed);
        Assert.Equal((whole.channels, whole.frequency, whole.samples), (streamed.channels, streamed.frequency, streamed.samples));
        int ch = whole.channels;
        // Straight through, as a song plays.
        for (long f = 0; f < whole.samples; f++)
            for (int c = 0; c < ch; c++)
                if (whole.Samples[f * ch + c] != Read(streamed, f, c)) Assert.Fail($"frame {f} channel {c} differs");
        // Jumps back (a loop, a seek) and forwards, each landing on blocks decoded again from the start.
        var random = new Random(3);
        for (int k = 0; k < 200; k++)
        {
            long f = random.NextInt64(whole.samples);
            int c = random.Next(ch);
            Assert.Equal(whole.Samples[f * ch + c], Read(streamed, f, c));
        }
        Assert.Null(streamed.streamFault);
        // Asked for all at once, it decodes the same.
        Assert.Equal(whole.Samples, streamed.Samples);
    }

    [Theory]
    [InlineData("fixture:tone.ogg", false, 0)]
    [InlineData("fixture:tone.ogg", true, 0)]
    [InlineData("ogg:sounds/menu.ogg", true, 1)]
    [InlineData("ogg:sounds/menu.ogg", true, 2)]
    [InlineData("fixture:tone.mp3", true, 3)]
    [InlineData("wav:16", true, 4)]
    // Asked for every sample while it plays, with a batch on the worker: it lets its decoder go and plays on the same.
    [InlineData("ogg:sounds/menu.ogg", true, 5, true)]
    [InlineData("fixture:tone.mp3", false, 6, true)]
    public void The_mixer_and_the_spectrum_hear_the_same_from_either_clip_through_loops_and_seeks(string which, bool loop, int paces, bool wholeMidway = false)
    {
        var (whole, streamed) = Both(which);
        var (mixWhole, spectraWhole) = Play(whole, loop, null);
        // The blocks ahead are decoded by workers slow and quick: what is heard is the same.
        var work = paces == 0 ? null : global::Carrera.Platform.FrameLoop.BackgroundWork.WithRandomPaces(paces, TimeSpan.FromMilliseconds(5));
        var (mixStreamed, spectraStreamed) = Play(streamed, loop, work, wholeMidway);
        if (wholeMidway) Assert.Equal(whole.Samples, streamed.Samples);
        Assert.Equal(mixWhole, mixStreamed);
        Assert.Equal(spectraWhole, spectraStreamed);
    }

    /// <summary>Plays the clip at an odd frame time for over two lengths, seeking once back and once ahead.</summary>
    private static (float[] Mix, float[] Spectra) Play(AudioClip clip, bool loop, global::Carrera.Platform.FrameLoop.BackgroundWork? work, bool wholeMidway = false)
    {
        AudioSource? made = null;
        var h = new GameHarness(builder: scene =>
        {
            made = scene.CreateObject("fuente").AddComponent<AudioSource>();
            made.clip = clip;
        }, work: work);
        var src = made!;
        using var _ = h;
        h.Engine.Audio.AttachOutput();
        src.loop = loop;
        src.Play();
        var mix = new List<float>();
        var spectra = new List<float>();
        var bins = new float[512];
        var buf = new float[8192];
        int frames = (int)Math.Ceiling(2.3 * clip.length / 0.0173);
        for (int i = 0; i < frames; i++)
        {
            if (wholeMidway && i == frames / 4) Assert.Equal(clip.samples * clip.channels, clip.Samples.Length);
            if (i == frames / 3) src.time = clip.length * 0.1f;
            if (i == frames / 2) src.time = clip.length * 0.8f;
            h.Step(1, 0.0173f);
            src.GetSpectrumData(bins, 0, FFTWindow.Blackman);
            spectra.AddRange(bins);
            int n;
            while ((n = h.Engine.Audio.ReadMixed(buf)) > 0) mix.AddRange(buf.AsSpan(0, n * 2).ToArray());
        }
        return (mix.ToArray(), spectra.ToArray());
    }

    [Fact]
    public void A_stream_damaged_past_its_headers_plays_what_it_can_and_then_silence()
    {
        var bytes = File.ReadAllBytes(AudioKit.Asset("sounds/bed.ogg"));
        var whole = AudioFileDecoder.Decode(new MemoryStream(bytes), ".ogg", "whole");
        // Garbage over the middle of the file: the pages there fail their checks.
        var damaged = (byte[])bytes.Clone();
        new Random(5).NextBytes(damaged.AsSpan(damaged.Length / 2, damaged.Length / 8));
        var streamed = AudioFileDecoder.OpenStreamed(new MemoryStream(damaged), ".ogg", "damaged");
        Assert.Equal(whole.samples, streamed.samples);
        for (long f = 0; f < StreamedSamples.ChunkFrames; f++) Assert.Equal(whole.Samples[f * 2], Read(streamed, f, 0));
        float last = 0;
        for (long f = 0; f < streamed.samples; f++) last = Read(streamed, f, 0) != 0 ? f : last;
        Assert.True(last < streamed.samples - StreamedSamples.ChunkFrames, "the end after the damage is silence");
        Assert.NotNull(streamed.streamFault);

        // Played, it says so once and plays on.
        var again = AudioFileDecoder.OpenStreamed(new MemoryStream(damaged), ".ogg", "bed");
        var (h, src) = AudioKit.Scene(again);
        using var _ = h;
        h.Engine.Audio.AttachOutput();
        src.Play();
        h.Step(60 * 17);
        var told = h.Lines.Where(l => l.Contains("sound bed is damaged further in (", StringComparison.Ordinal)).ToList();
        Assert.Single(told);
        Assert.EndsWith("; the rest of it plays as silence", told[0]);
    }

    [Theory]
    [InlineData(".ogg", "not an Ogg Vorbis stream")]
    [InlineData(".mp3", "not an MP3 file")]
    [InlineData(".wav", "not a WAV file")]
    [InlineData(".flac", "not a song file the game can play")]
    public void A_file_that_is_not_what_its_ending_says_is_refused_when_opened(string ext, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioFileDecoder.OpenStreamed(new MemoryStream(new byte[5000]), ext, "x"));
        Assert.StartsWith(reason, e.Message);
    }

    [Fact]
    public void A_sound_longer_than_allowed_is_refused_when_opened()
    {
        var (bytes, ext) = Source("fixture:tone.ogg");
        var e = Assert.Throws<InvalidDataException>(() => AudioFileDecoder.OpenStreamed(new MemoryStream(bytes), ext, "x", maxSeconds: 0.1));
        Assert.StartsWith("too long", e.Message);
    }
}
