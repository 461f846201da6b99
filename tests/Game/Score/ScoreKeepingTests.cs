/*
 * Pins how a run's points turn into summary text, stored bests and best labels, how pickups feed
 * the bonus balance, and when the tutorial interrupts a run. Each test builds its own
 * ScoreFixture, whose seed callback fills the preferences first, then drives it with Run or Play,
 * Points, Pass or Touch, and Stop. Results are read from label texts, from the preferences, or
 * through StoredOnDisk where the saved value matters. Several checks step a frame first, because
 * the live labels are refreshed per frame while the best labels change only when a run ends.
 */
using Carrera.Game;
using Carrera.Game.Score;
using Carrera.Game.Track;
using Carrera.Platform.Audio;

namespace Carrera.Tests.Game.Score;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never overlap with other
/// classes that name the same collection.
/// </summary>
[Collection(GameStateCollection.Name)]
public class ScoreKeepingTests
{
    [Theory]
    // difficulty, stored best, points this run, summary lines, best afterwards
    [InlineData("normal", 5, 5, "Dificulty: normal", "score: 5", "best score: 5", 5)]
    [InlineData("normal", 9, 2, "Dificulty: normal", "score: 2", "best score: 9", 9)]
    [InlineData("facil", 3, 7, "Dificulty: easy", "new score: 7", "previous score: 3", 7)]
    [InlineData("dificil", 0, 1, "Dificulty: hard", "new score: 1", "previous score: 0", 1)]
    [InlineData("dificil", 0, 0, "Dificulty: hard", "score: 0", "best score: 0", 0)]
    public void The_end_of_a_run_sums_up_against_the_best_before_filing_it(string dificultad, int best, int points, string line, string hecho, string anterior, int bestAfter)
    {
        // Builds the preference key from the difficulty: "facil" gives 'F' + "acil", hence
        // "ScoreFacil".
        string key = "Score" + char.ToUpperInvariant(dificultad[0]) + dificultad[1..];
        // A best of 0 is left unwritten rather than stored as zero, so the HasKey check below can
        // tell an absent key from a stored 0.
        using var f = new ScoreFixture(seed: h => { if (best != 0) h.Engine.Prefs.SetInt(key, best); });
        f.Dificult.dificultad = dificultad;
        f.Run();
        f.Points(points);
        f.Stop();

        // The summary must be made against the old best: with 3 stored and 7 scored it says
        // "previous score: 3" although 7 is in the store by then. Filing first would lose the 3.
        Assert.Equal(line, f.Dificultad.text);
        Assert.Equal(hecho, f.Hecho.text);
        Assert.Equal(anterior, f.Anterior.text);
        Assert.Equal(bestAfter, f.StoredOnDisk(key));
        // An equal or lower score writes nothing, not even a zero.
        Assert.Equal(best != 0 || points > 0, f.Prefs.HasKey(key));
        // The last arm stands for "dificil", the only other value the rows pass in.
        var label = dificultad switch { "facil" => f.Facil, "normal" => f.Normal, _ => f.Dificil };
        var caption = dificultad switch { "facil" => "Easy", "normal" => "Normal", _ => "Hard" };
        Assert.Equal(caption + ": " + bestAfter, label.text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Facil")]
    [InlineData("easy")]
    public void Without_a_chosen_difficulty_nothing_is_summed_up_or_filed_but_the_best_labels_refresh(string? dificultad)
    {
        // Only the hard best is seeded, so the final labels cover both a stored value (4) and
        // absent keys, which read as 0.
        using var f = new ScoreFixture(seed: h => h.Engine.Prefs.SetInt("ScoreDificil", 4));
        f.Dificult.dificultad = dificultad;
        f.Run();
        // Six points beat every best here, the stored 4 included, so filing under any difficulty
        // would show in the key checks below.
        f.Points(6);
        f.Stop();

        Assert.Equal("scene linea", f.Dificultad.text);
        Assert.Equal("scene hecho", f.Hecho.text);
        Assert.Equal("scene anterior", f.Anterior.text);
        Assert.False(f.Prefs.HasKey("ScoreFacil"));
        Assert.False(f.Prefs.HasKey("ScoreNormal"));
        Assert.Equal(4, f.Prefs.GetInt("ScoreDificil"));
        Assert.Equal(("Easy: 0", "Normal: 0", "Hard: 4"), (f.Facil.text, f.Normal.text, f.Dificil.text));
    }

    [Fact]
    public void The_best_labels_keep_the_scenes_text_until_the_first_run_ends()
    {
        using var f = new ScoreFixture(seed: h => h.Engine.Prefs.SetInt("ScoreNormal", 12));
        // Frames alone must not refresh the best labels; the trigger is the end of a run.
        f.H.Step(3);
        Assert.Equal("scene normal", f.Normal.text);
        f.Run();
        // This run has no difficulty and no points, yet ending it is enough to replace the scene's
        // text with the stored 12.
        f.Stop();
        Assert.Equal("Normal: 12", f.Normal.text);
    }

    [Fact]
    public void Points_come_from_what_passes_the_trigger_during_a_run_only()
    {
        using var f = new ScoreFixture();
        f.Dificult.dificultad = "normal";
        f.Points(2);                       // before any run
        f.Run();
        f.Pass("obstaculo");
        f.Pass(Signals.Bonificador);   // a pickup that was not collected counts like anything else
        f.Pass("esfera");
        f.Pass("destructor");
        f.Pass("Destructor");              // names are exact
        // Of the five objects passed, "esfera" and "destructor" do not count, which leaves 3.
        // "Destructor" does, because the comparison is case-sensitive.
        Assert.Equal(3, f.Contador.score);
        f.Pause();
        f.Points(2);
        f.Resume();
        f.Pass("obstaculo");
        f.Stop();
        f.Points(2);
        // Only the "obstaculo" after Resume was added: 3 + 1 = 4. The two points during the pause
        // and the two after Stop are dropped.
        Assert.Equal(4, f.Contador.score);
        Assert.Equal("new score: 4", f.Hecho.text);
        f.Run();
        // The counter is zeroed when a run starts, not when it ends, so the 4 could still be read
        // after Stop.
        Assert.Equal(0, f.Contador.score);
    }

    [Fact]
    public void A_pickup_goes_into_the_stored_balance_at_once_and_a_crash_right_after_keeps_it()
    {
        using var f = new ScoreFixture(seed: h => h.Engine.Prefs.SetInt(ScoreFixture.KeyBono, 4));
        f.Run();
        var pickup = f.Touch();
        Assert.True(pickup.IsDestroyed);
        // Read while the run is still going: 4 + 1 = 5 has to be saved by the pickup itself, not
        // by Stop.
        Assert.Equal(5, f.StoredOnDisk(ScoreFixture.KeyBono));
        Assert.True(f.Ball.GetComponent<AudioSource>()!.isPlaying);
        f.Stop();
        // Ending the run must not add the pickup a second time.
        Assert.Equal(5, f.StoredOnDisk(ScoreFixture.KeyBono));
        f.H.Step();
        Assert.Equal("5", f.Balance.text);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("stopped")]
    [InlineData("menu")]
    public void A_pickup_touched_outside_a_running_run_is_neither_counted_nor_removed(string when)
    {
        using var f = new ScoreFixture();
        // In the "menu" case no run is ever started; the other two start one and then leave the
        // running state.
        if (when != "menu") f.Run();
        if (when == "paused") f.Pause();
        if (when == "stopped") f.Stop();
        var pickup = f.Touch();
        // A frame passes before the check, so a removal that took effect only at the end of a
        // frame would be noticed too.
        f.H.Step();
        Assert.False(pickup.IsDestroyed);
        // No balance was seeded, so an absent key proves that nothing was written, not even a 0.
        Assert.False(f.Prefs.HasKey(ScoreFixture.KeyBono));
    }

    [Theory]
    [InlineData("Bonificador")]
    [InlineData("bonificador (1)")]
    [InlineData("obstaculo")]
    public void Only_an_object_named_exactly_bonificador_is_collected(string name)
    {
        using var f = new ScoreFixture();
        f.Run();
        // The names differ from the collected one by a capital, by a suffix, or altogether, so
        // matching that ignored case or looked only at the beginning would fail here.
        var other = f.Touch(name);
        Assert.False(other.IsDestroyed);
        Assert.Equal(0, f.Prefs.GetInt(ScoreFixture.KeyBono));
    }

    [Fact]
    public void The_live_display_follows_the_run_and_the_balance_every_frame()
    {
        using var f = new ScoreFixture(seed: h => h.Engine.Prefs.SetInt(ScoreFixture.KeyBono, 7));
        Assert.Equal(("Score: 0", "7"), (f.Live.text, f.Balance.text));
        f.Run();
        f.Points(3);
        f.Touch();
        f.H.Step();
        // Three points from the run, and 7 + 1 = 8 for the balance after the pickup.
        Assert.Equal(("Score: 3", "8"), (f.Live.text, f.Balance.text));
        f.Stop();
        Assert.Equal("Score: 3", f.Live.text);   // the run's points stay up until the next run
        f.Score.resetScores();
        // The reset changes the stored balance only; the label catches up on the next frame.
        f.H.Step();
        Assert.Equal("0", f.Balance.text);
    }

    [Theory]
    [InlineData("absent")]
    [InlineData("destroyed")]
    public void Without_a_live_score_label_the_balance_label_is_not_touched_either(string how)
    {
        using var f = new ScoreFixture(liveLabel: how != "absent", seed: h => h.Engine.Prefs.SetInt(ScoreFixture.KeyBono, 3));
        if (how == "destroyed")
        {
            f.H.Scene.Destroy(f.Live.SceneObject);
            // Frames before the label was destroyed may already have drawn the balance, so a
            // marker is put back to reveal any later write.
            f.Balance.text = "-";
        }
        f.Run();
        f.Touch();
        f.H.Step(2);
        Assert.Equal("-", f.Balance.text);
        // Only the display is skipped: the pickup is still counted, 3 + 1 = 4.
        Assert.Equal(4, f.Prefs.GetInt(ScoreFixture.KeyBono));
    }

    [Theory]
    // stored bests (easy, normal, hard) and whether the first run asks for the tutorial
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 1, 0, false)]
    [InlineData(-5, 3, 0, true)]                              // adds up to less than zero
    [InlineData(int.MaxValue, int.MaxValue, 2, false)]        // must not wrap round to a "first run"
    public void The_tutorial_is_asked_for_on_the_first_run_while_no_best_adds_up_above_zero(int facil, int normal, int dificil, bool asked)
    {
        // The sum decides, not the single values: -5 + 3 + 0 = -2 still asks. In 32 bits,
        // int.MaxValue + int.MaxValue + 2 would wrap to exactly 0 and ask wrongly.
        using var f = new ScoreFixture(seed: h =>
        {
            h.Engine.Prefs.SetInt("ScoreFacil", facil);
            h.Engine.Prefs.SetInt("ScoreNormal", normal);
            h.Engine.Prefs.SetInt("ScoreDificil", dificil);
        });
        f.Play();
        // The tutorial shows up as a "pausar" straight after "iniciar", so the run has begun but
        // its counter is not active.
        Assert.Equal(asked ? new[] { "iniciar", "pausar" } : new[] { "iniciar" }, f.Before.Events);
        Assert.Equal(!asked, f.Contador.active);
    }

    [Fact]
    public void The_tutorial_comes_once_per_scene_load_and_a_reset_does_not_bring_it_back()
    {
        using var f = new ScoreFixture();
        f.Play();
        Assert.Equal(new[] { "iniciar", "pausar" }, f.Before.Events);
        // The whole run waits behind the tutorial, the counter included, until it is closed.
        Assert.False(f.Contador.active);
        f.Resume();
        Assert.True(f.Contador.active);
        f.Stop();                          // no difficulty, 0 points: still no best above zero

        f.Play();
        f.Stop();
        f.Score.resetScores();
        f.Play();
        // The one "pausar" belongs to the first Play. The third Play follows a reset, with the
        // bests at zero again, and still brings none.
        Assert.Equal(new[] { "iniciar", "pausar", "resume", "stop", "iniciar", "stop", "iniciar" }, f.Before.Events);
        f.Stop();

        // A new load starts a new event list and allows the tutorial again, as the bests still add
        // up to zero.
        f.Load();
        f.Play();
        Assert.Equal(new[] { "iniciar", "pausar" }, f.Before.Events);
    }

    [Fact]
    public void A_reset_zeroes_the_three_bests_and_the_balance_and_leaves_the_labels_to_follow()
    {
        using var f = new ScoreFixture(seed: h =>
        {
            h.Engine.Prefs.SetInt("ScoreFacil", 3);
            h.Engine.Prefs.SetInt("ScoreNormal", 4);
            h.Engine.Prefs.SetInt("ScoreDificil", 5);
            h.Engine.Prefs.SetInt(ScoreFixture.KeyBono, 6);
            // A bystander key: the reset must zero its own four keys and not clear the whole
            // store.
            h.Engine.Prefs.SetInt("skin", 2);
        });
        f.Play();
        f.Stop();
        Assert.Equal("Hard: 5", f.Dificil.text);
        f.Score.resetScores();
        foreach (var key in new[] { "ScoreFacil", "ScoreNormal", "ScoreDificil", ScoreFixture.KeyBono })
            Assert.Equal(0, f.StoredOnDisk(key));
        Assert.Equal(2, f.StoredOnDisk("skin"));
        // The reset leaves the label stale on purpose of the rule above: only the end of the next
        // run redraws it.
        Assert.Equal("Hard: 5", f.Dificil.text);
        f.Play();
        f.Stop();
        Assert.Equal("Hard: 0", f.Dificil.text);
    }
}
