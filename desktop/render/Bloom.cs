using System.Numerics;
using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>
/// The glow round strong emission, made from the canvas as it was drawn: the opaque meshes leave in alpha how much
/// each pixel glows (the UI takes it back where it covers them), and one pass brings colour times that down to an
/// eighth of the canvas's size, blurred as it goes. The presenter adds it as it shows the world. One pass over one
/// small target: no second draw of the world, no full-size target of its own, which software GL would pay for
/// pixel by pixel, and no more targets than that: each one it takes up wakes all its threads. Bilinear scaling up
/// keeps it soft.
/// </summary>
public sealed class Bloom : IDisposable
{
    /// <summary>How strongly the blurred glow is added: enough to halo a lamp, not to wash the road.</summary>
    public const float Strength = 0.9f;

    private readonly Shader _glow;
    private readonly int _uTexel;
    private RenderTexture2D _e;
    private bool _loaded;

    public Bloom()
    {
        _glow = Raylib.LoadShaderFromMemory(null, ShaderSources.GlowFragment);
        if (!Raylib.IsShaderValid(_glow) || _glow.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the bloom shaders did not compile on this graphics driver");
        _uTexel = Raylib.GetShaderLocation(_glow, "u_texel");
        int strength = Raylib.GetShaderLocation(_glow, "u_strength");
        // A uniform keeps its value between draws: the strength, which never changes, is set once.
        Raylib.SetShaderValue(_glow, strength, Strength, ShaderUniformDataType.Float);
    }

    /// <summary>The blurred glow of the last <see cref="Apply"/>, an eighth of the world's size, weighed by <see cref="Strength"/>.</summary>
    public Texture2D Result => _e.Texture;

    /// <summary>
    /// From the drawn world (at any render scale) to its glow, an eighth of its size. The world is read bilinear
    /// here and left as <paramref name="filter"/> says it is read elsewhere. Leaves no target bound.
    /// </summary>
    public void Apply(Texture2D world, TextureFilter filter)
    {
        int w8 = Math.Max(1, world.Width / 8), h8 = Math.Max(1, world.Height / 8);
        Ensure(w8, h8);
        if (filter != TextureFilter.Bilinear) Raylib.SetTextureFilter(world, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(_e);
        Raylib.BeginShaderMode(_glow);
        Raylib.SetShaderValue(_glow, _uTexel, new Vector2(1f / world.Width, 1f / world.Height), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(world, new Rectangle(0, 0, world.Width, -world.Height), new Rectangle(0, 0, w8, h8), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        if (filter != TextureFilter.Bilinear) Raylib.SetTextureFilter(world, filter);
    }

    private void Ensure(int w, int h)
    {
        if (_loaded && _e.Texture.Width == w && _e.Texture.Height == h) return;
        Unload();
        _e = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_e.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_e.Texture, TextureWrap.Clamp);
        _loaded = true;
    }

    private void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadRenderTexture(_e);
        _loaded = false;
    }

    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(_glow);
    }
}
