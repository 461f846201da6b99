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

    // The handler arrays of the lists raised last, so a raise allocates nothing while the lists stay put.
    private static readonly HandlerCache PauseCache = new(), PlayCache = new(), ResumeCache = new(), StopCache = new();

    public void play()
    {
        if (IsLocked()) return;
        Raise(OnPlay, PlayCache);
    }

    public void pauseOn()
    {
        if (IsLocked()) return;
        Raise(OnPause, PauseCache);
    }

    public void resume()
    {
        if (IsLocked()) return;
        Raise(OnResume, ResumeCache);
    }

    public void stop()
    {
        if (IsLocked()) return;
        Raise(OnStop, StopCache);
    }

    /// <summary>The first-run tutorial: passes the lock, but only when someone listens to pause.</summary>
    public void tutorialMessage()
    {
        if (OnPause == null) return;
        panel?.Message();
        Raise(OnPause, PauseCache);
    }

    public void QuitApplication() => Engine.Quit();

    // A scene without a navigator has no lock.
    private bool IsLocked() => panel != null && panel.locked;

    /// <summary>
    /// Calls every handler of the list as it stands now. A handler that throws is logged and the others are
    /// still called: one broken behaviour must not leave the rest of the run half started or half stopped.
    /// </summary>
    private void Raise(_OnPause? list, HandlerCache cache)
    {
        if (list == null) return;
        var handlers = cache.For(list);
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { Debug.LogException(e, "game-state handler " + handlers[i].Method.Name + " threw"); }
        }
    }

    private sealed class HandlerCache
    {
        private _OnPause? _list;
        private _OnPause[] _handlers = Array.Empty<_OnPause>();

        public _OnPause[] For(_OnPause list)
        {
            if (!ReferenceEquals(list, _list))
            {
                var all = list.GetInvocationList();
                var handlers = new _OnPause[all.Length];
                for (int i = 0; i < all.Length; i++) handlers[i] = (_OnPause)all[i];
                _handlers = handlers;
                _list = list;
            }
            return _handlers;
        }

        public void Clear()
        {
            _list = null;
            _handlers = Array.Empty<_OnPause>();
        }
    }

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
        PauseCache.Clear();
        PlayCache.Clear();
        ResumeCache.Clear();
        StopCache.Clear();
    }
}
