using Carrera.Platform.FrameLoop;

namespace Carrera.Tests.Platform.FrameLoop;

/// <summary>
/// The counts the host's frame report reads from the engine's background work: the work started, and the times
/// the main thread had to stop for work that was not done yet.
/// </summary>
public sealed class WorkCountsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carrera-work-" + Guid.NewGuid().ToString("N"));

    public WorkCountsTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "nota.txt"), "nota");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(-1, 0)]     // done at once, on the calling thread: nothing to wait for
    [InlineData(400, 1)]    // the worker starts late: the frame it arrives in waits for it, once
    public void A_file_request_the_frame_must_wait_for_is_counted_once(int paceMs, int waits)
    {
        var work = new BackgroundWork(() => paceMs < 0 ? BackgroundWork.AtOnce : TimeSpan.FromMilliseconds(paceMs));
        using var h = new GameHarness(builder: _ => { }, work: work);
        Assert.Same(work, h.Engine.Work);
        var r = h.Engine.Requests.Get(Path.Combine(_dir, "nota.txt"));
        Assert.Equal(1, work.Started);
        h.Step(3);
        Assert.True(r.isDone);
        Assert.Equal("nota", r.text);
        Assert.Equal(waits, work.Waits);
        Assert.Equal(1, work.Started);
    }

    [Fact]
    public void Each_engine_counts_its_own_work()
    {
        using var a = new GameHarness(builder: _ => { });
        using var b = new GameHarness(builder: _ => { });
        Assert.NotSame(a.Engine.Work, b.Engine.Work);
        a.Engine.Requests.Get(Path.Combine(_dir, "nota.txt"));
        Assert.Equal(1, a.Engine.Work.Started);
        Assert.Equal(0, b.Engine.Work.Started);
        Assert.True(a.Engine.Requests.WaitAll(TimeSpan.FromSeconds(10)));
    }
}
