using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Game.Press;

/// <summary>
/// The hit-error bar under the zones: the last <see cref="TickCount"/> presses as ticks along a line, early to the
/// left and late to the right, the GOOD window at its ends; the newest tick is brightest and each older one a
/// little dimmer. Its ticks are made with the scene; a press moves the oldest one, nothing is made.
/// </summary>
public sealed class HitErrorBar : Behaviour
{
    public const int TickCount = 30;

    /// <summary>The ticks, children of the bar (made by the scene, <see cref="TickCount"/> of them).</summary>
    public UiImage[] ticks = Array.Empty<UiImage>();
    /// <summary>Half the bar's length on the canvas: an error of <see cref="range"/> seconds.</summary>
    public float halfWidth = 160f;
    public double range = PressJudge.GoodWindow;
    public Color perfectColor = Color.white, goodColor = Color.white, missColor = Color.white;

    private readonly Judgement[] _kind = new Judgement[TickCount];
    private int _next, _count;

    /// <summary>Presses shown so far (up to <see cref="TickCount"/>).</summary>
    public int Shown => _count;

    /// <summary>The newest tick's place along the bar, −1 (early end) … +1 (late end).</summary>
    public float NewestAt { get; private set; }

    protected override void Start()
    {
        for (int i = 0; i < ticks.Length; i++) ticks[i].visible = false;
    }

    /// <summary>A press <paramref name="error"/> seconds off its note (negative: early), judged <paramref name="k"/>.</summary>
    public void Add(double error, Judgement k)
    {
        if (ticks.Length == 0) return;
        float at = (float)Math.Clamp(error / range, -1.0, 1.0);
        NewestAt = at;
        int slot = _next;
        var t = ticks[slot];
        t.position = new Vector2(at * halfWidth, t.position.Y);
        t.visible = true;
        _kind[slot] = k;
        _next = (_next + 1) % ticks.Length;
        if (_count < ticks.Length) _count++;
        // newest first, each older tick a little fainter
        for (int age = 0; age < _count; age++)
        {
            int i = ((_next - 1 - age) % ticks.Length + ticks.Length) % ticks.Length;
            var c = _kind[i] switch { Judgement.Perfect => perfectColor, Judgement.Good => goodColor, _ => missColor };
            ticks[i].color = c.WithAlpha(1f - 0.8f * age / ticks.Length);
        }
    }
}
