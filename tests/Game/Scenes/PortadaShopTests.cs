/*
 * Drives the title scene's shop through its buttons and compares what the card shows after the
 * clicks. One test carries a single balance and a single set of owned skins from step to step, so
 * the order of the clicks matters: MENTA is bought, SOL is worn again, then OCEANO is tried with
 * too little left. A second harness on the same data folder then checks what outlived the first.
 * Show gathers the card's state into one comparison and reads its labels through Text.
 */
using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Score;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The shop card of the title scene: the skin's name, its mark, the one balance, and buying wears.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaShopTests
{
    private static string Text(GameHarness h, string name) => h.Find(name).GetComponent<UiText>()!.text;

    /// <summary>What the card shows: the price only while the skin is for sale (null when hidden), and whether WEAR is lit.</summary>
    private static void Show(GameHarness h, string name, string mark, string? price, string balance, bool wear)
    {
        string? shownPrice = null;
        var priceLabel = h.Find("textoPrecio").GetComponent<UiText>()!;
        // The amount, its title and its coin must be shown or hidden together; the first one's
        // state stands for all three once they agree.
        bool[] row = { priceLabel.IsShown, h.Find("textoPrecioTitulo").GetComponent<UiElement>()!.IsShown, h.Find("monedaPrecio").GetComponent<UiElement>()!.IsShown };
        Assert.True(row.All(v => v == row[0]), "the price line shows in part");
        // Text left in a hidden label is ignored: the price stays null, which is what callers pass
        // for an owned skin.
        if (row[0]) shownPrice = priceLabel.text;
        Assert.Equal((name, mark, price, balance, wear),
            (Text(h, "textoNombreSkin"), Text(h, "textoMarcaSkin"), shownPrice, Text(h, "textoSaldo"), h.Find("botonElegir").GetComponent<UiButton>()!.interactable));
    }

    [Fact]
    public void The_card_names_and_marks_the_skin_on_show_and_a_purchase_is_worn_at_once()
    {
        // Twelve pays for MENTA at 5 and leaves 7, which is short of OCEANO's 10, so one starting
        // balance serves both the purchase and the refusal.
        var prefs = new Dictionary<string, int>(GameHarness.ReturningPlayer) { [PortadaScore.KeyBono] = 12 };
        var data = Path.Combine(Path.GetTempPath(), "carrera-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes this harness before the second one opens the same folder.
            using (var h = new GameHarness(PortadaScene.SceneName, dataDir: data, prefs: prefs))
            {
                h.Step(2);
                var ball = h.Find("esfera").GetComponentInChildren<MeshRenderer>()!;
                h.ClickButton("botonPelotas");
                h.Seconds(0.7f);
                Show(h, "SOL", ShopCard.WornMark, null, "12", wear: false);

                h.ClickButton("botonSkinSiguiente");
                Show(h, "MENTA", ShopCard.LockedMark, "5", "12", wear: false);
                Assert.True(h.Find("iconoMarcaSkin").GetComponent<UiImage>()!.visible);

                h.ClickButton("botonComprar");
                Show(h, "MENTA", ShopCard.WornMark, null, "7", wear: false);
                // The stored skin is an index: MENTA is one step after SOL, hence 1.
                Assert.Equal(1, h.Engine.Prefs.GetInt(PortadaScore.KeySkin));
                Assert.Equal("skinMenta", ball.sharedMaterial?.name);
                Assert.False(h.Find("botonComprar").GetComponent<UiButton>()!.interactable);

                // Back to the first: owned, not worn; wearing it moves the mark.
                h.ClickButton("botonSkinAnterior");
                Show(h, "SOL", ShopCard.OwnedMark, null, "7", wear: true);
                Assert.False(h.Find("iconoMarcaSkin").GetComponent<UiImage>()!.visible);
                h.ClickButton("botonElegir");
                Show(h, "SOL", ShopCard.WornMark, null, "7", wear: false);
                h.ClickButton("botonSkinSiguiente");
                Show(h, "MENTA", ShopCard.OwnedMark, null, "7", wear: true);

                // A skin the balance does not cover stays for sale and buys nothing.
                h.ClickButton("botonSkinSiguiente");
                Show(h, "OCEANO", ShopCard.LockedMark, "10", "7", wear: false);
                h.ClickButton("botonComprar");
                Show(h, "OCEANO", ShopCard.LockedMark, "10", "7", wear: false);

                h.ClickButton("botonPelotasMenu");
                h.Seconds(0.7f);
                Assert.Equal("skinSol", ball.sharedMaterial?.name);
                Assert.Equal(0, h.ErrorCount);
            }
            // No prefs are passed here, so the 7 left and MENTA's ownership must come from the
            // folder. SOL was worn last, and one step forward reaches MENTA.
            using (var again = new GameHarness(PortadaScene.SceneName, dataDir: data))
            {
                again.Step(2);
                again.ClickButton("botonPelotas");
                again.Seconds(0.7f);
                again.ClickButton("botonSkinSiguiente");
                Show(again, "MENTA", ShopCard.OwnedMark, null, "7", wear: true);
            }
        }
        finally
        {
            // A folder that cannot be deleted must not turn a passing test into a failure or hide
            // the real one.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
