using Carrera.Platform;

namespace Carrera.Game;

/// <summary>
/// The switchboard of a run: play, pause, resume and stop are raised here and nowhere else. The four events
/// are class-wide, with the list rules the game relies on: subscribing appends, unsubscribing removes the last
/// equal entry, and a raise walks the list as it stood when it began.
/// </summary>
public class ControlInterface : Behaviour
{
    // The four lists, changed in place: joining and leaving cost no copy of the whole list (every copy of a
    // template joins them with each of its run behaviours, and leaves them when it goes).
    private static readonly HandlerList PauseList = new(), PlayList = new(), ResumeList = new(), StopList = new();

    public static event _OnPause? OnPause { add => PauseList.Add(value); remove => PauseList.Remove(value); }
    public static event _OnPause? OnPlay { add => PlayList.Add(value); remove => PlayList.Remove(value); }
    public static event _OnPause? OnResume { add => ResumeList.Add(value); remove => ResumeList.Remove(value); }
    public static event _OnPause? OnStop { add => StopList.Add(value); remove => StopList.Remove(value); }

    /// <summary>The panel navigator, whose input lock guards the commands.</summary>
    public MovePanel? panel;

    public void play()
    {
        if (IsLocked()) return;
        PlayList.Raise(Debug);
    }

    public void pauseOn()
    {
        if (IsLocked()) return;
        PauseList.Raise(Debug);
    }

    public void resume()
    {
        if (IsLocked()) return;
        ResumeList.Raise(Debug);
    }

    public void stop()
    {
        if (IsLocked()) return;
        StopList.Raise(Debug);
    }

    /// <summary>The first-run tutorial: passes the lock, but only when someone listens to pause.</summary>
    public void tutorialMessage()
    {
        if (PauseList.Count == 0) return;
        panel?.Message();
        PauseList.Raise(Debug);
    }

    public void QuitApplication() => Engine.Quit();

    // A scene without a navigator has no lock.
    private bool IsLocked() => panel != null && panel.locked;

    /// <summary>
    /// One event's handlers, with the rules of a C# event: subscribing appends (a combined delegate appends each
    /// of its entries), unsubscribing removes the last equal entry (the last equal run, for a combined one), and
    /// a raise calls the list as it stood when it began. The list is changed in place; only a removal while a
    /// raise walks the array moves it to a fresh one first, once per raise, so the walk is left alone.
    /// </summary>
    private sealed class HandlerList
    {
        private _OnPause?[] _items = new _OnPause?[16];
        private int _count;
        private int _raising;   // raises in progress, nested ones too
        private bool _walked;   // a raise in progress walks the current array

        public int Count => _count;

        public void Add(_OnPause? handler)
        {
            if (handler == null) return;
            if (handler.HasSingleTarget) { Append(handler); return; }
            foreach (var d in handler.GetInvocationList()) Append((_OnPause)d);
        }

        // Appending never disturbs a walk: a raise only reads the entries that stood when it began.
        private void Append(_OnPause handler)
        {
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                _walked = false;
            }
            _items[_count++] = handler;
        }

        public void Remove(_OnPause? handler)
        {
            if (handler == null) return;
            if (handler.HasSingleTarget)
            {
                for (int i = _count - 1; i >= 0; i--)
                    if (handler.Equals(_items[i])) { RemoveRange(i, 1); return; }
                return;
            }
            var run = handler.GetInvocationList();
            for (int i = _count - run.Length; i >= 0; i--)
            {
                int k = 0;
                while (k < run.Length && run[k].Equals(_items[i + k])) k++;
                if (k == run.Length) { RemoveRange(i, run.Length); return; }
            }
        }

        private void RemoveRange(int at, int n)
        {
            if (_walked)
            {
                _items = (_OnPause?[])_items.Clone();
                _walked = false;
            }
            Array.Copy(_items, at + n, _items, at, _count - at - n);
            _count -= n;
            Array.Clear(_items, _count, n);
        }

        /// <summary>
        /// Calls every handler of the list as it stands now. A handler that throws is logged and the others are
        /// still called: one broken behaviour must not leave the rest of the run half started or half stopped.
        /// </summary>
        public void Raise(GameLog log)
        {
            var items = _items;
            int n = _count;
            _raising++;
            _walked = true;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var h = items[i]!;
                    try { h(); }
                    catch (Exception e) { log.LogException(e, "game-state handler " + h.Method.Name + " threw"); }
                }
            }
            finally
            {
                if (--_raising == 0) _walked = false;
            }
        }

        public void Clear()
        {
            if (_walked) _items = new _OnPause?[16];
            else Array.Clear(_items, 0, _count);
            _count = 0;
            _walked = false;
        }
    }

    /// <summary>Number of handlers of each event; for tests and the debug overlay.</summary>
    public static int CountOnPlay => PlayList.Count;
    public static int CountOnPause => PauseList.Count;
    public static int CountOnResume => ResumeList.Count;
    public static int CountOnStop => StopList.Count;

    /// <summary>Empties the four lists; for tests, which share the class-wide state.</summary>
    public static void ResetEvents()
    {
        PauseList.Clear();
        PlayList.Clear();
        ResumeList.Clear();
        StopList.Clear();
    }
}
