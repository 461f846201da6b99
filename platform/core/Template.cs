namespace Carrera.Platform.Core;

/// <summary>
/// A recipe that builds a fresh object tree. Copies are made by the scene at a position and rotation;
/// the recipe sets up the tree under the root it is given, and the copy wakes up once the recipe is done.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal void Build(SceneObject root) => _build(root);
}
