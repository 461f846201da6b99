using System.Globalization;
using Carrera.Game.MusicMode;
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
/// the accuracy and the score. At the song's end it files the result for the title scene; Esc leaves at once.
/// It only reads the obstacles: their own behaviour stays as it is.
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
    public UiImage? progressBar;
    public float progressWidth;
    public float songLength;

    public int perfect, good, miss, combo, maxCombo, score;
    public bool finished;

    /// <summary>The last tap's error in seconds (positive: late).</summary>
    public double lastError;

    private int _shownScore = -1, _shownCombo = -1, _shownJudged = -1;
    private int _shownErrorMs = int.MinValue;
    private float _shownProgress = -1f;

    public int Judged => perfect + good + miss;

    /// <summary>(PERFECT + ½ GOOD) over everything judged, in percent; 100 before the first judgement.</summary>
    public double Accuracy => Judged == 0 ? 100.0 : (perfect + 0.5 * good) * 100.0 / Judged;

    public Judgement Tap(int lane, double error)
    {
        lastError = error;
        double a = Math.Abs(error);
        var k = a <= PerfectWindow ? Judgement.Perfect : a <= GoodWindow ? Judgement.Good : Judgement.Miss;
        Count(k);
        if (timingLabel != null && k != Judgement.Miss)
        {
            int ms = (int)Math.Round(error * 1000.0);
            if (ms != _shownErrorMs)
            {
                _shownErrorMs = ms;
                timingLabel.text = ms == 0 ? "0 ms" : ms > 0 ? "+" + ms.ToString(CultureInfo.InvariantCulture) + " ms  late" : ms.ToString(CultureInfo.InvariantCulture) + " ms  early";
            }
        }
        return k;
    }

    public void Missed(int lane) => Count(Judgement.Miss);

    public void HoldEnd(int lane, bool held) => Count(held ? Judgement.Perfect : Judgement.Miss);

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

    protected override void LateUpdate()
    {
        if (finished || generador == null) return;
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
        var r = new MusicResult
        {
            song = session.Song.Name,
            score = score,
            accuracy = Accuracy,
            maxCombo = maxCombo,
            perfect = perfect,
            good = good,
            miss = miss,
        };
        // A test play from the editor keeps no score.
        if (session.Test == null)
        {
            r.File(Prefs);
            session.PendingResult = r;
        }
        Debug.Log("result (proof_6): " + Inv(score) + " points, " + r.accuracy.ToString("0.00", CultureInfo.InvariantCulture) + " %, combo " + Inv(maxCombo)
            + ", PERFECT " + Inv(perfect) + ", GOOD " + Inv(good) + ", MISS " + Inv(miss));
    }

    private void Refresh()
    {
        if (scoreLabel != null && score != _shownScore)
        {
            _shownScore = score;
            scoreLabel.text = Inv(score);
        }
        if (comboLabel != null && combo != _shownCombo)
        {
            _shownCombo = combo;
            comboLabel.text = combo >= 2 ? Inv(combo) + " COMBO" : "";
        }
        if (accuracyLabel != null && Judged != _shownJudged)
        {
            _shownJudged = Judged;
            accuracyLabel.text = Accuracy.ToString("0.00", CultureInfo.InvariantCulture) + "%";
        }
    }

    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);
}
