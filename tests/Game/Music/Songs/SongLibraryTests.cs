/*
 * Runs the song library and its chart job against real files on disk. Each test gets its own
 * temporary data folder, writes songs into the folder that SongLibrary.FolderIn names, scans, runs
 * a ChartJob and usually scans again to see what was kept. RunNow writes the chart file itself;
 * Apply then carries the result into the entry that was passed in, so tests that skip Apply look
 * at a fresh scan instead. The bundled song comes from the repository's own assets, except where a
 * test builds a damaged copy.
 */
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Songs;
using Carrera.Platform.Audio;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;
using Carrera.Tests.Platform.Audio;

namespace Carrera.Tests.Game.Music.Songs;

public sealed class SongLibraryTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, as xUnit makes a new instance per test. It is set before the
    /// constructor body runs, which needs it for the paths.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("carrera-songs-").FullName;
    private readonly AppPaths _paths;
    private readonly MemoryLogSink _log = new();
    private readonly GameLog _gameLog;

    /// <summary>
    /// The memory sink lets a test check what a scan logged.
    /// </summary>
    public SongLibraryTests()
    {
        _paths = new AppPaths(AssetsFolder(), _data);
        _gameLog = new GameLog();
        _gameLog.AddSink(_log);
    }

    /// <summary>
    /// Windows refuses this delete while a file inside is open, so a test must wait for its
    /// background job before it ends.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>
    /// Climbs from the test binaries to the first folder holding Carrera.sln, so the tests have to
    /// run from inside the repository tree.
    /// </summary>
    private static string AssetsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Carrera.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets");
    }

    private string Songs => SongLibrary.FolderIn(_data);

    /// <summary>
    /// With the defaults the bursts start at 0.5, 1.0 and so on to 11.0 s, 22 in all. Writing a
    /// name that exists replaces that song, which the changed-song test relies on.
    /// </summary>
    private string AddSong(string file, float seconds = 12f, float every = 0.5f)
    {
        Directory.CreateDirectory(Songs);
        var path = Path.Combine(Songs, file);
        SongSignals.WriteWav(path, SongSignals.Bursts(seconds, SongSignals.Regular(0.5f, every, seconds - 0.5f), pitches: [220f, 880f, 3000f]));
        return path;
    }

    /// <summary>
    /// Scans again at each call, so the entry shows the files as they are now and not what an
    /// earlier entry object holds. The name must be listed, or the result is null.
    /// </summary>
    private SongEntry Entry(string name) => SongLibrary.Scan(_paths, _gameLog).Find(name)!;

    [Fact]
    public void The_bundled_song_comes_first_with_its_length_and_notes()
    {
        var listing = SongLibrary.Scan(_paths, _gameLog);
        var bundled = listing.Songs[0];
        Assert.True(bundled.Bundled);
        Assert.Equal("imposible", bundled.Name);
        Assert.Equal(SongStatus.Ready, bundled.Status);
        Assert.InRange(bundled.Length, 100f, 105f);
        // The count and the length above belong to the shipped chart and song, so replacing either
        // means changing these numbers.
        Assert.Equal(174, bundled.NoteCount);
        Assert.Equal(0, listing.Catalogue().dataBase[0].id);
        Assert.True(Directory.Exists(Songs));   // made so the player can see where to drop songs
    }

    [Fact]
    public void A_new_song_needs_a_chart_which_is_made_once_and_kept_beside_it()
    {
        var song = AddSong("Tema Uno.wav");
        var entry = Entry("Tema Uno");
        Assert.Equal(SongStatus.NeedsChart, entry.Status);

        var job = ChartJob.RunNow(entry);
        job.Apply();
        Assert.Equal(SongStatus.Ready, entry.Status);
        Assert.True(entry.NoteCount > 5);
        var text = File.ReadAllText(Path.Combine(Songs, "Tema Uno.json"));
        // The header the list reads comes first, the normal notes before the other densities.
        Assert.StartsWith("{\"version\":" + ChartFile.CurrentVersion + ",\"hash\":", text);
        // The closing quote in the search text matters: without it "dataBase" would also match the
        // start of "dataBaseFacil".
        Assert.True(text.IndexOf("\"dataBase\"", StringComparison.Ordinal) < text.IndexOf("\"dataBaseFacil\"", StringComparison.Ordinal));
        var chart = JsonRecords.FromJson<ChartFile>(text)!;
        Assert.Equal(ChartJob.HashFile(song), chart.hash);
        Assert.Equal(entry.NoteCount, chart.dataBase.Count);
        Assert.NotEmpty(chart.dataBaseFacil);

        var again = Entry("Tema Uno");   // listed from the chart, no decoding
        Assert.Equal((SongStatus.Ready, entry.NoteCount, chart.hash), (again.Status, again.NoteCount, again.Hash));
        Assert.InRange(again.Length, 11.9f, 12.1f);

        // A chart an older maker wrote (the same song, the same stamp) is made again, not read as this maker's.
        var path = Path.Combine(Songs, "Tema Uno.json");
        // The chart's write time is put back after the edit, so the version number is the
        // difference the scan has to notice. The StartsWith check above ensures that the replaced
        // text is really there.
        var stamp = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, text.Replace("{\"version\":" + ChartFile.CurrentVersion + ",", "{\"version\":1,", StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(path, stamp);
        var older = Entry("Tema Uno");
        Assert.Equal(SongStatus.NeedsChart, older.Status);
        ChartJob.RunNow(older).Apply();
        Assert.StartsWith("{\"version\":" + ChartFile.CurrentVersion + ",", File.ReadAllText(path));
    }

    [Fact]
    public void A_changed_song_is_charted_again_and_a_touched_one_is_not()
    {
        var song = AddSong("a.wav");
        ChartJob.RunNow(Entry("a"));
        var first = File.ReadAllText(Path.Combine(Songs, "a.json"));

        // The stamp alone is enough for a scan to answer NeedsChart. After the job the note count
        // is the same and the next scan says Ready.
        File.SetLastWriteTimeUtc(song, DateTime.UtcNow.AddMinutes(5));   // same bytes, new stamp
        Assert.Equal(SongStatus.NeedsChart, Entry("a").Status);
        var job = ChartJob.RunNow(Entry("a"));
        var renewed = JsonRecords.FromJson<ChartFile>(File.ReadAllText(Path.Combine(Songs, "a.json")))!;
        Assert.Equal(JsonRecords.FromJson<ChartFile>(first)!.dataBase.Count, renewed.dataBase.Count);
        Assert.Equal(SongStatus.Ready, Entry("a").Status);

        // Different spacing and 15 s instead of 12 s change both the hash and the length, so the
        // remade chart can be told from the renewed one.
        AddSong("a.wav", seconds: 15f, every: 0.3f);   // new music
        Assert.Equal(SongStatus.NeedsChart, Entry("a").Status);
        ChartJob.RunNow(Entry("a"));
        var remade = JsonRecords.FromJson<ChartFile>(File.ReadAllText(Path.Combine(Songs, "a.json")))!;
        Assert.NotEqual(renewed.hash, remade.hash);
        Assert.InRange(remade.length, 14.9f, 15.1f);
    }

    [Fact]
    public void A_damaged_chart_is_kept_aside_and_made_again()
    {
        AddSong("b.wav");
        // Cut off inside the first note, so no complete header or list can be read.
        File.WriteAllText(Path.Combine(Songs, "b.json"), "{\"dataBase\":[{\"generador\":1,");
        var entry = Entry("b");
        Assert.Equal(SongStatus.NeedsChart, entry.Status);
        Assert.True(File.Exists(Path.Combine(Songs, "b.json.corrupt")));
        Assert.Contains(_log.Entries, e => e.Text.StartsWith("songs: the chart ", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(Songs, "b.json"), "not json");
        // Called for its side effect: the scan itself sets the damaged chart aside. The second one
        // gets the suffix .2, so the first copy is not overwritten.
        Entry("b");
        Assert.True(File.Exists(Path.Combine(Songs, "b.json.corrupt.2")));
        ChartJob.RunNow(Entry("b"));
        Assert.Equal(SongStatus.Ready, Entry("b").Status);
    }

    [Fact]
    public void A_chart_damaged_after_its_header_is_caught_when_the_song_is_chosen()
    {
        AddSong("e.wav");
        ChartJob.RunNow(Entry("e"));
        var path = Path.Combine(Songs, "e.json");
        var text = File.ReadAllText(path);
        // The scan reads only the start of the chart, so losing the last 40 characters still lists
        // as Ready. Validate finds the damage, turns the same entry back to NeedsChart and sets
        // the file aside.
        File.WriteAllText(path, text[..(text.Length - 40)]);   // cut short: the header still reads
        var entry = Entry("e");
        Assert.Equal(SongStatus.Ready, entry.Status);
        Assert.False(SongLibrary.Validate(entry, _gameLog));
        Assert.Equal(SongStatus.NeedsChart, entry.Status);
        Assert.True(File.Exists(path + ".corrupt"));
    }

    [Fact]
    public void A_players_own_instruction_file_is_used_and_never_rewritten()
    {
        AddSong("c.wav");
        // No version or hash, unlike a chart the job writes; the scan takes it as the player's
        // own, with its single note counted.
        var own = "{\"dataBase\":[{\"generador\":2,\"time\":1.5,\"objeto\":0}]}";
        File.WriteAllText(Path.Combine(Songs, "c.json"), own);
        var entry = Entry("c");
        Assert.Equal((SongStatus.Ready, 1, true), (entry.Status, entry.NoteCount, entry.OwnChart));
        Assert.Equal(own, File.ReadAllText(Path.Combine(Songs, "c.json")));
    }

    [Theory]
    [InlineData("empty.wav", "empty", "the file is empty")]
    [InlineData("junk.ogg", "junk", "cannot be played")]
    [InlineData("junk.mp3", "junk", "cannot be played")]
    [InlineData("cut.wav", "cut", "cannot be played")]
    [InlineData("short.wav", "short", "too short")]
    // Random bytes in which the MP3 reader finds a stray frame header: 26 ms of "sound", and none at all.
    [InlineData("random1.mp3", "random1", "cannot be played: not an MP3 file: 100000 bytes hold no more than 0.026 s of MPEG audio")]
    [InlineData("random2.mp3", "random2", "cannot be played: not an MP3 file: 20000 bytes hold no more than 0.000 s of MPEG audio")]
    public void Songs_that_cannot_be_played_are_listed_with_the_reason(string file, string name, string reason)
    {
        Directory.CreateDirectory(Songs);
        var path = Path.Combine(Songs, file);
        switch (name)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "junk": File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray()); break;
            // Ends right after the "fmt " chunk name, before the chunk's size and any samples.
            case "cut": File.WriteAllBytes(path, "RIFF\x10\0\0\0WAVEfmt "u8.ToArray()); break;
            // The expected messages quote the byte count and the seconds found in exactly these
            // bytes, so size and seed must stay in step with the rows above.
            case "random1": File.WriteAllBytes(path, RandomBytes(100_000, seed: 1)); break;
            case "random2": File.WriteAllBytes(path, RandomBytes(20_000, seed: 2)); break;
            // Only short.wav gets here: a valid song, but at 4 s under the minimum length.
            default: AddSong(file, seconds: 4f); break;
        }
        var before = Directory.GetFiles(Songs).Select(Path.GetFileName).ToHashSet();
        var entry = Entry(name);
        // Some files are refused by the scan already, others only once the job tries to decode
        // them; both ways must end in Refused.
        if (entry.Status != SongStatus.Refused) ChartJob.RunNow(entry).Apply();
        Assert.Equal(SongStatus.Refused, entry.Status);
        Assert.Contains(reason, entry.Reason);
        // Listed again, it stays refused with the same reason and nothing is decoded.
        var again = Entry(name);
        Assert.Equal((SongStatus.Refused, entry.Reason), (again.Status, again.Reason));
        // Nothing of the player's was changed; at most the game's own chart file was added.
        var after = Directory.GetFiles(Songs).Select(Path.GetFileName).ToHashSet();
        // Assert.Subset takes the larger set first: every name present before must still be there.
        Assert.Subset(after, before);
        Assert.All(after.Except(before), f => Assert.Equal(name + ".json", f));
        Assert.Equal(path, again.AudioPath);
    }

    private static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Fact]
    public void A_song_over_twenty_minutes_is_refused()
    {
        Directory.CreateDirectory(Songs);
        var path = Path.Combine(Songs, "long.wav");
        // 1205 s of silence, five over the limit. At 8000 Hz, 8 bits and one channel the file
        // stays near 9.6 MB.
        SongSignals.WriteWav(path, new AudioClip("long", new float[8000 * (20 * 60 + 5)], 1, 8000), bits: 8);
        var entry = Entry("long");
        ChartJob.RunNow(entry).Apply();
        Assert.Equal(SongStatus.Refused, entry.Status);
        Assert.Contains("too long", entry.Reason);
    }

    [Fact]
    public void Two_files_of_one_name_list_the_second_as_refused()
    {
        AddSong("twin.wav");
        File.Copy(AudioKit.Fixture("tone.ogg"), Path.Combine(Songs, "twin.ogg"));
        var twins = SongLibrary.Scan(_paths, _gameLog).Songs.Where(s => s.Name == "twin").ToList();
        Assert.Equal(2, twins.Count);
        // The .ogg is listed first and keeps the name, although the .wav was written before it.
        Assert.EndsWith(".ogg", twins[0].AudioPath);
        Assert.NotEqual(SongStatus.Refused, twins[0].Status);
        Assert.Equal(SongStatus.Refused, twins[1].Status);
    }

    [Fact]
    public void An_unreadable_songs_folder_is_said_and_the_bundled_song_still_listed()
    {
        // A file in the folder's place means the folder can be neither made nor listed.
        File.WriteAllText(Songs, "a file where the folder should be");
        var listing = SongLibrary.Scan(_paths, _gameLog);
        Assert.Single(listing.Songs);
        Assert.NotNull(listing.FolderProblem);
        Assert.Contains(_log.Entries, e => e.Text.StartsWith("songs: the songs folder", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_cancelled_job_writes_nothing()
    {
        // A minute of sound gives the job work to do when the cancel arrives.
        AddSong("d.wav", seconds: 60f);
        var job = ChartJob.Start(Entry("d"));
        job.Cancel();
        // The await must return normally even when the job was cancelled; an exception here would
        // fail the test.
        await job.Task;
        Assert.True(job.IsDone);
        // The job may finish before it sees the cancel, and then a chart is allowed, so the check
        // holds only for a job that reports Cancelled.
        if (job.Cancelled) Assert.False(File.Exists(Path.Combine(Songs, "d.json")));
    }

    [Fact]
    public void The_bundled_songs_length_read_from_its_last_page_is_the_full_readers()
    {
        var bundled = SongLibrary.Scan(_paths).Songs[0];
        Assert.Equal(AudioFileDecoder.OggLength(bundled.AudioPath), bundled.Length, 3);
    }

    [Fact]
    public void A_bundled_song_that_is_no_ogg_file_is_refused_with_the_reason()
    {
        var assets = Directory.CreateTempSubdirectory("carrera-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "music"));
            // The chart is a good copy, so the refusal can only come from the audio.
            File.Copy(Path.Combine(AssetsFolder(), "imposible.json"), Path.Combine(assets, "imposible.json"));
            // Begins with the real Ogg page marker, so checking the first four bytes would not be
            // enough to refuse it.
            File.WriteAllBytes(Path.Combine(assets, "music", "imposible.ogg"), "OggS\0garbage, not a page"u8.ToArray());
            var bundled = SongLibrary.Scan(new AppPaths(assets, _data)).Songs[0];
            Assert.Equal(SongStatus.Refused, bundled.Status);
            Assert.StartsWith("the bundled song is missing or damaged: ", bundled.Reason, StringComparison.Ordinal);
        }
        finally
        {
            // Dispose removes only the data folder, so this one is deleted here even when an
            // assertion fails.
            Directory.Delete(assets, true);
        }
    }
}
