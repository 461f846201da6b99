using Carrera.Platform.Core;

namespace Carrera.Game.Press;

/// <summary>
/// What the press effects share: the press zone they belong to, whose <see cref="ClickProof"/> is the first
/// one on the effect's parent object or among its children. A parent without one leaves the effect idle.
/// </summary>
public abstract class PressEffect : Behaviour
{
    private ClickProof? _zone;
    private bool _looked;

    /// <summary>A pooled effect that comes back looks for its zone again, as a new one does.</summary>
    protected void ForgetZone()
    {
        _zone = null;
        _looked = false;
    }

    protected ClickProof? Zone
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                _zone = Transform.Parent?.SceneObject.GetComponentInChildren<ClickProof>();
            }
            return _zone;
        }
    }
}
