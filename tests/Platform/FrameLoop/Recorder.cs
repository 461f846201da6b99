/*
 * Journals the hooks the frame loop calls on a behaviour, so that a test can compare their order
 * with a list. Each override goes through Note, and recorders given the same list show their order
 * among themselves. Awake, FixedUpdate and Update note first and invoke their delegate second, so
 * entries the delegate causes come after the hook's own.
 */
using Carrera.Platform.Core;
using Carrera.Platform.Physics;

namespace Carrera.Tests.Platform.FrameLoop;

/// <summary>A behaviour that writes every hook it gets into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string>? journal;
    public string tag = "";
    public Action<Recorder>? onUpdate;
    public Action<Recorder>? onFixed;
    public Action<Recorder>? onAwake;

    /// <summary>
    /// Without a journal the note is dropped. Tag "a" and a volume named "pit" give "a.Enter:pit".
    /// </summary>
    private void Note(string what) => journal?.Add(tag + "." + what);

    protected internal override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() { Note("FixedUpdate"); onFixed?.Invoke(this); }
    protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnTriggerEnter(TriggerVolume other) => Note("Enter:" + other.Name);
    protected internal override void OnTriggerExit(TriggerVolume other) => Note("Exit:" + other.Name);
    protected internal override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// Not a hook: it is there to be called by name, and the frame number shows when the call ran.
    /// </summary>
    public void Ping() => Note("Ping@" + Time.frameCount);
}
