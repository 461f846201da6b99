using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Settings;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Game.Autoplay;

/// <summary>
/// The bot of the music mode. It presses the zones' keys, the same keys a player presses, in the frame whose song
/// clock lies nearest each note (so every tap lands within half a frame), lets a tap go in the next frame, and
/// holds a hold until its bar's tail reaches the zone (or just before the lane's next note).
/// </summary>
public sealed class MusicPilot
{
    private const double Frame = 1.0 / 60.0;

    private Scene? _scene;
    private Generador2? _gen;
    private SongClock? _clock;
    private readonly Key[] _keys = new Key[ChartRules.Lanes];
    private readonly bool[] _down = new bool[ChartRules.Lanes];
    private readonly double[] _releaseAt = new double[ChartRules.Lanes];
    private double[] _time = Array.Empty<double>();
    private int[] _lane = Array.Empty<int>();
    private double[] _release = Array.Empty<double>();
    private int _next;
    private bool _loaded;

    /// <summary>Key presses made, for the summary.</summary>
    public int Presses { get; private set; }

    /// <summary>Feeds this frame's key input; call before the engine's frame.</summary>
    public void Feed(Engine engine)
    {
        var input = engine.Input;
        if (!ReferenceEquals(engine.Scene, _scene)) Bind(engine);
        if (_gen == null || _clock == null) return;
        if (!_loaded)
        {
            if (!_gen.Started || _gen.timez == null) return;
            Load(_gen.timez);
        }
        if (!_clock.Playing) return;
        double now = _clock.Now; // what the coming frame's updates will read
        double half = Frame / 2;
        for (int l = 0; l < ChartRules.Lanes; l++)
        {
            if (_down[l] && now + half >= _releaseAt[l])
            {
                input.KeyUp(_keys[l]);
                _down[l] = false;
            }
        }
        while (_next < _time.Length && _time[_next] <= now + half)
        {
            int l = _lane[_next];
            // A key still down cannot go down again in the same frame: let it go now, press in the next.
            if (_down[l])
            {
                input.KeyUp(_keys[l]);
                _down[l] = false;
                break;
            }
            input.KeyDown(_keys[l]);
            _down[l] = true;
            _releaseAt[l] = _release[_next];
            Presses++;
            _next++;
        }
    }

    private void Bind(Engine engine)
    {
        _scene = engine.Scene;
        _gen = _scene.FindComponent<Generador2>();
        _clock = _gen?.reloj;
        _loaded = false;
        _next = 0;
        Array.Clear(_down);
        var settings = GameSettings.Of(engine);
        for (int l = 0; l < ChartRules.Lanes; l++) _keys[l] = settings.ZoneKey(l);
    }

    private void Load(DataBaseMusicIns list)
    {
        _loaded = true;
        var valid = new List<MusicIns>();
        foreach (var m in list.dataBase)
            if (m.generador >= 0 && m.generador < ChartRules.Lanes && (m.objeto == 0 || m.objeto == 1) && float.IsFinite(m.time)) valid.Add(m);
        valid.Sort(static (a, b) => a.time.CompareTo(b.time));
        int n = valid.Count;
        _time = new double[n];
        _lane = new int[n];
        _release = new double[n];
        for (int k = 0; k < n; k++)
        {
            _time[k] = valid[k].time;
            _lane[k] = valid[k].generador;
        }
        for (int k = 0; k < n; k++)
        {
            if (valid[k].objeto == 0)
            {
                _release[k] = _time[k]; // up in the next frame
                continue;
            }
            double end = _time[k] + ChartRules.HoldSeconds;
            for (int j = k + 1; j < n; j++)
            {
                if (_lane[j] != _lane[k]) continue;
                end = Math.Min(end, _time[j] - 2 * Frame);
                break;
            }
            _release[k] = end;
        }
    }
}
