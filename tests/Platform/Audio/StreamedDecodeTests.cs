using Carrera.Platform.Audio;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Tests.Platform.Audio;

/// <summary>A clip decoded as it plays gives exactly the samples of the whole decode, however it is read.</summary>
public class StreamedDecodeTests
{
    public static TheoryData<string> Files => new() { "ogg:sounds/menu.ogg", "ogg:sounds/bed.ogg", "fixture:tone.ogg", "fixture:tone.mp3", "fixture:music.mp3", "wav:16", "wav:24", "wav:32" };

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

    public static TheoryData<string, string> Seeks()
    {
        var rows = new TheoryData<string, string>();
        // music22.mp3 is MPEG-2 (22.05 kHz mono, a granule a frame): there two frames taken before the target are not enough.
        foreach (var file in new[] { "ogg:music/imposible.ogg", "fixture:tone.ogg", "fixture:tone.mp3", "fixture:music.mp3", "fixture:music22.mp3", "wav:16" })
            foreach (var where in new[] { "start", "middle", "near end", "past end", "back and forth" })
                rows.Add(file, where);
        return rows;
    }

    /// <summary>Where a case seeks to, in seconds of the clip, one after another.</summary>
    private static double[] Targets(string where, double length) => where switch
    {
        "start" => [0.0],
        "middle" => [length / 2],
        "near end" => [length - 0.05],
        "past end" => [length + 1.0],
        _ => [length * 0.6, length * 0.1, length * 0.9, length * 0.3, length * 0.05, length * 0.75, length * 0.2],
    };

    [Theory]
    [MemberData(nameof(Seeks))]
    public void A_seek_lands_on_the_whole_decodes_samples_without_decoding_from_the_start(string which, string where)
    {
        var (whole, streamed) = Both(which);
        var targets = Targets(where, whole.length);
        int ch = whole.channels;
        // Read straight: the reader has gone some way in, then each seek lands on exactly the sample the whole decode has.
        for (long f = 0; f < Math.Min(whole.samples, 3 * StreamedSamples.ChunkFrames); f += 97) Read(streamed, f, 0);
        foreach (double t in targets)
        {
            long at = Math.Min((long)(t * whole.frequency), whole.samples - 1);
            for (long f = at; f < Math.Min(whole.samples, at + 6000); f++)
                for (int c = 0; c < ch; c++)
                    if (whole.Samples[f * ch + c] != Read(streamed, f, c)) Assert.Fail($"after a seek to {t:0.###} s: frame {f} channel {c} differs");
        }
        // Played through the engine, with the blocks ahead decoded on a worker, it sounds the same.
        var (bytes, ext) = Source(which);
        var again = AudioFileDecoder.OpenStreamed(new MemoryStream(bytes), ext, "again");
        var work = global::Carrera.Platform.FrameLoop.BackgroundWork.WithRandomPaces(11, TimeSpan.FromMilliseconds(3));
        Assert.Equal(PlaySeeking(whole, targets, null), PlaySeeking(again, targets, work));
        foreach (var clip in new[] { streamed, again })
        {
            Assert.Equal(0, clip.StreamMoves.Restarts);
            Assert.Null(clip.streamFault);
        }
    }

    /// <summary>
    /// A practice loop at the real frame loop: whenever the source reaches the loop's end it goes back to its start,
    /// many times, and each pass hears what the whole decode holds there, with no decode from the file's start.
    /// </summary>
    [Theory]
    [InlineData("ogg:music/imposible.ogg", 60.0, 63.0)]
    [InlineData("ogg:music/imposible.ogg", 100.0, 100.7)]
    [InlineData("fixture:tone.mp3", 0.45, 0.7)]
    [InlineData("fixture:music.mp3", 1.0, 3.8)]
    [InlineData("wav:16", 1.6, 2.1)]
    public void A_practice_loop_jumps_back_many_times_to_the_same_samples(string which, double from, double to)
    {
        var (bytes, ext) = Source(which);
        var whole = AudioFileDecoder.Decode(new MemoryStream(bytes), ext, "whole");
        var streamed = AudioFileDecoder.OpenStreamed(new MemoryStream(bytes), ext, "streamed");
        var work = global::Carrera.Platform.FrameLoop.BackgroundWork.WithRandomPaces(5, TimeSpan.FromMilliseconds(2));
        var (mixWhole, loopsWhole) = PlayLooping(whole, from, to, null);
        var (mixStreamed, loopsStreamed) = PlayLooping(streamed, from, to, work);
        Assert.Equal(30, loopsStreamed);
        Assert.Equal(loopsWhole, loopsStreamed);
        Assert.Equal(mixWhole, mixStreamed);
        Assert.Equal(0, streamed.StreamMoves.Restarts);
        // A loop longer than the blocks kept lands anew each pass; a shorter one is played from them.
        if ((to - from) * whole.frequency > StreamedSamples.KeptFrames) Assert.True(streamed.StreamMoves.Seeks >= 20, $"{streamed.StreamMoves.Seeks} seeks");
        Assert.Null(streamed.streamFault);
    }

    private static (float[] Mix, int Loops) PlayLooping(AudioClip clip, double from, double to, global::Carrera.Platform.FrameLoop.BackgroundWork? work)
    {
        AudioSource? made = null;
        using var h = new GameHarness(builder: scene =>
        {
            made = scene.CreateObject("fuente").AddComponent<AudioSource>();
            made.clip = clip;
        }, work: work);
        var src = made!;
        h.Engine.Audio.AttachOutput();
        src.Play();
        src.time = (float)from;
        var mix = new List<float>();
        var buf = new float[8192];
        int loops = 0;
        while (loops < 30)
        {
            h.Step(1, 0.0173f);
            if (src.time >= to)
            {
                loops++;
                src.time = (float)from;
            }
            int n;
            while ((n = h.Engine.Audio.ReadMixed(buf)) > 0) mix.AddRange(buf.AsSpan(0, n * 2).ToArray());
        }
        return (mix.ToArray(), loops);
    }

    /// <summary>Plays the clip from its start for a few frames, then seeks to each target in turn and plays a few frames there.</summary>
    private static float[] PlaySeeking(AudioClip clip, double[] targets, global::Carrera.Platform.FrameLoop.BackgroundWork? work)
    {
        AudioSource? made = null;
        using var h = new GameHarness(builder: scene =>
        {
            made = scene.CreateObject("fuente").AddComponent<AudioSource>();
            made.clip = clip;
        }, work: work);
        var src = made!;
        h.Engine.Audio.AttachOutput();
        src.Play();
        var mix = new List<float>();
        var buf = new float[8192];
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                h.Step(1, 0.0173f);
                int n;
                while ((n = h.Engine.Audio.ReadMixed(buf)) > 0) mix.AddRange(buf.AsSpan(0, n * 2).ToArray());
            }
        }
        Frames(12);
        foreach (double t in targets)
        {
            if (!src.isPlaying) src.Play();
            src.time = (float)t;
            Frames(12);
        }
        return mix.ToArray();
    }

    /// <summary>
    /// A song damaged in a way a seek meets: an Ogg Vorbis one cut short, with garbage over pages in its middle, with a
    /// last page whose granule position claims ten seconds more than the packets hold (its checksum made good, so
    /// the page passes), or an early page's granule position set far ahead; an MP3 one cut short or with garbage
    /// over frames in its middle.
    /// </summary>
    private static byte[] Hostile(string how)
    {
        if (how.StartsWith("mp3 ", StringComparison.Ordinal))
        {
            var mp3 = File.ReadAllBytes(AudioKit.Fixture("music.mp3"));
            if (how == "mp3 truncated") return mp3[..(mp3.Length * 3 / 5)];
            new Random(4).NextBytes(mp3.AsSpan(mp3.Length * 2 / 5, mp3.Length / 10));
            return mp3;
        }
        var bytes = File.ReadAllBytes(AudioKit.Asset("sounds/bed.ogg"));
        switch (how)
        {
            case "truncated": return bytes[..(bytes.Length * 3 / 5)];
            case "garbage pages":
                new Random(9).NextBytes(bytes.AsSpan(bytes.Length * 2 / 5, bytes.Length / 10));
                return bytes;
            default:
                var pages = new List<int>();
                for (int i = bytes.AsSpan().IndexOf("OggS"u8); i >= 0;)
                {
                    pages.Add(i);
                    int next = bytes.AsSpan(i + 4).IndexOf("OggS"u8);
                    i = next < 0 ? -1 : i + 4 + next;
                }
                int at = how == "a last granule that lies" ? pages[^1] : pages[pages.Count / 3];
                long granule = BitConverter.ToInt64(bytes, at + 6);
                BitConverter.TryWriteBytes(bytes.AsSpan(at + 6), how == "a last granule that lies" ? granule + 441000 : granule * 50);
                int end = at + 27 + bytes[at + 26];
                for (int k = 0; k < bytes[at + 26]; k++) end += bytes[at + 27 + k];
                BitConverter.TryWriteBytes(bytes.AsSpan(at + 22), 0u);
                uint crc = 0;
                for (int k = at; k < end; k++)
                {
                    crc ^= (uint)bytes[k] << 24;
                    for (int b = 0; b < 8; b++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
                }
                BitConverter.TryWriteBytes(bytes.AsSpan(at + 22), crc);
                return bytes;
        }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage pages")]
    [InlineData("a last granule that lies")]
    [InlineData("an early granule that lies")]
    [InlineData("mp3 truncated")]
    [InlineData("mp3 garbage frames")]
    public async Task Seeks_in_a_damaged_song_end_within_moments_and_the_song_plays_on_or_stops_cleanly(string how)
    {
        var bytes = Hostile(how);
        var run = Task.Run(() =>
        {
            AudioClip clip;
            // A file whose damage shows when it is opened is refused then, with its reason (a song says it cannot be played).
            try { clip = AudioFileDecoder.OpenStreamed(new MemoryStream(bytes), how.StartsWith("mp3 ", StringComparison.Ordinal) ? ".mp3" : ".ogg", "bed"); }
            catch (InvalidDataException e) { return (0, 0, (string?)e.Message); }
            var (h, src) = AudioKit.Scene(clip);
            using var _ = h;
            h.Engine.Audio.AttachOutput();
            src.Play();
            foreach (double t in new[] { 0.9, 0.2, 0.95, 0.5, 0.05, 0.7 })
            {
                src.time = (float)(clip.length * t);
                if (!src.isPlaying) src.Play();
                h.Step(20);
            }
            return (h.ErrorCount, h.Lines.Count(l => l.Contains("sound bed is damaged further in (", StringComparison.Ordinal)), clip.streamFault);
        });
        // Within 10 s, or this throws a TimeoutException: a seek that hangs fails here.
        var (errors, told, fault) = await run.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, errors);
        // Damage the decode meets is said once, and the rest plays as silence.
        Assert.True(told <= 1);
        if (told == 1) Assert.NotNull(fault);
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
