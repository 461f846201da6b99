using System.Collections;
using System.Reflection;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Input;
using Carrera.Platform.Log;
using Carrera.Platform.Physics;
using Carrera.Platform.Storage;

namespace Carrera.Platform.Core;

/// <summary>
/// A component with hooks that the frame loop calls. Override only the hooks you need: the loop keeps
/// one list per hook with just the behaviours that override it.
/// </summary>
public abstract class Behaviour : Component, IScheduleOwner
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Live;          // OnEnable has run and OnDisable has not since
    internal bool StartQueued;
    internal HookMask Hooks;
    private Dictionary<string, Action>? _invokeTargets;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Scene.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // Engine services, the way game code reaches them.
    public GameTime Time => Engine.Time;
    /// <summary>This frame's input; empty while a modal layer that this behaviour is not under takes it.</summary>
    public InputState Input => Scene.Ui.InputFor(SceneObject);
    public GameLog Debug => Engine.Log;
    public GameRandom Random => Engine.Random;
    public PersistentStore Prefs => Engine.Prefs;
    public AppPaths Paths => Engine.Paths;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter(TriggerVolume other) { }
    protected internal virtual void OnTriggerExit(TriggerVolume other) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnDestroy() { }

    internal override void OnAttached()
    {
        Hooks = HookScan.For(GetType());
        Scene.OnBehaviourAttached(this);
    }

    internal override void OnHierarchyActiveChanged() => Scene.RefreshLive(this);

    /// <summary>A revived behaviour starts its life again: awake, enable and first-frame hooks to come.</summary>
    internal void ResetLife()
    {
        Awoken = false;
        Started = false;
        Live = false;
        StartQueued = false;
    }

    bool IScheduleOwner.RoutinesRun => SceneObject.ActiveInHierarchy;

    // ---- delayed calls by method name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="seconds"/>.</summary>
    public void Invoke(string methodName, float seconds) => Scene.Invokes.Schedule(this, methodName, ResolveInvoke(methodName), seconds, -1f);

    public void InvokeRepeating(string methodName, float seconds, float repeatRate) =>
        Scene.Invokes.Schedule(this, methodName, ResolveInvoke(methodName), seconds, repeatRate);

    /// <summary>Finds the method a delayed call by this name will call, now rather than at the first call (a pooled copy does it once, when it is made).</summary>
    public void PrepareInvoke(string methodName) => ResolveInvoke(methodName);

    public void CancelInvoke() => Scene.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Scene.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Scene.Invokes.IsPending(this, methodName);

    private Action? ResolveInvoke(string methodName)
    {
        _invokeTargets ??= new Dictionary<string, Action>();
        if (_invokeTargets.TryGetValue(methodName, out var a)) return a;
        var mi = FindMethod(GetType(), methodName);
        if (mi == null)
        {
            Debug.LogError($"Invoke: {GetType().Name} has no parameterless method '{methodName}'");
            return null;
        }
        a = mi.CreateDelegate<Action>(this);
        _invokeTargets[methodName] = a;
        return a;
    }

    private static MethodInfo? FindMethod(Type? t, string name)
    {
        for (; t != null; t = t.BaseType)
        {
            var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (mi != null && mi.ReturnType == typeof(void)) return mi;
        }
        return null;
    }

    // ---- waiting routines ----

    /// <summary>Runs the routine up to its first wait now, then on the main thread each frame it may go on.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Scene.Routines.Start(this, routine);
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The behaviour's given method, called on the behaviour that started the routine.")]
    public void StopCoroutine(Routine routine) => RoutineRunner.Stop(routine);

    // ---- objects ----

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(template, position, rotation, parent);

    public void Destroy(SceneObject obj) => Scene.Destroy(obj);
    public void Destroy(Component component) => Scene.Destroy(component);
}
