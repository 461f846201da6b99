using System.Numerics;
using Carrera.Game.Press;
using Carrera.Game.Settings;
using Carrera.Game.Track;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.UI;

namespace Carrera.Game.MusicMode;

/// <summary>
/// The music scene's highway as the note speed and the playback rate make it. A note always travels
/// <see cref="travel"/> seconds from its spawn point to its zone, so a faster note speed moves the spawn point
/// further up the highway and never the schedule. The zones' and notes' triggers, and the detector's distance past
/// the zones, stretch with the speed over the rate, so a press meets its note within the same song time at every
/// speed and rate; a hold's bar is as long as its song time is heard. F3 and F4 (or the d-pad's down and up) step
/// the note speed (kept in the settings); a change in a song applies at once, to the notes on the way too. Every copy is placed here as it is
/// made, and the copies on the way can be cleared (a practice loop going back).
/// </summary>
public sealed class NoteHighway : Behaviour
{
    /// <summary>Seconds from spawn to zone, whatever the speed.</summary>
    public float travel = 1.51f;
    /// <summary>The scroll speed at the default note speed, in units a second.</summary>
    public float baseScrollSpeed = 10f;
    public float zoneZ;
    /// <summary>At the default speed: a zone's trigger along the travel, a note's, and how far past the zone a note's middle meets the detector.</summary>
    public float zoneDepth = 1.6f, noteDepth = 1.0f, detectorReach = 1.0f, detectorDepth = 0.4f;
    public double holdSeconds = 1.0;

    public BoxTrigger[] zones = Array.Empty<BoxTrigger>();
    public SceneObject[] spawnPoints = Array.Empty<SceneObject>();
    public SceneObject? detector, spawnLine;
    public Stop_obj? spawnStop;
    public Scrolling_obj? velocity;
    public Generador2? generador;

    /// <summary>Shown for a moment when the note speed changes.</summary>
    public UiText? speedLabel;
    public Animator? speedPop;

    private readonly List<PressNote> _live = new(256);
    private GameSettings? _settings;

    /// <summary>The note speed as a factor of the default (0.5 … 3).</summary>
    public float Speed { get; private set; } = 1f;

    /// <summary>The playback rate (song seconds per second).</summary>
    public double Rate => generador?.rate ?? 1.0;

    public float ScrollSpeed => baseScrollSpeed * Speed;

    /// <summary>How much longer along the highway a stretch of song time is than at the default speed and rate.</summary>
    public float Stretch => (float)(Speed / Rate);

    public float SpawnDistance => ScrollSpeed * travel;

    public float SpawnZ => zoneZ - SpawnDistance;

    public float DetectorZ => zoneZ + Stretch * (detectorReach + noteDepth / 2f) + detectorDepth / 2f;

    /// <summary>Takes the note speed from the settings and follows it; called by the scene's builder.</summary>
    public void Follow(GameSettings settings)
    {
        _settings = settings;
        Speed = settings.NoteSpeed;
        Apply();
        settings.Follow(Scene, key =>
        {
            if (key == GameSettings.Keys.NoteSpeed) SetSpeed(settings.NoteSpeed);
        });
    }

    /// <summary>The most the copies on their way are moved in a frame to meet the heard song, in song seconds.</summary>
    public const double MaxCatchUp = 0.001;

    /// <summary>Song seconds the copies on their way were moved since the song started, to meet the heard song.</summary>
    public double CaughtUp { get; private set; }

    protected override void Update()
    {
        if (_settings != null) NoteSpeedKeys.Step(Input, _settings, pad: true);
        KeepToTheSong();
    }

    /// <summary>
    /// With a sound device, the song is heard where the device has got to, which the frame clock the copies move by
    /// does not know: the latency the song was started with settles after it starts, and the device keeps its own
    /// pace. Each frame the schedule and the copies on their way are moved by at most <see cref="MaxCatchUp"/> toward
    /// where the song is heard, so a note crosses its zone when the player hears it and a press meets it on the
    /// song's time. Headless and muted runs follow no device and are never moved.
    /// </summary>
    private void KeepToTheSong()
    {
        var gen = generador;
        var clock = gen?.reloj;
        if (gen == null || clock == null || !gen.Started || !gen.SongStarted || !clock.FollowingDevice) return;
        double behind = clock.Now - gen.ScheduleHeard();
        if (Math.Abs(behind) < MaxCatchUp) return;
        double step = Math.Clamp(behind, -MaxCatchUp, MaxCatchUp);
        double seconds = step / Rate;
        gen.Nudge(seconds);
        CaughtUp += step;
        float dz = (float)(seconds * ScrollSpeed);
        for (int k = 0; k < _live.Count; k++)
        {
            var note = _live[k];
            if (note.IsDestroyed) continue;
            var copy = note.SceneObject;
            var col = copy.GetComponent<ObsCollider>();
            if (col != null && col.fijado) continue; // past the zones: it finishes as it is
            copy.Transform.Position += new Vector3(0f, 0f, dz);
        }
    }

    protected override void LateUpdate()
    {
        for (int k = _live.Count - 1; k >= 0; k--)
            if (_live[k].IsDestroyed) RemoveAt(k);
    }

    private void RemoveAt(int k)
    {
        int last = _live.Count - 1;
        _live[k] = _live[last];
        _live.RemoveAt(last);
    }

    /// <summary>Puts the zones, the detector, the spawn line and points where the speed and rate want them.</summary>
    public void Apply()
    {
        float k = Stretch;
        for (int i = 0; i < zones.Length; i++)
        {
            var z = zones[i];
            if (z != null) z.Size = new Vector3(z.Size.X, z.Size.Y, zoneDepth * k);
        }
        if (detector != null) detector.Transform.Position = new Vector3(0f, 0f, DetectorZ);
        if (spawnLine != null) spawnLine.Transform.Position = new Vector3(0f, 0f, SpawnZ);
        if (spawnStop != null) spawnStop.velocidad = ScrollSpeed;
        if (velocity != null) velocity.scrollSpeed = ScrollSpeed;
        for (int i = 0; i < spawnPoints.Length; i++)
        {
            var p = spawnPoints[i];
            if (p == null) continue;
            var at = p.Transform.Position;
            p.Transform.Position = new Vector3(at.X, at.Y, SpawnZ);
        }
    }

    /// <summary>
    /// A copy just made at its spawn point, <paramref name="ahead"/> seconds of travel late: its speed, its trigger
    /// and its bar for the speed and rate, and where it would be by now.
    /// </summary>
    public void Place(SceneObject copy, PressNote note, float ahead)
    {
        float v = ScrollSpeed;
        Shape(copy, v, fresh: true);
        copy.Transform.Position += new Vector3(0f, 0f, v * ahead);
        _live.Add(note);
    }

    /// <summary>A new note speed: the zones and spawn point move, and every copy on its way keeps its arrival time at the new speed.</summary>
    public void SetSpeed(float speed)
    {
        float oldV = ScrollSpeed;
        Speed = Math.Clamp(speed, GameSettings.MinNoteSpeed / 10f, GameSettings.MaxNoteSpeed / 10f);
        float v = ScrollSpeed;
        Apply();
        for (int k = 0; k < _live.Count; k++)
        {
            var note = _live[k];
            if (note.IsDestroyed) continue;
            var copy = note.SceneObject;
            var col = copy.GetComponent<ObsCollider>();
            if (col != null && col.fijado) continue; // past the zones: it finishes as it is
            var at = copy.Transform.Position;
            float seconds = (zoneZ - at.Z) / oldV;
            copy.Transform.Position = new Vector3(at.X, at.Y, zoneZ - seconds * v);
            Shape(copy, v, fresh: false);
        }
        if (speedLabel != null) speedLabel.text = "NOTE SPEED " + GameSettings.NoteSpeedText(_settings?.NoteSpeedTenths ?? (int)MathF.Round(Speed * 10f));
        speedPop?.Play("mostrar", 0, 0f);
    }

    /// <summary>Takes every copy on its way off the highway without a judgement (a practice loop going back).</summary>
    public void Clear()
    {
        for (int k = 0; k < _live.Count; k++)
        {
            var note = _live[k];
            if (note.IsDestroyed) continue;
            note.judge = null;
            Destroy(note.SceneObject);
        }
        _live.Clear();
    }

    private void Shape(SceneObject copy, float v, bool fresh)
    {
        float k = Stretch;
        var trigger = copy.GetComponent<BoxTrigger>();
        if (trigger != null) trigger.Size = new Vector3(trigger.Size.X, trigger.Size.Y, noteDepth * k);
        var scroll = copy.GetComponent<Scrolling_obj>();
        if (scroll != null) scroll.scrollSpeed = v;
        if (!fresh)
        {
            var body = copy.GetComponent<Body>();
            if (body != null) body.velocity = new Vector3(0f, 0f, v);
        }
        var pivot = copy.FindInChildren("pivote");
        var bar = copy.GetComponentInChildren<ObstacleCylinder>();
        if (pivot == null || bar == null || bar.reduciendo) return;
        // The bar is as long as its hold is heard: its front stands still at the detector while it shrinks.
        double heard = holdSeconds / Rate;
        float length = (float)(v * heard);
        pivot.Transform.LocalPosition = new Vector3(0f, 0f, -length);
        var tap = pivot.FindInChildren("toque");
        if (tap != null) tap.Transform.LocalPosition = new Vector3(0f, 0f, length);
        var bt = bar.Transform;
        bt.LocalScale = new Vector3(bt.LocalScale.X, length * 0.5f, bt.LocalScale.Z);
        bt.LocalPosition = new Vector3(bt.LocalPosition.X, bt.LocalPosition.Y, length * 0.5f);
        bar.duracion = heard;
        if (bar.nBucles > 0)
        {
            // Its first frame has been: its own sums are made again for the new length.
            bar.distance = length * 0.5f;
            bar.nBucles = (int)(bar.duracion / bar.timeBucle);
            bar.distBucle = bar.distance / Math.Max(1, bar.nBucles);
        }
    }
}
