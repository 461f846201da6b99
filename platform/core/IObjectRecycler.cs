namespace Carrera.Platform.Core;

/// <summary>
/// Takes back a tree of objects when it leaves the scene, instead of letting it go, so that
/// <see cref="Scene.Revive"/> can bring it back as a new copy without making one. Set on the tree's root
/// (<see cref="SceneObject.Recycler"/>). A destroyed tree leaves as any other does (disable and destroy hooks,
/// delayed calls and routines stopped, off every list the systems walk, off its parent) and is then handed over;
/// a part of the tree destroyed on its own before the root stays under it, finished, and comes back with it.
/// </summary>
public interface IObjectRecycler
{
    /// <summary>Called at the end of the frame in which <paramref name="root"/> left the scene.</summary>
    void Recycled(SceneObject root);
}
