/*
 * Plants a small tree from a template, with three behaviours that write their hook calls into one
 * shared list, then follows it through destruction, hand-back to a recycler and revival. The first
 * test compares the same nine hook entries before and after the revival and checks ids, position
 * and counters. The second replaces the whole scene and expects the recycler to receive nothing.
 * Effects are read after GameHarness.Step, because removal and hand-back happen as a frame runs.
 */
using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Tests.Platform.Core;

/// <summary>A tree handed to its recycler when it leaves the scene, and brought back by <see cref="Scene.Revive"/>.</summary>
public sealed class ReviveTests
{
    private sealed class Hooks : Behaviour
    {
        /// <summary>
        /// Null until Set runs. The recipe calls Set straight after adding the component, before
        /// the tree wakes, so Awake already has a list to write to.
        /// </summary>
        private List<string> _said = null!;
        private string _tag = "";

        public void Set(List<string> said, string tag)
        {
            _said = said;
            _tag = tag;
        }

        protected internal override void Awake() => _said.Add(_tag + ".awake");
        protected internal override void Start() => _said.Add(_tag + ".start");
        protected internal override void LateUpdate() => _said.Add(_tag + ".late");
        protected internal override void OnDestroy() => _said.Add(_tag + ".gone");
    }

    private sealed class Keeper : IObjectRecycler
    {
        public readonly List<SceneObject> Back = new();
        public void Recycled(SceneObject root) => Back.Add(root);
    }

    // Root behaviour a, a child with b, then c on the root: made in the order a, b, c, which is not the
    // hierarchy's (a, c, b).
    private static Template Tree(List<string> said) => new("tree", root =>
    {
        root.AddComponent<Hooks>().Set(said, "a");
        var part = root.Scene.CreateObject("part", root.Transform);
        part.AddComponent<Hooks>().Set(said, "b");
        root.AddComponent<Hooks>().Set(said, "c");
    });

    [Fact]
    public void A_tree_comes_back_whole_with_a_part_destroyed_before_it_new_ids_and_its_hooks_again_in_the_order_it_was_made()
    {
        var said = new List<string>();
        var keeper = new Keeper();
        SceneObject root = null!;
        using var h = new GameHarness(builder: s =>
        {
            root = s.Instantiate(Tree(said), Vector3.Zero, Quaternion.Identity);
            root.Recycler = keeper;
        });
        var scene = h.Scene;
        var part = root.Transform.GetChild(0).SceneObject;
        h.Step();
        Assert.Equal(["a.awake", "b.awake", "c.awake", "a.start", "b.start", "c.start", "a.late", "b.late", "c.late"], said);

        scene.Destroy(part);
        h.Step();
        Assert.Same(root.Transform, part.Transform.Parent);   // kept under its root, finished
        Assert.True(part.IsDestroyed);
        scene.Destroy(root);
        h.Step();
        Assert.Equal([root], keeper.Back);
        Assert.DoesNotContain(root, scene.Objects);
        // Read before the revival, because Revive renumbers these same two objects and the old
        // values would be lost.
        int oldRoot = root.Id, oldPart = part.Id;
        long made = scene.InstantiateCount;

        said.Clear();
        Assert.Same(root, scene.Revive(root, new Vector3(1f, 2f, 3f), Quaternion.Identity));
        h.Step();
        Assert.Equal(["a.awake", "b.awake", "c.awake", "a.start", "b.start", "c.start", "a.late", "b.late", "c.late"], said);
        Assert.False(part.IsDestroyed);
        Assert.True(part.ActiveInHierarchy);
        Assert.Equal(new Vector3(1f, 2f, 3f), root.Transform.Position);
        // Revived objects take fresh ids in the order they were made: were the old ids 5 and 6,
        // the root would get one above 6 and the part the next one.
        Assert.True(root.Id > oldPart && part.Id == root.Id + 1 && oldPart > oldRoot);
        Assert.Contains(part, scene.Objects);
        // A revival leaves the instantiate count as it was and raises only its own.
        Assert.Equal((made, 1L), (scene.InstantiateCount, scene.ReviveCount));

        // Only a tree that its recycler has taken back can come back.
        Assert.Throws<InvalidOperationException>(() => scene.Revive(root, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_scene_that_unloads_hands_no_tree_back()
    {
        var said = new List<string>();
        var keeper = new Keeper();
        using var h = new GameHarness(builder: s => s.Instantiate(Tree(said), Vector3.Zero, Quaternion.Identity).Recycler = keeper);
        h.Step();
        h.Engine.LoadSceneNow("other", static _ => { });
        Assert.Empty(keeper.Back);
        // The unload did run the destroy hooks, so the empty recycler is not due to the tree
        // having survived.
        Assert.Contains("a.gone", said);
    }
}
