using Carrera.Bench.Fuzz;

namespace Carrera.Tests.Robustness;

/// <summary>A few hundred cases of every reader's fuzz (the benchmark's <c>fuzz N</c> runs thousands).</summary>
public sealed class FuzzTests
{
    public static TheoryData<string> Targets()
    {
        var names = new TheoryData<string>();
        foreach (var t in FuzzTargets.All) names.Add(t.Name);
        return names;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_reader_survives_its_fuzz(string name)
    {
        var target = FuzzTargets.All.Single(t => t.Name == name);
        var report = FuzzRun.Run(target, 300);
        Assert.True(report.Faults == 0, report.FirstFault);
    }
}
