namespace Carrera.Desktop.Render;

/// <summary>
/// Cuts a triangle list into parts that 16-bit indices can address: whole triangles, in their order, each part
/// with at most <c>maxVertices</c> vertices, renumbered from 0.
/// </summary>
public static class MeshSplitter
{
    /// <summary>One part: the source vertex of each local vertex, and the triangles in local numbers.</summary>
    public sealed record Part(int[] SourceVertices, int[] Indices);

    public static List<Part> Split(int[] indices, int vertexCount, int maxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "a part must hold a triangle");
        var parts = new List<Part>();
        var local = new int[vertexCount];
        var owner = new int[vertexCount];
        Array.Fill(owner, -1);
        var sources = new List<int>();
        var tris = new List<int>();
        int part = 0;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            int fresh = (owner[a] != part ? 1 : 0) + (owner[b] != part && b != a ? 1 : 0) + (owner[c] != part && c != a && c != b ? 1 : 0);
            if (sources.Count + fresh > maxVertices)
            {
                parts.Add(new Part(sources.ToArray(), tris.ToArray()));
                sources.Clear();
                tris.Clear();
                part++;
            }
            for (int j = 0; j < 3; j++)
            {
                int s = indices[t + j];
                if (owner[s] != part)
                {
                    owner[s] = part;
                    local[s] = sources.Count;
                    sources.Add(s);
                }
                tris.Add(local[s]);
            }
        }
        if (tris.Count > 0) parts.Add(new Part(sources.ToArray(), tris.ToArray()));
        return parts;
    }
}
