using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>Back-face culling as the world's passes last set it, so the same value is not sent twice.</summary>
internal sealed class CullingState
{
    private int _on = -1;

    public void Set(bool on)
    {
        int want = on ? 1 : 0;
        if (want == _on) return;
        _on = want;
        if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Not known any more (a new frame, another target): the next <see cref="Set"/> sends it.</summary>
    public void Forget() => _on = -1;
}
