/*
 * Takes each scene name through the command line parser, then opens it in a headless harness and
 * looks for the behaviour that marks the scene.
 */
using Carrera.Desktop;
using Carrera.Game.MusicMode;
using Carrera.Game.Scenes;
using Carrera.Platform.Core;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The calibration and the analyser open under the names the command line has always taken and under their English ones.</summary>
[Collection(GameStateCollection.Name)]
public sealed class SceneNamesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the static instance is null before and after
    /// every one and no case inherits another's.
    /// </summary>
    public SceneNamesTests() => ControladorBd.instance = null;

    public void Dispose() => ControladorBd.instance = null;

    [Theory]
    [InlineData("calibracion", typeof(CalibrationTap))]
    [InlineData("calibration", typeof(CalibrationTap))]
    [InlineData("espectro", typeof(SpectrumView))]
    [InlineData("spectrum", typeof(SpectrumView))]
    public void Both_names_of_a_scene_open_it_from_the_command_line(string name, Type behaviour)
    {
        var parsed = CommandLine.Parse(new[] { "--scene", name, "--headless" }, GameScenes.CreateRegistry());
        Assert.True(parsed.Options != null, parsed.Error);
        // The name must come through as typed, not turned into its other spelling.
        Assert.Equal(name, parsed.Options!.Scene);

        using var h = new GameHarness(name);
        h.Step(2);
        Assert.Equal(name, h.Scene.Name);
        var found = new List<Behaviour>();
        h.Scene.FindComponents(found);
        // Compares exact types, so a subclass would not count.
        Assert.Contains(found, b => b.GetType() == behaviour);
        Assert.Equal(0, h.ErrorCount);
    }
}
