using System.Numerics;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.UI;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Shows the analyser's arrays: per band a wide bar for the smoothed value and a thin one for the raw value
/// (both normalised, 0 … 1), and a ring of thin bars for the 512 bins; loads the song's instructions to show
/// their count, and the song's time. Reads only; the labels are rebuilt only when their numbers change.
/// </summary>
public class SpectrumView : Behaviour
{
    public ControladorBd? loader;
    public AudioSource? source;
    public UiText? instructionsLabel;
    public UiText? timeLabel;
    public Transform[] bands = Array.Empty<Transform>();
    public Transform[] smoothed = Array.Empty<Transform>();
    public Transform[] ring = Array.Empty<Transform>();
    public float bandHeight = 6.5f;
    public float binHeight = 10f;
    public float bandWidth = 0.4f;
    public float smoothedWidth = 0.95f;
    public float binWidth = 0.07f;

    private bool _countShown;
    private int _second = -1;

    protected override void Start()
    {
        if (loader != null) StartCoroutine(loader.MusicIns("imposible"));
    }

    protected override void Update()
    {
        Labels();
        int n = Math.Min(8, Math.Min(bands.Length, smoothed.Length));
        for (int b = 0; b < n; b++)
        {
            Bar(bands[b], Unit(AnalyzerFft._audioBanda[b]) * bandHeight, bandWidth);
            Bar(smoothed[b], Unit(AnalyzerFft._audioBandaBuffer[b]) * bandHeight, smoothedWidth);
        }
        var bins = AnalyzerFft._samples;
        int m = Math.Min(ring.Length, bins.Length);
        for (int k = 0; k < m; k++)
        {
            // High bins carry little energy: lift them with their position, as the bands do, and compress with a root.
            float v = MathF.Sqrt(MathF.Max(0f, bins[k]) * (1f + k / 16f));
            Bar(ring[k], MathF.Min(v * binHeight, 4f), binWidth);
        }
    }

    private void Labels()
    {
        if (!_countShown && loader != null && loader.isDone && instructionsLabel != null)
        {
            _countShown = true;
            instructionsLabel.text = "notes: " + GameLog.Stringify(loader.loadedData?.dataBase?.Count ?? 0);
        }
        if (source == null || timeLabel == null || source.clip == null) return;
        int s = (int)source.time;
        if (s == _second) return;
        _second = s;
        int total = (int)source.clip.length;
        timeLabel.text = (s / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture)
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
