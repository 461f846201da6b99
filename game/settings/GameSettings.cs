using System.Globalization;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Game.Settings;

/// <summary>
/// The player's settings, typed, over the persistent integer store: every screen, the mixer, the music mode's
/// offset and the ads read them here, and each is written to disk the moment it changes. Reading a key that was
/// never written gives the default below, so a new player gets the game as designed. A number the settings card
/// could not have stored (a volume past 100, an offset past ±500 ms, a layout past 1, no key) reads as the nearest
/// one it could; and when the game starts, <see cref="CheckOnce"/> holds what the file gave against the card's key
/// rule too (a key kept for the menus, a key on two actions). The stored numbers are left as they are.
/// One per engine (<see cref="Of"/>), outliving its scenes: a change raises <see cref="Changed"/> with its key, so
/// the mixer, the bindings and a song's clock take it at once; a scene's own listeners go with the scene
/// (<see cref="Follow"/>).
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
        /// <summary>The note speed in tenths, less ten: 0 (never written) is the default speed.</summary>
        public const string NoteSpeed = "SettingNoteSpeed";
        public const string StrayPressBreaksCombo = "SettingStrayPressBreaksCombo";
        /// <summary>The world's render scale in percent, 50 to 100; 0 (or nothing stored) is AUTO.</summary>
        public const string RenderScale = "SettingRenderScale";

        public static readonly string[] All =
        [
            MasterVolume, MusicVolume, EffectsVolume, Mute, Fullscreen, AudioOffsetMs, ReduceFlashing, BloomOff,
            ColorBlind, KeyLaneLeft, KeyLaneRight, KeyZone1, KeyZone2, KeyZone3, KeyZone4, GamepadZoneLayout,
            NoteSpeed, StrayPressBreaksCombo, RenderScale,
        ];
    }

    /// <summary>The player's offset is kept within ±500 ms: beyond that a calibration has gone wrong.</summary>
    public const int MaxOffsetMs = 500;

    private readonly PersistentStore _store;
    private readonly GameLog? _log;
    private readonly List<(Scene Scene, Action<string> OnChange)> _followers = new();
    private FileCheck? _check;

    /// <summary>Settings over <paramref name="store"/> alone; the game's are the engine's (<see cref="Of"/>).</summary>
    public GameSettings(PersistentStore store, GameLog? log = null)
    {
        _store = store;
        _log = log;
    }

    /// <summary>The engine's settings, over its store, made (and put into its mixer) the first time they are asked for.</summary>
    public static GameSettings Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(engine, Make);
    }

    private static GameSettings Make(Engine engine)
    {
        var s = new GameSettings(engine.Prefs, engine.Log);
        MixerSettings.Follow(engine, s);
        // The listeners of a scene that has gone are let go when the next one is built.
        engine.SceneLoaded += _ => s.Prune();
        return s;
    }

    /// <summary>Raised with the store key of a setting just set (see <see cref="Keys"/>), whoever set it.</summary>
    public event Action<string>? Changed;

    /// <summary>
    /// <paramref name="onChange"/> hears every change while <paramref name="scene"/> is loaded, and is let go with
    /// it: the settings outlive every scene, the scene's objects do not.
    /// </summary>
    public void Follow(Scene scene, Action<string> onChange)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(onChange);
        Prune();
        if (!scene.IsUnloaded) _followers.Add((scene, onChange));
    }

    /// <summary>Listeners held now, the scenes' and the engine's own (a scene's leaving is seen here).</summary>
    public int Listeners => _followers.Count + (Changed?.GetInvocationList().Length ?? 0);

    private void Prune() => _followers.RemoveAll(static f => f.Scene.IsUnloaded);

    private void Raise(string key)
    {
        Tell(Changed, key);
        for (int i = 0; i < _followers.Count; i++)
        {
            var (scene, onChange) = _followers[i];
            if (scene.IsUnloaded) { _followers.RemoveAt(i--); continue; }
            Tell(onChange, key);
        }
    }

    private void Tell(Action<string>? onChange, string key)
    {
        if (onChange == null) return;
        try { onChange(key); }
        catch (Exception e) when (_log != null) { _log.LogException(e, $"settings: a listener of {key} threw"); }
    }

    private void Store(string key, int value)
    {
        _store.SetInt(key, value);
        Raise(key);
    }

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
        get => Offset(_store.GetInt(Keys.AudioOffsetMs));
        set => Store(Keys.AudioOffsetMs, Offset(value));
    }

    /// <summary>Softens flashes and full-screen colour changes to at most three changes a second.</summary>
    public bool ReduceFlashing { get => Flag(Keys.ReduceFlashing); set => SetFlag(Keys.ReduceFlashing, value); }

    /// <summary>The glow around lit materials; on unless the player turns it off.</summary>
    public bool Bloom { get => !Flag(Keys.BloomOff); set => SetFlag(Keys.BloomOff, !value); }

    /// <summary>Obstacles, pickups and judgements told apart by shape and mark as well as colour.</summary>
    public bool ColorBlind { get => Flag(Keys.ColorBlind); set => SetFlag(Keys.ColorBlind, value); }

    // ---- the music mode ----

    /// <summary>The note speed in tenths of the default: 5 (half) … 30 (three times), 10 unless changed.</summary>
    public const int MinNoteSpeed = 5, MaxNoteSpeed = 30, DefaultNoteSpeed = 10;

    /// <summary>
    /// How fast the notes come down, in tenths of the default scroll speed. The notes still reach their zones on
    /// their song times: a faster speed starts them further up the highway, not earlier.
    /// </summary>
    public int NoteSpeedTenths
    {
        get => NoteSpeedOf(_store.GetInt(Keys.NoteSpeed) + (long)DefaultNoteSpeed);
        set => Store(Keys.NoteSpeed, NoteSpeedOf(value) - DefaultNoteSpeed);
    }

    /// <summary>The note speed as a factor of the default (0.5 … 3).</summary>
    public float NoteSpeed => NoteSpeedTenths / 10f;

    /// <summary>A press on a lane with no note near its zone breaks the combo; off (the default), it does nothing.</summary>
    public bool StrayPressBreaksCombo { get => Flag(Keys.StrayPressBreaksCombo); set => SetFlag(Keys.StrayPressBreaksCombo, value); }

    /// <summary>A note speed as the screens show it: "1.0x".</summary>
    public static string NoteSpeedText(int tenths) => (tenths / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture) + "x";

    private static int NoteSpeedOf(long tenths) => (int)Math.Clamp(tenths, MinNoteSpeed, MaxNoteSpeed);

    // ---- the six bindable actions ----

    /// <summary>The bindable actions, as the settings card names them: the two lanes, then the four press zones.</summary>
    public static readonly string[] ActionNames = { "LANE LEFT", "LANE RIGHT", "ZONE 1", "ZONE 2", "ZONE 3", "ZONE 4" };

    private static readonly string[] ActionKeys = { Keys.KeyLaneLeft, Keys.KeyLaneRight, Keys.KeyZone1, Keys.KeyZone2, Keys.KeyZone3, Keys.KeyZone4 };

    /// <summary>Keys kept for the menus and the window: Esc goes back, Enter and Space press, Tab moves the focus, F11 is full screen.</summary>
    public static readonly Key[] Reserved = { Key.Escape, Key.Enter, Key.Space, Key.Tab, Key.F11 };

    public static bool IsReserved(Key key) => Array.IndexOf(Reserved, key) >= 0;

    public Key KeyLaneLeft { get => KeyOf(0); set => SetKey(0, value); }
    public Key KeyLaneRight { get => KeyOf(1); set => SetKey(1, value); }

    /// <summary>The key of press zone 0 … 3, left to right (D, F, J, K unless rebound).</summary>
    public Key ZoneKey(int zone) => KeyOf(ZoneAction(zone));

    public void SetZoneKey(int zone, Key key) => SetKey(ZoneAction(zone), key);

    public static Key DefaultZoneKey(int zone) => DefaultKey(ZoneAction(zone));

    /// <summary>The default key of action 0 … 5 (see <see cref="ActionNames"/>): Left, Right, D, F, J, K.</summary>
    public static Key DefaultKey(int action) => action switch
    {
        0 => Key.Left,
        1 => Key.Right,
        2 => Key.D,
        3 => Key.F,
        4 => Key.J,
        5 => Key.K,
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "actions are 0 to 5"),
    };

    private static int ZoneAction(int zone) => zone is >= 0 and < 4
        ? zone + 2
        : throw new ArgumentOutOfRangeException(nameof(zone), zone, "press zones are 0 to 3");

    /// <summary>
    /// The key of action 0 … 5: the stored one (a number that is no key reads as the default), or, while it is
    /// still the number the file held when the game started, what <see cref="CheckOnce"/> made of it.
    /// </summary>
    public Key KeyOf(int action)
    {
        if (action < 0 || action >= ActionNames.Length) throw new ArgumentOutOfRangeException(nameof(action), action, "actions are 0 to 5");
        int stored = _store.GetInt(ActionKeys[action]);
        if (_check is { } check && check.Holds[action] && check.Stored[action] == stored) return check.Keys[action];
        return Decode(stored, DefaultKey(action));
    }

    /// <summary>
    /// Stores <paramref name="key"/> for action 0 … 5 as it is; the card first refuses a key that is
    /// <see cref="IsReserved"/> or that another action holds (<see cref="ActionHolding"/>).
    /// </summary>
    public void SetKey(int action, Key key)
    {
        var fallback = DefaultKey(action);
        // a key set now is the player's, even the very one the file held
        if (_check is { } check) check.Holds[action] = false;
        Store(ActionKeys[action], key == fallback ? 0 : (int)key + 1);
    }

    /// <summary>A key a player can bind: a real key of the keyboard (not <see cref="Key.None"/>, not a number past the last).</summary>
    public static bool IsKey(Key key) => key is not (Key.None or Key.Count) && Enum.IsDefined(key);

    /// <summary>
    /// The action other than <paramref name="except"/> whose key <paramref name="key"/> is, or −1: the card
    /// refuses a key another action holds, so no key does two things.
    /// </summary>
    public int ActionHolding(Key key, int except)
    {
        for (int other = 0; other < ActionNames.Length; other++)
            if (other != except && KeyOf(other) == key) return other;
        return -1;
    }

    /// <summary>How the card writes a key: digits as digits, the rest by name in capitals ("D", "LEFT", "7").</summary>
    public static string KeyName(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };

    // Keys are stored as their number plus one, so that 0 (never written) is the default binding.
    private static Key Decode(int stored, Key fallback)
    {
        if (stored == 0) return fallback;
        var k = (Key)unchecked(stored - 1);
        return IsKey(k) ? k : fallback;
    }

    // The card's key rule over six stored numbers: one that is no key or is kept for the menus gives the action's
    // default, and of two actions on one key the rebound one gives way (both rebound: the later one), which may
    // free a key for another; so it goes on until no key does two things.
    private static Key[] Resolve(int[] stored, List<string> corrections)
    {
        int n = ActionNames.Length;
        var keys = new Key[n];
        var rebound = new bool[n];
        for (int a = 0; a < n; a++)
        {
            var fallback = DefaultKey(a);
            keys[a] = fallback;
            if (stored[a] == 0) continue;
            var k = (Key)unchecked(stored[a] - 1);
            var why = !IsKey(k) ? "no such key" : IsReserved(k) ? "kept for the menus" : null;
            if (why != null)
            {
                var shown = why == "no such key" ? N(stored[a]) : KeyName(k);
                corrections.Add($"{ActionKeys[a]} {shown} ({why}) -> {KeyName(fallback)}");
                continue;
            }
            keys[a] = k;
            rebound[a] = k != fallback;
        }
        for (bool clash = true; clash;)
        {
            clash = false;
            for (int a = 0; a < n && !clash; a++)
                for (int b = a + 1; b < n && !clash; b++)
                {
                    if (keys[a] != keys[b]) continue;
                    // The defaults are six different keys, so of two on one key at least one is rebound.
                    int gives = rebound[b] ? b : a, keeps = gives == b ? a : b;
                    corrections.Add($"{ActionKeys[gives]} {KeyName(keys[gives])} (already {ActionNames[keeps]}) -> {KeyName(DefaultKey(gives))}");
                    keys[gives] = DefaultKey(gives);
                    rebound[gives] = false;
                    clash = true;
                }
        }
        return keys;
    }

    /// <summary>0: the four face buttons press the zones; 1: the shoulders and triggers do.</summary>
    public int GamepadZoneLayout { get => Layout(_store.GetInt(Keys.GamepadZoneLayout)); set => Store(Keys.GamepadZoneLayout, Layout(value)); }

    /// <summary>The lowest render scale the card offers, and its step, in percent.</summary>
    public const int MinRenderScale = 50, RenderScaleStep = 10;

    /// <summary>
    /// The world's resolution in percent of the canvas's (the UI is always drawn at full size): 0 is AUTO, which
    /// holds the frame rate; otherwise 50 to 100 in steps of 10 (a stored number between steps reads as the nearest).
    /// </summary>
    public int RenderScalePercent { get => ScalePercent(_store.GetInt(Keys.RenderScale)); set => Store(Keys.RenderScale, ScalePercent(value)); }

    private static int ScalePercent(int value) =>
        value <= 0 ? 0 : Math.Clamp((int)Math.Round(value / (double)RenderScaleStep) * RenderScaleStep, MinRenderScale, 100);

    // ---- the rules the card keeps, applied to whatever is stored ----

    private static int Layout(int value) => Math.Clamp(value, 0, 1);

    private static int Offset(int ms) => Math.Clamp(ms, -MaxOffsetMs, MaxOffsetMs);

    private static int Percent(int value) => Math.Clamp(value, 0, 100);

    // A volume never written reads 100; the store holds 100 − volume so that its missing-key 0 means "full".
    private int Volume(string key) => 100 - Percent(_store.GetInt(key));

    private void SetVolume(string key, int value) => Store(key, 100 - Percent(value));

    private bool Flag(string key) => _store.GetInt(key) != 0;

    private void SetFlag(string key, bool value) => Store(key, value ? 1 : 0);

    /// <summary>
    /// What the check made of the six stored keys when the game started: the numbers, the keys they give, and
    /// whether each still holds (until its key is set again).
    /// </summary>
    private sealed record FileCheck(int[] Stored, Key[] Keys)
    {
        public bool[] Holds { get; } = Array.ConvertAll(Stored, _ => true);
    }

    /// <summary>
    /// Holds the settings the store was read with against the card's rules, the first time it is asked (the game
    /// asks as its first scene is built), and names every correction in one line:
    /// "settings: corrected SettingAudioOffsetMs 9000 -> 500, SettingKeyZone2 D (already ZONE 1) -> F" (a volume
    /// also as the volume it means: "SettingMasterVolume -50 (volume 150) -> 0 (volume 100)"). Nothing for a store
    /// the card wrote. The corrections are not written back: a key's holds for the session until that key is set
    /// again (through the card or these settings) or its stored number changes. Flags are not checked: any number
    /// but 0 is on.
    /// </summary>
    public void CheckOnce(GameLog log)
    {
        if (_check != null) return;
        var store = _store;
        var corrections = new List<string>();
        foreach (var key in new[] { Keys.MasterVolume, Keys.MusicVolume, Keys.EffectsVolume })
        {
            int v = store.GetInt(key);
            if (v != Percent(v)) corrections.Add($"{key} {N(v)} (volume {N(100L - v)}) -> {N(Percent(v))} (volume {N(100 - Percent(v))})");
        }
        int ms = store.GetInt(Keys.AudioOffsetMs);
        if (ms != Offset(ms)) corrections.Add($"{Keys.AudioOffsetMs} {N(ms)} -> {N(Offset(ms))}");
        long speed = store.GetInt(Keys.NoteSpeed) + (long)DefaultNoteSpeed;
        if (speed != NoteSpeedOf(speed)) corrections.Add($"{Keys.NoteSpeed} {N(speed - DefaultNoteSpeed)} -> {N(NoteSpeedOf(speed) - DefaultNoteSpeed)}");
        int layout = store.GetInt(Keys.GamepadZoneLayout);
        if (layout != Layout(layout)) corrections.Add($"{Keys.GamepadZoneLayout} {N(layout)} -> {N(Layout(layout))}");
        var stored = Array.ConvertAll(ActionKeys, k => store.GetInt(k));
        var keys = Resolve(stored, corrections);
        _check = new FileCheck(stored, keys);
        if (corrections.Count > 0) log.LogWarning("settings: corrected " + string.Join(", ", corrections));
    }

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);
}
