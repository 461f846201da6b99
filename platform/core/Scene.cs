using System.Numerics;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Platform.Core;

/// <summary>
/// One loaded scene: its objects, the per-hook lists of its behaviours, its delayed calls and routines,
/// its physics world and the registries the systems walk.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _awakeQueue = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private int _batchDepth;
    private int _batchStart;   // where the open outermost batch begins in the awake queue
    private int _nextId;
    private long _nextAttach;
    private bool _unloading;
    private readonly List<SceneObject> _reviveObjects = new(32);
    private readonly List<Component> _reviveComponents = new(64);

    internal readonly HookList FixedUpdateHooks = new();
    internal readonly HookList UpdateHooks = new();
    internal readonly HookList LateUpdateHooks = new();
    internal readonly HookList FocusHooks = new();
    internal readonly InvokeQueue Invokes;
    internal readonly RoutineRunner Routines;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Invokes = new InvokeQueue(engine.Time, engine.Log);
        Routines = new RoutineRunner(engine.Time, engine.Log);
        Physics = new PhysicsWorld(this);
        Ui = new Ui(this);
    }

    public Engine Engine { get; }
    public string Name { get; }
    public PhysicsWorld Physics { get; }
    public Ui Ui { get; }
    public ComponentRegistry Registry { get; } = new();
    public RenderSettings RenderSettings { get; } = new();
    public IReadOnlyList<SceneObject> Objects => _objects;
    public bool IsUnloaded { get; private set; }

    internal int NextObjectId() => ++_nextId;

    internal long NextAttachOrder() => ++_nextAttach;

    /// <summary>Bumped when canvas elements come, go or move in the hierarchy: the UI's draw order is redone then.</summary>
    public int UiVersion { get; internal set; }

    // ---- building ----

    /// <summary>Makes an object. Inside a build batch its behaviours wake only once the batch closes.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        _objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.InitActive();
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 localPosition, Transform? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>Opens a build batch: awake and enable hooks wait until every batch is closed, so the builder can set fields first.</summary>
    public void BeginBuild()
    {
        if (_batchDepth++ == 0) _batchStart = _awakeQueue.Count;
    }

    public void EndBuild()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild");
        if (--_batchDepth > 0) return;
        // A batch opened while we flush (an Awake that makes a copy) wakes only its own behaviours, at once,
        // and leaves the rest of ours to this loop.
        int start = _batchStart;
        for (int i = start; i < _awakeQueue.Count; i++) RefreshLive(_awakeQueue[i]);
        _awakeQueue.RemoveRange(start, _awakeQueue.Count - start);
    }

    /// <summary>Copies made from templates since the scene loaded.</summary>
    public long InstantiateCount { get; private set; }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        InstantiateCount++;
        BeginBuild();
        SceneObject root;
        try
        {
            root = CreateObject(template.Name);
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            template.Build(root);
        }
        finally { EndBuild(); }
        return root;
    }

    /// <summary>Makes room for <paramref name="count"/> delayed calls pending at once, so a scene that knows its peak never grows the list in play.</summary>
    public void ReserveDelayedCalls(int count) => Invokes.Reserve(count);

    /// <summary>Trees brought back by <see cref="Revive"/> since the scene loaded.</summary>
    public long ReviveCount { get; private set; }

    /// <summary>
    /// Brings back a tree that its <see cref="SceneObject.Recycler"/> took in, as a new copy at a position and
    /// rotation: every object is alive and active again (its own active flag as it was left) with a new id, in
    /// the order they were made; every component is attached again in the order it first was, so the systems
    /// and the hook lists take them as they take a new copy's, and behaviours get their awake, enable and
    /// first-frame hooks again. Fields are left as they were: the caller resets what the tree's last life
    /// changed. Inside a build batch the hooks wait for the batch, as with <see cref="Instantiate"/>.
    /// </summary>
    public SceneObject Revive(SceneObject root, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (root.Scene != this || !root.Removed || root.Recycler == null || IsUnloaded)
            throw new InvalidOperationException($"'{root.Name}' is not a recycled tree of this scene");
        ReviveCount++;
        BeginBuild();
        try
        {
            _reviveObjects.Clear();
            CollectTree(root);
            // The order the objects were made in, which new ids and the scene's list keep.
            _reviveObjects.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            _reviveComponents.Clear();
            for (int i = 0; i < _reviveObjects.Count; i++)
            {
                var o = _reviveObjects[i];
                o.IsDestroyed = false;
                o.Removed = false;
                o.Id = NextObjectId();
                _objects.Add(o);
                var comps = o.Components;
                for (int c = 0; c < comps.Count; c++) _reviveComponents.Add(comps[c]);
            }
            _reviveComponents.Sort(static (a, b) => a.AttachOrder.CompareTo(b.AttachOrder));
            for (int i = 0; i < _reviveComponents.Count; i++)
            {
                var c = _reviveComponents[i];
                c.Undestroy();
                if (c is Behaviour b) b.ResetLife();
                c.OnRevive();
            }
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            root.InitActive();
            for (int i = 0; i < _reviveComponents.Count; i++) _reviveComponents[i].OnAttached();
            _reviveComponents.Clear();
            _reviveObjects.Clear();
        }
        finally { EndBuild(); }
        return root;
    }

    private void CollectTree(SceneObject o)
    {
        _reviveObjects.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i].SceneObject);
    }

    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i].IsDestroyed && _objects[i].Name == name) return _objects[i];
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            if (_objects[i].IsDestroyed) continue;
            var c = _objects[i].GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i].IsDestroyed) _objects[i].GetComponents(into);
    }

    // ---- lifecycle ----

    internal void OnBehaviourAttached(Behaviour b)
    {
        if (_batchDepth > 0) _awakeQueue.Add(b);
        else RefreshLive(b);
    }

    /// <summary>Brings a behaviour's awake / enabled state in line with its flags and its object's.</summary>
    internal void RefreshLive(Behaviour b)
    {
        if (!b.Awoken)
        {
            if (_batchDepth > 0 || b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
            b.Awoken = true;
            SafeHook(b, HookId.Awake);
        }
        bool want = b.IsActiveAndEnabled;
        if (want == b.Live) return;
        b.Live = want;
        if (want)
        {
            if ((b.Hooks & HookMask.FixedUpdate) != 0) FixedUpdateHooks.Add(b);
            if ((b.Hooks & HookMask.Update) != 0) UpdateHooks.Add(b);
            if ((b.Hooks & HookMask.LateUpdate) != 0) LateUpdateHooks.Add(b);
            if ((b.Hooks & HookMask.Focus) != 0) FocusHooks.Add(b);
            if (!b.Started && !b.StartQueued) { b.StartQueued = true; _startQueue.Add(b); }
            SafeHook(b, HookId.OnEnable);
        }
        else
        {
            if ((b.Hooks & HookMask.FixedUpdate) != 0) FixedUpdateHooks.Remove(b);
            if ((b.Hooks & HookMask.Update) != 0) UpdateHooks.Remove(b);
            if ((b.Hooks & HookMask.LateUpdate) != 0) LateUpdateHooks.Remove(b);
            if ((b.Hooks & HookMask.Focus) != 0) FocusHooks.Remove(b);
            SafeHook(b, HookId.OnDisable);
        }
    }

    /// <summary>Runs the first-frame hook of every enabled behaviour that has not had it yet.</summary>
    internal void FlushStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.Started || !b.Live) continue;
            b.Started = true;
            b.StartQueued = false;
            if ((b.Hooks & HookMask.Start) != 0) SafeHook(b, HookId.Start);
        }
        // Keep the ones that were disabled before their start: they get it when enabled again.
        int w = 0;
        for (int r = 0; r < _startQueue.Count; r++)
        {
            var b = _startQueue[r];
            if (!b.Started && !b.IsDestroyed) _startQueue[w++] = b;
            else b.StartQueued = false;
        }
        _startQueue.RemoveRange(w, _startQueue.Count - w);
    }

    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.Scene != this) return;
        obj.MarkDestroyedTree();
        obj.DeactivateForDestroy();
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.MarkDestroyed();
        if (c is Behaviour b) RefreshLive(b);
        _destroyComponentQueue.Add(c);
    }

    /// <summary>End of frame: destroyed objects and components leave the scene.</summary>
    internal void RemoveDestroyed()
    {
        for (int i = 0; i < _destroyComponentQueue.Count; i++)
        {
            var c = _destroyComponentQueue[i];
            if (c.SceneObject.IsDestroyed) continue; // goes with its object
            FinishComponent(c);
            c.SceneObject.RemoveComponentEntry(c);
        }
        _destroyComponentQueue.Clear();

        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var root = _destroyQueue[i];
            FinishTree(root);
            // A part of a tree that its recycler takes back whole stays under it, to come back with it.
            if (root.Recycler == null && InRecycledTree(root)) continue;
            root.Transform.SetParent(null, false);
        }
        if (_destroyQueue.Count > 0)
        {
            _objects.RemoveAll(static o => o.IsDestroyed && o.Removed);
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var root = _destroyQueue[i];
                if (root.Recycler != null && !_unloading) root.Recycler.Recycled(root);
            }
            _destroyQueue.Clear();
        }
    }

    private static bool InRecycledTree(SceneObject o)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.Recycler != null) return !t.SceneObject.Removed;
        return false;
    }

    private void FinishTree(SceneObject o)
    {
        if (o.Removed) return;
        o.Removed = true;
        o.IsDestroyed = true; // also what was put under the tree after it was destroyed
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) FinishComponent(comps[i]);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) FinishTree(children[i].SceneObject);
    }

    private void FinishComponent(Component c)
    {
        if (c.Finished) return;
        c.Finished = true;
        c.MarkDestroyed();
        if (c is Behaviour b)
        {
            if (b.Live) RefreshLive(b);
            if (b.Awoken) SafeHook(b, HookId.OnDestroy);
            Invokes.Cancel(b, null);
            Routines.StopAll(b);
        }
        c.OnRemoved();
    }

    internal void Unload()
    {
        _unloading = true;
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].Transform.Parent == null) Destroy(_objects[i]);
        RemoveDestroyed();
        _objects.Clear();
        Invokes.Clear();
        Routines.Clear();
        FixedUpdateHooks.Clear();
        UpdateHooks.Clear();
        LateUpdateHooks.Clear();
        FocusHooks.Clear();
        Registry.Clear();
        IsUnloaded = true;
    }

    // ---- calling hooks safely ----

    internal enum HookId { Awake, OnEnable, OnDisable, Start, FixedUpdate, Update, LateUpdate, OnDestroy }

    internal void SafeHook(Behaviour b, HookId hook)
    {
        try
        {
            switch (hook)
            {
                case HookId.Awake: b.Awake(); break;
                case HookId.OnEnable: b.OnEnable(); break;
                case HookId.OnDisable: b.OnDisable(); break;
                case HookId.Start: b.Start(); break;
                case HookId.FixedUpdate: b.FixedUpdate(); break;
                case HookId.Update: b.Update(); break;
                case HookId.LateUpdate: b.LateUpdate(); break;
                case HookId.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Engine.Log.LogException(e, $"{b.GetType().Name}.{hook} on '{SafeName(b)}' threw");
        }
    }

    private static string SafeName(Behaviour b)
    {
        try { return b.SceneObject.Name; } catch (InvalidOperationException) { return "?"; }
    }

    internal void RunHookList(HookList list, HookId hook)
    {
        int n = list.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b == null || !b.Live) continue;
                SafeHook(b, hook);
            }
        }
        finally { list.EndWalk(); }
    }

    internal void RunFocus(bool focus)
    {
        int n = FocusHooks.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = FocusHooks[i];
                if (b == null || !b.Live) continue;
                try { b.OnApplicationFocus(focus); }
                catch (Exception e) { Engine.Log.LogException(e, $"{b.GetType().Name}.OnApplicationFocus threw"); }
            }
        }
        finally { FocusHooks.EndWalk(); }
    }

    internal void DispatchTrigger(TriggerVolume self, TriggerVolume other, bool enter)
    {
        DispatchTriggerTo(self.SceneObject, other, enter);
        var body = self.AttachedBody;
        if (body != null && body.SceneObject != self.SceneObject) DispatchTriggerTo(body.SceneObject, other, enter);
    }

    private void DispatchTriggerTo(SceneObject target, TriggerVolume other, bool enter)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Live) continue;
            if ((b.Hooks & (enter ? HookMask.TriggerEnter : HookMask.TriggerExit)) == 0) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Engine.Log.LogException(e, $"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{target.Name}' threw");
            }
        }
    }
}
