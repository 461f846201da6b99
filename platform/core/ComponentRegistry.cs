namespace Carrera.Platform.Core;

/// <summary>Lists of the scene's components by kind, for the systems that walk them every frame (renderers, volumes, animators…).</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<Type, object> _lists = new();

    public List<T> Of<T>() where T : Component
    {
        if (_lists.TryGetValue(typeof(T), out var l)) return (List<T>)l;
        var list = new List<T>();
        _lists[typeof(T)] = list;
        return list;
    }

    internal void Clear()
    {
        foreach (var l in _lists.Values) ((System.Collections.IList)l).Clear();
    }
}
