using Carrera.Game.Settings;
using Carrera.Game.State;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Cycles a set of materials (and a skybox) through a palette once the first run has started: a fade from the
/// current colour to a randomly picked other one, a rest, the next fade. The skybox kind takes the colour as its
/// "_Tint"; every other material as its main colour, and the standard lit kind also as its emission, scaled.
/// Under "reduce flashing" a fade never takes less than a third of a second.
/// </summary>
public class changeColor : GameStateBehaviour
{
    /// <summary>The fastest fade under reduced flashing: three colour changes a second.</summary>
    public const float SoftMaxSpeed = 3f;

    public float speed = 0.1f;
    public int actualColor;
    public int endColor;
    public float recorrido;
    public Material[] materials = Array.Empty<Material>();
    public Color[] colors = Array.Empty<Color>();
    public float timeTransition;
    private float startTime;
    private bool change;
    public float emission;
    public bool active;

    private GameSettings? _settings;

    protected override void Start() => _settings = GameSettings.Of(Engine);

    protected override void Update()
    {
        if (!active) return;
        if (change) Change();
        else if (Time.time > startTime + timeTransition)
        {
            change = true;
            numeroALeatorio();
        }
    }

    public void Change()
    {
        // A palette that does not hold the two colours has nothing to fade between; it stays as it is rather
        // than fail every frame.
        if ((uint)actualColor >= (uint)colors.Length || (uint)endColor >= (uint)colors.Length) return;
        float pace = speed;
        if (_settings != null && _settings.ReduceFlashing && pace > SoftMaxSpeed) pace = SoftMaxSpeed;
        recorrido += Time.deltaTime * pace;
        if (recorrido < 1f)
        {
            var c = Fade(colors[actualColor], colors[endColor], recorrido);
            for (int i = 0; i < materials.Length; i++)
            {
                var m = materials[i];
                if (m == null) continue;
                bool skybox = m.shader == ShaderKind.Skybox;
                if (!skybox)
                {
                    m.color = c;
                    if (m.shader == ShaderKind.Standard) m.SetColor("_EmissionColor", c * emission);
                }
                else m.SetColor("_Tint", c);
            }
        }
        else
        {
            change = false;
            recorrido = 0f;
            startTime = Time.time;
            actualColor = endColor;
        }
    }

    public void numeroALeatorio()
    {
        if (colors.Length == 0) return;
        int pick;
        do pick = Random.Range(0, colors.Length);
        while (pick == actualColor && colors.Length > 1);
        endColor = pick;
    }

    /// <summary>A + (B − A) × p, with p limited to 0 … 1.</summary>
    public static Color Fade(Color from, Color to, float progress)
    {
        float p = progress < 0f ? 0f : progress > 1f ? 1f : progress;
        return from + (to - from) * p;
    }

    public override void iniciar()
    {
        change = true;
        active = true;
    }

    public override void pausar() { }

    public override void resume() { }

    public override void stop() { }
}
