using Carrera.Game.Score;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Game.Ball;

/// <summary>
/// Decides when the ball has hit an obstacle. A trigger contact only puts the obstacle's marker in a small
/// ring; every late pass compares the markers with the ball's track distance and lane offset, and one close
/// enough on both counts is a crash: the obstacle goes, a firework bursts, and the run is stopped.
/// </summary>
public class CollisionEsfera : GameStateBehaviour
{
    public ParticleBurst? firework;
    public Seguidor? seguidor;
    /// <summary>The follower's speed, saved at a crash and given back when the run is stopped.</summary>
    public float speed;
    /// <summary>The run's point counter; the score keeping reaches it through here.</summary>
    public Contador? contador;
    public ControlInterface? InterfaceControl;
    public bool active;
    /// <summary>The touched markers; none after play and after stop, made at the first registration.</summary>
    public ControlText?[]? colisionadores;
    /// <summary>Near window: along-track distance (exclusive) within which <see cref="distanceChoqueY"/> applies.</summary>
    public float distanceChoque;
    public float distanceChoqueY;
    /// <summary>Outer window: along-track distance (exclusive) within which <see cref="distanceChoqueYFinito"/> applies.</summary>
    public float distanceChoqueFinito;
    public float distanceChoqueYFinito;
    /// <summary>Ring slots; fewer than one counts as one.</summary>
    public int maxColisionadores = 1;
    /// <summary>The slot the next registration writes; carried over from run to run.</summary>
    public int countColisionadores;
    /// <summary>The crash sound, played with the firework; none plays nothing.</summary>
    public AudioSource? sonido;
    /// <summary>Keeps the camera on the impact while the run-over panel comes in; none keeps nothing.</summary>
    public CrashView? vista;

    // The ball's track distance at the last scan, or NaN when there was none this run.
    private float _lastScan = float.NaN;

    protected override void Start()
    {
        active = false;
    }

    protected override void OnTriggerEnter(TriggerVolume other)
    {
        if (!active) return;
        var touched = other.SceneObject;
        var name = touched.Name;
        if (name == Signals.Contador || name == Signals.Destructor || name == Signals.Bonificador) return;
        colisionadores ??= new ControlText?[Math.Max(1, maxColisionadores)];
        var ring = colisionadores;
        if (countColisionadores >= ring.Length || countColisionadores < 0) countColisionadores = 0;
        var marker = touched.GetComponentInChildren<ControlText>();
        var held = ring[countColisionadores];
        if (held != null && !held.IsDestroyed)
        {
            // Something without a marker can never crash, so it never pushes a live marker out.
            if (marker == null) return;
            if (held.localPos == marker.localPos && held.position == marker.position) return;
        }
        ring[countColisionadores] = marker;
        countColisionadores += 1;
    }

    // The scan runs paused too: a lane slide that plays out can still bring the ball against a touched obstacle.
    protected override void LateUpdate()
    {
        var ring = colisionadores;
        if (ring != null && seguidor != null)
        {
            float d = seguidor.distanciaRecorrida;
            float y = Transform.LocalPosition.Y;
            // The scan runs once a frame. A slow frame (under about 20 fps on hard) carries the ball further than
            // the crash window in one go, so a marker the ball has gone past since the last scan counts as met.
            float from = float.IsNaN(_lastScan) || _lastScan > d ? d : _lastScan;
            for (int i = 0; i < ring.Length; i++)
            {
                var m = ring[i];
                if (m == null) continue;
                if (m.IsDestroyed)
                {
                    // Let go at once: an obstacle's copy may come back as a later row, a marker this ring never touched.
                    ring[i] = null;
                    continue;
                }
                float along = m.position >= from && m.position <= d ? 0f : distance(d, m.position);
                float tolerance;
                if (along < distanceChoque) tolerance = distanceChoqueY;
                else if (along < distanceChoqueFinito) tolerance = distanceChoqueYFinito;
                else continue;
                if (distance(y, m.localPos) < tolerance)
                {
                    estrellado(i);
                    break;
                }
            }
        }
        _lastScan = seguidor != null ? seguidor.distanciaRecorrida : float.NaN;

        // The hidden ball is the crash mark; during a run it ends the run in the same pass.
        var look = GetComponentInChildren<MeshRenderer>();
        if (look != null && !look.enabled && active)
        {
            look.enabled = true;
            if (seguidor != null) seguidor.speed = speed;
            InterfaceControl?.stop();
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The behaviour's given method, called on the behaviour.")]
    public float distance(float dist1, float dist2) => dist1 < dist2 ? dist2 - dist1 : dist1 - dist2;

    public void estrellado(int idColisionador)
    {
        var look = GetComponentInChildren<MeshRenderer>();
        // A second crash before the first has been handled (both in one pause) must not save the 0 that the
        // first one left: the run would come back with a ball that never moves.
        bool pending = look != null && !look.enabled;
        if (seguidor != null)
        {
            if (!pending) speed = seguidor.speed;
            seguidor.speed = 0;
        }
        if (look != null) look.enabled = false;
        var ring = colisionadores;
        if (ring != null && (uint)idColisionador < (uint)ring.Length)
        {
            var m = ring[idColisionador];
            if (m != null && !m.IsDestroyed) Destroy(m.SceneObject);
        }
        vista?.Hold();
        if (firework != null)
        {
            // The burst goes off where the ball met the obstacle, not where the stop puts the ball back.
            firework.Transform.Position = Transform.Position;
            firework.Play();
        }
        sonido?.Play();
    }

    public override void iniciar()
    {
        colisionadores = null;
        _lastScan = float.NaN;
        active = true;
    }

    public override void pausar() => active = false;

    public override void resume() => active = true;

    public override void stop()
    {
        colisionadores = null;
        _lastScan = float.NaN;
        active = false;
    }
}
