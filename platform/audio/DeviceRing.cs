namespace Carrera.Platform.Audio;

/// <summary>
/// The mix on its way to a sound device that pulls it on a thread of its own. The game writes each frame's mix at
/// the frame clock's pace; the device takes it at its own rate, which is never quite the frame clock's (a sound
/// card keeps to its crystal, a sound server to its own count): a few hundred parts in a million apart, so that over
/// a long song the mix waiting here would drain into an underrun or pile up. So the device reads the ring at a rate
/// steered to the writer's: the device's own rate, measured from what it has taken since a few seconds after the
/// start, and a slow loop (<see cref="SteerSeconds"/>) that holds the wait where it settled then, play the mix up to
/// <see cref="MaxSteer"/> faster or slower (a pitch change of a few cents at most, too small to hear), read between
/// samples with a cubic. The song then sounds at the frame clock's pace on any device, and what is heard keeps to
/// what is drawn.
/// When the device asks for more than waits (an underrun) it gets silence, and as much mix is skipped once there is
/// some again, so the song keeps to its time instead of falling behind by the gap; each gap is kept for the log.
/// The device starts once <c>startFrames</c> are waiting, with the newest of them.
/// Plain maths with no clock of its own: the caller gives the time (seconds) with each call, and tests drive it
/// with any device they like. The writer and the device may be on two threads; each call takes the ring's lock.
/// </summary>
public sealed class DeviceRing
{
    /// <summary>The most the device's reading is sped up or slowed down, as a fraction (2 ‰, 3.5 cents).</summary>
    public const double MaxSteer = 0.002;

    /// <summary>How fast the wait is brought back to where it settled: its error is taken up over this many seconds.</summary>
    public const double SteerSeconds = 40.0;

    // The wait is averaged over this long (it rises by a frame's mix at each write and falls by a block at each
    // read; a busy machine's frames come late by tens of milliseconds; and what the sound server holds, which the
    // envelope takes off only in part, wanders by ±10 ms over tens of seconds: a quicker loop would follow that, and
    // the song's pace with it), and it settles for this long after the start before the loop holds it there; the first
    // half second (the device filling its own buffer at once) is not averaged in.
    private const double AverageSeconds = 10.0;
    private const double FillSeconds = 0.5;
    private const double SettleSeconds = 4.0;
    // The device's rate is measured over at least this long before it is used, and forgotten over this long.
    private const double MeasureSeconds = 8.0;
    private const double RateSeconds = 600.0;

    private readonly float[] _ring;
    private readonly int _frames;
    private readonly int _channels;
    private readonly int _rate;
    private readonly int _startFrames;
    private readonly object _gate = new();
    private readonly long[] _gaps = new long[16];
    private int _gapCount;

    private long _written;          // frames written (the writer's; read by the device under the lock)
    private long _consumed;         // before the start: the frame the device starts with (after it, _read says where the device is)
    private double _read;           // the ring frame the device reads next, between samples
    private double _step = 1.0;     // ring frames a device frame
    private double _debt;           // ring frames owed for silence given
    private long _gap;              // device frames of the underrun going on
    private bool _started;
    private double _startedAt;
    private double _wait, _target;  // the averaged wait and the one it is held at, in frames
    private bool _settled;
    private double _baseAt, _baseDevice;    // when the loop settled, and the device's count then
    private double _sw, _st, _sd, _stt, _std;   // the device's count against time since then: a line's sums
    private long _taken;

    // What the device took, and when, over the last EnvelopeSeconds. It takes a block when its thread next wakes
    // after its server runs low (wake-ups on a 25 ms grid, blocks of 60 ms here), so what the server holds after a
    // block wanders by up to a grid step; the server plays on steadily, so the block that says the device is furthest
    // on says best where it is (the upper envelope of the taken count, moved on at the nominal rate).
    private const double EnvelopeSeconds = 2.0;
    private readonly double[] _tookAt = new double[2048];
    private readonly long[] _took = new long[2048];
    private int _tookFirst, _tookCount;

    public DeviceRing(int ringFrames, int startFrames, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(ringFrames, 16);
        ArgumentOutOfRangeException.ThrowIfNegative(startFrames);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(startFrames, ringFrames - 8);
        _frames = ringFrames;
        _channels = channels;
        _rate = sampleRate;
        _startFrames = startFrames;
        _ring = new float[ringFrames * channels];
    }

    /// <summary>Frames written since the ring was made.</summary>
    public long Written => Volatile.Read(ref _written);

    /// <summary>Whether the device has started playing.</summary>
    public bool Started
    {
        get { lock (_gate) return _started; }
    }

    /// <summary>Ring frames the device took or skipped (the oldest it may still read, once it has started).</summary>
    public long Consumed
    {
        get { lock (_gate) return _started ? (long)Math.Floor(_read) : _consumed; }
    }

    /// <summary>Frames handed to the device since it started, silence included.</summary>
    public long Taken
    {
        get { lock (_gate) return _taken; }
    }

    /// <summary>Ring frames read per device frame now: above 1 where the device is slower than the writer.</summary>
    public double Step
    {
        get { lock (_gate) return _step; }
    }

    /// <summary>
    /// Frames written and not yet read, as the device last found them, less what it has played of its own buffer
    /// since its latest block (averaged): what the loop holds.
    /// </summary>
    public double Waiting
    {
        get { lock (_gate) return _wait; }
    }

    /// <summary>The writer's side: frames that may be written now without overwriting any the device may still read.</summary>
    public int Space
    {
        get
        {
            long oldest;
            lock (_gate) oldest = _started ? (long)Math.Floor(_read) - 1 : _consumed;
            return (int)Math.Max(0, _frames - 2 - (_written - oldest));
        }
    }

    /// <summary>The writer's side: where the next frames go, as many as fit before the ring wraps (at most <see cref="Space"/>).</summary>
    public Span<float> WriteSpan()
    {
        int at = (int)(_written % _frames);
        int n = Math.Min(Space, _frames - at);
        return _ring.AsSpan(at * _channels, n * _channels);
    }

    /// <summary>The writer's side: <paramref name="frames"/> were put in <see cref="WriteSpan"/>.</summary>
    public void Commit(int frames)
    {
        if (frames <= 0) return;
        lock (_gate)
        {
            _written += frames;
            // Until the device starts, only the newest mix waits for it: it starts with what is due now, not with a
            // backlog from while it was opening.
            if (!_started && _written - _consumed > _startFrames) _consumed = _written - _startFrames;
        }
    }

    /// <summary>
    /// The ring frame the listener hears at <paramref name="now"/>, where the device holds at most
    /// <paramref name="heldFrames"/> (its own frames) beyond what it took: of the blocks taken in the last
    /// <see cref="EnvelopeSeconds"/>, the one that says the device is furthest on at its rate, less what it holds
    /// (never past what it read). Silence given for an underrun stands for the mix skipped after it, so the count
    /// keeps its pace through a gap. Before the start: the frame it will start with, less the wait still to come.
    /// </summary>
    public double Heard(double now, double heldFrames)
    {
        lock (_gate) return HeardLocked(now, heldFrames);
    }

    private double HeardLocked(double now, double heldFrames)
    {
        if (!_started) return _consumed - Math.Max(0, _startFrames - (_written - _consumed)) - heldFrames;
        return _read + _debt - Math.Max(0, heldFrames - Envelope(now)) * _step;
    }

    /// <summary>
    /// Device frames played since the latest block, by the block of the last <see cref="EnvelopeSeconds"/> that says
    /// the device is furthest on at its rate (the newest block, taken at the latest call, is always among them).
    /// </summary>
    private double Envelope(double now)
    {
        double on = 0;
        for (int i = 0, k = _tookFirst; i < _tookCount; i++, k = (k + 1) % _took.Length)
            on = Math.Max(on, _took[k] - _taken + (now - _tookAt[k]) * _rate);
        return on;
    }

    private void Took(double now)
    {
        while (_tookCount > 0 && (_tookAt[_tookFirst] < now - EnvelopeSeconds || _tookCount == _took.Length))
        {
            _tookFirst = (_tookFirst + 1) % _took.Length;
            _tookCount--;
        }
        int at = (_tookFirst + _tookCount) % _took.Length;
        _tookAt[at] = now;
        _took[at] = _taken;
        _tookCount++;
    }

    /// <summary>The gaps (device frames of silence each) since the last call, oldest first; how many were copied.</summary>
    public int TakeGaps(Span<long> into)
    {
        lock (_gate)
        {
            int n = Math.Min(_gapCount, into.Length);
            _gaps.AsSpan(0, n).CopyTo(into);
            _gapCount = 0;
            return n;
        }
    }

    /// <summary>The device's side: fills <paramref name="dest"/> with <paramref name="frames"/> frames at <paramref name="now"/>.</summary>
    public void Fill(Span<float> dest, int frames, double now)
    {
        lock (_gate)
        {
            if (!_started)
            {
                if (_written - _consumed < _startFrames) { dest[..(frames * _channels)].Clear(); return; }
                _started = true;
                _read = _consumed;
                _startedAt = now;
                _wait = _written - _read;
            }
            // The cubic reads one frame before and two after the one it stands on.
            double available = _written - 2 - _read;
            // Make up for silence given: those mixed frames were due while it played.
            if (_debt > 0 && available >= 1)
            {
                double skip = Math.Min(_debt, Math.Floor(available));
                _read += skip;
                _debt -= skip;
                available -= skip;
            }
            int take = available <= 0 ? 0 : (int)Math.Min(frames, Math.Floor(available / _step));
            Read(dest, take);
            if (take < frames)
            {
                dest[(take * _channels)..(frames * _channels)].Clear();
                _debt += (frames - take) * _step;
                _gap += frames - take;
            }
            else if (_gap > 0 && _debt == 0)
            {
                if (_gapCount < _gaps.Length) _gaps[_gapCount++] = _gap;
                _gap = 0;
            }
            _taken += frames;
            Took(now);
            Steer(frames, now);
        }
    }

    private void Read(Span<float> dest, int take)
    {
        double p = _read, step = _step;
        int ch = _channels, size = _frames;
        for (int i = 0; i < take; i++, p += step)
        {
            long i0 = (long)Math.Floor(p);
            float t = (float)(p - i0);
            int a = (int)((i0 - 1 + size) % size) * ch, b = (int)(i0 % size) * ch;
            int c = (int)((i0 + 1) % size) * ch, d = (int)((i0 + 2) % size) * ch;
            for (int k = 0; k < ch; k++)
            {
                // Catmull-Rom: the samples themselves at t = 0 and 1, smooth between.
                float y0 = _ring[a + k], y1 = _ring[b + k], y2 = _ring[c + k], y3 = _ring[d + k];
                float c1 = 0.5f * (y2 - y0);
                float c2 = y0 - 2.5f * y1 + 2f * y2 - 0.5f * y3;
                float c3 = 0.5f * (y3 - y0) + 1.5f * (y1 - y2);
                dest[i * ch + k] = ((c3 * t + c2) * t + c1) * t + y1;
            }
        }
        _read += take * step;
    }

    /// <summary>The slow loop: the averaged wait against where it settled sets how fast the ring is read.</summary>
    private void Steer(int frames, double now)
    {
        // The wait is the ring's and the server's, less what the server holds at most: what the envelope says it
        // played since the latest block, so the blocks' wander is not counted.
        double alpha = now - _startedAt < FillSeconds ? 1.0 : Math.Min(1.0, frames / (AverageSeconds * _rate));
        double on = Envelope(now);
        _wait += (_written - _read - on * _step - _wait) * alpha;
        double device = _taken + on;                   // device frames played, by the envelope (less what it holds)
        if (!_settled)
        {
            if (now - _startedAt < SettleSeconds) return;
            _settled = true;
            _target = _wait;
            _baseAt = now;
            _baseDevice = device;
        }
        // The device's own rate, the slope of a line through its count since the loop settled (better the longer it
        // runs), sets the step that keeps the writer's pace; the wait's error, taken up over SteerSeconds, what is
        // left. The sums forget over RateSeconds, so a long session follows a device that changes.
        double span = now - _baseAt, x = span, y = device - _baseDevice;
        double keep = Math.Exp(-frames / (RateSeconds * _rate));
        _sw = _sw * keep + frames;
        _st = _st * keep + frames * x;
        _sd = _sd * keep + frames * y;
        _stt = _stt * keep + frames * x * x;
        _std = _std * keep + frames * x * y;
        double mt = _st / _sw, vt = _stt / _sw - mt * mt;
        double rate = span >= MeasureSeconds && vt > 0 ? (_std / _sw - mt * _sd / _sw) / vt : _rate;
        double error = (_wait - _target) / _rate;      // seconds more than it settled at
        double step = _rate / rate * (1.0 + error / SteerSeconds);
        _step = Math.Clamp(step, 1.0 - MaxSteer, 1.0 + MaxSteer);
    }
}
