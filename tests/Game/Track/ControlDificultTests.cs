/*
 * Checks that applying a difficulty preset copies its spacing, complexity and speed to the
 * generator and the follower, and records the preset's name. The nested fixture starts both
 * targets with values found in no preset, so an untouched field shows up at once. Each test builds
 * its own fixture, applies presets by name and compares the targets with the static preset values.
 */
using Carrera.Game.Ball;
using Carrera.Game.Track;

namespace Carrera.Tests.Game.Track;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the game-state events are shared class-wide.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class ControlDificultTests
{
    /// <summary>
    /// The names given here are wrong or absent on purpose: "x", "EASY" and none. The test of fixed
    /// names could not tell a replaced name from a kept one if they were already right.
    /// </summary>
    private static readonly Dificult Easy = new() { disMin = 30f, disMax = 40f, complejidad = 2, speed = 0.2f, dificultad = "x" };
    private static readonly Dificult Mid = new() { disMin = 20f, disMax = 30f, complejidad = 5, speed = 0.3f, dificultad = "EASY" };
    private static readonly Dificult Hard = new() { disMin = 10f, disMax = 15f, complejidad = 8, speed = 0.5f };

    private sealed class Fixture : IDisposable
    {
        public readonly GameHarness H;
        public ControlDificult Control = null!;
        public GeneradorObj Gen = null!;
        public Seguidor Seguidor = null!;

        public Fixture()
        {
            H = new GameHarness(builder: s =>
            {
                Seguidor = s.CreateObject("seguidor").AddComponent<Seguidor>();
                Seguidor.speed = 0.1f;
                Gen = s.CreateObject("generador").AddComponent<GeneradorObj>();
                Gen.disMin = 1f;
                Gen.disMax = 2f;
                Gen.complejidad = 3;
                Control = s.CreateObject("dificultad").AddComponent<ControlDificult>();
                Control.generador = Gen;
                Control.pelota = Seguidor;
                Control.Facil = Easy;
                Control.Normal = Mid;
                Control.Dificil = Hard;
            });
            // The step lets the components start up before a test looks at them; the preset names
            // are expected to be right from here on, with no preset applied.
            H.Step();
        }

        public void Apply(string name)
        {
            switch (name)
            {
                case "facil": Control.facil(); break;
                case "normal": Control.normal(); break;
                case "dificil": Control.dificil(); break;
            }
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Until_a_preset_is_applied_the_scene_values_stand_and_no_difficulty_is_named()
    {
        using var f = new Fixture();
        Assert.Null(f.Control.dificultad);
        Assert.Equal((1f, 2f, 3, 0.1f), (f.Gen.disMin, f.Gen.disMax, f.Gen.complejidad, f.Seguidor.speed));
    }

    [Fact]
    public void The_preset_names_are_fixed_whatever_the_scene_wrote()
    {
        using var f = new Fixture();
        Assert.Equal(("facil", "normal", "dificil"), (f.Control.Facil.dificultad, f.Control.Normal.dificultad, f.Control.Dificil.dificultad));
    }

    [Theory]
    [InlineData("facil", "dificil")]
    [InlineData("dificil", "facil")]
    [InlineData("normal", "dificil")]
    [InlineData("dificil", "normal")]
    [InlineData("normal", "normal")]
    public void The_last_preset_applied_wins_whole(string first, string last)
    {
        using var f = new Fixture();
        f.Apply(first);
        f.Apply(last);
        // For "facil" then "dificil" the expected values are 10, 15, 8 and speed 0.5. Comparing
        // all four at once catches a field left over from the first preset.
        var want = last switch { "facil" => Easy, "normal" => Mid, _ => Hard };
        Assert.Equal((want.disMin, want.disMax, want.complejidad, want.speed), (f.Gen.disMin, f.Gen.disMax, f.Gen.complejidad, f.Seguidor.speed));
        Assert.Equal(last, f.Control.dificultad);
    }
}
