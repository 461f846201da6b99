using System.Numerics;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Session;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;

namespace Carrera.Game.MusicMode;

/// <summary>
/// The music-timed spawner of "proof_6". Once the instruction file "imposible" has arrived and the song's source
/// is silent, it waits <see cref="retardo"/> seconds and starts the schedule at S: the song starts
/// <see cref="time"/> seconds after S and instruction i makes its copy at S + its time. Every delay is counted
/// from S, never from the previous spawn, so a late frame never carries over to the next spawn. When the song
/// has ended it loads "portada".
/// Bad instructions (an index outside the templates or spawn points, a time lower than the one before) are
/// logged when the list is taken over, the first few one by one and the rest counted; a bad index is skipped, a
/// falling time spawns at once, and a second crowded past <see cref="ChartCheck.MaxNotesPerSecond"/> notes loses
/// its later ones. An empty list plays the song with nothing to spawn.
/// </summary>
public class Generador2 : Behaviour
{
    public const string MusicScene = "proof_6";
    public const string TitleScene = "portada";

    private ControladorBd? ins;
    public static Generador2? instance;
    public bool cargado;
    public Template[] obj = Array.Empty<Template>();
    public SceneObject[] generators = Array.Empty<SceneObject>();
    public float time = 1.51f;
    private int i;
    public int retardo = 1;
    private bool run;
    private bool retraso;
    public AudioSource? miAudio;
    private bool inicio = true;
    public DataBaseMusicIns? timez;

    /// <summary>The heard song clock; its lead (latency less the player's offset) starts the song that much earlier.</summary>
    public SongClock? reloj;

    /// <summary>Told of every copy made: the instruction, the copy, and how late it came after S + its time, in seconds.</summary>
    public Action<MusicIns, SceneObject, double>? spawned;

    private float _origin;          // S, in game time
    // Seconds since S as the sum of the frames' own times, in double. Game time is a single-precision running sum
    // that drifts off it by milliseconds over a song, while the song and the physics steps follow the frames' times.
    private double _elapsed;
    private long _elapsedFrame;
    private bool[] _skip = Array.Empty<bool>();
    private bool _loading;
    private double _songDue;        // seconds after S

    /// <summary>The start of the schedule (S) in game time; valid once the schedule has started.</summary>
    public float Origin => _origin;

    public bool Started => run;

    /// <summary>Seconds since S, counted as the song and the physics count them (this frame's time taken in once).</summary>
    public double SinceOrigin()
    {
        long f = Time.frameCount;
        if (run && f != _elapsedFrame)
        {
            _elapsedFrame = f;
            _elapsed += Time.deltaTime;
        }
        return _elapsed;
    }

    /// <summary>The song has been started and has not yet been seen to end.</summary>
    public bool SongStarted => !inicio;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        ins = ControladorBd.instance;
        if (ins == null)
        {
            Debug.LogError("Generador2: no ControladorBd in the scene");
            return;
        }
        StartCoroutine(ins.MusicIns(GameSession.Of(Engine).Song.Name));
    }

    protected override void Update()
    {
        if (ins == null) return;
        SinceOrigin(); // counts this frame
        bool playing = miAudio != null && miAudio.isPlaying;
        if (!playing && ins.isDone && inicio)
        {
            cargado = true;
            timez = ins.loadedData;
        }
        if (cargado)
        {
            if (inicio && !retraso) Invoke(nameof(retrasar), retardo);
            if (!run && retraso) StartSchedule();
        }
        if (!playing && !inicio && !_loading)
        {
            _loading = true;
            Engine.LoadScene(GameSession.Of(Engine).AfterSong);
        }
    }

    private void StartSchedule()
    {
        _origin = Time.time;
        _elapsed = 0;
        _elapsedFrame = Time.frameCount;
        float lead = reloj == null ? 0f : (float)Math.Clamp(reloj.Lead, -1.0, time);
        _songDue = time - lead;
        Invoke(nameof(playMusic), (float)_songDue);
        i = 0;
        run = true;
        Check();
        i = NextValid(0);
        if (timez != null && i < timez.dataBase.Count) Invoke(nameof(generar), timez.dataBase[i].time);
    }

    public void retrasar() => retraso = true;

    public void playMusic()
    {
        if (miAudio != null)
        {
            // Due at S + time less the lead; fired up to a frame later. The song starts that far in, so that its
            // position keeps to the schedule (counted from S) instead of trailing it by the lateness.
            double late = SinceOrigin() - _songDue;
            // A test play from the editor starts the song at its cursor.
            double from = GameSession.Of(Engine).Test?.From ?? 0.0;
            if (late > 0 || from > 0) late = Math.Max(0.0, late) + from;
            if (late > 0 && miAudio.clip != null && late < miAudio.clip.length) miAudio.time = (float)late;
            miAudio.Play();
        }
        inicio = false;
    }

    public void generar()
    {
        var list = timez?.dataBase;
        if (list == null || i >= list.Count) return;
        var m = list[i];
        var copy = Instantiate(obj[m.objeto], generators[m.generador].Transform.Position, Quaternion.Identity);
        double now = SinceOrigin();
        spawned?.Invoke(m, copy, now - m.time);
        i = NextValid(i + 1);
        if (i < list.Count) Invoke(nameof(generar), (float)(list[i].time - now));
    }

    private int NextValid(int from)
    {
        int n = timez?.dataBase.Count ?? 0;
        while (from < n && from < _skip.Length && _skip[from]) from++;
        return from;
    }

    /// <summary>Looks the list over once, when the schedule starts, and says what it cannot play as written (<see cref="ChartCheck"/>).</summary>
    private void Check()
    {
        var list = timez?.dataBase;
        if (list == null || list.Count == 0)
        {
            Debug.LogWarning("no instructions (Generador2): the song plays without objects");
            return;
        }
        var check = ChartCheck.Run(list,
            t => t >= 0 && t < obj.Length && obj[t] != null, obj.Length,
            g => g >= 0 && g < generators.Length && generators[g] != null, generators.Length);
        _skip = check.Skip;
        Checked = check;
        foreach (var line in check.Lines) Debug.LogWarning(line);
    }

    /// <summary>What the look at the list found, once the schedule has started (null for an empty list).</summary>
    public ChartCheck? Checked { get; private set; }

}
