namespace Carrera.Platform.FrameLoop;

/// <summary>The fixed phases of a frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Fixed steps: physics-step hooks, bodies, trigger entries and exits.</summary>
    Physics,
    /// <summary>Requests that have completed, delayed calls that have fallen due, routines that can go on.</summary>
    DelayedCalls,
    /// <summary>Where the song is heard now, before anything that must meet the music reads it.</summary>
    MusicClock,
    /// <summary>The screen's presses and clicks, just before the frame updates.</summary>
    InputDispatch,
    Update,
    /// <summary>Animation and effects run on engine time, so a paused game still finishes its slides.</summary>
    Animation,
    Particles,
    LateUpdate,
    Audio,
    /// <summary>Destroyed objects leave, the input snapshot ends.</summary>
    EndOfFrame,
}
