using Carrera.Platform.Core;
namespace Carrera.Platform.Paths;

/// <summary>A closed path placed in the scene, for behaviours that hold "the track".</summary>
public sealed class PathObject : Component
{
    public ClosedPath? path { get; set; }

    public ClosedPath Path => path ?? throw new InvalidOperationException($"path object '{Name}' has no path");
}
