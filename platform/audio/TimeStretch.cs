using System.Numerics;
using System.Runtime.InteropServices;

namespace Carrera.Platform.Audio;

/// <summary>
/// Plays a clip faster or slower with its pitch kept: WSOLA (waveform-similarity overlap-add). The output is made
/// in Hann-windowed frames of <see cref="FrameLength"/> output samples, half a frame apart. Each frame is read from
/// where the clip stands at its middle (the input moves <c>rate</c> times as fast as the output), shifted by up to
/// <see cref="Tolerance"/> samples so that it best matches the natural continuation of the frame before: the
/// frames then add up in phase, and a tone keeps its frequency whatever the rate.
/// <para>
/// It streams: <see cref="Render"/> is called once per mixed block with the clip position the block's first output
/// frame stands for, and carries its overlap from block to block. A position that is not where the last block
/// left off (a seek, a loop back, a new rate) starts afresh there. Output frame o of a block stands for input
/// position <c>start + o · rate · clipRate / outputRate</c>, so the stretch adds no delay to what is heard.
/// Every buffer is made with the stretcher: a block allocates nothing.
/// </para>
/// </summary>
public sealed class TimeStretch
{
    /// <summary>One analysis frame, in output samples: 23 ms at 44.1 kHz.</summary>
    public const int FrameLength = 1024;
    /// <summary>Frames follow each other this far apart in the output (half a frame: the Hann windows add to one).</summary>
    public const int Hop = FrameLength / 2;
    /// <summary>How far (in output samples, either way) a frame may move to meet the one before: 7 ms, past a 140 Hz period.</summary>
    public const int Tolerance = 320;

    public const double MinRate = 0.25;
    public const double MaxRate = 4.0;

    private readonly float[] _window = new float[FrameLength];
    private readonly float[] _acc = new float[FrameLength * 2];     // stereo overlap-add from the newest frame's start
    private readonly float[] _ready = new float[Hop * 2];           // finished stereo frames
    private readonly float[] _target = new float[Hop];              // mono: what the last frame would go on with
    private readonly float[] _search = new float[Hop + 2 * Tolerance];
    private int _readyCount, _readyAt;

    private bool _started;
    private double _rate, _step;
    private double _base;           // input position of the output frame that the start stood for
    private long _hop;              // the frame made last, counted from the start
    private double _lastChosen;     // input position where the last frame began
    private double _expected;       // input position the next block should start at

    public TimeStretch()
    {
        for (int i = 0; i < FrameLength; i++) _window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FrameLength));
    }

    /// <summary>Forgets the overlap: the next block starts afresh.</summary>
    public void Reset() => _started = false;

    /// <summary>
    /// Adds <paramref name="frames"/> stereo output frames at <paramref name="outputRate"/> to <paramref name="mix"/>
    /// (interleaved), <paramref name="gain"/> times the clip played at <paramref name="rate"/> from clip frame
    /// <paramref name="start"/> (fractional). Mono goes to both sides; past the clip's end is silence, or its start
    /// again when <paramref name="looping"/>.
    /// </summary>
    public void Render(AudioClip clip, double start, double rate, float gain, bool looping, Span<float> mix, int frames, int outputRate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (frames <= 0 || clip.samples == 0) return;
        rate = Math.Clamp(rate, MinRate, MaxRate);
        double step = clip.frequency / (double)outputRate;
        if (!_started || rate != _rate || step != _step || Math.Abs(start - _expected) > 0.5 * step)
            Restart(clip, start, rate, step, looping);
        int i = 0;
        while (i < frames)
        {
            if (_readyAt == _readyCount) NextFrame(clip, looping);
            int n = Math.Min(frames - i, _readyCount - _readyAt);
            for (int k = 0; k < n; k++)
            {
                mix[2 * (i + k)] += _ready[2 * (_readyAt + k)] * gain;
                mix[2 * (i + k) + 1] += _ready[2 * (_readyAt + k) + 1] * gain;
            }
            _readyAt += n;
            i += n;
        }
        _expected = start + frames * step * rate;
    }

    private void Restart(AudioClip clip, double start, double rate, double step, bool looping)
    {
        _started = true;
        _rate = rate;
        _step = step;
        _base = start;
        Array.Clear(_acc);
        _readyCount = _readyAt = 0;
        // Frame 0 spans output −Hop … Hop and is taken as it stands; its first half, which no frame before
        // completes, is thrown away, so the output starts at full level on the start position.
        _hop = 0;
        _lastChosen = Nominal(0);
        AddFrame(clip, _lastChosen, looping);
        Shift();
    }

    /// <summary>Where frame k would begin in the input with no shift: its middle on the output's schedule.</summary>
    private double Nominal(long k) => _base + k * (double)Hop * _step * _rate - Hop * _step;

    private void NextFrame(AudioClip clip, bool looping)
    {
        _hop++;
        double nominal = Nominal(_hop);
        // What the last frame's second half, in the overlap, would have gone on to: the new frame should match it.
        double natural = _lastChosen + Hop * _step;
        Mono(clip, natural, _target, looping);
        Mono(clip, nominal - Tolerance * _step, _search, looping);
        int best = BestShift();
        _lastChosen = nominal + best * _step;
        AddFrame(clip, _lastChosen, looping);
        // The overlap's first half is now complete.
        for (int k = 0; k < Hop * 2; k++) _ready[k] = _acc[k];
        _readyCount = Hop;
        _readyAt = 0;
        Shift();
    }

    /// <summary>The shift (−Tolerance … +Tolerance) whose candidate best matches the target, by normalised correlation.</summary>
    private int BestShift()
    {
        var target = _target.AsSpan();
        var search = _search.AsSpan();
        float energy = Dot(search[..Hop], search[..Hop]);
        int best = 0;
        double bestScore = double.NegativeInfinity;
        for (int d = 0; d <= 2 * Tolerance; d++)
        {
            if (d > 0)
            {
                float gone = search[d - 1], come = search[d + Hop - 1];
                energy += come * come - gone * gone;
            }
            float c = Dot(target, search.Slice(d, Hop));
            double score = c / Math.Sqrt(Math.Max(energy, 1e-9f));
            // Ties keep the shift nearest the schedule.
            if (score > bestScore + 1e-9 || (Math.Abs(score - bestScore) <= 1e-9 && Math.Abs(d - Tolerance) < Math.Abs(best)))
            {
                bestScore = score;
                best = d - Tolerance;
            }
        }
        return best;
    }

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = a.Length, i = 0;
        float sum = 0f;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var va = MemoryMarshal.Cast<float, Vector<float>>(a);
            var vb = MemoryMarshal.Cast<float, Vector<float>>(b[..n]);
            var acc = Vector<float>.Zero;
            for (int v = 0; v < va.Length; v++) acc += va[v] * vb[v];
            sum = Vector.Dot(acc, Vector<float>.One);
            i = va.Length * Vector<float>.Count;
        }
        for (; i < n; i++) sum += a[i] * b[i];
        return sum;
    }

    /// <summary>Adds the windowed frame read from input position <paramref name="at"/> to the overlap.</summary>
    private void AddFrame(AudioClip clip, double at, bool looping)
    {
        int ch = clip.channels, right = ch > 1 ? 1 : 0, total = clip.samples;
        double p = at;
        for (int i = 0; i < FrameLength; i++, p += _step)
        {
            float w = _window[i];
            if (!Locate(p, total, looping, out int i0, out int i1, out float frac)) continue;
            float l0 = Read(clip, i0, 0), l1 = Read(clip, i1, 0);
            float r0 = right == 0 ? l0 : Read(clip, i0, right), r1 = right == 0 ? l1 : Read(clip, i1, right);
            _acc[2 * i] += (l0 + (l1 - l0) * frac) * w;
            _acc[2 * i + 1] += (r0 + (r1 - r0) * frac) * w;
        }
    }

    /// <summary>Moves the overlap on by a hop: the newest frame's second half to the front.</summary>
    private void Shift()
    {
        Array.Copy(_acc, Hop * 2, _acc, 0, Hop * 2);
        Array.Clear(_acc, Hop * 2, Hop * 2);
    }

    /// <summary>The input's channels summed, read from <paramref name="at"/> on at the output's spacing.</summary>
    private void Mono(AudioClip clip, double at, float[] into, bool looping)
    {
        int ch = clip.channels, right = ch > 1 ? 1 : 0, total = clip.samples;
        double p = at;
        for (int i = 0; i < into.Length; i++, p += _step)
        {
            if (!Locate(p, total, looping, out int i0, out int i1, out float frac)) { into[i] = 0f; continue; }
            float l0 = Read(clip, i0, 0);
            float l = l0 + (Read(clip, i1, 0) - l0) * frac;
            if (right == 0) { into[i] = l; continue; }
            float r0 = Read(clip, i0, right);
            into[i] = l + r0 + (Read(clip, i1, right) - r0) * frac;
        }
    }

    // The block of the clip in hand: a decoded clip is one block; a streamed one is read a block at a time, so a
    // slowed song never has to be decoded whole in the mix.
    private float[] _block = [];
    private AudioClip? _blockClip;
    private long _blockFirst;
    private int _blockCount;

    /// <summary>One sample of a frame of the clip, on a channel.</summary>
    private float Read(AudioClip clip, int frame, int channel)
    {
        if (!ReferenceEquals(clip, _blockClip) || frame < _blockFirst || frame >= _blockFirst + _blockCount)
        {
            _block = clip.Block(frame, out _blockFirst, out _blockCount);
            _blockClip = clip;
        }
        return _block[(int)(frame - _blockFirst) * clip.channels + channel];
    }

    private static bool Locate(double p, int total, bool looping, out int i0, out int i1, out float frac)
    {
        if (p < 0 || p >= total)
        {
            if (!looping || total == 0) { i0 = i1 = 0; frac = 0f; return false; }
            p %= total;
            if (p < 0) p += total;
        }
        i0 = (int)p;
        frac = (float)(p - i0);
        i1 = i0 + 1;
        if (i1 >= total) i1 = looping ? 0 : i0;
        return true;
    }
}
