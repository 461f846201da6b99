using Carrera.Game.Common;
using Carrera.Platform.Core;

namespace Carrera.Game.Press;

/// <summary>
/// Reads one press obstacle for the judgement, after the obstacle's own evaluation in the same frame (it is
/// added last to the copy), and never changes it: the tap part's press against the note's time on the song
/// clock, a miss at the detector, and for a hold whether the press lasted to the bar's end.
/// </summary>
public sealed class PressNote : Behaviour, IPooledPart
{
    /// <summary>A hold released this close to its end still counts as held to the end.</summary>
    public const double HoldGrace = 0.12;

    /// <summary>The song time at which the tap part's middle crosses the zone's middle.</summary>
    public double noteTime;
    public int lane;
    /// <summary>From the note to the bar's end reaching the zone, in seconds (holds only).</summary>
    public double holdSeconds;
    public PressJudge? judge;

    private ObstacleCube? _cube;
    private ObstacleCylinder? _bar;
    private bool _tapDone;
    private bool _holdDone;
    private double _madeHold;

    public bool Judged => _tapDone && (_bar == null || _holdDone);

    protected override void Start()
    {
        _cube = SceneObject.GetComponentInChildren<ObstacleCube>();
        _bar = SceneObject.GetComponentInChildren<ObstacleCylinder>();
    }

    protected override void LateUpdate()
    {
        var j = judge;
        if (j != null && !Judged) Judge(j);
        // A hold's bar takes its tap part with it when it has shrunk away; the root, with its trigger, goes too,
        // instead of riding on unseen until its lifetime is up.
        if (_bar != null && _bar.IsDestroyed && !SceneObject.IsDestroyed) Destroy(SceneObject);
    }

    void IPooledPart.Keep() => _madeHold = holdSeconds;

    void IPooledPart.ResetForReuse()
    {
        noteTime = 0;
        lane = 0;
        holdSeconds = _madeHold;
        judge = null;
        _cube = null;
        _bar = null;
        _tapDone = false;
        _holdDone = false;
    }

    private void Judge(PressJudge j)
    {
        if (!_tapDone)
        {
            if (_cube != null && !_cube.IsDestroyed && _cube.iniciado)
            {
                _tapDone = true;
                var k = j.Tap(lane, j.Clock.Now - noteTime);
                if (k == Judgement.Miss && _bar != null) Broken(j);
            }
            else if (_cube == null || _cube.IsDestroyed || _cube.locked)
            {
                _tapDone = true;
                j.Missed(lane);
                if (_bar != null) Broken(j);
            }
            return;
        }
        var bar = _bar!;
        if (bar.IsDestroyed)
        {
            // The bar shrank away while the press was still on.
            _holdDone = true;
            j.HoldEnd(lane, true);
        }
        else if (_cube!.locked)
        {
            _holdDone = true;
            j.HoldEnd(lane, j.Clock.Now >= noteTime + holdSeconds - HoldGrace);
        }
    }

    private void Broken(PressJudge j)
    {
        _holdDone = true;
        j.HoldEnd(lane, false);
    }
}
