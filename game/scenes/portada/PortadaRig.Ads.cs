using Carrera.Game.Ads;

namespace Carrera.Game.Scenes.Portada;

public sealed partial class PortadaRig
{
    // ---- the ads (PortadaAds) ----

    /// <summary>The ad manager; the score keeping hands it the bonus it pays a watched video into.</summary>
    public Anuncios Ads = null!;
    /// <summary>"+10 ●" over the ball as a rewarded video's card closes.</summary>
    public RewardToast RewardToast = null!;
    /// <summary>Takes the player where a house ad leads when its card is pressed.</summary>
    public HouseAdLinks AdLinks = null!;
}
