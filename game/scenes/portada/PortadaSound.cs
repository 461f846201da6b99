using Carrera.Game.MusicMode;
using Carrera.Game.Scenes.Common;
using Carrera.Game.Score;
using Carrera.Game.Settings;
using Carrera.Game.State;
using Carrera.Platform.Audio;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// The title scene's sound: the menu tune and the run's bed, the click of every button, and the levels of
/// every source the scene makes (the pickup and the crash too); the player's volumes and mute are the mixer's
/// (<see cref="MixerSettings"/>), over each source by its group. The sources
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

    /// <summary>
    /// Puts every source of the scene in its group (the tune and the bed are music, the rest effects) at its own
    /// level; the mixer scales them by the player's volumes and mutes them all, so a change in the settings needs
    /// nothing here.
    /// </summary>
    public static void Apply(PortadaRig rig)
    {
        rig.MenuTune.group = AudioGroup.Music;
        rig.RunBed.group = AudioGroup.Music;
        Level(rig.Clicks.source, ClickVolume);
        // Made by later pieces; a scene built without them has none to level.
        Level(rig.BonoContador?.SceneObject.GetComponent<AudioSource>(), BonusVolume);
        Level(rig.CrashSound, CrashVolume);
    }

    private static void Level(AudioSource? source, float volume)
    {
        if (source == null) return;
        source.group = AudioGroup.Effects;
        source.volume = volume;
    }
}
