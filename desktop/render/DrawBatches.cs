namespace Carrera.Desktop.Render;

/// <summary>
/// The batches of one pass. A batch is made the first time its key is seen and kept as long as its mesh is on the
/// card, so steady frames allocate nothing; the batches are drawn in the order they were first made, which keeps
/// the frame's order fixed. Batches of meshes the store let go of are dropped now and then.
/// </summary>
public sealed class DrawBatches
{
    private readonly Dictionary<BatchKey, DrawBatch> _byKey = new();
    private readonly List<DrawBatch> _all = new();
    private long _frame;

    public int Count => _all.Count;
    public DrawBatch this[int index] => _all[index];

    public void Add(in BatchKey key, in System.Numerics.Matrix4x4 packed) => Get(key).Add(packed);

    /// <summary>Makes the batches of every part of a mesh, if its first part has none yet.</summary>
    public void Prepare(GpuMesh mesh, int mode, int pattern)
    {
        if (_byKey.ContainsKey(new BatchKey(mesh, 0, mode, pattern))) return;
        for (int p = 0; p < mesh.Parts.Length; p++) Get(new BatchKey(mesh, p, mode, pattern));
    }

    private DrawBatch Get(in BatchKey key)
    {
        if (!_byKey.TryGetValue(key, out var batch))
        {
            batch = new DrawBatch(key);
            _byKey.Add(key, batch);
            _all.Add(batch);
        }
        return batch;
    }

    /// <summary>Empties every batch for the next frame; now and then forgets those of meshes that are gone.</summary>
    public void EndFrame()
    {
        for (int i = 0; i < _all.Count; i++) _all[i].Clear();
        _frame++;
        if (_frame % 120 != 0) return;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (!_all[i].Key.Mesh.Unloaded) continue;
            _byKey.Remove(_all[i].Key);
            _all.RemoveAt(i);
        }
    }
}
