using System.Globalization;
using Carrera.Platform;

namespace Carrera.Game.Press;

/// <summary>
/// The texts the music mode's labels show and its press obstacles log, each made once per engine and then used
/// again: the score, the combo, the accuracy, a tap's error and a hold bar's travel, so a judgement changes its
/// labels without making a string. The
/// numbers a chart can reach are made before its song starts (<see cref="Prepare"/>); an accuracy is made the
/// first time it shows (at most 10 001 of them, "0.00%" to "100.00%").
/// </summary>
public sealed class PressTexts
{
    /// <summary>A chart with more judgements than this has the rest of its numbers made as they come.</summary>
    public const int PreparedJudgements = 1000;

    private readonly Dictionary<int, string> _numbers = new();
    private readonly Dictionary<int, string> _combos = new();
    private readonly Dictionary<int, string> _errors = new();
    private readonly string?[] _percents = new string?[10001];
    private readonly Dictionary<int, string> _travels = new(16);
    private int _prepared;

    /// <summary>Travels kept at most; a bar speed changed that often has the rest made each time.</summary>
    public const int KeptTravels = 256;

    public static PressTexts Of(Engine engine) => engine.Services.GetOrAdd(static () => new PressTexts());

    /// <summary>Makes the texts of a song of <paramref name="judgements"/> judgements: every score and combo it can reach and every tap error within the GOOD window.</summary>
    public void Prepare(int judgements)
    {
        int n = Math.Min(judgements, PreparedJudgements);
        if (n <= _prepared) return;
        for (int k = _prepared; k <= n; k++)
        {
            Combo(k);
            for (int p = 0; p < PressJudge.PerfectPoints / PressJudge.GoodPoints; p++) Number((k * PressJudge.PerfectPoints) + (p * PressJudge.GoodPoints));
        }
        int most = (int)Math.Ceiling(PressJudge.GoodWindow * 1000.0);
        for (int ms = -most; ms <= most; ms++) Error(ms);
        _prepared = n;
    }

    /// <summary>"12300".</summary>
    public string Number(int n)
    {
        if (!_numbers.TryGetValue(n, out var s)) _numbers[n] = s = n.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>"12 COMBO" from 2 on, nothing below.</summary>
    public string Combo(int n)
    {
        if (n < 2) return "";
        if (!_combos.TryGetValue(n, out var s)) _combos[n] = s = n.ToString(CultureInfo.InvariantCulture) + " COMBO";
        return s;
    }

    /// <summary>A tap's error in whole milliseconds: "0 ms", "+12 ms  late", "-7 ms  early".</summary>
    public string Error(int ms)
    {
        if (!_errors.TryGetValue(ms, out var s))
        {
            var n = ms.ToString(CultureInfo.InvariantCulture);
            _errors[ms] = s = ms == 0 ? "0 ms" : ms > 0 ? "+" + n + " ms  late" : n + " ms  early";
        }
        return s;
    }

    /// <summary>"distancia recorrida: 9.999994", the distance a hold bar's pivot went while the bar shrank.</summary>
    public string Travelled(float distance)
    {
        int bits = BitConverter.SingleToInt32Bits(distance);
        if (_travels.TryGetValue(bits, out var s)) return s;
        s = ObstacleCylinder.TravelLine + distance.ToString(CultureInfo.InvariantCulture);
        if (_travels.Count < KeptTravels) _travels[bits] = s;
        return s;
    }

    /// <summary>"87.35%": the accuracy as "0.00" and a percent sign.</summary>
    public string Percent(double accuracy)
    {
        Span<char> text = stackalloc char[24];
        if (!accuracy.TryFormat(text, out int length, "0.00", CultureInfo.InvariantCulture))
            return accuracy.ToString("0.00", CultureInfo.InvariantCulture) + "%";
        var shown = text[..length];
        int hundredths = Hundredths(shown);
        if (hundredths < 0) return string.Concat(shown, "%");
        return _percents[hundredths] ??= string.Concat(shown, "%");
    }

    /// <summary>"87.35" as 8735; −1 for anything but 0.00 … 100.00 written that way.</summary>
    private static int Hundredths(ReadOnlySpan<char> s)
    {
        if (s.Length < 4 || s[^3] != '.') return -1;
        int v = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (i == s.Length - 3) continue;
            char c = s[i];
            if (c < '0' || c > '9') return -1;
            v = v * 10 + (c - '0');
        }
        return v <= 10000 ? v : -1;
    }
}
