namespace Carrera.Platform.Core;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public Engine Engine => SceneObject.Scene.Engine;
    public string Name => SceneObject.Name;
    private bool _destroyed;
    internal bool Finished;
    /// <summary>When it was attached, counted per scene: a revived tree attaches its components again in this order.</summary>
    internal long AttachOrder;

    /// <summary>True from the moment the component or its object is destroyed.</summary>
    public bool IsDestroyed => _destroyed || (_sceneObject?.IsDestroyed ?? false);

    internal void MarkDestroyed() => _destroyed = true;

    internal bool Attached => _sceneObject != null;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Called once when the component is attached (and, for behaviours, before <c>Awake</c>).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the owning object's active-in-hierarchy state changes.</summary>
    internal virtual void OnHierarchyActiveChanged() { }

    /// <summary>Called at the end of the frame in which the component or its object was destroyed.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>
    /// Called when a recycled tree comes back (<see cref="Scene.Revive"/>), before it is attached again: a component
    /// drops what it was doing when it left (an animation playing) and keeps what it was made with.
    /// </summary>
    internal virtual void OnRevive() { }

    internal void Undestroy()
    {
        _destroyed = false;
        Finished = false;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
}
