using Carrera.Game.Common;
using Carrera.Game.State;
using Carrera.Platform.Core;

namespace Carrera.Game.Track;

/// <summary>
/// Places rows of obstacles, and now and then a bonus pickup, at the lane slots of its carrier: a row each
/// time the carrier has covered a fresh random spacing. A row is one obstacle (maybe with a bonus in another
/// lane) or a wall that blocks every lane but the one of the obstacle before it; a wall is always followed by
/// one obstacle in its gap, so the ball has to leave the gap after passing the wall.
/// </summary>
public class GeneradorObj : GameStateBehaviour
{

    /// <summary>Obstacle templates; each placement picks one at random.</summary>
    public Template[] obj = Array.Empty<Template>();
    public Template[] bonos = Array.Empty<Template>();
    /// <summary>
    /// Where the copies of each template come from, by the same index as <see cref="obj"/> and <see cref="bonos"/>:
    /// one used again once it has left, else a new one. A template without a pool (none, or a shorter list) makes
    /// every copy new; the copies are the same either way.
    /// </summary>
    public CopyPool?[] pools = Array.Empty<CopyPool?>();
    public CopyPool?[] bonusPools = Array.Empty<CopyPool?>();
    /// <summary>The lane slots; an index here is a lane counted from 0.</summary>
    public SceneObject[] generators = Array.Empty<SceneObject>();
    public GeneradorSeguidor? perseguidor;
    /// <summary>The obstacle copy made last.</summary>
    public SceneObject? instance;
    public float disMin;
    public float disMax;
    /// <summary>A single obstacle brings a bonus with chance (frecuenciaBono − 1) / 10.</summary>
    public int frecuenciaBono;
    // The lane of the last single obstacle that chose its own lane, which is also the gap of the last wall.
    // Neither this nor the wall flag is reset by stop or play: a run that ended on a wall starts on its follow-up.
    private int anterior;
    private bool multipleCarril;
    /// <summary>A row that follows no wall is a wall with chance (complejidad − 1) / 10.</summary>
    public int complejidad;
    /// <summary>Obstacles placed in this run: the number on each one's label.</summary>
    public int contador;
    public bool active;
    private float posBefore;
    private float distance;

    protected override void Start()
    {
        active = false;
    }

    protected override void LateUpdate()
    {
        if (!active || perseguidor == null) return;
        if (perseguidor.position < posBefore + distance) return;
        generador();
        // From where the carrier is, not from where the row was due: one row a frame at most.
        posBefore = perseguidor.position;
        distance = Random.Range(disMin, disMax);
    }

    /// <summary>Places one row. A scene without an obstacle template or with fewer than two lanes gets none.</summary>
    public void generador()
    {
        if (obj.Length == 0 || generators.Length < 2) return;
        int a = Random.Range(0, 10);
        int b = Random.Range(0, 10);
        if (b <= 10 - complejidad)
        {
            int lane = multipleCarril ? anterior : numeroALeatorio();
            generar(Random.Range(0, obj.Length), lane);
            multipleCarril = false;
            // Without a bonus template the bonus is simply left out.
            if (a > 10 - frecuenciaBono && bonos.Length > 0)
            {
                int idBono = Random.Range(0, bonos.Length);
                generarBono(idBono, numAleatorio(lane));
            }
        }
        else if (multipleCarril)
        {
            generar(Random.Range(0, obj.Length), anterior);
            multipleCarril = false;
        }
        else
        {
            for (int lane = 0; lane < generators.Length; lane++)
            {
                if (lane == anterior) continue;
                generar(Random.Range(0, obj.Length), lane);
            }
            multipleCarril = true;
        }
    }

    /// <summary>A lane other than the last one used, which becomes the last one used.</summary>
    public int numeroALeatorio()
    {
        int lane;
        do lane = Random.Range(0, generators.Length);
        while (lane == anterior);
        anterior = lane;
        return lane;
    }

    /// <summary>A lane other than <paramref name="notID"/>.</summary>
    public int numAleatorio(int notID)
    {
        int lane;
        do lane = Random.Range(0, generators.Length);
        while (lane == notID);
        return lane;
    }

    public void generar(int idObj, int idGenerador)
    {
        contador += 1;
        var slot = generators[idGenerador].Transform;
        instance = Copy(obj[idObj], idObj < pools.Length ? pools[idObj] : null, slot.Position);
        // Written before any physics step can report the copy to the crash test.
        var marker = instance.GetComponent<ControlText>();
        if (marker == null) return;
        marker.updateText(contador);
        marker.position = perseguidor != null ? perseguidor.position : 0f;
        marker.localPos = slot.LocalPosition.Y;
    }

    public void generarBono(int idBono, int idGenerador)
    {
        var slot = generators[idGenerador].Transform;
        var copy = Copy(bonos[idBono], idBono < bonusPools.Length ? bonusPools[idBono] : null, slot.Position);
        copy.Name = Signals.Bonificador;
    }

    private SceneObject Copy(Template template, CopyPool? pool, System.Numerics.Vector3 at) =>
        pool != null && ReferenceEquals(pool.template, template) && !pool.IsDestroyed
            ? pool.Take(at, Transform.Rotation)
            : Instantiate(template, at, Transform.Rotation);

    public override void iniciar() => active = true;

    public override void pausar() => active = false;

    public override void resume() => active = true;

    public override void stop()
    {
        posBefore = 0;
        distance = 0;
        active = false;
        contador = 0;
    }
}
