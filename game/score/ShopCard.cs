using System.Globalization;
using Carrera.Game.UI;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.Score;

/// <summary>
/// What the shop card says about the skin on show: its name, whether it is worn, owned or still to buy, its price
/// while it is still to buy, and the player's coins; WEAR is lit only on an owned skin not worn. Refreshed after
/// every shop control (texts are rebuilt then, never per frame).
/// </summary>
public class ShopCard : Behaviour
{
    public const string WornMark = "WORN";
    public const string OwnedMark = "OWNED";
    public const string LockedMark = "FOR SALE";

    public SkinsPelota? shop;
    public UiText? nombre;
    public UiText? marca;
    /// <summary>The mark's icon: a star on the skin worn, a lock on one still to buy, none on one owned.</summary>
    public UiImage? icono;
    /// <summary>The pill behind the mark, edged in the mark's colour.</summary>
    public UiPanel? fondo;
    public UiText? saldo;
    /// <summary>The price line (caption, coin, number): only a skin still to buy has a price to show.</summary>
    public UiElement[] precio = Array.Empty<UiElement>();

    public static readonly Color WornColor = UiKit.Title;
    public static readonly Color OwnedColor = UiKit.Easy;
    public static readonly Color LockedColor = UiKit.InkSoft;

    public void Refresh()
    {
        if (shop == null) return;
        var list = shop.skins.skins;
        int shown = shop.SkinShown;
        if (saldo != null) saldo.text = Prefs.GetInt(shop.bono?.keyBono ?? "", 0).ToString(CultureInfo.InvariantCulture);
        if (list == null || shown < 0 || shown >= list.Count || list[shown] == null) return;
        var item = list[shown];
        if (nombre != null) nombre.text = (item.name ?? "").ToUpperInvariant();
        bool worn = shown == shop.SkinWorn;
        string mark = worn ? WornMark : item.pagado ? OwnedMark : LockedMark;
        var color = worn ? WornColor : item.pagado ? OwnedColor : LockedColor;
        bool withIcon = !item.pagado || worn;
        if (marca != null)
        {
            marca.text = mark;
            marca.color = color;
            // Centred in the pill, or beside the icon when there is one.
            if (icono != null) marca.position = new System.Numerics.Vector2(icono.position.X + (withIcon ? 76f : 66f), marca.position.Y);
        }
        if (icono != null)
        {
            icono.visible = withIcon;
            icono.shape = worn ? ImageShape.Star : ImageShape.Lock;
            icono.color = color;
        }
        if (fondo != null) fondo.borderColor = new Color(color.r, color.g, color.b, 0.6f);
        foreach (var part in precio) part.visible = !item.pagado;
        // WEAR does something only on an owned skin not worn yet.
        if (shop.buttonSelect != null) shop.buttonSelect.interactable = item.pagado && !worn;
    }
}
