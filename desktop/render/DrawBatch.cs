using System.Numerics;

namespace Carrera.Desktop.Render;

/// <summary>One frame's instances of a <see cref="BatchKey"/>: packed matrices (see <see cref="InstanceData"/>).</summary>
public sealed class DrawBatch
{
    public DrawBatch(BatchKey key) => Key = key;

    public BatchKey Key { get; }
    public Matrix4x4[] Instances { get; private set; } = new Matrix4x4[4];
    public int Count { get; private set; }
    /// <summary>Where this frame's instances start in the frame's instance buffer.</summary>
    public int First { get; set; }

    public ReadOnlySpan<Matrix4x4> Span => Instances.AsSpan(0, Count);

    public void Add(in Matrix4x4 packed)
    {
        if (Count == Instances.Length)
        {
            var bigger = Instances;
            Array.Resize(ref bigger, Count * 2);
            Instances = bigger;
        }
        Instances[Count++] = packed;
    }

    public void Clear() => Count = 0;
}
