/*
 * Drives the title menu's settings card through its buttons and keys, then checks the outcome in
 * the labels, in GameSettings and in the audio mixer. The menu tests start from Menu, which loads
 * the "portada" scene over a temporary data folder, and usually go on to Open, which clicks the
 * card open. Two harnesses built in one test share that folder, which is how a restart is played
 * out. The last test loads the music scene instead and reads the marks on judgements, zones and
 * notes. A harness ends inside its test, before Dispose deletes the folder it was using.
 */
using Carrera.Desktop.Render;
using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.Press;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Settings;
using Carrera.Game.State;
using Carrera.Game.UI;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The settings card of the title menu, worked through its buttons and keys; what it sets survives a restart.</summary>
[Collection(GameStateCollection.Name)]
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so settings stored by one
    /// never reach another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("carrera-settings-").FullName;

    public void Dispose()
    {
        // A folder still in use raises IOException, which is swallowed so that leftover files
        // cannot fail a test that passed; other exceptions still surface.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Calling this again in the same test is a restart: the same folder and the same prefs
    /// argument go in, so any difference comes from what the earlier harness stored.
    /// </summary>
    private GameHarness Menu()
    {
        var h = new GameHarness("portada", dataDir: _data, prefs: GameHarness.ReturningPlayer);
        h.Step(3);
        return h;
    }

    private static SettingsPanel Open(GameHarness h)
    {
        h.ClickButton("botonAjustes");
        var panel = h.Get<SettingsPanel>();
        Assert.True(panel.IsOpen);
        return panel;
    }

    /// <summary>
    /// Relies on the scene naming a button's label after the button plus "Texto": "botonFallo" is
    /// read from "botonFalloTexto".
    /// </summary>
    private static string Caption(GameHarness h, string button) => h.Find(button + "Texto").GetComponent<UiText>()!.text;

    [Fact]
    public void What_the_card_sets_is_stored_put_into_effect_and_still_there_after_a_restart()
    {
        using (var h = Menu())
        {
            var panel = Open(h);
            // Volumes move by 5 a click from 100: two clicks down give 90 here, and five on the
            // music give 75. The offset moves by 5 ms, so two clicks give -10 ms, and the speed by
            // a tenth, so three clicks give 1.3x.
            h.ClickButton("botonMasterMenos");
            h.ClickButton("botonMasterMenos");
            for (int i = 0; i < 5; i++) h.ClickButton("botonMusicaMenos");
            h.ClickButton("botonEfectosMas");   // already at 100: stays
            h.ClickButton("botonRetrasoMenos");
            h.ClickButton("botonRetrasoMenos");
            h.ClickButton("botonPantalla");
            h.ClickButton("botonDestellos");
            h.ClickButton("botonBrillo");
            h.ClickButton("botonDaltonico");
            h.ClickButton("botonMando");
            for (int i = 0; i < 3; i++) h.ClickButton("botonVelocidadMas");
            h.ClickButton("botonFallo");
            Assert.Equal(("1.3x", "ON"), (panel.noteSpeedValue!.text, Caption(h, "botonFallo")));
            Assert.Equal(("90", "75", "100", "-10 ms"), (panel.masterValue!.text, panel.musicValue!.text, panel.effectsValue!.text, panel.offsetValue!.text));
            // The mixer holds fractions where the settings hold percentages, so 90 becomes 0.9;
            // four decimals leave room for float rounding.
            Assert.Equal(0.9f, h.Engine.Audio.Mixer.Master, 4);
            Assert.Equal(0.75f, h.Engine.Audio.Mixer.Music, 4);
            Assert.Equal("ON", Caption(h, "botonPantalla"));
            Assert.Equal("OFF", Caption(h, "botonBrillo"));
            Assert.Equal("SHOULDERS", Caption(h, "botonMando"));
        }

        // The first harness has been disposed by its using block, so nothing held in memory can
        // answer for what was stored.
        using (var again = Menu())
        {
            var s = GameSettings.Of(again.Engine);
            Assert.Equal((90, 75, 100, -10), (s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.AudioOffsetMs));
            // Bloom is the only false here because its click turned it off, while the other
            // switches were turned on. Layout 1 is the one captioned SHOULDERS above.
            Assert.Equal((true, true, false, true, 1), (s.Fullscreen, s.ReduceFlashing, s.Bloom, s.ColorBlind, s.GamepadZoneLayout));
            // The speed is stored as whole tenths, so the 1.3x on the card comes back as 13.
            Assert.Equal((13, true), (s.NoteSpeedTenths, s.StrayPressBreaksCombo));
            // the mixer has the stored volumes from the scene's start
            Assert.Equal(0.9f, again.Engine.Audio.Mixer.Master, 4);
            Assert.Equal(0.75f, again.Engine.Audio.Mixer.Music, 4);
            var panel = Open(again);
            Assert.Equal("90", panel.masterValue!.text);
            Assert.Equal("ON", Caption(again, "botonDaltonico"));
        }
    }

    [Fact]
    public void Mute_here_and_the_sound_button_are_one_state()
    {
        using var h = Menu();
        Open(h);
        h.ClickButton("botonSilencio");
        // One click has to show up in four places: the setting, the mixer, the menu's own button
        // with its icon, and the card's caption.
        Assert.True(GameSettings.Of(h.Engine).Mute);
        Assert.True(h.Engine.Audio.Mixer.Muted);
        Assert.False(h.Find("botonSonido").GetComponent<ControlSound>()!.stateSound);
        Assert.Same(Icons.SpeakerOff, h.Find("botonSonidoIcono").GetComponent<UiImage>()!.icon);
        Assert.Equal("ON", Caption(h, "botonSilencio"));
        h.TapKey(Key.Escape);   // BACK
        h.ClickButton("botonSonido");   // the menu's own button turns it back on
        Assert.False(GameSettings.Of(h.Engine).Mute);
        Assert.False(h.Engine.Audio.Mixer.Muted);
        // The card was closed while the sound button changed the setting, so opening it again
        // proves that the caption is refreshed rather than left at ON.
        Open(h);
        Assert.Equal("OFF", Caption(h, "botonSilencio"));
    }

    [Fact]
    public void A_key_is_bound_through_the_prompt_a_key_bound_elsewhere_or_kept_for_the_menus_is_refused_and_Esc_cancels()
    {
        using var h = Menu();
        var panel = Open(h);
        var s = GameSettings.Of(h.Engine);

        // Buttons 0 and 1 are the lanes and 2 to 5 the zones, while ZoneKey counts from 0:
        // botonTecla2 is ZONE 1 and ZoneKey(0), botonTecla5 is ZONE 4 and ZoneKey(3).
        h.ClickButton("botonTecla2");   // ZONE 1
        Assert.Equal("Press a key for ZONE 1", panel.promptText!.text);
        Assert.True(h.Find("panelTecla").ActiveSelf);
        h.TapKey(Key.Q);
        Assert.Equal(Key.Q, s.ZoneKey(0));
        Assert.False(h.Find("panelTecla").ActiveSelf);
        Assert.Equal("Q", Caption(h, "botonTecla2"));

        h.ClickButton("botonTecla3");   // ZONE 2 asks for Q, which ZONE 1 has now
        h.TapKey(Key.Q);
        // A refusal must leave the old binding alone, so the stored key is checked as well as the
        // message.
        Assert.Equal(Key.F, s.ZoneKey(1));
        Assert.Equal("Q is already the key of ZONE 1", panel.message!.text);

        // Depends on the steps above: D can be taken only because ZONE 1 has moved to Q. The next
        // step then needs LANE LEFT to hold D for its own refusal.
        h.ClickButton("botonTecla0");   // LANE LEFT asks for D... which no action has any more
        h.TapKey(Key.D);
        Assert.Equal(Key.D, s.KeyLaneLeft);
        h.ClickButton("botonTecla1");   // LANE RIGHT refused the key LANE LEFT has
        h.TapKey(Key.D);
        Assert.Equal(Key.Right, s.KeyLaneRight);
        Assert.Equal("D is already the key of LANE LEFT", panel.message!.text);

        h.ClickButton("botonTecla5");   // ZONE 4: Tab and Enter are kept for the menus
        h.TapKey(Key.Tab);
        Assert.Equal(Key.K, s.ZoneKey(3));
        Assert.Equal("TAB is kept for the menus; choose another key", panel.message!.text);
        h.ClickButton("botonTecla5");
        h.TapKey(Key.Enter);
        Assert.Equal(Key.K, s.ZoneKey(3));
        Assert.Equal("ENTER is kept for the menus; choose another key", panel.message!.text);
        h.ClickButton("botonTecla5");   // an arrow is a key like any other
        h.TapKey(Key.Up);
        Assert.Equal(Key.Up, s.ZoneKey(3));

        h.ClickButton("botonTecla5");   // Esc cancels the prompt, not the card
        h.TapKey(Key.Escape);
        Assert.Equal(Key.Up, s.ZoneKey(3));
        Assert.False(h.Find("panelTecla").ActiveSelf);
        Assert.True(panel.IsOpen);
        // -1 means that no action is waiting for a key, so the next key press is not taken as a
        // binding.
        Assert.Equal(-1, panel.Binding);

        // Six different keys, whatever was tried
        var keys = new HashSet<Key>();
        // Add returns false for a key already in the set, so the loop stops at the first action
        // that shares one, including actions this test never rebound.
        for (int a = 0; a < GameSettings.ActionNames.Length; a++) Assert.True(keys.Add(s.KeyOf(a)));
    }

    [Fact]
    public void The_card_is_worked_from_the_keyboard_and_the_focus_stays_inside_it()
    {
        using var h = Menu();
        var panel = h.Get<SettingsPanel>();
        // The card is opened with Enter on the focused button instead of through Open, so that
        // there is a known place for the focus to return to at the end.
        h.Scene.Ui.Focus(h.Find("botonAjustes").GetComponent<UiButton>()!);
        h.TapKey(Key.Enter);
        Assert.True(panel.IsOpen);
        Assert.Equal("botonAjustesVolver", h.Scene.Ui.Focused?.Name);
        for (int i = 0; i < 30; i++)
        {
            // The check follows each Tab, so a single step outside the card fails, with the name
            // of the control that took the focus as the message.
            h.TapKey(Key.Tab);
            Assert.True(SongListPanelTests.Under(h.Scene.Ui.Focused!.SceneObject, panel.SceneObject), h.Scene.Ui.Focused.Name);
        }
        // up from BACK to the keys, then to the master volume's minus at the top
        h.Scene.Ui.Focus(h.Find("botonMasterMas").GetComponent<UiButton>()!);
        h.TapKey(Key.Left);
        Assert.Equal("botonMasterMenos", h.Scene.Ui.Focused?.Name);
        h.TapKey(Key.Enter);
        Assert.Equal("95", panel.masterValue!.text);
        // Down keeps to the column: from the master volume's minus it reaches the music volume's
        // minus, not its plus.
        h.TapKey(Key.Down);
        Assert.Equal("botonMusicaMenos", h.Scene.Ui.Focused?.Name);
        h.TapKey(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.Equal("botonAjustes", h.Scene.Ui.Focused?.Name);   // back where the card was opened
    }

    [Theory]
    [InlineData(false, "PERFECT", "GOOD", "MISS")]
    [InlineData(true, "• • PERFECT • •", "• GOOD •", "× MISS ×")]
    public void The_colour_blind_look_gives_each_judgement_its_own_mark(bool colorBlind, string perfect, string good, string miss)
    {
        Proof6Fixture.Reset();
        // The setting is put in the prefs before the scene is built, as 1 or 0, so the scene has
        // to pick it up while loading.
        using var h = new GameHarness(Proof6Scene.SceneName, dataDir: _data, prefs: new Dictionary<string, int> { [GameSettings.Keys.ColorBlind] = colorBlind ? 1 : 0 });
        string Text(string name) => h.Find(name).GetComponent<UiText>()!.text;
        Assert.Equal((perfect, good, miss), (Text("juicioPerfect"), Text("juicioGood"), Text("juicioMiss")));
        // the lanes differ by a mark as well: its own on each zone, and on each note the mark of its lane only
        for (int lane = 0; lane < Proof6Scene.Lanes; lane++)
            Assert.Equal(colorBlind, h.Find("zona" + lane).FindInChildren(Proof6Templates.MarkName(lane)) != null);
        h.Step();
        // Waits up to 20 real seconds for pending requests, so the frame limit below is not used
        // up by loading.
        Assert.True(h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
        var seen = new HashSet<int>();
        Assert.True(h.StepUntil(() =>
        {
            foreach (var o in h.Scene.Objects)
            {
                var note = o.GetComponent<PressNote>();
                // Add comes last in the condition, so a destroyed note does not mark its lane as
                // seen. Only the first live note found in each lane goes on to the check.
                if (note == null || o.IsDestroyed || !seen.Add(note.lane)) continue;
                // A missing mark counts as an inactive one. With the look on, a note of lane 1
                // must show mark 1 and no other; with it off, it must show none.
                for (int lane = 0; lane < Proof6Scene.Lanes; lane++)
                    Assert.Equal(colorBlind && lane == note.lane, o.FindInChildren(Proof6Templates.MarkName(lane))?.ActiveSelf ?? false);
            }
            // Stops stepping once a note of every lane has been checked; if some lane brings none
            // within 3000 frames, the outer assertion fails.
            return seen.Count == Proof6Scene.Lanes;
        }, 3000));
        Proof6Fixture.Reset();
    }
}
