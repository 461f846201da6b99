using System.Globalization;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Records;
using Carrera.Game.Session;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Game.Press;

/// <summary>
/// The judgement of the music mode: every tap against the moment its note crosses the zone, on the song clock
/// (PERFECT within <see cref="PerfectWindow"/>, GOOD within <see cref="GoodWindow"/>, else MISS; a tap that
/// reaches the detector unpressed is a MISS; a hold counts when the press lasts to the bar's end), the combo,
/// the accuracy and the score. At the song's end it files the result for the title scene (a practice files
/// nothing); Esc leaves at once. It only reads the obstacles: their own behaviour stays as it is.
/// <para>
/// Errors and windows are song time: in a practice at another rate they are heard 1 / rate as long, as the
/// song is. A press on a zone that meets no note (a stray press) does nothing, or breaks the combo when
/// <see cref="strayBreaksCombo"/> is set.
/// </para>
/// </summary>
public sealed class PressJudge : Behaviour
{
    public const double PerfectWindow = 0.040;
    public const double GoodWindow = 0.090;
    public const int PerfectPoints = 300;
    public const int GoodPoints = 100;

    public SongClock Clock = null!;
    public Generador2? generador;
    /// <summary>Told when the song has played to its end, to log its timing figures.</summary>
    public Proof6Timing? timing;

    // what the screen shows; any may be left out
    public UiText? scoreLabel;
    public UiText? comboLabel;
    public UiText? accuracyLabel;
    public UiText? timingLabel;
    public Animator[] popups = Array.Empty<Animator>();   // PERFECT, GOOD, MISS
    /// <summary>FAST or SLOW beside a GOOD, popping with it.</summary>
    public UiText? fastSlowLabel;
    public Animator? fastSlowPop;
    public HitErrorBar? errorBar;
    /// <summary>The zones whose presses are watched for stray ones, left to right.</summary>
    public ClickProof[] zones = Array.Empty<ClickProof>();
    public bool strayBreaksCombo;
    /// <summary>A practice: no result is filed or kept.</summary>
    public bool practice;
    public UiImage? progressBar;
    public float progressWidth;
    public float songLength;

    public int perfect, good, miss, combo, maxCombo, score;
    /// <summary>Notes judged on their press (or miss), and holds judged on their end: judgements are the two summed.</summary>
    public int notes, holdEnds;
    /// <summary>Presses that met no note.</summary>
    public int stray;
    public bool finished;

    /// <summary>Every judgement of the song, for the result card's pictures.</summary>
    public RunSheet sheet = new(1024);

    /// <summary>The last tap's error in seconds (positive: late).</summary>
    public double lastError;

    private int _shownScore = -1, _shownCombo = -1, _shownJudged = -1;
    private int _shownErrorMs = int.MinValue;
    private float _shownProgress = -1f;
    private readonly int[] _seenClicks = new int[4];
    private readonly long[] _pressSeen = { -1, -1, -1, -1 };
    private readonly long[] _tapFrame = { -10, -10, -10, -10 };
    private PressTexts? _texts;
    private bool _prepared;

    private PressTexts Texts => _texts ??= PressTexts.Of(Engine);

    public int Judged => perfect + good + miss;

    /// <summary>(PERFECT + ½ GOOD) over everything judged, in percent; 100 before the first judgement.</summary>
    public double Accuracy => Judged == 0 ? 100.0 : (perfect + 0.5 * good) * 100.0 / Judged;

    public Judgement Tap(int lane, double error)
    {
        lastError = error;
        if (lane >= 0 && lane < _tapFrame.Length) _tapFrame[lane] = Time.frameCount;
        double a = Math.Abs(error);
        var k = a <= PerfectWindow ? Judgement.Perfect : a <= GoodWindow ? Judgement.Good : Judgement.Miss;
        notes++;
        sheet.Add(SongNow, (byte)k, error);
        Count(k);
        errorBar?.Add(error, k);
        if (fastSlowLabel != null && k == Judgement.Good) fastSlowLabel.text = error < 0 ? "FAST" : "SLOW";
        fastSlowPop?.Play(k == Judgement.Good ? "mostrar" : "ocultar", 0, 0f);
        if (timingLabel != null && k != Judgement.Miss)
        {
            int ms = (int)Math.Round(error * 1000.0);
            if (ms != _shownErrorMs)
            {
                _shownErrorMs = ms;
                timingLabel.text = Texts.Error(ms);
            }
        }
        return k;
    }

    public void Missed(int lane)
    {
        notes++;
        sheet.Add(SongNow, RunSheet.Miss, double.NaN);
        Count(Judgement.Miss);
        fastSlowPop?.Play("ocultar", 0, 0f);
    }

    public void HoldEnd(int lane, bool held)
    {
        holdEnds++;
        sheet.Add(SongNow, held ? RunSheet.Perfect : RunSheet.Miss, double.NaN);
        Count(held ? Judgement.Perfect : Judgement.Miss);
    }

    /// <summary>What was judged, told apart: "197 judgements (174 notes, 23 hold ends)".</summary>
    public static string CountsText(int notes, int holdEnds) =>
        Inv(notes + holdEnds) + (notes + holdEnds == 1 ? " judgement" : " judgements") + " (" + Inv(notes) + (notes == 1 ? " note, " : " notes, ")
        + Inv(holdEnds) + (holdEnds == 1 ? " hold end)" : " hold ends)");

    private double SongNow => Clock?.Now ?? 0.0;

    private void Count(Judgement k)
    {
        switch (k)
        {
            case Judgement.Perfect: perfect++; score += PerfectPoints; combo++; break;
            case Judgement.Good: good++; score += GoodPoints; combo++; break;
            default: miss++; combo = 0; break;
        }
        if (combo > maxCombo) maxCombo = combo;
        int i = (int)k;
        for (int p = 0; p < popups.Length; p++)
            popups[p]?.Play(p == i ? "mostrar" : "ocultar", 0, 0f);
        if (k == Judgement.Miss && timingLabel != null && _shownErrorMs != int.MaxValue)
        {
            _shownErrorMs = int.MaxValue;
            timingLabel.text = "";
        }
        Refresh();
    }

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (finished) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            finished = true;
            Debug.Log("song left (Esc)");
            Engine.LoadScene(GameSession.Of(Engine).AfterSong);
            return;
        }
        WatchPresses();
        if (progressBar != null && songLength > 0f && Clock.Playing)
        {
            float p = Math.Clamp((float)(Clock.Now / songLength), 0f, 1f);
            if (MathF.Abs(p - _shownProgress) > 0.0005f)
            {
                _shownProgress = p;
                var s = progressBar.size;
                progressBar.size = new System.Numerics.Vector2(MathF.Max(1f, progressWidth * p), s.Y);
                progressBar.position = new System.Numerics.Vector2(-progressWidth * 0.5f + progressWidth * p * 0.5f, progressBar.position.Y);
            }
        }
    }

    /// <summary>
    /// A zone's press is seen here in its own frame or the next, whichever way the frame's updates fall; a note that
    /// takes it does so in that press's frame. So the frame after a press is seen, a press that no note took in the
    /// frame before or that frame is stray.
    /// </summary>
    private void WatchPresses()
    {
        long frame = Time.frameCount;
        int n = Math.Min(zones.Length, _seenClicks.Length);
        for (int lane = 0; lane < n; lane++)
        {
            var zone = zones[lane];
            if (zone == null) continue;
            long seen = _pressSeen[lane];
            if (seen >= 0 && frame > seen)
            {
                _pressSeen[lane] = -1;
                if (_tapFrame[lane] < seen - 1) Stray();
            }
            if (zone.clicks != _seenClicks[lane])
            {
                _seenClicks[lane] = zone.clicks;
                if (_pressSeen[lane] < 0) _pressSeen[lane] = frame;
            }
        }
    }

    private void Stray()
    {
        stray++;
        if (!strayBreaksCombo || combo == 0) return;
        combo = 0;
        Refresh();
    }

    protected override void LateUpdate()
    {
        if (finished || generador == null) return;
        if (!_prepared && generador.Started)
        {
            // Before the first note: every score and combo the song can reach (a note and its hold's end at most).
            _prepared = true;
            Texts.Prepare(2 * generador.Playable);
        }
        if (generador.SongStarted && !Clock.Playing)
        {
            Finish();
            timing?.Report();
        }
    }

    /// <summary>The song has ended: the result is filed and waits for the title scene.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        var session = GameSession.Of(Engine);
        if (practice)
        {
            // Nothing of a practice is kept: no best, no record, no result card.
            Debug.Log("practice ended (proof_6): " + Inv(score) + " points, " + Accuracy.ToString("0.00", CultureInfo.InvariantCulture) + " %");
            return;
        }
        var r = new MusicResult
        {
            song = session.Song.Name,
            score = score,
            accuracy = Accuracy,
            maxCombo = maxCombo,
            perfect = perfect,
            good = good,
            miss = miss,
            notes = notes,
            holdEnds = holdEnds,
            // A chart of one list (the bundled song, the player's own instruction file) keeps its records as NORMAL.
            density = session.Song.Song is { OwnChart: false } ? session.Song.Density : ChartDensity.Normal,
            length = songLength,
            sheet = sheet,
        };
        var tape = RunTape.Of(Engine);
        r.watched = tape.Watching;
        // A test play from the editor keeps no score.
        if (session.Test == null)
        {
            r.File(Prefs);
            r.FileRecord(RecordBook.Of(Engine), RecordClock.Of(Engine).Date(), tape);
            session.PendingResult = r;
        }
        Debug.Log("result (proof_6): " + Inv(score) + " points, " + r.accuracy.ToString("0.00", CultureInfo.InvariantCulture) + " %, combo " + Inv(maxCombo)
            + ", PERFECT " + Inv(perfect) + ", GOOD " + Inv(good) + ", MISS " + Inv(miss));
        Debug.Log("judged (proof_6): " + CountsText(notes, holdEnds));
        if (session.Test == null && !r.practice && !r.watched && r.Judged > 0)
            Debug.Log("records: " + SongText.Shown(r.song) + " (" + ChartDensityNames.Of(r.density) + "), grade " + Grades.Letter(r.Grade)
                + (r.place >= 0 ? ", #" + Inv(r.place + 1) + " of the top " + Inv(RecordFile.Kept) : ", not in the top " + Inv(RecordFile.Kept)));
    }

    private void Refresh()
    {
        if (scoreLabel != null && score != _shownScore)
        {
            _shownScore = score;
            scoreLabel.text = Texts.Number(score);
        }
        if (comboLabel != null && combo != _shownCombo)
        {
            _shownCombo = combo;
            comboLabel.text = Texts.Combo(combo);
        }
        if (accuracyLabel != null && Judged != _shownJudged)
        {
            _shownJudged = Judged;
            accuracyLabel.text = Texts.Percent(Accuracy);
        }
    }

    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);
}
