namespace Carrera.Desktop.Render;

/// <summary>
/// The world's render scale, fixed or AUTO. AUTO is fed the time each frame took to make (without any wait for
/// the frame rate) and looks at them a window of frames at a time: when the 95th percentile is over the budget
/// it lowers the scale a step; when it is far enough under that the next step up (which draws its area's share
/// more pixels) would still fit with room to spare, it raises it a step. The window a change falls in is not
/// judged, and a raise that had to be taken back makes the next raise wait twice as long (up to a minute), so the
/// scale does not flicker between two steps. A plain class, fed numbers, so it runs headless.
/// </summary>
public sealed class RenderScale
{
    /// <summary>The lowest scale: half the canvas's width and height.</summary>
    public const float Lowest = 0.5f;

    /// <summary>One step of the scale: 50, 60, … 100 %.</summary>
    public const float Step = 0.1f;

    /// <summary>Frames judged at a time (a second at 60 fps).</summary>
    public const int Window = 60;

    /// <summary>A frame over the budget by this share counts as over: a frame a hair long is no reason to blur the world.</summary>
    public const double Tolerance = 1.05;

    /// <summary>A raise must leave this much of the budget free, by the estimate, or it is not made.</summary>
    public const double RaiseHeadroom = 0.85;

    /// <summary>The longest wait before trying a raise again, in windows (a minute at 60 fps).</summary>
    private const int MaxHoldWindows = 60;

    private readonly double[] _times = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count;
    private int _waitWindows;
    private int _raiseCooldown;
    private int _raiseHold = 1;
    private bool _lastWasRaise;
    private int _step;

    /// <summary>AUTO within a frame budget of <paramref name="budgetSeconds"/>, starting at full scale.</summary>
    public RenderScale(double budgetSeconds)
    {
        if (!(budgetSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(budgetSeconds));
        Budget = budgetSeconds;
        Auto = true;
    }

    /// <summary>The frame budget in seconds (1/60 for 60 fps).</summary>
    public double Budget { get; }

    /// <summary>True while the scale follows the frame times; false while it holds a fixed value.</summary>
    public bool Auto { get; private set; }

    /// <summary>The scale now, 0.5 to 1, in steps of <see cref="Step"/>.</summary>
    public float Scale => 1f - _step * Step;

    /// <summary>The scale as a whole percentage, as the settings show it.</summary>
    public int Percent => 100 - _step * 10;


    private static int MaxStep => (int)MathF.Round((1f - Lowest) / Step);

    /// <summary>
    /// A fixed scale (<paramref name="percent"/> 50 to 100, to the nearest step), or AUTO when it is 0. Going to
    /// AUTO starts from the scale it was at.
    /// </summary>
    public void Set(int percent)
    {
        bool auto = percent <= 0;
        if (!auto) _step = Math.Clamp((int)MathF.Round((100 - percent) / 10f), 0, MaxStep);
        if (auto != Auto) { _count = 0; _waitWindows = 0; _raiseCooldown = 0; _raiseHold = 1; _lastWasRaise = false; }
        Auto = auto;
    }

    /// <summary>One frame's time in seconds. True when the scale changed.</summary>
    public bool Feed(double frameSeconds)
    {
        if (!Auto || double.IsNaN(frameSeconds) || frameSeconds < 0) return false;
        _times[_count++] = frameSeconds;
        if (_count < Window) return false;
        _count = 0;
        Array.Copy(_times, _sorted, Window);
        Array.Sort(_sorted);
        double p95 = _sorted[(int)Math.Ceiling(0.95 * Window) - 1];
        if (_waitWindows > 0) { _waitWindows--; return false; }
        if (_raiseCooldown > 0) _raiseCooldown--;

        if (p95 > Budget * Tolerance && _step < MaxStep)
        {
            _step++;
            // A raise that did not hold: the next one waits twice as long.
            if (_lastWasRaise) _raiseHold = Math.Min(_raiseHold * 2, MaxHoldWindows);
            _lastWasRaise = false;
            _raiseCooldown = _raiseHold;
            _waitWindows = 1;   // the window the change falls in is not judged
            return true;
        }
        if (_step > 0 && _raiseCooldown == 0)
        {
            // Pixels grow with the area: the estimate is pessimistic, since part of the frame does not grow at all.
            float now = Scale, up = now + Step;
            double estimate = p95 * (up * up) / (now * now);
            if (estimate < Budget * RaiseHeadroom)
            {
                _step--;
                _lastWasRaise = true;
                _waitWindows = 1;
                return true;
            }
        }
        // A raise that held earns back some of the quickness of the next one.
        if (_lastWasRaise) { _raiseHold = Math.Max(1, _raiseHold / 2); _lastWasRaise = false; }
        return false;
    }
}
