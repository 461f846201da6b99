using Carrera.Game.Ball;
using Carrera.Platform.Core;

namespace Carrera.Game.Track;

/// <summary>
/// The three difficulty presets. Applying one writes its spacing and complexity into the generator, its pace
/// into the ball's follower, and its name here, where the score keeping reads which best score to file.
/// </summary>
public class ControlDificult : Behaviour
{
    public const string NameFacil = "facil";
    public const string NameNormal = "normal";
    public const string NameDificil = "dificil";

    public GeneradorObj? generador;
    public Seguidor? pelota;
    /// <summary>The preset last applied; until then what the scene put here (normally none).</summary>
    public string? dificultad;
    public Dificult Facil;
    public Dificult Normal;
    public Dificult Dificil;

    // The names are the score keeping's keys, so the code fixes them whatever the scene wrote.
    protected override void Start()
    {
        Facil.dificultad = NameFacil;
        Normal.dificultad = NameNormal;
        Dificil.dificultad = NameDificil;
    }

    public void facil() => Apply(Facil);

    public void normal() => Apply(Normal);

    public void dificil() => Apply(Dificil);

    private void Apply(Dificult preset)
    {
        if (generador != null)
        {
            generador.disMin = preset.disMin;
            generador.disMax = preset.disMax;
            generador.complejidad = preset.complejidad;
        }
        if (pelota != null) pelota.speed = preset.speed;
        dificultad = preset.dificultad;
    }
}
