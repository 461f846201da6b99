/*
 * Checks the sound button and the pause listeners on the title scene, and the tap-along on the
 * calibration scene that the title's timing button opens. Settings go in as a preferences
 * dictionary when the harness is built and are read back through GameSettings, so a test sees what
 * was stored as well as what is shown. The calibration tests wait on the heard position of the
 * click track, not on a frame count, before they tap.
 */
using System.Globalization;
using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.Scenes.Calibracion;
using Carrera.Game.Settings;
using Carrera.Game.State;
using Carrera.Game.UI;
using Carrera.Platform.Audio;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The music mode's controls on the title menu: the sound button, the pause listeners, and the calibration.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaMusicControlsTests
{
    private static UiImage SoundIcon(GameHarness h) => h.Find("botonSonidoIcono").GetComponent<UiImage>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_button_starts_from_the_stored_mute_and_two_presses_put_icon_flag_and_store_back(bool storedMute)
    {
        // A copy, so the dictionary shared by other tests keeps its own mute value.
        var prefs = new Dictionary<string, int>(GameHarness.ReturningPlayer) { [GameSettings.Keys.Mute] = storedMute ? 1 : 0 };
        using var h = new GameHarness("portada", prefs: prefs);
        var tune = h.Scene.CreateObject("melodia").AddComponent<AudioSource>();
        var sound = h.Get<ControlSound>();
        sound.audioSource = tune; // the menu tune, as the title scene will give it
        // The icon expected for the starting state, which is the crossed-out speaker when the mute
        // was stored.
        var on = storedMute ? Icons.SpeakerOff : Icons.Speaker;
        Assert.Same(on, SoundIcon(h).icon); // drawn right in the very first frame
        h.Step();
        // The two flags are opposites: a stored mute gives stateSound false and mute true. The
        // source gets its mute only once a frame has run.
        Assert.Equal((!storedMute, storedMute), (sound.stateSound, tune.mute));

        // The first press must flip the icon, the source and the stored setting together; the
        // second must bring all three back.
        h.ClickButton("botonSonido");
        Assert.Same(storedMute ? Icons.Speaker : Icons.SpeakerOff, SoundIcon(h).icon);
        Assert.Equal(!storedMute, tune.mute);
        Assert.Equal(!storedMute, GameSettings.Of(h.Engine).Mute);
        h.ClickButton("botonSonido");
        Assert.Same(on, SoundIcon(h).icon);
        Assert.Equal((storedMute, storedMute), (tune.mute, GameSettings.Of(h.Engine).Mute));
    }

    [Fact]
    public void The_two_pause_listeners_write_their_lines_at_every_pause()
    {
        using var h = new GameHarness("portada", prefs: GameHarness.ReturningPlayer);
        h.Step();
        h.Get<ControlInterface>().pauseOn();
        Assert.True(h.Logged("esfera en pausa"));
        Assert.True(h.Logged("camaraRig en pausa"));
    }

    [Theory]
    [InlineData(30, 12, -30)]
    [InlineData(-45, 9, 45)]
    [InlineData(0, 16, 0)]
    public void The_tap_along_sets_the_offset_from_the_median_tap(int lateMs, int taps, int offset)
    {
        // 123 is none of the expected offsets, so a run that stored nothing would fail.
        using var h = new GameHarness(CalibrationScene.SceneName, prefs: new Dictionary<string, int> { [GameSettings.Keys.AudioOffsetMs] = 123 });
        var tap = h.Get<CalibrationTap>();
        h.Step();
        for (int k = 0; k < taps; k++)
        {
            // one wild tap in the middle does not move the median
            double at = CalibrationScene.ClickTime(k) + (k == 4 ? 0.2 : lateMs / 1000.0);
            // Half a frame is added so the tap falls on the frame nearest its target, at most half
            // a frame early or late, instead of always late.
            Assert.True(h.StepUntil(() => h.Engine.Audio.HeardPosition(h.Find("clics").GetComponent<AudioSource>()!) + GameHarness.FrameTime / 2.0 >= at, 600));
            // The key is held for exactly one frame, so each pass of the loop is one new press.
            h.Input.KeyDown(Key.F);
            h.Step();
            h.Input.KeyUp(Key.F);
        }
        // The offset stays null until the calibration has its result, which comes some time after
        // the last tap.
        Assert.True(h.StepUntil(() => tap.Offset != null, 1200));
        // The offset has the opposite sign to the lateness: taps 30 ms late give about -30. With
        // nine taps, eight at -45 and one at 200, the middle one is still -45. At 60 frames a
        // second half a frame is about 8.3 ms, hence the 9.
        Assert.InRange(tap.Offset!.Value, offset - 9, offset + 9); // taps land on the frame nearest
        Assert.Equal(tap.Offset.Value, GameSettings.Of(h.Engine).AudioOffsetMs);
        // Only a positive offset gets a sign added: "+45 ms", "-30 ms", "0 ms".
        string ms = (tap.Offset.Value > 0 ? "+" : "") + tap.Offset.Value.ToString(CultureInfo.InvariantCulture) + " ms";
        Assert.True(h.Logged($"calibration: offset {ms} from {taps} taps"));
    }

    [Fact]
    public void The_tap_along_counts_the_player_in_before_its_first_click_and_counts_taps_of_its_16_clicks()
    {
        using var h = new GameHarness(CalibrationScene.SceneName);
        var tap = h.Get<CalibrationTap>();
        var clicks = h.Find("clics").GetComponent<AudioSource>()!;
        h.Step();
        var shown = new List<string>();
        while (tap.CountingIn)
        {
            // The label is noted only when it changes, so the many frames showing "3" leave one
            // entry.
            if (shown.Count == 0 || shown[^1] != tap.count!.text) shown.Add(tap.count!.text);
            Assert.False(clicks.isPlaying);
            // The tap also advances the frame, which is what lets the count-in end and the loop
            // finish.
            h.TapKey(Key.F); // a tap before the track is no tap
        }
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        Assert.InRange(h.Engine.Time.time, CalibrationTap.CountIn * CalibrationScene.Beat, CalibrationTap.CountIn * CalibrationScene.Beat + 0.25f);
        h.Step();
        Assert.True(clicks.isPlaying);
        Assert.Equal("0 / 16", tap.count!.text);
        // The taps made during the count-in must have left nothing behind, or the median would
        // include them.
        Assert.Empty(tap.Taps);
        Assert.True(h.StepUntil(() => h.Engine.Audio.HeardPosition(clicks) >= CalibrationScene.ClickTime(0), 600));
        h.TapKey(Key.F);
        Assert.Equal("1 / 16", tap.count!.text);
    }

    [Fact]
    public void Too_few_taps_leave_the_offset_alone()
    {
        using var h = new GameHarness(CalibrationScene.SceneName, prefs: new Dictionary<string, int> { [GameSettings.Keys.AudioOffsetMs] = 40 });
        var tap = h.Get<CalibrationTap>();
        h.Step();
        // Five taps are three short of the eight needed.
        for (int k = 0; k < 5; k++)
        {
            Assert.True(h.StepUntil(() => h.Engine.Audio.HeardPosition(h.Find("clics").GetComponent<AudioSource>()!) >= CalibrationScene.ClickTime(k), 600));
            h.TapKey(Key.J);
            h.Step();
        }
        // Waits out the whole click track and two seconds more, so that the calibration has given
        // its verdict before it is read.
        h.Seconds(CalibrationScene.Clicks * CalibrationScene.Beat + 2f);
        Assert.Null(tap.Offset);
        Assert.Equal(40, GameSettings.Of(h.Engine).AudioOffsetMs);
        Assert.True(h.Logged("calibration: 5 taps, 8 needed"));
        Assert.Equal("only 5 taps: try AGAIN", tap.result!.text);
    }

    [Fact]
    public void The_timing_button_opens_the_calibration_and_its_back_button_returns()
    {
        using var h = new GameHarness("portada", prefs: GameHarness.ReturningPlayer);
        h.Step(2);
        h.ClickButton("botonCalibrar");
        // The change of scene shows after a further frame, and h.Scene then gives the new scene,
        // so it is read afresh each time.
        h.Step();
        Assert.Equal(CalibrationScene.SceneName, h.Scene.Name);
        h.Step(2);
        h.ClickButton("botonCalibrarVolver");
        h.Step();
        Assert.Equal("portada", h.Scene.Name);
    }
}
