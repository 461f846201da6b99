/*
 * Exercises the skin shop from end to end: browsing, buying, selecting and leaving, and the
 * catalogue file behind it. Tests act through ShopFixture clicks and compare the worn material,
 * the price text, the two controls, the balance and the file's exact bytes. Three things are kept
 * apart throughout: the cursor (SkinShown), the stored selection, and ownership, which lives in
 * the file. A second group feeds the shop damaged, foreign or half-written files and checks that
 * the old content is kept and the shop still works.
 */
using System.Text;
using Carrera.Game.Score;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Game.Score.Skins;

/// <summary>
/// Unless a test passes a balance or a selection, neither key is written before the load, and the
/// shop starts with nothing to spend and skin 0 selected.
/// </summary>
[Collection(GameStateCollection.Name)]
public class SkinShopTests
{
    [Fact]
    public void The_first_launch_writes_the_scenes_catalogue_byte_for_byte_and_the_ball_wears_skin_0()
    {
        using var f = new ShopFixture();
        // Comparing bytes pins the field order, the lack of spaces and the final line break as
        // well as the values.
        Assert.Equal(Encoding.ASCII.GetBytes(ShopFixture.FirstFile), f.FileBytes);
        Assert.Equal("m0", f.Wears);
        Assert.Empty(Directory.GetFiles(f.H.DataDir, "*.tmp"));
    }

    [Fact]
    public void Names_beyond_ascii_are_written_as_utf8_without_a_byte_order_mark()
    {
        using var f = new ShopFixture();
        var catalogue = ShopFixture.Catalogue();
        // The name mixes letters outside ASCII, which must stay as they are, with quotes, which
        // must be escaped.
        catalogue.skins![0].name = "Piñata \"Ñ\"";
        ControlSkins.setSkins(f.H.DataDir, "skinPelota", catalogue);
        var bytes = f.FileBytes;
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        // The second argument makes the decoder throw on malformed bytes instead of replacing
        // them, so getting any text at all proves valid UTF-8.
        var text = new UTF8Encoding(false, true).GetString(bytes);
        Assert.StartsWith("{\"skins\":[{\"name\":\"Piñata \\\"Ñ\\\"\",\"idMaterial\":0,", text);
        Assert.EndsWith("]}\n", text);
        Assert.Equal("Piñata \"Ñ\"", ControlSkins.getSkins(f.H.DataDir, "skinPelota").skins![0].name);
        // Asking for a catalogue that has no file gives an object with null skins, not an
        // exception.
        Assert.Null(ControlSkins.getSkins(f.H.DataDir, "otra").skins);
        Assert.False(ControlSkins.isFile(f.H.DataDir, "otra"));
    }

    [Theory]
    // clicks from the selected skin, then the skin shown and its price
    [InlineData(0, "siguiente", 1, "5")]
    [InlineData(0, "anterior", 3, "3")]
    [InlineData(3, "siguiente", 0, "0")]
    [InlineData(3, "anterior", 2, "10")]
    [InlineData(0, "siguiente siguiente siguiente siguiente", 0, "0")]
    [InlineData(0, "anterior anterior anterior anterior anterior", 3, "3")]
    public void Browsing_wraps_round_both_ways(int selected, string clicks, int shown, string price)
    {
        using var f = new ShopFixture(selected: selected);
        f.Click("abrir");
        // One click per word. Five steps back from skin 0 go 3, 2, 1, 0, 3, so the wrap is crossed
        // twice.
        foreach (var c in clicks.Split(' ')) f.Click(c);
        Assert.Equal(shown, f.Shop.SkinShown);
        Assert.Equal(price, f.Price.text);
        // Works because each skin's idMaterial equals its position in the fixture's catalogue.
        Assert.Equal("m" + shown, f.Wears);
    }

    [Theory]
    // balance, the skin shown (price 5 or 10), whether it can be bought
    [InlineData(9, 2, false)]
    [InlineData(10, 2, true)]
    [InlineData(11, 2, true)]
    [InlineData(4, 1, false)]
    [InlineData(5, 1, true)]
    public void The_buy_control_is_on_only_for_an_unowned_skin_the_balance_covers(int balance, int skin, bool buyable)
    {
        using var f = new ShopFixture(balance: balance);
        f.Click("abrir");
        for (int i = 0; i < skin; i++) f.Click("siguiente");
        // The limit is inclusive: a balance of 10 buys at price 10, while 9 does not.
        Assert.Equal(buyable, f.Buy.interactable);
        // Skins 1 and 2 are not owned, so selecting stays off even when the balance would cover
        // them.
        Assert.False(f.Select.interactable);
    }

    [Fact]
    public void A_skin_priced_at_exactly_the_balance_is_bought_and_then_nothing_priced_above_0_is_buyable()
    {
        using var f = new ShopFixture(balance: 10);
        f.Click("abrir");
        f.Click("anterior");
        f.Click("anterior");                       // skin 2, price 10
        f.Click("comprar");
        Assert.Equal(0, f.Balance);
        // A new store on the same folder sees only what was saved, so this checks the disk and not
        // the engine's memory.
        Assert.Equal(0, new PersistentStore(f.H.DataDir, new GameLog()).GetInt(ShopFixture.KeyBono));
        Assert.Equal((false, true), (f.Buy.interactable, f.Select.interactable));
        Assert.Contains("\"name\":\"Mar\",\"idMaterial\":2,\"price\":10,\"idChallenge\":[],\"pagado\":true", Encoding.UTF8.GetString(f.FileBytes));
        f.Click("anterior");                       // skin 1, price 5, not owned
        // The balance is now 0, which does not cover the price of 5.
        Assert.False(f.Buy.interactable);
        // Buying does not select.
        Assert.Equal(0, f.H.Engine.Prefs.GetInt(ShopFixture.KeySkin));
    }

    [Fact]
    public void An_owned_skin_shows_its_price_with_buy_off_and_select_on()
    {
        // With 50 to spend, price cannot be the reason that buying is off; ownership is.
        using var f = new ShopFixture(balance: 50);
        f.Click("abrir");
        f.Click("anterior");                       // skin 3, owned, price 3
        Assert.Equal("3", f.Price.text);
        Assert.Equal((false, true), (f.Buy.interactable, f.Select.interactable));
    }

    [Fact]
    public void Buying_an_owned_skin_is_refused_and_logged()
    {
        using var f = new ShopFixture(balance: 50);
        var before = f.FileBytes;
        f.Shop.buySkin();                          // skin 0: its control is off, so only code gets here
        Assert.True(f.H.Logged("error compra"));
        Assert.Equal(50, f.Balance);
        Assert.Equal(before, f.FileBytes);
    }

    [Fact]
    public void Leaving_without_selecting_puts_the_selected_skin_back_and_the_cursor_stays()
    {
        using var f = new ShopFixture(balance: 50);
        f.Click("abrir");
        f.Click("anterior");
        f.Click("elegir");                         // skin 3 selected
        f.Click("anterior");
        f.Click("anterior");                       // browsing skin 1
        Assert.Equal("m1", f.Wears);
        f.Click("salir");
        // Leaving puts on the stored selection, whatever was being previewed.
        Assert.Equal("m3", f.Wears);
        f.Click("abrir");
        // The cursor is separate from the selection: reopening shows skin 1 again and dresses the
        // ball in it, while skin 3 stays selected.
        Assert.Equal(1, f.Shop.SkinShown);
        Assert.Equal("m1", f.Wears);
        Assert.Equal(3, new PersistentStore(f.H.DataDir, new GameLog()).GetInt(ShopFixture.KeySkin));
    }

    [Fact]
    public void A_purchase_survives_a_restart_and_buying_then_leaving_keeps_the_old_selection()
    {
        // The test names the folder itself because two fixtures in turn must use it; the GUID
        // keeps separate runs from sharing one.
        var dir = Path.Combine(Path.GetTempPath(), "carrera-shop-" + Guid.NewGuid().ToString("N"));
        using (var f = new ShopFixture(dataDir: dir, balance: 7))
        {
            f.Click("abrir");
            f.Click("siguiente");                  // skin 1, price 5
            f.Click("comprar");
            f.Click("salir");
            // The purchase did not change the selection, so leaving returns to skin 0.
            Assert.Equal("m0", f.Wears);
            // A fresh scene load reads the file back.
            f.Load();
            f.Click("abrir");
            f.Click("siguiente");
            // The scene's own catalogue has skin 1 unowned, so this state has to come from the
            // file.
            Assert.Equal((false, true), (f.Buy.interactable, f.Select.interactable));
        }
        try
        {
            // And so does a new launch: a new engine on the same data folder.
            using var g = new ShopFixture(dataDir: dir);
            // No balance or catalogue is passed this time, so everything below comes from what the
            // first launch saved, including the balance of 7 - 5 = 2.
            Assert.True(g.Shop.skins.skins![1].pagado);
            Assert.Equal(2, g.Balance);
            Assert.Equal("m0", g.Wears);
            Assert.Equal(new[] { 1, 2 }, g.Shop.skins.skins[1].idChallenge);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_files_catalogue_wins_over_the_scenes_once_it_exists()
    {
        var file = ShopFixture.FirstFile.Replace("\"price\":10", "\"price\":1");
        // A balance of 1 covers only the file's price of 1, not the scene's 10, so an enabled buy
        // control shows which catalogue is in use.
        using var f = new ShopFixture(balance: 1, file: file);
        f.Click("abrir");
        f.Click("anterior");
        f.Click("anterior");
        Assert.Equal(("1", true), (f.Price.text, f.Buy.interactable));
        // Reading a valid file must not rewrite it.
        Assert.Equal(Encoding.UTF8.GetBytes(file), f.FileBytes);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"skins\":[]}")]
    [InlineData("{\"skins\":[null]}")]
    [InlineData("{\"skins\":{\"name\":1}}")]
    [InlineData("{\"skins\":[{\"name\":\"x\",\"idMaterial\":9,\"price\":0,\"idChallenge\":[],\"pagado\":true}]}")]
    [InlineData("{\"skins\":[{\"name\":\"x\",\"idMaterial\":\"0\",\"price\":0,\"idChallenge\":[],\"pagado\":true}]}")]
    public void An_unusable_file_is_kept_aside_and_reported_and_the_scenes_catalogue_is_used(string content)
    {
        // The contents fail at different depths: broken syntax, a missing or empty list, a null
        // entry, a wrong type, a material index of 9 when there are four materials, and a number
        // given as a string.
        using var f = new ShopFixture(balance: 5, selected: 3, file: content);
        var aside = f.FilePath + SkinsPelota.CorruptSuffix;
        Assert.Equal(content, File.ReadAllText(aside));
        // The bad file is moved, not copied, and no replacement is written until something is
        // bought.
        Assert.False(File.Exists(f.FilePath));
        Assert.Contains(f.H.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("skins: ") && e.Text.Contains(aside));
        Assert.Equal("m3", f.Wears);
        f.Click("abrir");
        // Opens on skin 3, so two steps forward wrap to 0 and then reach 1.
        f.Click("siguiente");
        f.Click("siguiente");                      // skin 1, price 5
        f.Click("comprar");
        // The replaced text includes "[1,2]", which only Lima has; Mar is unowned too and must
        // stay so.
        Assert.Equal(Encoding.ASCII.GetBytes(ShopFixture.FirstFile.Replace("[1,2],\"pagado\":false", "[1,2],\"pagado\":true")), f.FileBytes);
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_second_unusable_file_does_not_overwrite_the_first_one_kept_aside()
    {
        using var f = new ShopFixture(file: "first");
        File.WriteAllText(f.FilePath, "second");
        f.Load();
        Assert.Equal("first", File.ReadAllText(f.FilePath + ".corrupt"));
        // The plain suffix is taken by then, so the second file gets a numbered one and both
        // contents survive.
        Assert.Equal("second", File.ReadAllText(f.FilePath + ".corrupt.2"));
    }

    [Fact]
    public void A_file_that_is_not_utf8_is_kept_aside()
    {
        using var f = new ShopFixture();
        // The byte 0xFF cannot occur in UTF-8, so decoding has to fail before any JSON is parsed.
        File.WriteAllBytes(f.FilePath, new byte[] { 0x7B, 0xFF, 0xFE, 0x7D });
        f.Load();
        Assert.True(File.Exists(f.FilePath + ".corrupt"));
        Assert.Equal("m0", f.Wears);
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_the_old_file_whole_and_buys_nothing()
    {
        using var f = new ShopFixture(balance: 20);
        var before = f.FileBytes;
        // The temporary file's place is taken, so the write fails before the old file is touched.
        Directory.CreateDirectory(f.FilePath + AtomicFile.TempSuffix);
        f.Click("abrir");
        f.Click("siguiente");
        f.Click("comprar");
        Assert.Equal(before, f.FileBytes);
        // A failed save undoes the purchase as a whole: the price is not taken, the skin is
        // unowned in memory too, and the controls stay as they were, so the player can try again.
        Assert.Equal(20, f.Balance);
        Assert.False(f.Shop.skins.skins![1].pagado);
        Assert.Equal((true, false), (f.Buy.interactable, f.Select.interactable));
        Assert.Contains(f.H.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("skins: could not write"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_mid_write_does_not_disturb_the_next_launch()
    {
        using var f = new ShopFixture(balance: 20);
        // Stands for a write cut off in the middle; the complete catalogue next to it must be the
        // one that is read.
        File.WriteAllText(f.FilePath + AtomicFile.TempSuffix, "{\"skins\":[{\"na");
        f.Load();
        Assert.Equal(Encoding.ASCII.GetBytes(ShopFixture.FirstFile), f.FileBytes);
        Assert.False(File.Exists(f.FilePath + ".corrupt"));
        f.Click("abrir");
        f.Click("siguiente");
        f.Click("comprar");
        Assert.True(ControlSkins.getSkins(f.H.DataDir, "skinPelota").skins![1].pagado);
        // The next save has to cope with the leftover temporary file and leave none behind.
        Assert.False(File.Exists(f.FilePath + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_skin_read_without_its_name_or_challenges_is_written_back_with_an_empty_name_and_list()
    {
        var file = "{\"skins\":[" +
                   "{\"name\":\"Sol\",\"idMaterial\":0,\"price\":0,\"idChallenge\":[],\"pagado\":true}," +
                   "{\"idMaterial\":1,\"price\":5,\"pagado\":false}]}\n";
        // Missing fields alone do not make a file unusable: it is loaded, and the purchase writes
        // it back with the gaps filled in.
        using var f = new ShopFixture(balance: 5, file: file);
        f.Click("abrir");
        f.Click("siguiente");
        f.Click("comprar");
        var expected = "{\"skins\":[" +
                       "{\"name\":\"Sol\",\"idMaterial\":0,\"price\":0,\"idChallenge\":[],\"pagado\":true}," +
                       "{\"name\":\"\",\"idMaterial\":1,\"price\":5,\"idChallenge\":[],\"pagado\":true}]}\n";
        Assert.Equal(Encoding.ASCII.GetBytes(expected), f.FileBytes);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void A_stored_selection_outside_the_catalogue_shows_skin_0(int selected)
    {
        // Valid positions are 0 to 3, so 4 is the first one too high and -1 the first one too low.
        using var f = new ShopFixture(selected: selected);
        Assert.Equal("m0", f.Wears);
        f.Click("abrir");
        Assert.Equal((0, "0"), (f.Shop.SkinShown, f.Price.text));
        f.Click("siguiente");
        f.Click("salir");
        // Leaving goes through the stored selection again, so the fallback to skin 0 has to hold
        // there as well as at load.
        Assert.Equal("m0", f.Wears);
    }

    [Fact]
    public void A_selection_only_the_files_longer_catalogue_holds_is_worn_and_the_shop_opens_on_it()
    {
        // The scene's catalogue has four skins; the file, from a launch with more, has six.
        var six = "{\"skins\":[" + string.Join(",", Enumerable.Range(0, 6).Select(i =>
            $"{{\"name\":\"s{i}\",\"idMaterial\":{i % 4},\"price\":{i},\"idChallenge\":[],\"pagado\":true}}")) + "]}\n";
        // Position 5 lies outside the scene's four skins, so the selection must be checked against
        // the file's list. Its material is 5 % 4 = 1, hence "m1", and its price is 5.
        using var f = new ShopFixture(selected: 5, file: six);
        Assert.Equal("m1", f.Wears);
        f.Click("abrir");
        Assert.Equal((5, "5", "m1"), (f.Shop.SkinShown, f.Price.text, f.Wears));
    }

    [Fact]
    public void A_file_with_fewer_skins_than_the_selection_was_made_in_falls_back_to_skin_0()
    {
        var two = "{\"skins\":[" +
                  "{\"name\":\"Sol\",\"idMaterial\":0,\"price\":0,\"idChallenge\":[],\"pagado\":true}," +
                  "{\"name\":\"Lima\",\"idMaterial\":1,\"price\":5,\"idChallenge\":[],\"pagado\":true}]}\n";
        using var f = new ShopFixture(selected: 3, file: two);
        Assert.Equal("m0", f.Wears);
        f.Click("abrir");
        Assert.Equal(0, f.Shop.SkinShown);
        f.Click("anterior");
        // Wrapping uses the file's count of two: one step back from 0 lands on 1, not 3.
        Assert.Equal(1, f.Shop.SkinShown);
    }
}
