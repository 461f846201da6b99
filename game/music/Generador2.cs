using System.Numerics;
using Carrera.Game.Common;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Press;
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
    /// <summary>
    /// Where the copies of each template come from, by its index (none: each copy is made). The pools are filled
    /// when the schedule starts, for the most copies of each that the list has out at once.
    /// </summary>
    public CopyPool?[] pools = Array.Empty<CopyPool?>();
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

    /// <summary>
    /// Song seconds per second of play (1 but in a practice at another rate): instruction i makes its copy at
    /// S + its time / rate and the song plays at the rate, so a copy's travel to its zone stays <see cref="time"/>
    /// seconds and it meets the song on its time whatever the rate.
    /// </summary>
    public double rate = 1.0;

    /// <summary>Told of every copy made: the instruction, the copy, and how late it came after its moment (S + its time / rate), in seconds.</summary>
    public Action<MusicIns, SceneObject, double>? spawned;

    private float _origin;          // S, in game time
    // Seconds since S as the sum of the frames' own times, in double. Game time is a single-precision running sum
    // that drifts off it by milliseconds over a song, while the song and the physics steps follow the frames' times.
    private double _elapsed;
    private long _elapsedFrame;
    private bool[] _skip = Array.Empty<bool>();
    private bool _loading;
    private double _songDue;        // seconds after S
    private double _lead;
    private double _anchor;         // song seconds the song's start stood ahead of the schedule (a test play's cursor)

    /// <summary>The start of the schedule (S) in game time; valid once the schedule has started.</summary>
    public float Origin => _origin;

    public bool Started => run;

    /// <summary>The instructions the schedule will play (those the look at the list kept), once it has started.</summary>
    public int Playable { get; private set; }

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

    /// <summary>
    /// The song second the player should hear now by the schedule (what the copies on their way are placed for):
    /// the song's start S + <see cref="time"/>, moved earlier by the lead it was started with. Valid while the song plays.
    /// </summary>
    public double ScheduleHeard() => (SinceOrigin() - _songDue - _lead) * rate + _anchor;

    /// <summary>
    /// Moves the schedule on by <paramref name="seconds"/> (back when negative): the copies still to come are made
    /// that much earlier. The caller moves the copies on their way by as much.
    /// </summary>
    public void Nudge(double seconds)
    {
        SinceOrigin();
        _elapsed += seconds;
        _origin -= (float)seconds;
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
        _lead = lead;
        _songDue = time - lead;
        Invoke(nameof(playMusic), (float)_songDue);
        i = 0;
        run = true;
        Check();
        i = NextValid(0);
        Playable = 0;
        for (int k = i; timez != null && k < timez.dataBase.Count; k = NextValid(k + 1)) Playable++;
        FillPools();
        if (timez != null && i < timez.dataBase.Count) Invoke(nameof(generar), (float)(timez.dataBase[i].time / rate));
    }

    public void retrasar() => retraso = true;

    public void playMusic()
    {
        if (miAudio != null)
        {
            // Due at S + time less the lead; fired up to a frame later. The song starts that far in, so that its
            // position keeps to the schedule (counted from S) instead of trailing it by the lateness.
            double late = (SinceOrigin() - _songDue) * rate;
            // A test play from the editor starts the song at its cursor.
            double from = GameSession.Of(Engine).Test?.From ?? 0.0;
            if (late > 0 || from > 0) late = Math.Max(0.0, late) + from;
            if (late > 0 && miAudio.clip != null && late < miAudio.clip.length) miAudio.time = (float)late;
            miAudio.playbackRate = rate;
            miAudio.Play();
            _anchor = miAudio.PlayPosition - (SinceOrigin() - _songDue) * rate;
        }
        inicio = false;
    }

    public void generar()
    {
        var list = timez?.dataBase;
        if (list == null || i >= list.Count) return;
        double now = SpawnNext(list);
        if (i < list.Count) Invoke(nameof(generar), (float)(list[i].time / rate - now));
    }

    private double SpawnNext(List<MusicIns> list)
    {
        var m = list[i];
        var at = generators[m.generador].Transform.Position;
        var pool = m.objeto < pools.Length ? pools[m.objeto] : null;
        var copy = pool != null ? pool.Take(at, Quaternion.Identity) : Instantiate(obj[m.objeto], at, Quaternion.Identity);
        double now = SinceOrigin();
        spawned?.Invoke(m, copy, now - m.time / rate);
        i = NextValid(i + 1);
        return now;
    }

    /// <summary>
    /// Goes to song time <paramref name="songTime"/> once the song plays (a practice loop going back, a new rate):
    /// the song and the schedule go on from there as if the song had been started that long ago, and the copies
    /// whose moment has passed but which have not reached their zone yet are made at once, where they would be by
    /// now. The next instruction is the first at or after <paramref name="songTime"/>. The copies already out are
    /// the caller's to clear.
    /// </summary>
    public void Seek(double songTime, double newRate)
    {
        var list = timez?.dataBase;
        if (!run || inicio || miAudio?.clip == null || list == null) return;
        SinceOrigin(); // this frame counted before the schedule moves
        CancelInvoke(nameof(generar));
        rate = newRate;
        // The same relation of the song's play position to the schedule as a song started on time: its position,
        // over the rate, is the time since the song was due.
        double position = songTime + _lead * rate;
        miAudio.playbackRate = rate;
        miAudio.time = (float)Math.Max(0.0, position);
        _elapsed = position / rate + _songDue;
        _origin = Time.time - (float)_elapsed;
        _anchor = 0;
        int from = 0;
        while (from < list.Count && list[from].time < songTime) from++;
        i = NextValid(from);
        double now = _elapsed;
        while (i < list.Count && list[i].time / rate <= now) SpawnNext(list);
        if (i < list.Count) Invoke(nameof(generar), (float)(list[i].time / rate - now));
    }

    /// <summary>A copy that has left waits a frame or two before it is used again: the pools count that much more life.</summary>
    public const float PoolMargin = 0.25f;

    private void FillPools()
    {
        var list = timez?.dataBase;
        if (list == null) return;
        var times = new List<double>();
        for (int t = 0; t < pools.Length; t++)
        {
            var pool = pools[t];
            if (pool == null) continue;
            times.Clear();
            for (int k = NextValid(0); k < list.Count; k = NextValid(k + 1))
                if (list[k].objeto == t) times.Add(list[k].time / rate);
            times.Sort();
            double window = pool.lifetime + PoolMargin;
            int most = 0;
            for (int a = 0, b = 0; b < times.Count; b++)
            {
                while (times[b] - times[a] >= window) a++;
                most = Math.Max(most, b - a + 1);
            }
            pool.Fill(most);
        }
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
