using Carrera.Game.Common;
using Carrera.Platform.Core;

namespace Carrera.Game.Press;

/// <summary>Removes its object <see cref="vida"/> seconds after its first frame: the press rings live for their animation only.</summary>
public sealed class Efimero : Behaviour, IPooledPart
{
    public float vida = 0.5f;
    private float _madeVida = 0.5f;

    protected override void Start() => Invoke(nameof(Fin), vida);

    public void Fin() => Destroy(SceneObject);

    void IPooledPart.Keep()
    {
        _madeVida = vida;
        PrepareInvoke(nameof(Fin));
    }

    void IPooledPart.ResetForReuse() => vida = _madeVida;
}
