using Carrera.Game.State;
using Carrera.Platform.Audio;
using Carrera.Platform.Physics;

namespace Carrera.Game.Score;

/// <summary>
/// Collects bonus pickups the ball touches during a run. Each one goes straight into the stored balance,
/// so a crash a moment later cannot take it back.
/// </summary>
public class BonoContador : GameStateBehaviour
{

    public bool active;
    public string keyBono = "";
    public AudioSource? audioSource;

    protected override void Start()
    {
        active = false;
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(TriggerVolume other)
    {
        if (!active) return;
        var pickup = other.SceneObject;
        if (pickup.Name != Signals.Bonificador) return;
        Add(1);
        Destroy(pickup);
        // No clip yet (or no source) just means no sound.
        audioSource?.Play();
    }

    /// <summary>
    /// Adds <paramref name="coins"/> to the stored balance at once and returns the new balance. At the 32-bit
    /// limit the balance stays there instead of wrapping to a debt; nothing is taken away here.
    /// </summary>
    public int Add(int coins)
    {
        int stored = Prefs.GetInt(keyBono, 0);
        int balance = (int)Math.Min((long)stored + Math.Max(0, coins), int.MaxValue);
        if (balance != stored) Prefs.SetInt(keyBono, balance);
        return balance;
    }

    public override void iniciar() => active = true;

    public override void pausar() => active = false;

    public override void resume() => active = true;

    public override void stop() => active = false;
}
