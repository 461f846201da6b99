using System.Numerics;
using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>
/// The glow round strong emission, made from the canvas as it was drawn: the opaque meshes leave in alpha how much
/// each pixel glows (the UI takes it back where it covers them), and the bright pass brings colour times that down
/// to a quarter of the canvas's size; the spread brings that to an eighth, blurred both ways. The presenter adds it
/// as it shows the canvas. Two passes over small targets: no second draw of the world and no full-size target of
/// its own, which software GL would pay for pixel by pixel, and no more targets than that: each one it takes up
/// wakes all its threads. Bilinear scaling up keeps it soft.
/// </summary>
public sealed class Bloom : IDisposable
{
    /// <summary>How strongly the blurred glow is added: enough to halo a lamp, not to wash the road.</summary>
    public const float Strength = 0.9f;

    private readonly Shader _bright;
    private readonly Shader _spread;
    private readonly int _uTexel, _uStep;
    private RenderTexture2D _q, _e;
    private bool _loaded;

    public Bloom()
    {
        _bright = Load(ShaderSources.BrightFragment);
        _spread = Load(ShaderSources.SpreadFragment);
        _uTexel = Raylib.GetShaderLocation(_bright, "u_texel");
        _uStep = Raylib.GetShaderLocation(_spread, "u_step");
    }

    private static Shader Load(string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(null, fragment);
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the bloom shaders did not compile on this graphics driver");
        return s;
    }

    /// <summary>The blurred glow of the last <see cref="Apply"/>, an eighth of the canvas's size.</summary>
    public Texture2D Result => _e.Texture;

    /// <summary>
    /// From the drawn world (<paramref name="world"/>, at any render scale) to the glow of a canvas of the given
    /// size: the bright pass, then the spread. Leaves no target bound.
    /// </summary>
    public void Apply(Texture2D world, int canvasWidth, int canvasHeight)
    {
        int w = Math.Max(1, canvasWidth / 4), h = Math.Max(1, canvasHeight / 4);
        int w8 = Math.Max(1, w / 2), h8 = Math.Max(1, h / 2);
        Ensure(w, h, w8, h8);

        // Four bilinear taps a quarter of a glow texel from the middle: each the mean of 2 × 2 canvas pixels. The
        // canvas is read point by point everywhere else, so it is bilinear only for this pass.
        Raylib.SetTextureFilter(world, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(_q);
        Raylib.BeginShaderMode(_bright);
        Raylib.SetShaderValue(_bright, _uTexel, new Vector2(0.25f / w, 0.25f / h), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(world, new Rectangle(0, 0, world.Width, -world.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(world, TextureFilter.Point);

        // Down to an eighth and blurred, by taps two quarter texels apart.
        Raylib.BeginTextureMode(_e);
        Raylib.BeginShaderMode(_spread);
        Raylib.SetShaderValue(_spread, _uStep, new Vector2(2f / w, 2f / h), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(_q.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w8, h8), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Ensure(int w, int h, int w8, int h8)
    {
        if (_loaded && _q.Texture.Width == w && _q.Texture.Height == h) return;
        Unload();
        _q = Target(w, h);
        _e = Target(w8, h8);
        _loaded = true;
    }

    private static RenderTexture2D Target(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    private void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadRenderTexture(_q);
        Raylib.UnloadRenderTexture(_e);
        _loaded = false;
    }

    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(_bright);
        Raylib.UnloadShader(_spread);
    }
}
