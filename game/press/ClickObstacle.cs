using Carrera.Game.Common;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;

namespace Carrera.Game.Press;

/// <summary>A small player of an obstacle's press and release animations, for scenes to bind to controls.</summary>
public class ClickObstacle : Behaviour, IPooledPart
{
    public Animator? animObstacle;

    protected override void Start() => animObstacle = GetComponent<Animator>();

    void IPooledPart.Keep() { }

    void IPooledPart.ResetForReuse() => animObstacle = null;

    public void clickObstacleDown() => animObstacle?.Play("clickObstacleDown", 0, 0f);

    public void clickObstacleUp() => animObstacle?.Play("clickObstacleUp", 0, 0f);
}
