using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Records;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Robustness;

/// <summary>Kills a process that is filing records at random moments and checks that the record file always holds a whole top ten.</summary>
public sealed class RecordFaultInjectionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("carrera-kill-records-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_writer_killed_mid_write_leaves_the_records_before_or_after_it()
    {
        var rng = new Random(20261225);
        int next = 1;
        for (int kill = 0; kill < 15; kill++)
        {
            using var child = ChildProcess.StartWriter("records", _dir, next.ToString(System.Globalization.CultureInfo.InvariantCulture));
            string? first = child.StandardOutput.ReadLine();
            if (first == null) Assert.Fail("the writer died before writing: " + child.StandardError.ReadToEnd());
            Thread.Sleep(rng.Next(0, 40));
            child.Kill();
            child.WaitForExit();
            int acknowledged = LastWhole(first + "\n" + child.StandardOutput.ReadToEnd());

            var lines = new MemoryLogSink();
            var log = new GameLog();
            log.AddSink(lines);
            var top = new RecordBook(_dir, log).Top("s", ChartDensity.Normal).Select(r => r.score).ToList();
            Assert.Empty(lines.Entries);   // nothing damaged, nothing kept aside
            Assert.InRange(top[0], acknowledged, acknowledged + 1);
            // every round beats all before it: the file holds the last ten rounds, whole
            Assert.Equal(Enumerable.Range(0, Math.Min(RecordFile.Kept, top[0])).Select(i => top[0] - i), top);
            next = top[0] + 1;
        }
        Assert.False(File.Exists(Path.Combine(_dir, RecordFile.FileName + Aside.Suffix)));
    }

    /// <summary>The last round printed whole: the kill may cut the last line short.</summary>
    private static int LastWhole(string output)
    {
        var lines = output.Split('\n');
        // After a whole line the text ends in a newline, leaving an empty last piece; a cut line is the last piece.
        return int.Parse(lines[^2], System.Globalization.CultureInfo.InvariantCulture);
    }
}
