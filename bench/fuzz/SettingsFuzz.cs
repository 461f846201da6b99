using System.Text;
using Carrera.Game.Settings;
using Carrera.Platform.Input;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Bench.Fuzz;

/// <summary>
/// The player's settings on mutations of a good prefs.json: the bytes are the store's file in a data folder of
/// their own, read by the real <see cref="PersistentStore"/>, then every setting through <see cref="GameSettings"/>
/// and the first scene's check. Neither documents an exception; whatever the file, every setting is one the
/// settings card could have made: volumes 0 … 100, the offset within ±500 ms, a pad layout of 0 or 1, six
/// different keys and none of them kept for the menus.
/// </summary>
public static class SettingsFuzz
{
    private const string Good = "{\"Bono\":77,\"ScoreFacil\":12,\"SettingAudioOffsetMs\":-35,\"SettingBloomOff\":1,\"SettingColorBlind\":0," +
        "\"SettingEffectsVolume\":20,\"SettingFullscreen\":1,\"SettingGamepadZones\":1,\"SettingKeyLaneLeft\":11,\"SettingKeyLaneRight\":22," +
        "\"SettingKeyZone1\":16,\"SettingKeyZone2\":14,\"SettingKeyZone3\":0,\"SettingKeyZone4\":29,\"SettingMasterVolume\":5,\"SettingMusicVolume\":100," +
        "\"SettingMute\":0,\"SettingReduceFlashing\":1}";

    public static FuzzTarget Target { get; } = new("settings", FuzzTarget.Mutations(Encoding.UTF8.GetBytes(Good)), Read);

    private static void Read(byte[] bytes)
    {
        var dir = Directory.CreateTempSubdirectory("carrera-fuzz-settings-");
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, PersistentStore.FileName), bytes);
            var log = new GameLog();
            var store = new PersistentStore(dir.FullName, log);
            var s = new GameSettings(store, log);
            s.CheckOnce(log);
            foreach (var v in new[] { s.MasterVolume, s.MusicVolume, s.EffectsVolume })
                Check(v is >= 0 and <= 100, $"a volume of {v}");
            Check(Math.Abs(s.AudioOffsetMs) <= GameSettings.MaxOffsetMs, $"an offset of {s.AudioOffsetMs} ms");
            Check(s.GamepadZoneLayout is 0 or 1, $"pad layout {s.GamepadZoneLayout}");
            var keys = new HashSet<Key>();
            for (int a = 0; a < GameSettings.ActionNames.Length; a++)
            {
                var k = s.KeyOf(a);
                Check(GameSettings.IsKey(k) && !GameSettings.IsReserved(k), $"{k} for {GameSettings.ActionNames[a]}");
                Check(keys.Add(k), $"{k} for two actions");
            }
            _ = (s.Mute, s.Fullscreen, s.ReduceFlashing, s.Bloom, s.ColorBlind);
        }
        finally { dir.Delete(recursive: true); }
    }

    private static void Check(bool holds, string what)
    {
        if (!holds) throw new InvalidDataException($"prefs.json gave {what}");
    }
}
