namespace Carrera.Platform.FrameLoop;

/// <summary>What delayed calls and waiting routines are tied to (a behaviour): they end with it.</summary>
internal interface IScheduleOwner
{
    bool IsDestroyed { get; }

    /// <summary>Whether its routines may go on now; they stop for good once it is false.</summary>
    bool RoutinesRun { get; }

    /// <summary>The name its failures are logged under.</summary>
    string Name { get; }
}
