using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Desktop.Render;

/// <summary>
/// One frame's work for the world's passes: every visible renderer sorted into the opaque batches (instanced: one
/// draw for all that share a mesh part, a kind and a pattern), the see-through parts (far to near) or the additive
/// batches, and all their instances in one buffer. Far primitives go in at a coarser level of detail; whatever is
/// out of view or under a pixel across is left out. Kept from frame to frame, so steady frames allocate nothing.
/// </summary>
internal sealed class FrameBatches : IDisposable
{
    // Level of detail by the size a primitive's bounding sphere has on screen, as a radius in pixels: at or over
    // the first, the full shape; over the second, the middle level; smaller, the coarsest. Smaller than the last,
    // a thing is less than a pixel across and is not drawn at all.
    public const float FullDetailPixels = 20f;
    public const float MiddleDetailPixels = 5f;
    public const float SmallestPixels = 0.5f;

    /// <summary>Emission whose strongest channel is under this adds no glow (the lit shader's threshold starts here).</summary>
    public const float GlowThreshold = 0.32f;

    private SeeThroughPart[] _seeThrough = new SeeThroughPart[64];
    private float[] _seeThroughKey = new float[64];

    public DrawBatches Opaque { get; } = new();
    public DrawBatches Additive { get; } = new();
    public InstanceBuffer Instances { get; } = new();

    /// <summary>The see-through parts, far to near once <see cref="Upload"/> has sorted them.</summary>
    public ReadOnlySpan<SeeThroughPart> SeeThrough => _seeThrough.AsSpan(0, SeeThroughCount);
    public int SeeThroughCount { get; private set; }

    /// <summary>How many opaque instances glow (the bloom runs only when some do).</summary>
    public int Glowing { get; private set; }

    /// <summary>Sorts every visible renderer into its pass.</summary>
    public void Collect(Scene scene, FrameView view, MeshStore meshes, ref RenderStats stats)
    {
        SeeThroughCount = 0;
        Glowing = 0;
        var renderers = scene.Registry.Of<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++) CollectOne(renderers[i], view, meshes, ref stats);
    }

    /// <summary>One renderer into its pass and batch; what is out of view or under a pixel across is left out.</summary>
    private void CollectOne(MeshRenderer r, FrameView view, MeshStore meshes, ref RenderStats stats)
    {
        if (!r.IsVisible) return;
        var mat = r.sharedMaterial;
        var kind = mat.Kind;
        var color = mat.TintedColor;
        if (kind != MaterialKind.Additive && color.a <= 0f) return;
        var mesh = r.mesh;
        var gpu = meshes.Get(mesh);
        if (gpu == null) return;
        var world = r.Transform.LocalToWorld;
        float scale = MaxScale(world);
        var centre = Vector3.Transform(gpu.Centre, world);
        float radius = gpu.Radius * scale;
        if (!view.Frustum.Intersects(centre, radius)) { stats.Culled++; return; }
        float depth = MathF.Max(Vector3.Dot(centre - view.Eye, view.Forward), 0.01f);
        float pixels = radius * view.PixelsPerUnit / depth;
        if (pixels < SmallestPixels && depth > radius) { stats.Culled++; return; }
        bool coarse = mesh.Kind != PrimitiveKind.Custom && pixels < FullDetailPixels;
        if (coarse) gpu = meshes.Primitive(mesh.Kind, pixels >= MiddleDetailPixels ? 1 : 2);
        // A round primitive drawn at a coarser level is lit per vertex too, with its fog: its triangles are a few
        // pixels across, and it is in a batch of its own already (another mesh), so this costs no draw. Boxes and
        // planes have one level and big flat faces, where a highlight caught at a corner would light the face.
        coarse &= PrimitiveMeshes.HasLevels(mesh.Kind);

        int mode = kind is MaterialKind.Lit ? (coarse ? LitShader.ModeLitVertex : LitShader.ModeLit) : LitShader.ModeUnlit;
        var emission = mat.EmissionColor;
        bool glow = MathF.Max(emission.r, MathF.Max(emission.g, emission.b)) > GlowThreshold && kind != MaterialKind.Additive && color.a >= 0.999f;
        var packed = InstanceData.Pack(world, color, emission);
        int pattern = LitShader.Pattern(mat.texture);
        var parts = gpu.Parts;
        // The first sight of a long mesh makes the batches of all its parts, not one by one as they come into view.
        if (parts.Length > 1 && kind != MaterialKind.Additive && color.a >= 0.999f) Opaque.Prepare(gpu, mode, pattern);
        for (int p = 0; p < parts.Length; p++)
        {
            // A long mesh's parts are culled one by one.
            if (parts.Length > 1 && !view.Frustum.Intersects(Vector3.Transform(gpu.PartCentres[p], world), gpu.PartRadii[p] * scale)) { stats.Culled++; continue; }
            var key = new BatchKey(gpu, p, mode, pattern);
            if (kind == MaterialKind.Additive) Additive.Add(key, packed);
            else if (color.a < 0.999f) AddSeeThrough(key, packed, -Vector3.DistanceSquared(centre, view.Eye));   // farthest first
            else
            {
                Opaque.Add(key, packed);
                if (glow) Glowing++;
            }
        }
    }

    private void AddSeeThrough(in BatchKey key, in Matrix4x4 packed, float sortKey)
    {
        int n = SeeThroughCount;
        if (n == _seeThrough.Length) { Array.Resize(ref _seeThrough, n * 2); Array.Resize(ref _seeThroughKey, n * 2); }
        _seeThrough[n] = new SeeThroughPart { Key = key, Packed = packed };
        _seeThroughKey[n] = sortKey;
        SeeThroughCount = n + 1;
    }

    /// <summary>All the frame's instances in one buffer, in the order they will be drawn.</summary>
    public void Upload()
    {
        Instances.Clear();
        Place(Opaque);
        int n = SeeThroughCount;
        if (n > 0) Array.Sort(_seeThroughKey, _seeThrough, 0, n);
        for (int i = 0; i < n; i++) _seeThrough[i].First = Instances.Append(new ReadOnlySpan<Matrix4x4>(in _seeThrough[i].Packed));
        Place(Additive);
        Instances.Upload();
    }

    private void Place(DrawBatches batches)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count > 0) b.First = Instances.Append(b.Span);
        }
    }

    /// <summary>Empties the batches for the next frame, and lets go of the see-through parts' meshes.</summary>
    public void EndFrame()
    {
        Opaque.EndFrame();
        Additive.EndFrame();
        Array.Clear(_seeThrough, 0, SeeThroughCount);
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    public void Dispose() => Instances.Dispose();
}

/// <summary>A see-through mesh part waiting for its turn, far to near.</summary>
internal struct SeeThroughPart
{
    public BatchKey Key;
    public Matrix4x4 Packed;
    public int First;
}
