namespace Carrera.Game.Score;

/// <summary>One look of the ball in the catalogue. Field order is the key order in the file.</summary>
public class Skin
{
    // Empty rather than none, so a skin read without these keys is written back with a string and a list.
    public string? name = "";
    public int idMaterial;
    public int price;
    // Kept for later challenges; read and written back untouched.
    public int[]? idChallenge = Array.Empty<int>();
    public bool pagado;
}
