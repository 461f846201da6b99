/*
 * Measures the bytes the current thread allocates in the frame that removes 100 destroyed parents
 * with their children, and in the frame after it. Five rounds each write one line to a text file;
 * the figures are reported, not asserted.
 */
using Carrera.Platform.Core;
namespace Carrera.Tests.Platform.Core;
public class ScratchRemoval
{
    private sealed class Spin : Behaviour { protected internal override void Update() { } }
    [Fact]
    public void Probe()
    {
        var log = new StreamWriter("/tmp/audio-scratch2.txt") { AutoFlush = true };
        var objs = new List<SceneObject>();
        using var h = new GameHarness(builder: scene => { });
        var scene = h.Engine.Scene;
        for (int round = 0; round < 5; round++)
        {
            objs.Clear();
            for (int i = 0; i < 100; i++)
            {
                var o = scene.CreateObject("o");
                o.AddComponent<Spin>();
                scene.CreateObject("child", o.Transform).AddComponent<Spin>();
                objs.Add(o);
            }
            h.Step(2);
            foreach (var o in objs) scene.Destroy(o);
            // Read after the Destroy calls, so the first difference holds the frame's allocations
            // and not theirs.
            long a = GC.GetAllocatedBytesForCurrentThread();
            h.Step(1);
            long b = GC.GetAllocatedBytesForCurrentThread();
            h.Step(1);
            long c = GC.GetAllocatedBytesForCurrentThread();
            log.WriteLine($"round {round}: removal frame {(b - a) / 100.0} B per object; next frame {c - b} B");
        }
    }
}
