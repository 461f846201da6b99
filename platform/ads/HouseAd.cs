using Carrera.Platform.Core;
using Carrera.Platform.UI;
namespace Carrera.Platform.Ads;

/// <summary>
/// One of the game's own advertisements: what a card says about the game (a skin, the music mode, a best
/// score). The stand-in serves only these; nothing comes from the network. <see cref="Target"/> names the place
/// in the game the ad leads to (the game's own name for it; empty for none): pressing a full-screen card that has
/// one hands it back to the game through <see cref="AdSdk.HouseAdChosen"/>.
/// </summary>
public sealed record HouseAd(string Title, string Line, ImageShape Icon, Color Accent, string Target = "");
