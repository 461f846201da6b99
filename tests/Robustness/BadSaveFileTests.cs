using System.Text;
using Carrera.Game.MusicMode;
using Carrera.Game.Score;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;
using Carrera.Tests.Game.Score;
using Carrera.Tests.Game.Score.Skins;

namespace Carrera.Tests.Robustness;

/// <summary>
/// The files that an outside attack on the saves used to make the game lose or invent a stored value, each run
/// through the real scene: the skins catalogue, the balance at its limit, and a huge instruction file.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class BadSaveFileTests
{
    private const string Sol = "{\"name\":\"Sol\",\"idMaterial\":0,\"price\":0,\"idChallenge\":[],\"pagado\":true}";

    [Theory]
    // a hand-edited negative price: buying it would add coins
    [InlineData("{\"skins\":[" + Sol + ",{\"name\":\"Lima\",\"idMaterial\":1,\"price\":-1000,\"idChallenge\":[],\"pagado\":false}]}", "negative price -1000")]
    // a key twice: which "pagado" is the player's?
    [InlineData("{\"skins\":[" + Sol + ",{\"name\":\"Lima\",\"idMaterial\":1,\"price\":5,\"idChallenge\":[],\"pagado\":false,\"pagado\":true}]}", "Duplicate")]
    [InlineData("{\"skins\":[" + Sol + "],\"skins\":[]}", "Duplicate")]
    public void A_catalogue_with_a_bad_value_is_kept_aside_and_nothing_can_be_bought_from_it(string content, string why)
    {
        using var f = new ShopFixture(balance: 20, file: content);
        Assert.Equal(content, File.ReadAllText(f.FilePath + Aside.Suffix));
        Assert.Contains(f.H.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("skins: ") && e.Text.Contains(why));
        // the scene's own catalogue is in use: skin 1 costs 5 there
        f.Click("abrir");
        f.Click("siguiente");
        Assert.Equal("5", f.Price.text);
        f.Click("comprar");
        Assert.Equal(15, f.Balance);
    }

    [Fact]
    public void A_damaged_catalogue_falls_back_to_its_backup_and_says_so()
    {
        using var f = new ShopFixture(balance: 20);
        f.Click("abrir");
        f.Click("siguiente");
        f.Click("comprar");                          // skin 1 bought: the file before it is the backup
        var bak = f.FilePath + AtomicFile.BackupSuffix;
        Assert.Equal(Encoding.ASCII.GetBytes(ShopFixture.FirstFile), File.ReadAllBytes(bak));

        File.WriteAllText(f.FilePath, "{\"skins\":[{\"na");   // cut short
        f.Load();
        Assert.Contains(f.H.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == $"skins: read the backup {bak} instead");
        Assert.Equal("{\"skins\":[{\"na", File.ReadAllText(f.FilePath + Aside.Suffix));
        // the backup is one purchase behind, never nothing: skin 3 is still owned, the balance is the store's
        Assert.True(f.Shop.skins.skins![3].pagado);
        Assert.False(f.Shop.skins.skins![1].pagado);
        Assert.Equal(15, f.Balance);
    }

    [Fact]
    public void A_catalogue_that_cannot_be_opened_is_left_in_place_and_a_purchase_that_cannot_be_kept_is_refused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "carrera-skinsdir-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "skinPelota.json"));   // a folder in its place cannot be opened, even by root
        try
        {
            using var f = new ShopFixture(dataDir: dir, balance: 20);
            Assert.Single(f.H.Log.Entries, e => e.Text.Contains("cannot be opened (it is a folder); it is left as it is"));
            f.Click("abrir");
            f.Click("siguiente");
            f.Click("comprar");
            Assert.Equal(20, f.Balance);
            Assert.False(f.Shop.skins.skins![1].pagado);
            Assert.True(Directory.Exists(f.FilePath));
            Assert.Empty(Directory.GetFiles(dir, "skinPelota*"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>What stands at the catalogue's name (or at its backup, the catalogue being damaged): none of it is read, none blocks.</summary>
    [Theory]
    [InlineData("link to /dev/zero", false)]
    [InlineData("link to a pipe", false)]
    [InlineData("4 GB", false)]
    [InlineData("pipe", true)]
    [InlineData("4 GB", true)]
    public async Task A_catalogue_that_is_no_regular_file_or_too_large_is_unreadable_and_the_shop_goes_on(string what, bool asBackup)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "carrera-skinsbad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "skinPelota.json");
            var at = asBackup ? AtomicFile.BackupPath(file) : file;
            if (asBackup) File.WriteAllText(file, "{\"skins\":[{\"na");   // cut short: the backup is read next
            switch (what)
            {
                case "link to /dev/zero": File.CreateSymbolicLink(at, "/dev/zero"); break;
                case "pipe": HostRun.Tool("mkfifo", at); break;
                case "link to a pipe":
                    HostRun.Tool("mkfifo", Path.Combine(dir, "pipe"));
                    File.CreateSymbolicLink(at, Path.Combine(dir, "pipe"));
                    break;
                case "4 GB":
                    using (var big = File.Create(at))
                    {
                        big.Write("{\"skins\":[]}"u8);
                        big.SetLength(4L << 30);   // sparse: it costs no disk, and reading it would fill the memory
                    }
                    break;
            }
            // A TimeoutException if the scene waits for a writer or reads an endless file.
            using var f = await Task.Run(() => new ShopFixture(dataDir: dir, balance: 20)).WaitAsync(TimeSpan.FromSeconds(20));
            if (asBackup) Assert.Contains(f.H.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith($"skins: the backup {at} could not be read either (", StringComparison.Ordinal));
            else Assert.Contains(f.H.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith($"skins: {file} could not be read (", StringComparison.Ordinal) && e.Text.Contains("; kept as " + file + Aside.Suffix));
            // the scene's own catalogue is in use, and a purchase from it is kept
            f.Click("abrir");
            f.Click("siguiente");
            f.Click("comprar");
            Assert.Equal(15, f.Balance);
            Assert.True(ControlSkins.getSkins(dir, "skinPelota").skins![1].pagado);
            Assert.Equal(0, f.H.Engine.Log.ExceptionCount);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_balance_stops_at_the_32_bit_limit_instead_of_wrapping_to_a_debt(int stored, int after)
    {
        using var f = new ScoreFixture(seed: h => h.Engine.Prefs.SetInt(ScoreFixture.KeyBono, stored));
        f.Run();
        f.Touch();
        f.Touch();
        Assert.Equal(after, f.StoredOnDisk(ScoreFixture.KeyBono));
    }

    [Fact]
    public void A_40_MB_instruction_file_is_quoted_in_the_log_only_up_to_the_cap()
    {
        var assets = Path.Combine(Path.GetTempPath(), "carrera-huge-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(assets);
        try
        {
            var padding = new string('x', 40 << 20);
            File.WriteAllText(Path.Combine(assets, "imposible.json"), "{\"dataBase\":[{\"generador\":1,\"time\":2.5,\"objeto\":0}],\"relleno\":\"" + padding + "\"}");
            ControladorBd.instance = null;
            using var h = new GameHarness(assetsDir: assets, builder: s => s.CreateObject("controlador").AddComponent<ControladorBd>());
            var loader = ControladorBd.instance!;
            h.Scene.CreateObject("llamador").AddComponent<ModelBd>().StartCoroutine(loader.MusicIns("imposible"));
            Assert.True(h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(60)));
            h.Step(2);
            Assert.True(loader.isDone);
            Assert.Single(loader.loadedData!.dataBase!);
            var line = Assert.Single(h.Lines, l => l.StartsWith("DATO RECIBIDO (Controlador): \n", StringComparison.Ordinal));
            Assert.InRange(line.Length, GameLog.QuoteLimit, GameLog.QuoteLimit + 100);
            Assert.EndsWith($"… ({loader.dato!.Length - GameLog.QuoteLimit} more characters)", line);
        }
        finally
        {
            ControladorBd.instance = null;
            Directory.Delete(assets, recursive: true);
        }
    }
}
