using Carrera.Game.Ball;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.UI;

namespace Carrera.Game.Score;

/// <summary>
/// Keeps the best score of each difficulty, shows the live score and the bonus balance, sums up a run when
/// it ends, and asks for the tutorial on the very first run.
/// </summary>
public class PuntuacionController : GameStateBehaviour
{
    public const string Facil = "facil";
    public const string Normal = "normal";
    public const string Dificil = "dificil";

    public CollisionEsfera? esfera;
    public ControlDificult? controlDificult;
    public ControlInterface? controlInterface;
    public string scoreActualString = "";
    public string scoreFacilString = "";
    public string scoreNormalString = "";
    public string scoreDificilString = "";
    public UiText? textScoreActual;
    public UiText? textScoreFacil;
    public UiText? textScoreNormal;
    public UiText? textScoreDificil;
    public string keyFacil = "ScoreFacil";
    public string keyNormal = "ScoreNormal";
    public string keyDificil = "ScoreDificil";
    public UiText? textDificultad;
    public UiText? textScoreActualHecho;
    public UiText? textScoreAnterior;
    public UiText? textBono;
    public BonoContador? bono;
    private int cont;

    // What the live labels show now, so their texts are rebuilt only when a number changes.
    private UiText? _liveLabel;
    private int _liveScore;
    private UiText? _bonoLabel;
    private int _liveBono;

    private int RunScore => esfera?.contador?.score ?? 0;

    // The live score's texts, made together for the first thousand points the first time one is shown (and again if
    // the caption changes), so a point scored in a run costs no string.
    private const int KeptTexts = 1024;
    private string[]? _liveTexts;
    private string? _liveCaption;

    private string LiveText(int score)
    {
        var caption = scoreActualString;
        if (_liveTexts == null || !ReferenceEquals(caption, _liveCaption))
        {
            _liveTexts = new string[KeptTexts];
            for (int i = 0; i < KeptTexts; i++) _liveTexts[i] = Text(caption, i);
            _liveCaption = caption;
        }
        return (uint)score < KeptTexts ? _liveTexts[score] : Text(caption, score);
    }

    private static string Text(string caption, int score) => caption + ": " + score.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Update()
    {
        var label = textScoreActual;
        if (label == null || label.IsDestroyed) return;

        int score = RunScore;
        if (!ReferenceEquals(label, _liveLabel) || score != _liveScore)
        {
            label.text = LiveText(score);
            _liveLabel = label;
            _liveScore = score;
        }

        var bonoLabel = textBono;
        if (bonoLabel == null || bonoLabel.IsDestroyed) return;
        int balance = Prefs.GetInt(bono?.keyBono ?? "", 0);
        if (!ReferenceEquals(bonoLabel, _bonoLabel) || balance != _liveBono)
        {
            bonoLabel.text = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _bonoLabel = bonoLabel;
            _liveBono = balance;
        }
    }

    public override void iniciar()
    {
        // In 64 bits, so that three large bests cannot wrap round to a "first run".
        long sum = (long)Prefs.GetInt(keyFacil, 0) + Prefs.GetInt(keyNormal, 0) + Prefs.GetInt(keyDificil, 0);
        if (sum <= 0 && cont <= 0)
        {
            cont = 1;
            controlInterface?.tutorialMessage();
        }
    }

    public override void pausar() { }

    public override void resume() { }

    public override void stop()
    {
        getScoreSeguir();
        setScores(controlDificult?.dificultad, RunScore);
        getScores();
    }

    /// <summary>The end-of-run summary: this run against the best, computed before a new best is filed.</summary>
    public void getScoreSeguir()
    {
        var dificultad = controlDificult?.dificultad;
        string key, line;
        switch (dificultad)
        {
            case Facil: key = keyFacil; line = "Dificulty: easy"; break;
            case Normal: key = keyNormal; line = "Dificulty: normal"; break;
            case Dificil: key = keyDificil; line = "Dificulty: hard"; break;
            default: return;
        }
        int best = Prefs.GetInt(key, 0);
        int score = RunScore;
        if (best < score)
        {
            SetText(textScoreActualHecho, "new score: " + Num(score));
            SetText(textScoreAnterior, "previous score: " + Num(best));
        }
        else
        {
            SetText(textScoreActualHecho, "score: " + Num(score));
            SetText(textScoreAnterior, "best score: " + Num(best));
        }
        SetText(textDificultad, line);
    }

    /// <summary>Files <paramref name="score"/> as the best of <paramref name="dificult"/> if it beats it.</summary>
    public void setScores(string? dificult, int score)
    {
        var key = KeyOf(dificult);
        if (key == null) return;
        if (Prefs.GetInt(key, 0) < score) Prefs.SetInt(key, score);
    }

    /// <summary>Refreshes the three best-score labels from the store.</summary>
    public void getScores()
    {
        SetText(textScoreFacil, scoreFacilString + ": " + Num(Prefs.GetInt(keyFacil, 0)));
        SetText(textScoreNormal, scoreNormalString + ": " + Num(Prefs.GetInt(keyNormal, 0)));
        SetText(textScoreDificil, scoreDificilString + ": " + Num(Prefs.GetInt(keyDificil, 0)));
    }

    /// <summary>
    /// Pays <paramref name="coins"/> into the bonus balance, stored at once as a pickup is; the live label
    /// follows on its own. Returns the coins paid (none without a bonus counter).
    /// </summary>
    public int PayBonus(int coins)
    {
        if (bono == null || coins <= 0) return 0;
        int before = Prefs.GetInt(bono.keyBono, 0);
        return bono.Add(coins) - before;
    }

    /// <summary>Wipes the three bests and the bonus balance. Labels follow on their own (see above).</summary>
    public void resetScores()
    {
        Prefs.SetInt(keyFacil, 0);
        Prefs.SetInt(keyNormal, 0);
        Prefs.SetInt(keyDificil, 0);
        if (bono != null) Prefs.SetInt(bono.keyBono, 0);
    }

    private string? KeyOf(string? dificult) => dificult switch
    {
        Facil => keyFacil,
        Normal => keyNormal,
        Dificil => keyDificil,
        _ => null,
    };

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void SetText(UiText? label, string text)
    {
        if (label != null && !label.IsDestroyed) label.text = text;
    }
}
