namespace Carrera.Game.Score;

/// <summary>The skin catalogue; a skin's index is its place in the list.</summary>
public class Skins
{
    public List<Skin>? skins;
}
