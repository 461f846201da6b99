namespace Carrera.Tests;

/// <summary>Tests that touch class-wide game state (the game-state events, the spectrum arrays, the loader's instance) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "game state";
}
