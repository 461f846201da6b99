namespace Carrera.Tests;

/// <summary>
/// Tests that touch class-wide game state (the game-state events, the spectrum arrays, the loader's instance, a
/// song's choice and result) run one at a time; so does every test that makes a <see cref="GameHarness"/>, since
/// making one resets that state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "game state";
}
