using Carrera.Desktop.Render;

namespace Carrera.Tests.Desktop;

public sealed class MeshSplitterTests
{
    [Theory]
    [InlineData(100, 300, 3)]       // the smallest part: one triangle each
    [InlineData(100, 300, 10)]
    [InlineData(5000, 9000, 256)]
    [InlineData(70000, 140000, 65535)]   // a track ribbon too big for one 16-bit part
    public void Parts_keep_every_triangle_in_order_within_the_vertex_limit(int vertexCount, int triangles, int max)
    {
        var rng = new Random(vertexCount + triangles);
        var indices = new int[triangles * 3];
        for (int i = 0; i < indices.Length; i++)
        {
            // Mostly near neighbours, as in a strip, now and then anywhere; some triangles repeat a corner.
            int baseV = (int)((long)(i / 3) * vertexCount / triangles);
            indices[i] = rng.Next(10) == 0 ? rng.Next(vertexCount) : Math.Min(vertexCount - 1, baseV + rng.Next(4));
        }

        var parts = MeshSplitter.Split(indices, vertexCount, max);

        var rebuilt = new List<int>();
        foreach (var p in parts)
        {
            Assert.InRange(p.SourceVertices.Length, 1, max);
            Assert.Equal(p.SourceVertices.Length, p.SourceVertices.Distinct().Count());
            Assert.Equal(0, p.Indices.Length % 3);
            foreach (var local in p.Indices)
            {
                Assert.InRange(local, 0, p.SourceVertices.Length - 1);
                rebuilt.Add(p.SourceVertices[local]);
            }
        }
        Assert.Equal(indices, rebuilt);
        if (vertexCount <= max) Assert.Single(parts);
    }
}
