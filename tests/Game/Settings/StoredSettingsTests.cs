using System.Globalization;
using System.Text.RegularExpressions;
using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Settings;
using Carrera.Game.UI;
using Carrera.Platform.Input;
using Carrera.Platform.Storage;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Settings;

/// <summary>
/// A prefs.json the settings card could not have written (two actions on one key, a menu key, numbers out of
/// range), read by the real store and the title scene: every reader gets what the card would have left, the
/// first scene names each correction on one line, and the stored numbers stay as they were.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed partial class StoredSettingsTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("carrera-stored-settings-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    // "#D" in a file below stands for the stored number of Key.D (its number plus one)
    [GeneratedRegex("#([A-Za-z0-9]+)")]
    private static partial Regex KeyMark();

    private static string Expand(string prefs) =>
        KeyMark().Replace(prefs, m => ((int)Enum.Parse<Key>(m.Groups[1].Value) + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>All the card shows, in one text: the six keys, the three volumes, the offset and the pad layout.</summary>
    private static string Effective(GameSettings s) =>
        string.Join(" ", Enumerable.Range(0, GameSettings.ActionNames.Length).Select(a => GameSettings.KeyName(s.KeyOf(a))))
        + $" | {s.MasterVolume} {s.MusicVolume} {s.EffectsVolume} | {s.AudioOffsetMs} | {s.GamepadZoneLayout}";

    private const string Defaults = "LEFT RIGHT D F J K | 100 100 100 | 0 | 0";

    private GameHarness Title(string prefs)
    {
        File.WriteAllText(Path.Combine(_data, PersistentStore.FileName), Expand(prefs));
        var h = new GameHarness(PortadaScene.SceneName, dataDir: _data);
        h.Step(2);
        return h;
    }

    public static TheoryData<string, string?, string> Files => new()
    {
        // two actions on one key: the rebound one gives way, as the card would have refused it
        { "{\"SettingKeyZone2\": #D}", "SettingKeyZone2 D (already ZONE 1) -> F", Defaults },
        { "{\"SettingKeyLaneLeft\": #F}", "SettingKeyLaneLeft F (already ZONE 2) -> LEFT", Defaults },
        { "{\"SettingKeyZone1\": #A, \"SettingKeyZone4\": #A}", "SettingKeyZone4 A (already ZONE 1) -> K", "LEFT RIGHT A F J K | 100 100 100 | 0 | 0" },
        // giving way frees a key another action then clashes with
        { "{\"SettingKeyLaneLeft\": #D, \"SettingKeyZone1\": #J}", "SettingKeyZone1 J (already ZONE 3) -> D, SettingKeyLaneLeft D (already ZONE 1) -> LEFT", Defaults },
        // keys the card never takes
        { "{\"SettingKeyLaneLeft\": #Escape}", "SettingKeyLaneLeft ESCAPE (kept for the menus) -> LEFT", Defaults },
        { "{\"SettingKeyZone3\": #F11}", "SettingKeyZone3 F11 (kept for the menus) -> J", Defaults },
        { "{\"SettingKeyZone1\": 99999}", "SettingKeyZone1 99999 (no such key) -> D", Defaults },
        { "{\"SettingKeyLaneRight\": -4, \"SettingKeyZone4\": -2147483648}", "SettingKeyLaneRight -4 (no such key) -> RIGHT, SettingKeyZone4 -2147483648 (no such key) -> K", Defaults },
        { "{\"SettingKeyZone1\": #None, \"SettingKeyZone2\": #Count}", "SettingKeyZone1 1 (no such key) -> D, SettingKeyZone2 65 (no such key) -> F", Defaults },
        // numbers past the card's ends (a volume is stored as 100 − volume)
        { "{\"SettingAudioOffsetMs\": 9000}", "SettingAudioOffsetMs 9000 -> 500", "LEFT RIGHT D F J K | 100 100 100 | 500 | 0" },
        { "{\"SettingAudioOffsetMs\": -2147483648}", "SettingAudioOffsetMs -2147483648 -> -500", "LEFT RIGHT D F J K | 100 100 100 | -500 | 0" },
        { "{\"SettingMasterVolume\": -50, \"SettingEffectsVolume\": 250}", "SettingMasterVolume -50 (volume 150) -> 0 (volume 100), SettingEffectsVolume 250 (volume -150) -> 100 (volume 0)", "LEFT RIGHT D F J K | 100 100 0 | 0 | 0" },
        { "{\"SettingGamepadZones\": 7}", "SettingGamepadZones 7 -> 1", "LEFT RIGHT D F J K | 100 100 100 | 0 | 1" },
        { "{\"SettingGamepadZones\": -1}", "SettingGamepadZones -1 -> 0", Defaults },
        // the note speed is stored as tenths less ten: 0.5x … 3x is −5 … 20
        { "{\"SettingNoteSpeed\": 50}", "SettingNoteSpeed 50 -> 20", Defaults },
        { "{\"SettingNoteSpeed\": -2147483648}", "SettingNoteSpeed -2147483648 -> -5", Defaults },
        // several at once: one line, in the order of the card
        { "{\"SettingKeyZone2\": #D, \"SettingAudioOffsetMs\": 9000, \"SettingMusicVolume\": 101}", "SettingMusicVolume 101 (volume -1) -> 100 (volume 0), SettingAudioOffsetMs 9000 -> 500, SettingKeyZone2 D (already ZONE 1) -> F", "LEFT RIGHT D F J K | 100 0 100 | 500 | 0" },
        // what the card can write is taken as it is: keys swapped, the ends of every range, a flag of 7
        { "{\"SettingKeyZone1\": #F, \"SettingKeyZone2\": #D, \"SettingKeyLaneLeft\": #A}", null, "A RIGHT F D J K | 100 100 100 | 0 | 0" },
        { "{\"SettingAudioOffsetMs\": -500, \"SettingMasterVolume\": 100, \"SettingGamepadZones\": 1, \"SettingMute\": 7}", null, "LEFT RIGHT D F J K | 0 100 100 | -500 | 1" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Stored_settings_are_read_as_the_card_would_have_left_them_and_each_correction_named(string prefs, string? corrected, string effective)
    {
        using var h = Title(prefs);
        var lines = h.Lines.Where(l => l.StartsWith("settings: corrected", StringComparison.Ordinal)).ToList();
        if (corrected == null) Assert.Empty(lines);
        else Assert.Equal("settings: corrected " + corrected, Assert.Single(lines));
        Assert.Equal(effective, Effective(GameSettings.Of(h.Engine)));
        // nothing is written back: the stored numbers are the file's
        var stored = new PersistentStore(_data, null);
        foreach (Match m in KeyNumber().Matches(Expand(prefs)))
            Assert.Equal(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), stored.GetInt(m.Groups[1].Value));
    }

    [GeneratedRegex("\"(\\w+)\": (-?\\d+)")]
    private static partial Regex KeyNumber();

    [Fact]
    public void The_card_and_the_play_see_the_corrected_keys_until_the_player_rebinds_and_the_line_comes_once()
    {
        using var h = Title("{\"SettingKeyZone2\": #D, \"SettingKeyLaneRight\": #Tab}");
        h.ClickButton("botonAjustes");
        var panel = h.Get<SettingsPanel>();
        Assert.True(panel.IsOpen);
        string Caption(int action) => h.Find("botonTecla" + action + "Texto").GetComponent<UiText>()!.text;
        Assert.Equal("RIGHT", Caption(1));
        Assert.Equal("F", Caption(3));
        var input = new PlayerInput(GameSettings.Of(h.Engine));
        h.Input.KeyDown(Key.F);
        Assert.True(input.ZoneHeld(h.Input, 1));
        h.Input.KeyUp(Key.F);
        h.Step();
        h.Input.KeyDown(Key.D);
        Assert.True(input.ZoneHeld(h.Input, 0));
        Assert.False(input.ZoneHeld(h.Input, 1));
        h.Input.KeyUp(Key.D);
        h.Step();

        // a key the card then binds goes by the same rule
        panel.AskKey(3);
        panel.OfferKey(Key.D);
        Assert.Contains("settings: key D refused for ZONE 2 (already ZONE 1)", h.Lines);
        Assert.Equal("F", Caption(3));
        // D set free: ZONE 2 keeps the F it was given (its stored D is the file's), and takes D only when bound
        panel.AskKey(2);
        panel.OfferKey(Key.X);
        Assert.Equal(("X", "F"), (Caption(2), Caption(3)));
        panel.AskKey(3);
        panel.OfferKey(Key.D);
        Assert.Equal(("X", "D"), (Caption(2), Caption(3)));

        h.Engine.LoadSceneNow(PortadaScene.SceneName);
        h.Step(2);
        Assert.Single(h.Lines, l => l.StartsWith("settings: corrected", StringComparison.Ordinal));
    }
}
