/*
 * Checks what GameSettings reports over a PersistentStore in three situations: an empty store, a
 * store reopened on the same directory, and a store holding numbers out of range. The tests read
 * through the public properties and ZoneKey, so the stored encoding matters only where a raw
 * integer is put in by hand. The restart test owns a temporary directory and deletes it even when
 * an assertion fails.
 */
using Carrera.Desktop.Render;
using Carrera.Game.Settings;
using Carrera.Platform.Input;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Game.Settings;

public class GameSettingsTests
{
    [Fact]
    public void A_new_store_gives_the_designed_defaults()
    {
        var s = new GameSettings(new PersistentStore());
        Assert.Equal((100, 100, 100), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
        Assert.False(s.Mute);
        Assert.False(s.ReduceFlashing);
        Assert.True(s.Bloom);
        Assert.Equal(0, s.AudioOffsetMs);
        Assert.Equal((Key.Left, Key.Right), (s.KeyLaneLeft, s.KeyLaneRight));
        Assert.Equal([Key.D, Key.F, Key.J, Key.K], Enumerable.Range(0, 4).Select(s.ZoneKey));
    }

    [Fact]
    public void Settings_survive_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("carrera-settings-").FullName;
        try
        {
            // No save or dispose call stands between writing and reopening, so each setter must
            // have reached the directory by the time the second store reads it.
            var s = new GameSettings(new PersistentStore(dir, null))
            {
                MusicVolume = 35, Mute = true, Bloom = false, AudioOffsetMs = -42, KeyLaneLeft = Key.A,
            };
            s.SetZoneKey(2, Key.L);
            var again = new GameSettings(new PersistentStore(dir, null));
            Assert.Equal(35, again.MusicVolume);
            Assert.True(again.Mute);
            Assert.False(again.Bloom);
            Assert.Equal(-42, again.AudioOffsetMs);
            Assert.Equal(Key.A, again.KeyLaneLeft);
            Assert.Equal(Key.L, again.ZoneKey(2));
            // Zone 1 was not rebound, so it still gives its default: setting one zone leaves its
            // neighbours alone.
            Assert.Equal(Key.F, again.ZoneKey(1));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(GameSettings.Keys.MasterVolume, -5, 100)]     // stored 100 − volume: a hand-edited −5 is clamped
    [InlineData(GameSettings.Keys.MasterVolume, 500, 0)]
    [InlineData(GameSettings.Keys.AudioOffsetMs, 90000, GameSettings.MaxOffsetMs)]
    [InlineData(GameSettings.Keys.AudioOffsetMs, -90000, -GameSettings.MaxOffsetMs)]
    [InlineData(GameSettings.Keys.KeyZone1, 99999, (int)Key.D)]   // no such key: the default binding
    public void Out_of_range_stored_values_read_back_sane(string key, int stored, int expected)
    {
        var store = new PersistentStore();
        store.SetInt(key, stored);
        var s = new GameSettings(store);
        // The last arm serves the KeyZone1 row: the stored names count zones from 1, ZoneKey
        // counts from 0.
        int read = key switch
        {
            GameSettings.Keys.MasterVolume => s.MasterVolume,
            GameSettings.Keys.AudioOffsetMs => s.AudioOffsetMs,
            _ => (int)s.ZoneKey(0),
        };
        Assert.Equal(expected, read);
    }
}
