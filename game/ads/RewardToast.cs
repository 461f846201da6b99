using System.Globalization;
using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.Ads;

/// <summary>
/// What a watched video paid, said as its card closes: "+10 ●" rises a little over the ball and fades. The text
/// is made once a showing; each frame moves the label and changes its colour's alpha, nothing more.
/// </summary>
public class RewardToast : Behaviour
{
    public const float Seconds = 1.8f;
    public const float Rise = 70f;

    public UiText? label;
    /// <summary>Where the label starts, in its parent's coordinates.</summary>
    public Vector2 from;

    private float _age = -1f;
    private Color _outline;

    /// <summary>The text for <paramref name="coins"/> paid.</summary>
    public static string TextFor(int coins) => "+" + coins.ToString(CultureInfo.InvariantCulture) + " ●";

    public bool Showing => _age >= 0f;

    public void Show(int coins)
    {
        if (label == null || label.IsDestroyed) return;
        label.text = TextFor(coins);
        label.position = from;
        label.color = label.color.WithAlpha(1f);
        if (_age < 0f) _outline = label.outlineColor;
        label.outlineColor = _outline;
        label.visible = true;
        _age = 0f;
    }

    protected override void Update()
    {
        if (_age < 0f || label == null || label.IsDestroyed) return;
        _age += Time.deltaTime;
        float t = Math.Clamp(_age / Seconds, 0f, 1f);
        // Rises quickly, then drifts; fully there for the first half, then fades out.
        float eased = 1f - (1f - t) * (1f - t);
        label.position = from + new Vector2(0f, Rise * eased);
        float alpha = t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f;
        label.color = label.color.WithAlpha(alpha);
        label.outlineColor = _outline.WithAlpha(_outline.a * alpha);
        if (t < 1f) return;
        label.visible = false;
        _age = -1f;
    }
}
