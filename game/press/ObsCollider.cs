using Carrera.Game.Common;
using Carrera.Game.Track;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;

namespace Carrera.Game.Press;

/// <summary>
/// Sits on a press obstacle's root and turns trigger contacts into contact state: whether the obstacle
/// overlaps a press zone, which zone's button state to read, and whether it has reached the detector.
/// </summary>
public class ObsCollider : Behaviour, IPooledPart
{
    /// <summary>The button state to read: the zone entered last (a fresh one, never pressed, until then).</summary>
    public ClickProof? btn;
    public bool collition;
    public SceneObject? detector;
    public bool fijado;

    private SceneObject? _madeDetector;
    private ClickProof? _idle;

    protected override void Start()
    {
        // A button state of its own that nothing reports to: it never shows pressed.
        btn = _idle ??= new ClickProof();
        collition = false;
        fijado = false;
    }

    void IPooledPart.Keep()
    {
        _madeDetector = detector;
        _idle ??= new ClickProof();
    }

    void IPooledPart.ResetForReuse()
    {
        btn = null;
        collition = false;
        detector = _madeDetector;
        fijado = false;
    }

    protected override void OnTriggerEnter(TriggerVolume other)
    {
        var o = other.SceneObject;
        if (detector != null && o.Name == detector.Name)
        {
            fijado = true;
            return;
        }
        // Another obstacle, a spawn-line zone or any prop is not a press zone: its contact is ignored.
        var zone = o.GetComponentInChildren<ClickProof>();
        if (zone == null) return;
        collition = true;
        btn = zone;
    }

    protected override void OnTriggerExit(TriggerVolume other)
    {
        var o = other.SceneObject;
        bool isDetector = detector != null && o.Name == detector.Name;
        // Leaving something that was never a zone must not end the overlap with the zone it is in.
        if (!isDetector && o.GetComponentInChildren<ClickProof>() == null) return;
        collition = false;
    }
}
