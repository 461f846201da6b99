using Carrera.Platform.Audio;

namespace Carrera.Game.State;

/// <summary>
/// The title scene's music: the menu tune loops while the menus are up and fades out under a run, and the
/// run's own quiet bed fades in (and down while paused). At the end of a run the bed fades out and the tune
/// comes back where it left off. The fades follow the frame time; nothing here touches the run.
/// </summary>
public class MenuMusic : GameStateBehaviour
{
    public AudioSource? tune;
    public AudioSource? bed;
    /// <summary>Levels of the mix at full settings, so the tune, the bed and the sounds sit well together.</summary>
    public float tuneVolume = 0.5f;
    public float bedVolume = 0.4f;
    /// <summary>The bed's share while paused.</summary>
    public float pausedBed = 0.35f;
    /// <summary>Master × music from the player's settings, 0 … 1.</summary>
    public float musicLevel = 1f;
    /// <summary>Seconds of a fade from silence to full, or back.</summary>
    public float fade = 1f;

    private float _tuneGain = 1f, _tuneTarget = 1f;
    private float _bedGain, _bedTarget;

    /// <summary>Whether the run's bed is wanted now (it may still be fading either way).</summary>
    public bool RunBed => _bedTarget > 0f;

    protected override void Start()
    {
        if (tune != null)
        {
            tune.loop = true;
            tune.Play();
        }
        if (bed != null) bed.loop = true;
        Apply();
    }

    protected override void LateUpdate()
    {
        float step = fade > 0f ? Time.deltaTime / fade : 1f;
        _tuneGain = Toward(_tuneGain, _tuneTarget, step);
        _bedGain = Toward(_bedGain, _bedTarget, step);
        // Out of hearing, the tune waits where it is and the bed goes back to its start.
        if (tune != null && _tuneGain <= 0f && tune.isPlaying) tune.Pause();
        if (bed != null && _bedGain <= 0f && _bedTarget <= 0f && bed.isPlaying) bed.Stop();
        Apply();
    }

    public override void iniciar()
    {
        _tuneTarget = 0f;
        _bedTarget = 1f;
        bed?.Play();
    }

    public override void pausar() => _bedTarget = pausedBed;

    public override void resume() => _bedTarget = 1f;

    public override void stop()
    {
        _tuneTarget = 1f;
        _bedTarget = 0f;
        tune?.Play();   // goes on from where it was paused
    }

    private void Apply()
    {
        if (tune != null) tune.volume = tuneVolume * musicLevel * _tuneGain;
        if (bed != null) bed.volume = bedVolume * musicLevel * _bedGain;
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
