using System.Reflection;
using Carrera.Platform.Core;
using Carrera.Platform.Log;

namespace Carrera.Game.State;

/// <summary>
/// The switchboard of a run: play, pause, resume and stop are raised here and nowhere else. The four events
/// are class-wide, with the list rules the game relies on: subscribing appends, unsubscribing removes the last
/// equal entry, and a raise walks the list as it stood when it began.
/// </summary>
public class ControlInterface : Behaviour
{
    // The four lists, changed in place: joining and leaving cost no copy of the whole list (every copy of a
    // template joins them with each of its run behaviours, and leaves them when it goes).
    private static readonly HandlerList PauseList = new(nameof(GameStateBehaviour.pausar), static b => b.pausar());
    private static readonly HandlerList PlayList = new(nameof(GameStateBehaviour.iniciar), static b => b.iniciar());
    private static readonly HandlerList ResumeList = new(nameof(GameStateBehaviour.resume), static b => b.resume());
    private static readonly HandlerList StopList = new(nameof(GameStateBehaviour.stop), static b => b.stop());

    public static event _OnPause? OnPause { add => PauseList.Add(value); remove => PauseList.Remove(value); }
    public static event _OnPause? OnPlay { add => PlayList.Add(value); remove => PlayList.Remove(value); }
    public static event _OnPause? OnResume { add => ResumeList.Add(value); remove => ResumeList.Remove(value); }
    public static event _OnPause? OnStop { add => StopList.Add(value); remove => StopList.Remove(value); }

    /// <summary>
    /// A run behaviour subscribes its <c>iniciar</c>, <c>pausar</c>, <c>resume</c> and <c>stop</c>, in this order:
    /// the same handlers as delegates to those methods, but with no delegate made for each copy.
    /// </summary>
    internal static void Subscribe(GameStateBehaviour b)
    {
        PlayList.Add(b);
        PauseList.Add(b);
        ResumeList.Add(b);
        StopList.Add(b);
    }

    /// <summary>Unsubscribes the four handlers of <see cref="Subscribe"/>, in the same order.</summary>
    internal static void Unsubscribe(GameStateBehaviour b)
    {
        PlayList.Remove(b);
        PauseList.Remove(b);
        ResumeList.Remove(b);
        StopList.Remove(b);
    }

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
    /// One game-state event's handlers, with the rules of a C# event: subscribing appends (a combined delegate appends
    /// each of its entries), unsubscribing removes the last equal entry (the last equal run, for a combined one), and
    /// a raise calls the list as it stood when it began. Two handlers are equal when they name the same object and
    /// the same method; a run behaviour's own entry names its handler for this event, so it equals a delegate to it.
    /// The list is changed in place; only a removal while a raise walks the array moves it to a fresh one first, once
    /// per raise, so the walk is left alone.
    /// </summary>
    private sealed class HandlerList
    {
        private struct Entry
        {
            public _OnPause? Callback;          // a delegate someone subscribed
            public GameStateBehaviour? Owner;   // or a run behaviour's own handler for this event
        }

        private readonly string _method;
        private readonly Action<GameStateBehaviour> _call;
        private readonly MethodInfo _declared;
        private Entry[] _items = new Entry[16];
        private int _count;
        private int _raising;   // raises in progress, nested ones too
        private bool _walked;   // a raise in progress walks the current array

        /// <param name="method">The run behaviours' handler for this event.</param>
        /// <param name="call">Calls that handler.</param>
        public HandlerList(string method, Action<GameStateBehaviour> call)
        {
            _method = method;
            _call = call;
            _declared = typeof(GameStateBehaviour).GetMethod(method, Type.EmptyTypes)!;
        }

        public int Count => _count;

        public void Add(_OnPause? handler)
        {
            if (handler == null) return;
            if (handler.HasSingleTarget) { Append(new Entry { Callback = handler }); return; }
            foreach (var d in handler.GetInvocationList()) Append(new Entry { Callback = (_OnPause)d });
        }

        public void Add(GameStateBehaviour owner) => Append(new Entry { Owner = owner });

        // Appending never disturbs a walk: a raise only reads the entries that stood when it began.
        private void Append(Entry e)
        {
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                _walked = false;
            }
            _items[_count++] = e;
        }

        public void Remove(_OnPause? handler)
        {
            if (handler == null) return;
            if (handler.HasSingleTarget)
            {
                for (int i = _count - 1; i >= 0; i--)
                    if (Same(_items[i], handler)) { RemoveRange(i, 1); return; }
                return;
            }
            var run = handler.GetInvocationList();
            for (int i = _count - run.Length; i >= 0; i--)
            {
                int k = 0;
                while (k < run.Length && Same(_items[i + k], (_OnPause)run[k])) k++;
                if (k == run.Length) { RemoveRange(i, run.Length); return; }
            }
        }

        public void Remove(GameStateBehaviour owner)
        {
            for (int i = _count - 1; i >= 0; i--)
            {
                var e = _items[i];
                bool same = e.Owner != null ? ReferenceEquals(e.Owner, owner) : ReferenceEquals(e.Callback!.Target, owner) && NamesHandler(e.Callback.Method);
                if (same) { RemoveRange(i, 1); return; }
            }
        }

        private bool Same(in Entry e, _OnPause d) =>
            e.Callback != null ? e.Callback.Equals(d) : ReferenceEquals(d.Target, e.Owner) && NamesHandler(d.Method);

        // A delegate to the behaviour's override of this event's handler (not a method that merely shares its name).
        private bool NamesHandler(MethodInfo m) => m.Name == _method && m.GetBaseDefinition() == _declared;

        private void RemoveRange(int at, int n)
        {
            if (_walked)
            {
                _items = (Entry[])_items.Clone();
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
                    var e = items[i];
                    try
                    {
                        if (e.Owner != null) _call(e.Owner);
                        else e.Callback!();
                    }
                    catch (Exception ex) { log.LogException(ex, "game-state handler " + (e.Owner != null ? _method : e.Callback!.Method.Name) + " threw"); }
                }
            }
            finally
            {
                if (--_raising == 0) _walked = false;
            }
        }

        public void Clear()
        {
            if (_walked) _items = new Entry[16];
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
