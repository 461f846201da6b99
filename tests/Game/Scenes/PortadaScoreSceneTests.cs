/*
 * Checks what the title scene stores and shows about points, coins and ball skins. Launch seeds
 * the store before it builds the scene, then the tests click through panels with Press and read
 * labels and visibility back by object name. Persistence is tested by opening the same data folder
 * again, either with a second store or with a second harness. The ride test steers by itself from
 * the obstacle markers and watches the score trigger through a probe component. The catalogue test
 * needs no scene and reads the skin data directly.
 */
using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Score;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.Log;
using Carrera.Platform.Physics;
using Carrera.Platform.Storage;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The score board, the best scores with their guarded reset, and the shop, in the real title scene.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaScoreSceneTests
{
    private const float Settle = 0.7f;   // a slide, and the lock behind it, are over

    /// <summary>A harness whose store holds <paramref name="seed"/> before the title scene is first built.</summary>
    private static GameHarness Launch(string? dataDir = null, params (string key, int value)[] seed)
    {
        var h = new GameHarness(dataDir: dataDir);
        // Values go in before the load because the scene may read them while it is being built. A
        // best score above 0 also makes the first run start without the tutorial.
        foreach (var (key, value) in seed) h.Engine.Prefs.SetInt(key, value);
        h.Engine.LoadSceneNow(PortadaScene.SceneName);
        h.Step(2);
        return h;
    }

    /// <summary>
    /// Clicks and then waits out the slide, so the next press meets a panel at rest. Where the
    /// state straight after a click matters, the tests call ClickButton themselves.
    /// </summary>
    private static void Press(GameHarness h, string button)
    {
        h.ClickButton(button);
        h.Seconds(Settle);
    }

    private static string Text(GameHarness h, string label) => h.Find(label).GetComponent<UiText>()!.text;

    private static bool Shown(GameHarness h, string name) => h.Find(name).GetComponent<UiElement>()!.IsShown;

    [Fact]
    public void The_best_scores_show_when_their_panel_opens_and_erasing_them_takes_a_confirmation()
    {
        // Three different bests, so a label showing the wrong difficulty is noticed. The 9 coins
        // are there to see the reset clear them too.
        using var h = Launch(null, ("ScoreFacil", 3), ("ScoreNormal", 14), ("ScoreDificil", 2), (PortadaScore.KeyBono, 9));
        Press(h, "botonRecords");
        Assert.Equal(("Easy: 3", "Normal: 14", "Hard: 2"), (Text(h, "textoScoreFacil"), Text(h, "textoScoreNormal"), Text(h, "textoScoreDificil")));
        Assert.False(Shown(h, "confirmarBorrar"));

        // One press only asks; keeping changes nothing.
        Press(h, "botonBorrar");
        Assert.True(Shown(h, "confirmarBorrar"));
        Assert.False(Shown(h, "botonBorrar"));
        Press(h, "botonBorrarNo");
        Assert.False(Shown(h, "confirmarBorrar"));
        Assert.Equal(14, h.Engine.Prefs.GetInt("ScoreNormal"));

        // Asking and leaving the panel drops the question.
        Press(h, "botonBorrar");
        Press(h, "botonRecordsMenu");
        // Reads the element's own flag, not IsShown: the question itself must be off, not just out
        // of sight along with the panel that was left.
        Assert.False(h.Find("confirmarBorrar").GetComponent<UiElement>()!.visible);
        Press(h, "botonRecords");
        Assert.True(Shown(h, "botonBorrar"));

        Press(h, "botonBorrar");
        Press(h, "botonBorrarSi");
        Assert.Equal(("Easy: 0", "Normal: 0", "Hard: 0"), (Text(h, "textoScoreFacil"), Text(h, "textoScoreNormal"), Text(h, "textoScoreDificil")));
        // A second store on the same folder reads what reached the disk, so the erasure cannot
        // pass by changing the running engine's values alone.
        var disk = new PersistentStore(h.DataDir, new GameLog());
        foreach (var key in new[] { "ScoreFacil", "ScoreNormal", "ScoreDificil", PortadaScore.KeyBono })
            Assert.Equal(0, disk.GetInt(key));
        Assert.False(Shown(h, "confirmarBorrar"));
        Assert.Equal(0, h.ErrorCount);
    }

    [Fact]
    public void The_score_board_shows_during_a_run_only()
    {
        // The seeded best lets the normal run start straight away instead of stopping at the
        // tutorial.
        using var h = Launch(null, ("ScoreNormal", 1), (PortadaScore.KeyBono, 6));
        Assert.Equal("bonus", h.Get<BonoContador>().audioSource?.clip?.name);
        Assert.False(Shown(h, "marcador"));
        Press(h, "botonComenzar");
        Press(h, "botonNormal");
        Assert.True(Shown(h, "marcador"));
        Assert.Equal(("Score: 0", "6"), (Text(h, "textoPuntos"), Text(h, "textoBono")));
        Press(h, "botonPausa");
        Assert.True(Shown(h, "marcador"));
        Press(h, "botonContinuar");
        h.Get<ControlInterface>().stop();
        // One frame is enough for the board to go once the run has stopped.
        h.Step();
        Assert.False(Shown(h, "marcador"));
    }

    [Fact]
    public void In_the_shop_a_ball_is_bought_worn_and_still_worn_after_a_restart()
    {
        // A folder of its own for each run of the test. It has to outlive the first harness, so it
        // is deleted in the finally block.
        var dir = Path.Combine(Path.GetTempPath(), "carrera-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 12 coins pay for the second ball at 5 and leave 7, which is too little for the third
            // at 10.
            using (var h = Launch(dir, (PortadaScore.KeyBono, 12)))
            {
                var ball = h.Get<SkinsPelota>().pelota!;
                Assert.Equal("skinSol", ball.sharedMaterial.name);
                Assert.True(File.Exists(Path.Combine(dir, "skinPelota.json")));

                Press(h, "botonPelotas");
                Assert.Equal(("0", "12"), (Text(h, "textoPrecio"), Text(h, "textoSaldo")));
                var buy = h.Find("botonComprar").GetComponent<UiButton>()!;
                var wear = h.Find("botonElegir").GetComponent<UiButton>()!;
                // Worn already: nothing to buy, nothing to put on.
                Assert.Equal((false, false), (buy.interactable, wear.interactable));

                Press(h, "botonSkinSiguiente");
                Assert.Equal("5", Text(h, "textoPrecio"));
                // Browsing already puts the skin on the ball, although it is not bought yet. That
                // is why buying is open and choosing is not.
                Assert.Equal("skinMenta", ball.sharedMaterial.name);
                Assert.Equal((true, false), (buy.interactable, wear.interactable));
                Press(h, "botonComprar");
                Assert.Equal("7", Text(h, "textoSaldo"));
                Assert.Equal((false, false), (buy.interactable, wear.interactable));   // bought is worn
                // This press lands on a disabled control. The skin and the 7 coins checked further
                // on show that it changed nothing.
                Press(h, "botonElegir");

                Press(h, "botonSkinSiguiente");
                Assert.Equal("10", Text(h, "textoPrecio"));
                Assert.False(buy.interactable);      // 7 coins do not cover 10
                // Leaving drops the third skin, which was only being looked at, and puts the worn
                // one back on the ball.
                Press(h, "botonPelotasMenu");
                Assert.Equal("skinMenta", ball.sharedMaterial.name);
                Assert.Equal(0, h.ErrorCount);
            }
            // No seed this time, so the skin and the 7 coins can come only from what the first
            // launch saved.
            using (var h = Launch(dir))
            {
                Assert.Equal("skinMenta", h.Get<SkinsPelota>().pelota!.sharedMaterial.name);
                Assert.Equal(7, h.Engine.Prefs.GetInt(PortadaScore.KeyBono));
                Press(h, "botonPelotas");
                Assert.Equal("5", Text(h, "textoPrecio"));   // the shop opens on the ball worn
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Notes what enters the volume on its object.</summary>
    private sealed class Entries : Behaviour
    {
        /// <summary>
        /// Kept in order of entry, repeats included, which makes no difference to the lookups in
        /// the test.
        /// </summary>
        public readonly List<SceneObject> Seen = new();
        protected internal override void OnTriggerEnter(TriggerVolume other) => Seen.Add(other.SceneObject);
    }

    [Fact]
    public void Every_row_the_ball_passes_crosses_the_score_trigger_and_the_ball_never_does()
    {
        // Without a best on record the tutorial would hold the run, seguidor would be inactive and
        // the loop below would end before its first frame.
        using var h = Launch(null, ("ScoreFacil", 1));
        var entries = h.Find("contador").AddComponent<Entries>();
        var seguidor = h.Get<Seguidor>();
        var lanes = h.Get<MoveEsfera>();
        Press(h, "botonComenzar");
        h.ClickButton("botonFacil");
        var markers = new List<ControlText>();
        var checkedRows = new HashSet<ControlText>();
        var visited = new HashSet<float>();
        // The start values let the first tap through at frame 0 (0 + 100 > 18) and match no row,
        // so a lane is picked on the first pass.
        int lastTap = -100, target = 2;
        float targetRow = -1f;
        // Ends after 12 checked obstacles, on a crash, or after 3600 frames; the count after the
        // loop tells success from the other two.
        for (int frame = 0; frame < 60 * 60 && seguidor.active && checkedRows.Count < 12; frame++)
        {
            h.Step();
            float d = seguidor.distanciaRecorrida;
            visited.Add(h.Find("esfera").Transform.LocalPosition.Y);
            markers.Clear();
            h.Scene.FindComponents(markers);
            // Dodge each row by the free lane farthest from the ball when it is first seen, so the ride swings across the road.
            float next = float.MaxValue;
            // A row stays the next one until it is 1 unit behind the ball, so the ball does not
            // swerve into it while passing. Obstacles with the same position form one row.
            foreach (var m in markers) if (m.position > d - 1f && m.position < next) next = m.position;
            if (next != targetRow)
            {
                // Index 0 is unused; offsets -1, 0 and 1 become lanes 1, 2 and 3.
                var blocked = new bool[4];
                foreach (var m in markers) if (m.position == next) blocked[(int)MathF.Round(m.localPos) + 2] = true;
                // Takes the free lane with the greatest distance, the lowest number winning a tie.
                // From lane 2 with nothing blocked, lane 1 sets far to 1 and lane 3, also at 1,
                // does not replace it.
                int far = -1;
                for (int l = 1; l <= 3; l++)
                    if (!blocked[l] && Math.Abs(l - lanes.carrilActual) > far) { far = Math.Abs(l - lanes.carrilActual); target = l; }
                targetRow = next;
            }
            // A tap moves one lane, so crossing from 1 to 3 takes two taps, more than 18 frames
            // apart.
            if (target != lanes.carrilActual && frame - lastTap > 18)
            {
                h.TapKey(target < lanes.carrilActual ? Key.Left : Key.Right);
                lastTap = frame;
            }
            // A row a little behind the ball has gone through the trigger.
            foreach (var m in markers)
                if (m.position < d - 2.5f && checkedRows.Add(m)) Assert.Contains(m.SceneObject, entries.Seen);
        }
        Assert.True(checkedRows.Count >= 12, $"only {checkedRows.Count} obstacles went by");
        // Exact matches: the ball must have rested on both outer lanes, or the check that it stays
        // out of the trigger would cover only part of the road.
        Assert.Contains(-1f, visited);
        Assert.Contains(1f, visited);
        Assert.DoesNotContain(entries.Seen, o => o.Name == "esfera");
    }

    [Fact]
    public void The_catalogue_has_six_or_more_different_looks_with_the_first_owned_and_free()
    {
        var materials = PortadaScore.SkinMaterials();
        var skins = PortadaScore.SkinCatalogue().skins!;
        Assert.True(skins.Count >= 6);
        Assert.True(skins[0].pagado);
        Assert.Equal(0, skins[0].price);
        var looks = new HashSet<(Color, Color, string?)>();
        for (int i = 0; i < skins.Count; i++)
        {
            var m = materials[skins[i].idMaterial];
            // Add returns false for a look already seen, so two skins must differ in colour,
            // emission or texture.
            Assert.True(looks.Add((m.color, m.GetColor("_EmissionColor"), m.texture)));
            Assert.Contains(m.texture, new[] { "stripes", "checker", "dots" });
            // Prices rise strictly from 0, which leaves the first skin as the one free ball, and
            // it alone starts out paid.
            if (i > 0) Assert.True(skins[i].price > skins[i - 1].price && !skins[i].pagado);
        }
    }
}
