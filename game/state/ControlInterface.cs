using Carrera.Platform;

namespace Carrera.Game;

/// <summary>
/// The switchboard of a run: play, pause, resume and stop are raised here and nowhere else. The four events
/// are class-wide. A C# event gives exactly the list rules the game relies on: subscribing appends,
/// unsubscribing removes the last equal entry, and a raise walks the list as it stood when it began.
/// </summary>
public class ControlInterface : Behaviour
{
    public static event _OnPause? OnPause;
    public static event _OnPause? OnPlay;
    public static event _OnPause? OnResume;
    public static event _OnPause? OnStop;

    /// <summary>The panel navigator, whose input lock guards the commands.</summary>
    public MovePanel? panel;

    public void play()
    {
        if (IsLocked()) return;
        OnPlay?.Invoke();
    }

    public void pauseOn()
    {
        if (IsLocked()) return;
        OnPause?.Invoke();
    }

    public void resume()
    {
        if (IsLocked()) return;
        OnResume?.Invoke();
    }

    public void stop()
    {
        if (IsLocked()) return;
        OnStop?.Invoke();
    }

    /// <summary>The first-run tutorial: passes the lock, but only when someone listens to pause.</summary>
    public void tutorialMessage()
    {
        if (OnPause == null) return;
        panel?.Message();
        OnPause?.Invoke();
    }

    public void QuitApplication() => Engine.Quit();

    // A scene without a navigator has no lock.
    private bool IsLocked() => panel != null && panel.locked;

    /// <summary>Number of handlers of each event; for tests and the debug overlay.</summary>
    public static int CountOnPlay => OnPlay?.GetInvocationList().Length ?? 0;
    public static int CountOnPause => OnPause?.GetInvocationList().Length ?? 0;
    public static int CountOnResume => OnResume?.GetInvocationList().Length ?? 0;
    public static int CountOnStop => OnStop?.GetInvocationList().Length ?? 0;

    /// <summary>Empties the four lists; for tests, which share the class-wide state.</summary>
    public static void ResetEvents()
    {
        OnPause = null;
        OnPlay = null;
        OnResume = null;
        OnStop = null;
    }
}
