using System.Numerics;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.UI;

namespace Carrera.Game;

/// <summary>
/// Shows the analyser's arrays: per band a wide bar for the smoothed value and a thin one for the raw value
/// (both normalised, 0 … 1), and a ring of thin bars for the 512 bins; loads the song's instructions to show
/// their count, and the song's time. Reads only; the labels are rebuilt only when their numbers change.
/// </summary>
public class EspectroVista : Behaviour
{
    public ControladorBd? controlador;
    public AudioSource? fuente;
    public UiText? notas;
    public UiText? tiempo;
    public Transform[] bandas = Array.Empty<Transform>();
    public Transform[] suavizadas = Array.Empty<Transform>();
    public Transform[] anillo = Array.Empty<Transform>();
    public float alturaBanda = 6.5f;
    public float alturaBin = 10f;
    public float grosorBanda = 0.4f;
    public float grosorSuavizada = 0.95f;
    public float grosorBin = 0.07f;

    private bool _notasMostradas;
    private int _segundo = -1;

    protected override void Start()
    {
        if (controlador != null) StartCoroutine(controlador.MusicIns("imposible"));
    }

    protected override void Update()
    {
        Labels();
        int n = Math.Min(8, Math.Min(bandas.Length, suavizadas.Length));
        for (int b = 0; b < n; b++)
        {
            Bar(bandas[b], Unit(AnalyzerFft._audioBanda[b]) * alturaBanda, grosorBanda);
            Bar(suavizadas[b], Unit(AnalyzerFft._audioBandaBuffer[b]) * alturaBanda, grosorSuavizada);
        }
        var bins = AnalyzerFft._samples;
        int m = Math.Min(anillo.Length, bins.Length);
        for (int k = 0; k < m; k++)
        {
            // High bins carry little energy: lift them with their position, as the bands do, and compress with a root.
            float v = MathF.Sqrt(MathF.Max(0f, bins[k]) * (1f + k / 16f));
            Bar(anillo[k], MathF.Min(v * alturaBin, 4f), grosorBin);
        }
    }

    private void Labels()
    {
        if (!_notasMostradas && controlador != null && controlador.isDone && notas != null)
        {
            _notasMostradas = true;
            notas.text = "instrucciones: " + GameLog.Stringify(controlador.loadedData?.dataBase?.Count ?? 0);
        }
        if (fuente == null || tiempo == null || fuente.clip == null) return;
        int s = (int)fuente.time;
        if (s == _segundo) return;
        _segundo = s;
        int total = (int)fuente.clip.length;
        tiempo.text = (s / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture)
            + " / " + (total / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (total % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>NaN (a band that has had no value yet) and anything outside 0 … 1 are clamped.</summary>
    private static float Unit(float v) => v >= 0f ? MathF.Min(v, 1f) : 0f;

    /// <summary>The bar stands on its object's origin and grows upward.</summary>
    private static void Bar(Transform bar, float height, float width)
    {
        float h = MathF.Max(height, 0.02f);
        bar.LocalScale = new Vector3(width, h, width);
        var p = bar.LocalPosition;
        bar.LocalPosition = new Vector3(p.X, h * 0.5f, p.Z);
    }
}
