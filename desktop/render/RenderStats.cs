namespace Carrera.Desktop.Render;

/// <summary>What one frame drew: draw calls (the sky's included), mesh instances, triangles, and what was left out.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Instances;
    public int Triangles;

    /// <summary>Renderers and mesh parts skipped as out of view or under a pixel across.</summary>
    public int Culled;

    /// <summary>Whether the bloom ran (it is skipped when it is off or nothing glows).</summary>
    public bool Bloom;

    /// <summary>The size the world was drawn at (the canvas's, times the render scale).</summary>
    public int WorldWidth, WorldHeight;
}
