using System.Numerics;
using Carrera.Game.Settings;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Stretches its object's height with one band of the analyser and flashes its emission white in a frame in
/// which the band's normalised value jumps by more than <see cref="_minCrecimiento"/>. Under the player's
/// "reduce flashing" setting the flash is dimmed and the emission changes at most three times a second.
/// </summary>
public class ParametroCubo : Behaviour
{
    /// <summary>With reduced flashing, two changes of the emission are at least this far apart (three a second).</summary>
    public const float SoftInterval = 1f / 3f;
    /// <summary>With reduced flashing, the bright colour is white at this strength.</summary>
    public const float SoftStrength = 0.45f;
    public const string EmissionProperty = "_EmissionColor";

    public int _banda;
    public float _escalaInicio;
    public float _MultipleEscala;
    public float _minCrecimiento = 0.08f;
    public bool _usoBuffer;
    private Material? _material;
    public float _anterior;
    private Color _claro = new(1f, 1f, 1f, 1f);
    private Color _oscuro = new(0f, 0f, 0f, 1f);

    private GameSettings? _settings;
    private bool _softBright;
    private float _softChangedAt = float.NegativeInfinity;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) _material = renderer.material;
        _settings = GameSettings.Of(Engine);
    }

    protected override void Update()
    {
        int b = _banda;
        float v, n;
        if (_usoBuffer)
        {
            v = AnalyzerFft._bandaBuffer[b];
            n = AnalyzerFft._audioBandaBuffer[b];
        }
        else
        {
            v = AnalyzerFft._frecuenciaBanda[b];
            n = AnalyzerFft._audioBanda[b];
        }
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, v * _MultipleEscala + _escalaInicio, s.Z);

        // NaN (a band that has never had a value) compares false and shows the dark colour.
        bool bright = n > _anterior + _minCrecimiento;
        if (_material != null)
        {
            if (_settings != null && _settings.ReduceFlashing) Soft(bright);
            else _material.SetColor(EmissionProperty, bright ? _claro : _oscuro);
        }
        _anterior = n;
    }

    private void Soft(bool bright)
    {
        float now = Time.time;
        if (bright != _softBright && now - _softChangedAt >= SoftInterval)
        {
            _softBright = bright;
            _softChangedAt = now;
        }
        _material!.SetColor(EmissionProperty, _softBright ? new Color(SoftStrength, SoftStrength, SoftStrength, 1f) : _oscuro);
    }
}
