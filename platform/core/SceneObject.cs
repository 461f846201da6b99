using Carrera.Platform.UI;
namespace Carrera.Platform.Core;

/// <summary>An object of the scene: a name, an active flag, a transform and an ordered list of components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Id = scene.NextObjectId();
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public Transform Transform { get; }
    /// <summary>Given in the order objects are made; a revived object takes a new one, as a new copy would.</summary>
    public int Id { get; internal set; }
    public string Tag { get; set; } = "";
    public bool IsDestroyed { get; internal set; }
    internal bool Removed;

    /// <summary>What takes this tree back when it leaves the scene (see <see cref="IObjectRecycler"/>); null lets it go.</summary>
    public IObjectRecycler? Recycler { get; set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void InitActive() => RefreshActive();

    internal void OnParentChanged()
    {
        // the canvas order covers the whole subtree: a plain group of buttons moves them too
        if (GetComponentInChildren<UiElement>(includeInactive: true) != null || GetComponentInChildren<UiCanvas>(includeInactive: true) != null) Scene.UiVersion++;
        RefreshActive();
    }

    private void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && !IsDestroyed && (parent == null || parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Our own components first, then children in order: enable order follows the hierarchy.
        for (int i = 0; i < _components.Count; i++) _components[i].OnHierarchyActiveChanged();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActive();
    }

    internal void MarkDestroyedTree()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.MarkDestroyedTree();
    }

    internal void DeactivateForDestroy()
    {
        if (!_activeInHierarchy) return;
        _activeInHierarchy = false;
        for (int i = 0; i < _components.Count; i++) _components[i].OnHierarchyActiveChanged();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.DeactivateForDestroy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        component.Attach(this);
        component.AttachOrder = Scene.NextAttachOrder();
        _components.Add(component);
        component.OnAttached();
        return component;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>The object first, then its children depth-first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        GetComponents(into);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            child.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>The object first, then upward through its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first search for a descendant (or this object) by exact name.</summary>
    public SceneObject? FindInChildren(string name)
    {
        if (Name == name) return this;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.FindInChildren(name);
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}
