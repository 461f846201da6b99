using System.Globalization;
using Carrera.Game.Press;
using Carrera.Platform.Core;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Measures the music mode's timing as it plays and logs it once at the song's end: each spawn's lateness against
/// S + its time, and each note's arrival, the moment its drawn middle crosses its zone's middle (between two
/// frames, from the drawn positions), against the heard song clock. Fixed arrays, nothing made per frame.
/// </summary>
public sealed class Proof6Timing : Behaviour
{
    public const int Capacity = 2048;
    private const int Tracked = 64;

    public SongClock? clock;
    /// <summary>Where the zones stand along the highway: a note arrives when it crosses this.</summary>
    public float zoneZ;

    public readonly double[] spawnLate = new double[Capacity];
    public readonly double[] arrival = new double[Capacity];
    /// <summary>The same, each over the length of the frame it fell in: 1 is one whole frame.</summary>
    public readonly double[] spawnFrames = new double[Capacity];
    public readonly double[] arrivalFrames = new double[Capacity];
    public int spawns;
    public int arrivals;

    private readonly Transform?[] _tap = new Transform?[Tracked];
    private readonly double[] _note = new double[Tracked];
    private readonly float[] _prevZ = new float[Tracked];
    private int _live;
    private double _prevNow;

    /// <summary>A copy made by the spawner: its lateness, and its tap part to follow to the zone.</summary>
    public void Spawned(MusicIns m, SceneObject copy, double late)
    {
        if (spawns < Capacity)
        {
            spawnFrames[spawns] = Time.deltaTime > 0f ? late / Time.deltaTime : 0.0;
            spawnLate[spawns++] = late;
        }
        var cube = copy.GetComponentInChildren<ObstacleCube>();
        if (cube == null || _live == Tracked) return;
        _tap[_live] = cube.Transform;
        _note[_live] = m.time;
        _prevZ[_live] = cube.Transform.Position.Z;
        _live++;
    }

    protected override void LateUpdate()
    {
        if (clock == null) return;
        double now = clock.Now;
        for (int k = _live - 1; k >= 0; k--)
        {
            var t = _tap[k]!;
            if (t.SceneObject.IsDestroyed)
            {
                Drop(k);
                continue;
            }
            float z = t.Position.Z;
            float prev = _prevZ[k];
            if (z >= zoneZ && prev < zoneZ && z > prev)
            {
                double cross = _prevNow + (zoneZ - prev) / (z - prev) * (now - _prevNow);
                if (arrivals < Capacity)
                {
                    arrivalFrames[arrivals] = now > _prevNow ? (cross - _note[k]) / (now - _prevNow) : 0.0;
                    arrival[arrivals++] = cross - _note[k];
                }
                Drop(k);
                continue;
            }
            _prevZ[k] = z;
        }
        _prevNow = now;
    }

    private void Drop(int k)
    {
        _live--;
        _tap[k] = _tap[_live];
        _note[k] = _note[_live];
        _prevZ[k] = _prevZ[_live];
        _tap[_live] = null;
    }

    public void Report()
    {
        Debug.Log("timing (proof_6): " + N(spawns) + " spawns, mean lateness " + Ms(Mean(spawnLate, spawns)) + ", max " + Ms(Max(spawnLate, spawns))
            + "; " + N(arrivals) + " arrivals, mean error " + Ms(Mean(arrival, arrivals)) + ", max " + Ms(MaxAbs(arrival, arrivals))
            + ", first 20 " + Ms(Mean(arrival, Math.Min(20, arrivals))) + ", last 20 " + Ms(MeanLast(arrival, arrivals, 20))
            + "; in frames: spawn max " + F(Max(spawnFrames, spawns)) + ", arrival max " + F(MaxAbs(arrivalFrames, arrivals)));
    }

    public static double Mean(double[] a, int n)
    {
        double s = 0;
        for (int i = 0; i < n; i++) s += a[i];
        return n == 0 ? 0 : s / n;
    }

    public static double MeanLast(double[] a, int n, int last)
    {
        int from = Math.Max(0, n - last);
        double s = 0;
        for (int i = from; i < n; i++) s += a[i];
        return n == from ? 0 : s / (n - from);
    }

    public static double Max(double[] a, int n)
    {
        double m = double.NegativeInfinity;
        for (int i = 0; i < n; i++) m = Math.Max(m, a[i]);
        return n == 0 ? 0 : m;
    }

    public static double MaxAbs(double[] a, int n)
    {
        double m = 0;
        for (int i = 0; i < n; i++) m = Math.Max(m, Math.Abs(a[i]));
        return m;
    }

    private static string Ms(double s) => (s * 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    private static string F(double x) => x.ToString("0.00", CultureInfo.InvariantCulture);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
