using System.Numerics;
using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>
/// The glow round strong emission: the canvas's glow attachment is brought down to a quarter of its size and
/// blurred across and then down; the renderer adds it when it shows the canvas. A quarter-size blur keeps its
/// cost small even in software GL, and bilinear scaling up keeps it soft.
/// </summary>
public sealed class Bloom : IDisposable
{
    /// <summary>How strongly the blurred glow is added: enough to halo a lamp, not to wash the road.</summary>
    public const float Strength = 0.9f;

    private readonly Shader _down;
    private readonly Shader _blur;
    private readonly int _uTexel, _uStep;
    private RenderTexture2D _a, _b;
    private bool _loaded;

    public Bloom()
    {
        _down = Raylib.LoadShaderFromMemory(null, ShaderSources.DownsampleFragment);
        _blur = Raylib.LoadShaderFromMemory(null, ShaderSources.BlurFragment);
        if (!Raylib.IsShaderValid(_down) || !Raylib.IsShaderValid(_blur) || _down.Id == Rlgl.GetShaderIdDefault() || _blur.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the bloom shaders did not compile on this graphics driver");
        _uTexel = Raylib.GetShaderLocation(_down, "u_texel");
        _uStep = Raylib.GetShaderLocation(_blur, "u_step");
    }

    /// <summary>The blurred glow of the last <see cref="Apply"/>, a quarter of the canvas's size.</summary>
    public Texture2D Result => _a.Texture;

    /// <summary>Brings the canvas's glow down to a quarter and blurs it across and down, into <see cref="Result"/>.</summary>
    public void Apply(CanvasTarget canvas)
    {
        int w = Math.Max(1, canvas.Width / 4), h = Math.Max(1, canvas.Height / 4);
        Ensure(w, h);
        var small = new Rectangle(0, 0, w, h);

        Raylib.BeginTextureMode(_a);
        Raylib.BeginShaderMode(_down);
        Raylib.SetShaderValue(_down, _uTexel, new Vector2(1f / canvas.Width, 1f / canvas.Height), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(canvas.Glow, new Rectangle(0, 0, canvas.Width, -canvas.Height), small, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Pass(_a, _b, new Vector2(1f / w, 0f), small);
        Pass(_b, _a, new Vector2(0f, 1f / h), small);
    }

    private void Pass(RenderTexture2D from, RenderTexture2D to, Vector2 step, Rectangle small)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _uStep, step, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, small.Width, -small.Height), small, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Ensure(int w, int h)
    {
        if (_loaded && _a.Texture.Width == w && _a.Texture.Height == h) return;
        Unload();
        _a = Load(w, h);
        _b = Load(w, h);
        _loaded = true;
    }

    private static RenderTexture2D Load(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    private void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadRenderTexture(_a);
        Raylib.UnloadRenderTexture(_b);
        _loaded = false;
    }

    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(_down);
        Raylib.UnloadShader(_blur);
    }
}
