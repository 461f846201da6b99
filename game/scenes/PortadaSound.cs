using Carrera.Platform;

namespace Carrera.Game;

/// <summary>
/// The title scene's sound: the menu tune and the run's bed, the click of every button, and the levels of
/// every source the scene makes (the pickup and the crash too), taken from the player's settings. The sources
/// are built right after the world, so the screens' controls (the sound button) and the effects can reach the
/// tune while they are built; the levels are put on once the whole scene stands.
/// </summary>
public static class PortadaSound
{
    public const string MenuFile = "sounds/menu.ogg";
    public const string BedFile = "sounds/bed.ogg";
    public const string ClickFile = "sounds/click.ogg";

    // ---- the mix at full settings: the loud sounds peak well under full scale even when they meet ----

    /// <summary>The menu tune (peaks at −1 dBFS in its file): about −7 dBFS in the mix.</summary>
    public const float TuneVolume = 0.5f;
    /// <summary>The run's bed (−6 dBFS in its file): a quiet floor at about −14 dBFS.</summary>
    public const float BedVolume = 0.4f;
    /// <summary>The click (−6 dBFS in its file).</summary>
    public const float ClickVolume = 0.6f;
    /// <summary>The pickup (−3 dBFS) and the crash (−1 dBFS), over the bed.</summary>
    public const float BonusVolume = 0.55f;
    public const float CrashVolume = 0.6f;

    public static void Build(PortadaRig rig)
    {
        var scene = rig.Scene;
        var o = scene.CreateObject("sonido");

        // Each on an object of its own, so an analyser on one hears that one alone.
        var tune = scene.CreateObject("melodiaMenu", o.Transform).AddComponent<AudioSource>();
        tune.clip = SceneSounds.Load(scene, MenuFile);
        rig.MenuTune = tune;
        var bed = scene.CreateObject("fondoCarrera", o.Transform).AddComponent<AudioSource>();
        bed.clip = SceneSounds.Load(scene, BedFile);
        rig.RunBed = bed;
        var music = o.AddComponent<MenuMusic>();
        music.tune = tune;
        music.bed = bed;
        music.tuneVolume = TuneVolume;
        music.bedVolume = BedVolume;
        rig.Music = music;

        var clicks = o.AddComponent<ButtonClicks>();
        clicks.source = o.AddComponent<AudioSource>();
        clicks.clip = SceneSounds.Load(scene, ClickFile);
        rig.Clicks = clicks;
    }

    /// <summary>Puts the settings' volumes and mute on every source of the scene; a settings screen calls it again.</summary>
    public static void Apply(PortadaRig rig, GameSettings settings)
    {
        float master = settings.MasterVolume / 100f;
        float music = master * settings.MusicVolume / 100f;
        float effects = master * settings.EffectsVolume / 100f;
        bool mute = settings.Mute;
        rig.Music.musicLevel = music;
        rig.MenuTune.mute = mute;
        rig.RunBed.mute = mute;
        Level(rig.Clicks.source, ClickVolume * effects, mute);
        // Made by later pieces; a scene built without them has none to level.
        Level(rig.BonoContador?.SceneObject.GetComponent<AudioSource>(), BonusVolume * effects, mute);
        Level(rig.CrashSound, CrashVolume * effects, mute);
    }

    private static void Level(AudioSource? source, float volume, bool mute)
    {
        if (source == null) return;
        source.volume = volume;
        source.mute = mute;
    }
}
