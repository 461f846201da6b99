using Carrera.Platform.Core;

namespace Carrera.Game.Ads;

/// <summary>
/// Keeps the banner off the screens whose controls run along the bottom: while <see cref="covers"/> says such a
/// screen is up (the title menu, with SOUND, TIMING and MUSIC), the banner is hidden, and it shows again once the
/// screen has gone. Its life is the ad manager's as before: it stays loaded and keeps its ad while hidden.
/// </summary>
public class BannerPlacement : Behaviour
{
    public Anuncios? ads;
    /// <summary>Whether a screen with controls where the banner stands is up now.</summary>
    public Func<bool>? covers;

    protected override void LateUpdate()
    {
        var banner = ads?.banner;
        if (banner == null || banner.IsDestroyed || covers == null) return;
        bool hide = covers();
        if (hide && !banner.Hidden) banner.Hide();
        else if (!hide && banner.Hidden) banner.Show();
    }
}
