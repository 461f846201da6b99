using Carrera.Game.State;
using Carrera.Platform.Animation;

namespace Carrera.Game.Ball;

/// <summary>
/// Applies lane-change requests: plays the ball's and the camera rig's lane animations and keeps the lane
/// number. The lane number changes at once; the ball gets there as its animation plays.
/// </summary>
public class MoveEsfera : GameStateBehaviour
{
    public TouchMove? touch;
    /// <summary>1 left, 2 centre (the start), 3 right.</summary>
    public int carrilActual = 2;
    public Animator? anim;
    public Animator? camera;
    public bool active;

    private const int Layer = 0;
    private const float From = 0.25f;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        active = false;
    }

    protected override void Update()
    {
        if (!active || touch == null || !touch.move) return;
        // The request is cleared by the next input pass, not here: each request moves one lane at most.
        switch (carrilActual)
        {
            case 1 when touch.direction: Change("carril_1_2", "camera_1_2", 2); break;
            case 2 when touch.direction: Change("carril_2_3", "camera_2_3", 3); break;
            case 2: Change("carril_2_1", "camera_2_1", 1); break;
            case 3 when !touch.direction: Change("carril_3_2", "camera_3_2", 2); break;
        }
    }

    private void Change(string ballState, string cameraState, int lane)
    {
        anim?.Play(ballState, Layer, From);
        camera?.Play(cameraState, Layer, From);
        carrilActual = lane;
    }

    public override void iniciar() => active = true;

    public override void pausar() => active = false;

    public override void resume() => active = true;

    /// <summary>Back to the centre lane whatever the lane was; the slide starts from lane 1's pose.</summary>
    public override void stop()
    {
        active = false;
        anim?.Play("carril_1_2", Layer, From);
        camera?.Play("camera_1_2", Layer, From);
        carrilActual = 2;
    }
}
