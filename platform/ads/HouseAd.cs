using Carrera.Platform.Core;
using Carrera.Platform.UI;
namespace Carrera.Platform.Ads;

/// <summary>
/// One of the game's own advertisements: what a card says about the game (a skin, the music mode, a best
/// score). The stand-in serves only these; nothing comes from the network.
/// </summary>
public sealed record HouseAd(string Title, string Line, ImageShape Icon, Color Accent);
