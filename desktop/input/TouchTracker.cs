using System.Numerics;
using Carrera.Platform.Input;

namespace Carrera.Desktop.Input;

/// <summary>
/// Turns the raw touch points of each frame (id and position) into touches with phases: a new id began, a known
/// one moved or stood still, one that is gone ended (reported for one frame). Allocates nothing per frame.
/// </summary>
public sealed class TouchTracker
{
    private readonly Touch[] _current = new Touch[InputState.MaxTouches];
    private readonly Touch[] _previous = new Touch[InputState.MaxTouches];
    private readonly bool[] _seen = new bool[InputState.MaxTouches];
    private int _currentCount;
    private int _previousCount;

    /// <summary>This frame's touches, after <see cref="EndPoints"/>.</summary>
    public ReadOnlySpan<Touch> Touches => _current.AsSpan(0, _currentCount);

    /// <summary>True while any touch is down or has just ended.</summary>
    public bool Active => _currentCount > 0;

    private int _pending;

    /// <summary>Starts a frame's points.</summary>
    public void BeginPoints()
    {
        // What we reported last frame is the base; ended touches are forgotten.
        _previousCount = 0;
        for (int i = 0; i < _currentCount; i++)
        {
            if (_current[i].phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            _previous[_previousCount++] = _current[i];
        }
        Array.Clear(_seen);
        _pending = 0;
    }

    public void AddPoint(int id, Vector2 position)
    {
        if (_pending >= _current.Length) return;
        for (int i = 0; i < _pending; i++) if (_current[i].fingerId == id) return; // a repeated id counts once
        var t = new Touch { fingerId = id, position = position, phase = TouchPhase.Began };
        for (int p = 0; p < _previousCount; p++)
        {
            if (_previous[p].fingerId != id) continue;
            _seen[p] = true;
            t.deltaPosition = position - _previous[p].position;
            t.phase = t.deltaPosition.LengthSquared() > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary;
            break;
        }
        _current[_pending++] = t;
    }

    /// <summary>Closes the frame: touches that did not come again end here.</summary>
    public void EndPoints()
    {
        int n = _pending;
        for (int p = 0; p < _previousCount && n < _current.Length; p++)
        {
            if (_seen[p]) continue;
            var t = _previous[p];
            t.phase = TouchPhase.Ended;
            t.deltaPosition = Vector2.Zero;
            _current[n++] = t;
        }
        _currentCount = n;
    }

    /// <summary>Every touch in flight is cancelled (the window lost focus).</summary>
    public void CancelAll()
    {
        for (int i = 0; i < _currentCount; i++) _current[i].phase = TouchPhase.Canceled;
    }

    public void Clear()
    {
        _currentCount = _previousCount = _pending = 0;
    }
}
