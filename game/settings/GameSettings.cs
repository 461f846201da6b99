using Carrera.Platform.Input;
using Carrera.Platform.Storage;

namespace Carrera.Game;

/// <summary>
/// The player's settings, typed, over the persistent integer store: every screen, the mixer, the music mode's
/// offset and the ads read them here, and each is written to disk the moment it changes. Reading a key that was
/// never written gives the default below, so a new player gets the game as designed.
/// </summary>
public sealed class GameSettings
{
    /// <summary>Every key the settings use in the store, written once.</summary>
    public static class Keys
    {
        public const string MasterVolume = "SettingMasterVolume";
        public const string MusicVolume = "SettingMusicVolume";
        public const string EffectsVolume = "SettingEffectsVolume";
        public const string Mute = "SettingMute";
        public const string Fullscreen = "SettingFullscreen";
        public const string AudioOffsetMs = "SettingAudioOffsetMs";
        public const string ReduceFlashing = "SettingReduceFlashing";
        /// <summary>Stored the other way round, so that a store without it has the glow on.</summary>
        public const string BloomOff = "SettingBloomOff";
        public const string ColorBlind = "SettingColorBlind";
        public const string KeyLaneLeft = "SettingKeyLaneLeft";
        public const string KeyLaneRight = "SettingKeyLaneRight";
        public const string KeyZone1 = "SettingKeyZone1";
        public const string KeyZone2 = "SettingKeyZone2";
        public const string KeyZone3 = "SettingKeyZone3";
        public const string KeyZone4 = "SettingKeyZone4";
        public const string GamepadZoneLayout = "SettingGamepadZones";

        public static readonly string[] All =
        [
            MasterVolume, MusicVolume, EffectsVolume, Mute, Fullscreen, AudioOffsetMs, ReduceFlashing, BloomOff,
            ColorBlind, KeyLaneLeft, KeyLaneRight, KeyZone1, KeyZone2, KeyZone3, KeyZone4, GamepadZoneLayout,
        ];
    }

    /// <summary>The player's offset is kept within ±500 ms: beyond that a calibration has gone wrong.</summary>
    public const int MaxOffsetMs = 500;

    private readonly PersistentStore _store;

    public GameSettings(PersistentStore store) => _store = store;

    /// <summary>Volumes 0 … 100.</summary>
    public int MasterVolume { get => Volume(Keys.MasterVolume); set => SetVolume(Keys.MasterVolume, value); }
    public int MusicVolume { get => Volume(Keys.MusicVolume); set => SetVolume(Keys.MusicVolume, value); }
    public int EffectsVolume { get => Volume(Keys.EffectsVolume); set => SetVolume(Keys.EffectsVolume, value); }

    /// <summary>The sound button's state: true mutes the game's music and sounds.</summary>
    public bool Mute { get => Flag(Keys.Mute); set => SetFlag(Keys.Mute, value); }

    public bool Fullscreen { get => Flag(Keys.Fullscreen); set => SetFlag(Keys.Fullscreen, value); }

    /// <summary>
    /// Milliseconds added to the song clock: negative when the player hears the music later than the game
    /// thinks (a slow output, wireless headphones), so the clock reads what the player hears. Kept within
    /// ±<see cref="MaxOffsetMs"/>.
    /// </summary>
    public int AudioOffsetMs
    {
        get => Math.Clamp(_store.GetInt(Keys.AudioOffsetMs), -MaxOffsetMs, MaxOffsetMs);
        set => _store.SetInt(Keys.AudioOffsetMs, Math.Clamp(value, -MaxOffsetMs, MaxOffsetMs));
    }

    /// <summary>Softens flashes and full-screen colour changes to at most three changes a second.</summary>
    public bool ReduceFlashing { get => Flag(Keys.ReduceFlashing); set => SetFlag(Keys.ReduceFlashing, value); }

    /// <summary>The glow around lit materials; on unless the player turns it off.</summary>
    public bool Bloom { get => !Flag(Keys.BloomOff); set => SetFlag(Keys.BloomOff, !value); }

    /// <summary>Obstacles, pickups and judgements told apart by shape and mark as well as colour.</summary>
    public bool ColorBlind { get => Flag(Keys.ColorBlind); set => SetFlag(Keys.ColorBlind, value); }

    public Key KeyLaneLeft { get => KeyOf(Keys.KeyLaneLeft, Key.Left); set => SetKey(Keys.KeyLaneLeft, value, Key.Left); }
    public Key KeyLaneRight { get => KeyOf(Keys.KeyLaneRight, Key.Right); set => SetKey(Keys.KeyLaneRight, value, Key.Right); }

    /// <summary>The key of press zone 0 … 3, left to right (D, F, J, K unless rebound).</summary>
    public Key ZoneKey(int zone) => KeyOf(ZoneKeyName(zone), DefaultZoneKey(zone));

    public void SetZoneKey(int zone, Key key) => SetKey(ZoneKeyName(zone), key, DefaultZoneKey(zone));

    public static Key DefaultZoneKey(int zone) => zone switch { 0 => Key.D, 1 => Key.F, 2 => Key.J, _ => Key.K };

    private static string ZoneKeyName(int zone) => zone switch
    {
        0 => Keys.KeyZone1,
        1 => Keys.KeyZone2,
        2 => Keys.KeyZone3,
        3 => Keys.KeyZone4,
        _ => throw new ArgumentOutOfRangeException(nameof(zone), zone, "press zones are 0 to 3"),
    };

    /// <summary>0: the four face buttons press the zones; 1: the shoulders and triggers do.</summary>
    public int GamepadZoneLayout { get => Math.Clamp(_store.GetInt(Keys.GamepadZoneLayout), 0, 1); set => _store.SetInt(Keys.GamepadZoneLayout, Math.Clamp(value, 0, 1)); }

    // A volume never written reads 100; the store holds 100 − volume so that its missing-key 0 means "full".
    private int Volume(string key) => 100 - Math.Clamp(_store.GetInt(key), 0, 100);

    private void SetVolume(string key, int value) => _store.SetInt(key, 100 - Math.Clamp(value, 0, 100));

    private bool Flag(string key) => _store.GetInt(key) != 0;

    private void SetFlag(string key, bool value) => _store.SetInt(key, value ? 1 : 0);

    // Keys are stored as their number plus one, so that 0 (never written) is the default binding.
    private Key KeyOf(string key, Key fallback)
    {
        int stored = _store.GetInt(key);
        if (stored <= 0) return fallback;
        var k = (Key)(stored - 1);
        return Enum.IsDefined(k) ? k : fallback;
    }

    private void SetKey(string key, Key value, Key fallback)
        => _store.SetInt(key, value == fallback ? 0 : (int)value + 1);
}
