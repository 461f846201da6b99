/*
 * Files runs in a RecordBook over a temporary folder and checks the ranking it returns, the file
 * it leaves and the lines it logs. Constructing a book is what reads the file, so calling Book()
 * again on the same folder plays the part of the next session. Damage is made by overwriting
 * FilePath between two books. The good file has to be saved twice before that, because the backup
 * holds the state before the last write. Run makes the records, and Lines exposes the log texts
 * that the recovery tests compare.
 */
using System.Text;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Records;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Game.Records;

/// <summary>The local records: grades, the top ten, and the file kept under the store's rules.</summary>
public sealed class RecordBookTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with an empty folder and
    /// an empty log.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("carrera-records-").FullName;
    private readonly MemoryLogSink _lines = new();
    private readonly GameLog _log = new();

    public RecordBookTests() => _log.AddSink(_lines);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so the folder may
        // stay behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, RecordFile.FileName);

    /// <summary>
    /// A null noSaving leaves saving on; a text is the reason why this session must not write.
    /// </summary>
    private RecordBook Book(string? noSaving = null) => new(_dir, _log, noSaving);

    private IEnumerable<string> Lines => _lines.Entries.Select(e => e.Text);

    /// <summary>
    /// The defaults earn grade A, since accuracy is 90, and count as judged because perfect and
    /// good are above zero. The date grows with the score, so runs of different scores also differ
    /// in date.
    /// </summary>
    private static RunRecord Run(int score, double accuracy = 90, int miss = 0) =>
        new() { score = score, accuracy = accuracy, perfect = 10, good = 2, miss = miss, combo = 12, date = 1_766_000_000 + score };

    /// <summary>
    /// The cases sit on both sides of each limit. Accuracy counts as it is shown, to two decimals:
    /// 94.995 becomes 95.00 and earns S, while 94.99 stays A. Misses only bar the S, so 90 with
    /// three misses is still A.
    /// </summary>
    [Theory]
    // accuracy, misses, judged → grade
    [InlineData(100.0, 0, 10, Grade.S)]
    [InlineData(95.0, 0, 10, Grade.S)]
    [InlineData(94.995, 0, 10, Grade.S)]   // shown as 95.00 %
    [InlineData(94.99, 0, 10, Grade.A)]
    [InlineData(99.9, 1, 10, Grade.A)]     // one miss is never S
    [InlineData(90.0, 3, 10, Grade.A)]
    [InlineData(89.99, 0, 10, Grade.B)]
    [InlineData(80.0, 0, 10, Grade.B)]
    [InlineData(79.99, 2, 10, Grade.C)]
    [InlineData(70.0, 2, 10, Grade.C)]
    [InlineData(69.99, 2, 10, Grade.D)]
    [InlineData(0.0, 10, 10, Grade.D)]
    [InlineData(100.0, 0, 0, Grade.None)]  // nothing judged, whatever the 100 % before the first note says
    public void The_grade_follows_accuracy_and_misses(double accuracy, int miss, int judged, Grade expected)
    {
        Assert.Equal(expected, Grades.Of(accuracy, miss, judged));
    }

    [Fact]
    public void The_top_ten_keep_the_best_runs_in_order_and_each_density_and_song_apart()
    {
        var book = Book();
        // Twelve runs for ten places. The 400 fills the tenth place, ranking at index 6 behind
        // 1000, 900, 800, 700, 600 and 500. Then 50 is below the last one, 100, and gets -1, while
        // 950 enters at index 1 and pushes the 100 out.
        int[] scores = [500, 900, 100, 700, 300, 1000, 800, 200, 600, 400, 50, 950];
        // ToList files the runs here, once and in order. Select alone is lazy and would file them
        // again each time places was read.
        var places = scores.Select(s => book.File("Song", ChartDensity.Normal, Run(s))).ToList();
        Assert.Equal([0, 0, 2, 1, 3, 0, 2, 6, 4, 6, -1, 1], places);
        Assert.Equal([1000, 950, 900, 800, 700, 600, 500, 400, 300, 200], book.Top("Song", ChartDensity.Normal).Select(r => r.score));
        // The lowest kept score is now 200, so 150 finds no place.
        Assert.Equal(-1, book.File("Song", ChartDensity.Normal, Run(150)));
        // an equal score ranks below the one that was there first, unless its accuracy is better
        Assert.Equal(2, book.File("Song", ChartDensity.Normal, Run(950, accuracy: 90)));
        // The higher accuracy puts this 950 ahead of both earlier ones, right behind the 1000.
        Assert.Equal(1, book.File("song", ChartDensity.Normal, Run(950, accuracy: 99)));   // letter case aside, the same song
        Assert.Empty(book.Top("Song", ChartDensity.Dificil));
        Assert.Equal(0, book.File("Song", ChartDensity.Dificil, Run(10)));
        Assert.Equal(-1, book.File("Other", ChartDensity.Normal, new RunRecord()));   // nothing judged: never kept
        Assert.Empty(book.Top("Other", ChartDensity.Normal));

        // What was filed is what the next session reads, a backup of the file before the last write beside it.
        var again = Book();
        Assert.Equal(book.Top("Song", ChartDensity.Normal).Select(r => (r.score, r.accuracy, r.date)), again.Top("Song", ChartDensity.Normal).Select(r => (r.score, r.accuracy, r.date)));
        // The only run at this density has accuracy 90 and no misses, hence A, although its score
        // is just 10.
        Assert.Equal(Grade.A, again.BestGrade("Song", ChartDensity.Dificil));
        Assert.True(File.Exists(AtomicFile.BackupPath(FilePath)));
        // Ordinary reading and saving logs nothing; a line here would mean that some recovery took
        // place.
        Assert.Empty(Lines);
    }

    /// <summary>
    /// Some cases are broken text, others valid JSON that breaks a rule of the records. One bad
    /// entry condemns the whole file: it is set aside complete, and the backup is read in its
    /// place.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"songs\":[{\"song\":\"s\",\"density\":\"normal\",\"runs\":[", "cut short")]
    [InlineData("\u0000\u0001garbage", "not JSON")]
    [InlineData("{\"version\":1,\"songs\":[{\"song\":\"s\",\"density\":\"normal\",\"runs\":[]},{\"song\":\"S\",\"density\":\"normal\",\"runs\":[]}]}", "a song named twice")]
    [InlineData("{\"version\":1,\"version\":1,\"songs\":[]}", "a key named twice")]
    [InlineData("{\"version\":1,\"songs\":[{\"song\":\"s\",\"density\":\"brutal\",\"runs\":[]}]}", "an unknown density")]
    [InlineData("{\"version\":1,\"songs\":[{\"song\":\"s\",\"density\":\"hard\",\"runs\":[{\"score\":-5}]}]}", "a negative score")]
    [InlineData("{\"version\":1,\"songs\":[{\"song\":\"s\",\"density\":\"hard\",\"runs\":[{\"score\":5,\"accuracy\":140}]}]}", "an accuracy past 100")]
    [InlineData("{\"version\":1,\"songs\":[{\"song\":\"s\",\"density\":\"hard\",\"runs\":[{\"score\":5,\"replay\":\"../../x.crpl\"}]}]}", "a recording named outside its folder")]
    [InlineData("{\"version\":\"one\",\"songs\":[]}", "a version that is no number")]
    [InlineData("", "empty")]
    public void A_damaged_record_file_is_kept_aside_and_the_backup_read_instead(string damaged, string why)
    {
        var book = Book();
        book.File("Song", ChartDensity.Normal, Run(100));
        book.File("Song", ChartDensity.Normal, Run(200));   // the backup now holds the run of 100
        File.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(damaged));

        // The constructor alone sets the file aside and reads the backup; nothing has been filed
        // through this book yet.
        var after = Book();
        Assert.True(File.Exists(FilePath + Aside.Suffix), why);
        Assert.Equal(damaged, File.ReadAllText(FilePath + Aside.Suffix));
        // The run of 200 was only in the file that got overwritten, so it is lost and the 100
        // remains.
        Assert.Equal([100], after.Top("Song", ChartDensity.Normal).Select(r => r.score));
        Assert.Contains(Lines, l => l.StartsWith($"records: {FilePath} could not be read (", StringComparison.Ordinal) && l.EndsWith($"; kept as {FilePath}{Aside.Suffix}", StringComparison.Ordinal));
        Assert.Contains($"records: read the backup {AtomicFile.BackupPath(FilePath)} instead (1 runs)", Lines);

        // it saves again, and a second damaged file takes the next name, never the first one's
        after.File("Song", ChartDensity.Normal, Run(300));
        File.WriteAllText(FilePath, "{");
        // Built only for the effect of reading: the lone brace is damage again, and the first name
        // is already taken.
        Book();
        Assert.True(File.Exists(FilePath + Aside.Suffix + ".2"));
        Assert.Equal(damaged, File.ReadAllText(FilePath + Aside.Suffix));
    }

    [Fact]
    public void A_record_file_from_a_newer_build_is_kept_as_it_is_and_never_written()
    {
        // The version is above the current one and there are keys this build does not know. That
        // must count as newer, not as damaged, or the file would be moved aside.
        const string newer = "{\"version\":7,\"songs\":[{\"song\":\"s\",\"density\":\"normal\",\"tiers\":{\"x\":1},\"runs\":[]}],\"ghosts\":true}";
        File.WriteAllText(FilePath, newer);
        var book = Book();
        Assert.Contains($"records: {FilePath} it was written by a newer build of the game (format 7; this build writes {RecordFile.CurrentVersion}); it is kept as it is and the records of this session are not saved", Lines);
        // NoSaving holds a reason although none was passed in: the book set it itself on reading
        // the version.
        Assert.NotNull(book.NoSaving);
        // the run is ranked for the card, and kept for this session, but the file stays the newer build's
        Assert.Equal(0, book.File("s", ChartDensity.Normal, Run(10)));
        Assert.Single(book.Top("s", ChartDensity.Normal));
        Assert.Equal(newer, File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + Aside.Suffix));
        Assert.False(File.Exists(AtomicFile.BackupPath(FilePath)));
    }

    [Fact]
    public void A_run_out_of_the_top_ten_takes_its_recording_with_it()
    {
        var book = Book();
        var dir = Directory.CreateDirectory(book.ReplayDir!).FullName;
        // Scores rise with i, so run1, with 10 points, ends up last in the full table and is the
        // next to go.
        for (int i = 1; i <= RecordFile.Kept; i++)
        {
            var run = Run(i * 10);
            run.replay = "run" + i + ".crpl";
            File.WriteAllBytes(Path.Combine(dir, run.replay), [1]);
            book.File("Song", ChartDensity.Normal, run);
        }
        Assert.Equal(Path.Combine(dir, "run1.crpl"), book.ReplayPath(book.Top("Song", ChartDensity.Normal)[^1]));
        // One more run than the table keeps: run1 drops out and its recording is deleted, while
        // run2, now the lowest, keeps its own.
        book.File("Song", ChartDensity.Normal, Run(1000));
        Assert.False(File.Exists(Path.Combine(dir, "run1.crpl")));
        Assert.True(File.Exists(Path.Combine(dir, "run2.crpl")));
    }

    [Fact]
    public void A_folder_that_saves_nothing_keeps_the_records_in_memory()
    {
        var book = Book(noSaving: "another copy holds the folder");
        // Still ranked at index 0 and graded below, both from memory, since no file is written.
        Assert.Equal(0, book.File("Song", ChartDensity.Facil, Run(5)));
        Assert.False(File.Exists(FilePath));
        Assert.Equal(Grade.A, book.BestGrade("Song", ChartDensity.Facil));
    }
}
