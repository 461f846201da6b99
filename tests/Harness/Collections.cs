namespace Carrera.Tests;

/// <summary>
/// Tests that touch the game's class-wide state run one at a time: the game-state events (the title scene and
/// every behaviour that follows play and pause), the spectrum arrays (the analyser), the loader's and the
/// spawner's instances ("proof_6"), and the host's mouse button queue. A harness resets the game-state events
/// when it is made, so these run after the rest, which run in parallel: everything else an engine holds is its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "game state";
}
