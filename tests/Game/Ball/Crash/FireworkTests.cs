/*
 * Moves a playing particle burst 500 units and checks which particles go along: with localSpace on
 * they must all be near the new place, with it off they must stay behind.
 */
using System.Numerics;
using Carrera.Platform.Render;

namespace Carrera.Tests.Game.Ball.Crash;

public sealed class FireworkTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_burst_in_local_space_rides_along_when_its_object_is_moved(bool localSpace)
    {
        ParticleBurst burst = null!;
        using var h = new GameHarness(builder: s =>
        {
            burst = s.CreateObject("fuego").AddComponent<ParticleBurst>();
            burst.localSpace = localSpace;
        });
        h.Step();
        burst.Play();
        h.Step(3);
        // The ball is put back at the start line, far from where it crashed.
        var moved = new Vector3(500f, 0f, 0f);
        burst.Transform.Position = moved;
        h.Step();
        Assert.True(burst.isPlaying);
        // The 5 unit limit leaves room for the spread of a burst four steps old.
        foreach (var p in burst.Particles)
            Assert.Equal(localSpace, Vector3.Distance(p.position, moved) < 5f);
    }
}
