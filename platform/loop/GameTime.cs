namespace Carrera.Platform.FrameLoop;

/// <summary>Game time, frame time and the physics step, all read from one source that tests step by hand.</summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;

    internal bool InFixedStep;
    private float _deltaTime;

    /// <summary>Seconds of game time since the engine started (frame times, each capped).</summary>
    public float time { get; internal set; }

    /// <summary>Seconds since the current scene was loaded.</summary>
    public float timeSinceLevelLoad { get; internal set; }

    /// <summary>Frame time; inside a physics step it reads the step.</summary>
    public float deltaTime => InFixedStep ? FixedStep : _deltaTime;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read through the frame's time like deltaTime, by its given name.")]
    public float fixedDeltaTime => FixedStep;
    public float fixedTime { get; internal set; }
    public long frameCount { get; internal set; }
    public long fixedStepCount { get; internal set; }
    /// <summary>Frame time gathered since the last physics step (0 … one step): how far the frame runs ahead of the bodies.</summary>
    public float sinceFixedStep { get; internal set; }

    /// <summary>Longest frame the loop will account for; a stall beyond this is dropped, not replayed.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many physics steps in one frame.</summary>
    public int maximumStepsPerFrame { get; set; } = 8;

    internal void SetFrameDelta(float dt) => _deltaTime = dt;
}
