using Carrera.Platform.Audio;

namespace Carrera.Game.MusicMode.Charts;

/// <summary>
/// Turns the onsets of a song into an instruction list for the four press zones. Lanes follow where a note sits
/// in pitch (low on the left, high on the right, balanced over the song) and how it moves from note to note,
/// with patterns for runs of like hits; a note whose energy carries on becomes a hold. Where the song keeps a
/// steady tempo, notes that lie within a few milliseconds of its grid are put on it. The patterns stay playable: never more than two zones at once, a minimum gap in each zone,
/// a zone held by a bar takes nothing else until it ends.
/// </summary>
public static class ChartMaker
{
    public const int Zones = 4;
    /// <summary>Template indices of the music scene's spawner: a tap obstacle and a hold obstacle.</summary>
    public const int TapTemplate = 0, HoldTemplate = 1;

    /// <summary>The tuning of one density.</summary>
    /// <param name="NotesPerSecond">At most this many notes a second over the song, the strongest onsets first.</param>
    public readonly record struct Rules(float NotesPerSecond, float MinSpacing, float ZoneGap, bool Doubles);

    public static Rules RulesFor(ChartDensity density) => density switch
    {
        ChartDensity.Facil => new Rules(NotesPerSecond: 0.9f, MinSpacing: 0.4f, ZoneGap: 0.6f, Doubles: false),
        ChartDensity.Normal => new Rules(NotesPerSecond: 1.8f, MinSpacing: 0.2f, ZoneGap: 0.3f, Doubles: false),
        _ => new Rules(NotesPerSecond: 3.2f, MinSpacing: 0.1f, ZoneGap: 0.16f, Doubles: true),
    };

    /// <summary>The onsets a density keeps: strongest first, none closer than the minimum spacing, up to the rate.</summary>
    private static bool[] Select(OnsetAnalysis analysis, Rules rules)
    {
        var onsets = analysis.Onsets;
        var order = new int[onsets.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Strongest first; equal strengths in time order, so the choice never depends on the sort.
        Array.Sort(order, (a, b) =>
        {
            int c = analysis.Flux[onsets[b]].CompareTo(analysis.Flux[onsets[a]]);
            return c != 0 ? c : a.CompareTo(b);
        });
        var keep = new bool[onsets.Count];
        int budget = (int)Math.Ceiling(rules.NotesPerSecond * analysis.Length);
        int spacing = (int)Math.Round(rules.MinSpacing * OnsetDetector.FrameRate);
        int kept = 0;
        foreach (int i in order)
        {
            if (kept >= budget) break;
            bool clear = true;
            for (int j = i - 1; j >= 0 && onsets[i] - onsets[j] < spacing && clear; j--) clear = !keep[j];
            for (int j = i + 1; j < onsets.Count && onsets[j] - onsets[i] < spacing && clear; j++) clear = !keep[j];
            if (!clear) continue;
            keep[i] = true;
            kept++;
        }
        return keep;
    }

    /// <param name="holdSeconds">How long the hold obstacle keeps its zone pressed (its bar's duration).</param>
    public static DataBaseMusicIns Make(OnsetAnalysis analysis, ChartDensity density, float holdSeconds = 1f)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        return Make(analysis, density, holdSeconds, Tempo.Estimate(analysis));
    }

    /// <summary>
    /// As <see cref="Make(OnsetAnalysis, ChartDensity, float)"/>, with the song's tempo estimated once for all
    /// densities; null for none (no note is moved to a grid).
    /// </summary>
    public static DataBaseMusicIns Make(OnsetAnalysis analysis, ChartDensity density, float holdSeconds, Tempo? tempo)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        var rules = RulesFor(density);
        var onsets = analysis.Onsets;
        var result = new DataBaseMusicIns();
        if (onsets.Count == 0) return result;

        // Strength of each onset against the song's strongest, and where it sits in pitch.
        float max = 0f;
        foreach (var f in onsets) max = Math.Max(max, analysis.Flux[f]);
        var keep = Select(analysis, rules);
        var place = new float[onsets.Count];
        var keptPlaces = new List<float>();
        for (int i = 0; i < onsets.Count; i++)
        {
            if (!keep[i]) continue;
            place[i] = analysis.Pitches[i];
            keptPlaces.Add(place[i]);
        }
        var sortedPlace = keptPlaces.ToArray();
        Array.Sort(sortedPlace);
        var lanes = new LanePlan(sortedPlace);

        var zoneFree = new float[Zones];        // song time from which each zone takes a new note
        var holdEnd = new float[Zones];          // end of the bar holding each zone, if any
        for (int z = 0; z < Zones; z++) zoneFree[z] = holdEnd[z] = float.NegativeInfinity;
        for (int i = 0; i < onsets.Count; i++)
        {
            if (!keep[i]) continue;
            int frame = onsets[i];
            float t = Snap(analysis.Times[i], tempo);
            float strength = max > 0 ? analysis.Flux[frame] / max : 0f;

            int wanted = lanes.Next(place[i]);
            int zone = NearestFree(wanted, t, zoneFree, holdEnd, lanes.Tired);
            if (zone < 0) continue;
            lanes.Took(zone);
            int next = analysis.Frames;
            for (int j = i + 1; j < onsets.Count; j++) if (keep[j]) { next = onsets[j]; break; }
            bool hold = Sustain(analysis, frame, next) >= holdSeconds * 0.9f && HeldAt(holdEnd, t) == 0;
            Add(result, zone, t, hold ? HoldTemplate : TapTemplate);
            zoneFree[zone] = t + (hold ? holdSeconds : 0f) + rules.ZoneGap;
            if (hold) holdEnd[zone] = t + holdSeconds;

            // A strong accent on the hardest charts can take a second zone, never a third: a jump.
            if (rules.Doubles && !hold && strength > 0.7f && HeldAt(holdEnd, t) == 0)
            {
                int other = NearestFree(zone < 2 ? zone + 2 : zone - 2, t, zoneFree, holdEnd, -1);
                if (other >= 0 && other != zone)
                {
                    Add(result, other, t, TapTemplate);
                    zoneFree[other] = t + rules.ZoneGap;
                }
            }
        }
        return result;
    }

    /// <summary>How near a sixteenth of a steady song's grid a note must lie to be moved onto it.</summary>
    public const double SnapSeconds = 0.008;

    /// <summary>The note's time, on the grid where the song is steady and the note lies within <see cref="SnapSeconds"/> of it.</summary>
    private static float Snap(float t, Tempo? tempo)
    {
        if (tempo is not { Steady: true }) return t;
        double g = tempo.Nearest(t, 4);
        return Math.Abs(g - t) <= SnapSeconds ? (float)g : t;
    }

    /// <summary>Notes in a row that one lane takes at most; the next goes elsewhere.</summary>
    public const int MaxRun = 4;

    /// <summary>
    /// Chooses the lane of each note from the one before. A clear leap in pitch goes to the lane of its rank
    /// among the song's notes, as the song's lowest and highest notes should; a step up or down moves one lane
    /// that way (past the side, two lanes back); a hit like the one before walks a pattern instead of repeating
    /// its lane: stairs, then an alternation of two lanes, then wide alternations, a phrase of eight each. No
    /// lane takes more than <see cref="MaxRun"/> in a row.
    /// </summary>
    private sealed class LanePlan(float[] sortedPlace)
    {
        /// <summary>On the analysis's pitch scale (about half a band a semitone): a leap is a fifth or more, a step a semitone or so.</summary>
        private const float Leap = 3.5f, Step = 0.35f;
        private float _place = float.NaN;
        private int _lane = -1, _run, _dir = 1, _alike, _pair = -1;

        /// <summary>The lane that must not take the next note (it has had <see cref="MaxRun"/> in a row), or −1.</summary>
        public int Tired => _run >= MaxRun ? _lane : -1;

        public int Next(float place)
        {
            float was = _place;
            _place = place;
            if (_lane < 0) return LaneOf(place, sortedPlace);
            float d = place - was;
            int wanted;
            if (Math.Abs(d) >= Leap)
            {
                _alike = 0;
                wanted = LaneOf(place, sortedPlace);
                if (wanted == _lane) wanted = Math.Clamp(_lane + Math.Sign(d), 0, Zones - 1);
                _dir = Math.Sign(d);
            }
            else if (Math.Abs(d) >= Step)
            {
                _alike = 0;
                _dir = Math.Sign(d);
                wanted = _lane + _dir;
                // A line that keeps climbing past the side starts its climb again two lanes back.
                if (wanted < 0 || wanted >= Zones) wanted = _lane - 2 * _dir;
            }
            else
            {
                wanted = Pattern();
            }
            if (wanted == _lane && _run >= MaxRun) wanted = Bounce();
            return wanted;
        }

        /// <summary>Tells which lane the note took in the end.</summary>
        public void Took(int lane)
        {
            _run = lane == _lane ? _run + 1 : 1;
            _lane = lane;
        }

        private int Pattern()
        {
            int phrase = _alike++ / 8 % 3;
            switch (phrase)
            {
                case 0:   // stairs
                    _pair = -1;
                    return Bounce();
                case 1:   // two neighbouring lanes, back and forth
                    if (_pair < 0) _pair = Math.Clamp(_lane + _dir, 0, Zones - 1) == _lane ? _lane - _dir : _lane + _dir;
                    (_pair, int to) = (_lane, _pair);
                    return to;
                default:  // wide: a lane and its mirror
                    _pair = -1;
                    int mirror = Zones - 1 - _lane;
                    return mirror != _lane ? mirror : Bounce();
            }
        }

        /// <summary>One lane on in the walking direction, turning at the sides.</summary>
        private int Bounce()
        {
            int to = _lane + _dir;
            if (to < 0 || to >= Zones)
            {
                _dir = -_dir;
                to = _lane + _dir;
            }
            return to;
        }

    }

    private static void Add(DataBaseMusicIns chart, int zone, float t, int template)
        => chart.dataBase.Add(new MusicIns { generador = zone, time = MathF.Round(t, 3), objeto = template });

    /// <summary>Bars still holding a zone at <paramref name="t"/>.</summary>
    private static int HeldAt(float[] holdEnd, float t)
    {
        int n = 0;
        foreach (var e in holdEnd) if (e > t) n++;
        return n;
    }

    /// <summary>
    /// The free zone nearest to the wanted one (ties go outward from the middle), other than <paramref name="not"/>
    /// while another is free, or −1 when none is.
    /// </summary>
    private static int NearestFree(int wanted, float t, float[] zoneFree, float[] holdEnd, int not)
    {
        // With one bar held, one more zone may be pressed; with two, none.
        if (HeldAt(holdEnd, t) >= 2) return -1;
        int fallback = -1;
        for (int d = 0; d < Zones; d++)
        {
            int a = wanted - d, b = wanted + d;
            if (a >= 0 && zoneFree[a] <= t) { if (a != not) return a; fallback = a; }
            if (d > 0 && b < Zones && zoneFree[b] <= t) { if (b != not) return b; fallback = b; }
        }
        return fallback;
    }

    private static int LaneOf(float place, float[] sortedPlace)
    {
        // The onset's rank among all onsets, in quarters: each lane gets about a quarter of the notes.
        int rank = Array.BinarySearch(sortedPlace, place);
        if (rank < 0) rank = ~rank;
        return Math.Clamp(rank * Zones / Math.Max(1, sortedPlace.Length), 0, Zones - 1);
    }

    /// <summary>
    /// Seconds for which the note's loudest broad band stays above half its level after the onset, up to the
    /// next note of the chart.
    /// </summary>
    public static float Sustain(OnsetAnalysis a, int frame, int nextNote)
    {
        int start = Math.Min(a.Frames - 1, frame + 3);
        if (start < 0) return 0f;
        int band = 0;
        float peak = 0f;
        for (int b = 1; b < OnsetDetector.BroadBands; b++)   // the kick's band would make every beat a hold
        {
            float e = a.BroadAt(start, b);
            if (e > peak) { peak = e; band = b; }
        }
        if (!(peak > 0f)) return 0f;
        int f = start;
        int end = Math.Min(a.Frames, nextNote);
        while (f + 1 < end && a.BroadAt(f + 1, band) >= peak * 0.5f) f++;
        return (f - frame) / (float)OnsetDetector.FrameRate;
    }
}
