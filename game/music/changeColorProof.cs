using Carrera.Game.Settings;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Fades one material's "_Tint" once, from a start colour to an end colour, logging the material's shader
/// each frame of the fade. Under "reduce flashing" the fade never takes less than a third of a second.
/// </summary>
public class changeColorProof : Behaviour
{
    public Material? material;
    public float speed;
    public float recorrido;
    public Color StartColor;
    public Color EndColor;

    private GameSettings? _settings;

    protected override void Start() => _settings = GameSettings.Of(Engine);

    protected override void Update()
    {
        if (recorrido >= 1f) return;
        float pace = speed;
        if (_settings != null && _settings.ReduceFlashing && pace > changeColor.SoftMaxSpeed) pace = changeColor.SoftMaxSpeed;
        recorrido += Time.deltaTime * pace;
        if (material == null) return;
        material.SetColor("_Tint", changeColor.Fade(StartColor, EndColor, recorrido));
        Debug.Log(material.shader);
    }
}
