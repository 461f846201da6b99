/*
 * Puts broken bytes where the game expects a JSON file, runs the game on them in the test process
 * and checks that it carries on. Both tests draw their cases from Mutations, which starts from a
 * well-formed sample, and each case gets a folder of its own that is deleted afterwards. The
 * catalogue test goes through the title scene and its shop buttons, the instruction test through
 * the loader's coroutine. That loader is reached through the static ControladorBd.instance, so its
 * cases must run one at a time and clear the field before and after.
 */
using System.Text;
using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.Scenes.Portada;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;
using CsCheck;

namespace Carrera.Tests.Robustness;

/// <summary>
/// Random and mutated bytes as the files the game reads besides the store (the skins catalogue, an instruction
/// file): the game never fails, says what it refused, and loses nothing that was stored.
/// </summary>
[Collection(GameStateCollection.Name)]
public class FileBadInputTests
{
    /// <summary>
    /// Four kinds of damage: up to 160 random bytes, one byte replaced, one to eight bytes
    /// overwritten with the digit 9, or the text cut to its first n bytes. Nines over 2.5 make 999,
    /// which is still valid JSON; over a quote they break the syntax. The cut may keep the full
    /// length, so the good file is a case too.
    /// </summary>
    private static Gen<byte[]> Mutations(string good)
    {
        var g = Encoding.UTF8.GetBytes(good);
        return Gen.OneOf(
            Gen.Byte.Array[0, 160],
            Gen.Int[0, g.Length - 1].Select(Gen.Byte, (i, b) => { var c = (byte[])g.Clone(); c[i] = b; return c; }),
            Gen.Int[0, g.Length - 1].Select(Gen.Int[1, 8], (i, n) => { var c = (byte[])g.Clone(); Array.Fill(c, (byte)'9', i, Math.Min(n, c.Length - i)); return c; }),
            Gen.Int[0, g.Length].Select(n => g[..n]));
    }

    private const string GoodCatalogue =
        "{\"skins\":[{\"name\":\"Sol\",\"idMaterial\":0,\"price\":0,\"idChallenge\":[],\"pagado\":true}," +
        "{\"name\":\"Menta\",\"idMaterial\":1,\"price\":5,\"idChallenge\":[],\"pagado\":true}]}\n";

    [Fact]
    public void Any_catalogue_file_opens_the_title_scene_and_nothing_is_lost()
    {
        Mutations(GoodCatalogue).Sample(bytes =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "carrera-skins-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var file = Path.Combine(dir, "skinPelota.json");
                File.WriteAllBytes(file, bytes);
                // Stored before the game starts, in the catalogue's own folder, so reading 17 back
                // later shows that a bad catalogue did not cost the saved values.
                new PersistentStore(dir, null).SetInt("Bono", 17);
                using var h = new GameHarness(PortadaScene.SceneName, dataDir: dir);
                h.Step(3);
                Assert.Equal(0, h.Engine.Log.ExceptionCount);
                Assert.Equal(17, h.Engine.Prefs.GetInt("Bono"));
                // either the file was taken as it is, or it was kept aside whole and the log says so
                var aside = file + ".corrupt";
                if (File.Exists(aside))
                {
                    Assert.Equal(bytes, File.ReadAllBytes(aside));
                    Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("skins:"));
                }
                else Assert.True(File.Exists(file));
                // the shop still works on whatever catalogue is in use
                h.ClickButton("botonPelotas");
                h.Seconds(0.7f);
                h.ClickButton("botonSkinSiguiente");
                h.ClickButton("botonSkinAnterior");
                Assert.Equal(0, h.Engine.Log.ExceptionCount);
            }
            finally { Directory.Delete(dir, recursive: true); }
        }, iter: 120, threads: 1);
    }

    private const string GoodInstructions = "{\"dataBase\":[{\"generador\":1,\"time\":2.5,\"objeto\":0},{\"generador\":3,\"time\":4.0,\"objeto\":1}]}";

    [Fact]
    public void Any_instruction_file_gives_a_list_and_never_throws_out_of_the_loader()
    {
        Mutations(GoodInstructions).Sample(bytes =>
        {
            var assets = Path.Combine(Path.GetTempPath(), "carrera-ins-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(assets);
            try
            {
                File.WriteAllBytes(Path.Combine(assets, "imposible.json"), bytes);
                // The field is static and could still hold a component from an earlier harness;
                // once cleared, a value found here comes from this one.
                ControladorBd.instance = null;
                using var h = new GameHarness(assetsDir: assets, builder: s => s.CreateObject("controlador").AddComponent<ControladorBd>());
                var loader = ControladorBd.instance!;
                var caller = h.Scene.CreateObject("llamador").AddComponent<ModelBd>();
                caller.StartCoroutine(loader.MusicIns("imposible"));
                // The file requests have to finish first; the frames stepped next let the waiting
                // coroutine resume and complete.
                Assert.True(h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
                h.Step(2);
                Assert.True(loader.isDone);
                Assert.NotNull(loader.loadedData);
                Assert.NotNull(loader.loadedData!.dataBase);
                Assert.DoesNotContain(null, loader.loadedData.dataBase!);
                Assert.Equal(0, h.Engine.Log.ExceptionCount);
                // An empty list must be explained by a log line, unless the file had no bytes or
                // itself spelled an empty list. A file cut to its first five bytes, for example,
                // has to be reported.
                if (loader.loadedData.dataBase!.Count == 0 && bytes.Length > 0 && !IsEmptyList(bytes) && !h.Lines.Any(l => l.StartsWith("instruction file not valid (Controlador):")))
                    Assert.Fail("no line for: " + Encoding.UTF8.GetString(bytes));
            }
            finally
            {
                ControladorBd.instance = null;
                Directory.Delete(assets, recursive: true);
            }
        }, iter: 150, threads: 1);
    }

    private static bool IsEmptyList(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes).Replace(" ", "");
        return text.Contains("\"dataBase\":[]");
    }
}
