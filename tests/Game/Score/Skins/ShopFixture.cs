/*
 * Sets up a small shop scene on a GameHarness, so tests can press its controls and look at what
 * the ball wears, what the balance is and what was saved. The constructor writes the optional
 * preferences and catalogue file first, then calls Load, which builds the scene and steps one
 * frame. Build creates the objects and wires them into SkinsPelota, and Click reaches that
 * component through the buttons' handlers. Every Load replaces the scene's objects, while the
 * engine, its preferences and the data folder carry over.
 */
using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.Score;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Score.Skins;

/// <summary>
/// The shop on its own: the ball with its renderer and the bonus counter, four materials, a catalogue of four
/// skins (0 and 3 owned), and on-screen controls for open, previous, next, buy, select and leave.
/// </summary>
public sealed class ShopFixture : IDisposable
{
    /// <summary>
    /// The same key seeds the balance and is handed to BonoContador, so a seeded amount is the one
    /// the shop spends.
    /// </summary>
    public const string KeyBono = "Bono";
    public const string KeySkin = "Skin";

    /// <summary>The bytes the first launch must write for <see cref="Catalogue"/>.</summary>
    public const string FirstFile =
        "{\"skins\":[" +
        "{\"name\":\"Sol\",\"idMaterial\":0,\"price\":0,\"idChallenge\":[],\"pagado\":true}," +
        "{\"name\":\"Lima\",\"idMaterial\":1,\"price\":5,\"idChallenge\":[1,2],\"pagado\":false}," +
        "{\"name\":\"Mar\",\"idMaterial\":2,\"price\":10,\"idChallenge\":[],\"pagado\":false}," +
        "{\"name\":\"Uva\",\"idMaterial\":3,\"price\":3,\"idChallenge\":[],\"pagado\":true}" +
        "]}\n";

    public readonly GameHarness H;
    /// <summary>
    /// Assigned in Build, which the constructor reaches through Load, hence null!. A later Load
    /// assigns new objects, so a reference copied out earlier belongs to the old scene.
    /// </summary>
    public SkinsPelota Shop = null!;
    public MeshRenderer Ball = null!;
    public UiButton Buy = null!, Select = null!;
    public UiText Price = null!;
    /// <summary>
    /// Each name carries its index, which lets a test tell from Wears which material was put on.
    /// </summary>
    public readonly Material[] Materials =
    {
        new(ShaderKind.Standard, Color.Rgb(255, 200, 60), "m0"),
        new(ShaderKind.Standard, Color.Rgb(120, 255, 80), "m1"),
        new(ShaderKind.Standard, Color.Rgb(40, 120, 255), "m2"),
        new(ShaderKind.Standard, Color.Rgb(160, 60, 220), "m3"),
    };

    /// <summary>
    /// Returns a new catalogue on each call, with skins 1 and 2 unowned, so a purchase still
    /// present after Load can only have come from the file. The type is written in full because
    /// plain Skins would mean the enclosing namespace here.
    /// </summary>
    public static Carrera.Game.Score.Skins Catalogue() => new()
    {
        skins = new List<Skin>
        {
            new() { name = "Sol", idMaterial = 0, price = 0, idChallenge = Array.Empty<int>(), pagado = true },
            new() { name = "Lima", idMaterial = 1, price = 5, idChallenge = new[] { 1, 2 }, pagado = false },
            new() { name = "Mar", idMaterial = 2, price = 10, idChallenge = Array.Empty<int>(), pagado = false },
            new() { name = "Uva", idMaterial = 3, price = 3, idChallenge = Array.Empty<int>(), pagado = true },
        },
    };

    public ShopFixture(string? dataDir = null, int? balance = null, int? selected = null, string? file = null)
    {
        H = new GameHarness(dataDir: dataDir);
        // Only null skips the write; a balance of 0 is stored as a real value.
        if (balance is int b) H.Engine.Prefs.SetInt(KeyBono, b);
        if (selected is int s) H.Engine.Prefs.SetInt(KeySkin, s);
        // The file has to be in place before Load, since the catalogue is read as the scene
        // starts.
        if (file != null) File.WriteAllText(FilePath, file);
        Load();
    }

    public string FilePath => Path.Combine(H.DataDir, "skinPelota.json");

    /// <summary>Builds the scene again in the same engine (a fresh scene load) and runs its first frame.</summary>
    public void Load()
    {
        H.Engine.LoadSceneNow("tienda", Build);
        H.Step();
    }

    private void Build(Scene s)
    {
        var ball = s.CreateObject("esfera");
        Ball = ball.AddComponent<MeshRenderer>();
        // This name differs from m0 to m3, so seeing "m0" later proves that the shop dressed the
        // ball.
        Ball.sharedMaterial = new Material(ShaderKind.Standard, Color.white, "scene");
        var bono = ball.AddComponent<BonoContador>();
        bono.keyBono = KeyBono;

        var canvas = s.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        Shop = s.CreateObject("tienda").AddComponent<SkinsPelota>();
        UiButton Button(string name, float x, Action click)
        {
            var o = s.CreateObject(name, canvas.Transform);
            var img = o.AddComponent<UiImage>();
            // The buttons sit 80 apart and are 60 wide, so they never overlap and a click reaches
            // just one.
            img.position = new Vector2(x, 100f);
            img.size = new Vector2(60f, 60f);
            var b = o.AddComponent<UiButton>();
            b.onClick.AddListener(click);
            return b;
        }
        // The handlers read Shop when clicked, not when created.
        Button("abrir", 40f, () => Shop.prepare());
        Button("anterior", 120f, () => Shop.changeSkinLeft());
        Button("siguiente", 200f, () => Shop.changeSkinRight());
        Buy = Button("comprar", 280f, () => Shop.buySkin());
        Select = Button("elegir", 360f, () => Shop.selectSkin());
        Button("salir", 440f, () => Shop.exit());
        Price = s.CreateObject("precio", canvas.Transform).AddComponent<UiText>();
        Price.text = "-";

        // The fields are wired before Load steps the first frame, so that frame finds them set.
        Shop.materials = Materials;
        Shop.skins = Catalogue();
        Shop.keySkin = KeySkin;
        Shop.pelota = Ball;
        Shop.bono = bono;
        Shop.buttonBuy = Buy;
        Shop.buttonSelect = Select;
        Shop.textPrecio = Price;
    }

    public void Click(string button) => H.ClickButton(button);

    /// <summary>The name of the material the ball wears.</summary>
    public string Wears => Ball.sharedMaterial.name;

    /// <summary>
    /// Comes from the running engine's preferences; tests that need the saved value open a new
    /// PersistentStore on the folder.
    /// </summary>
    public int Balance => H.Engine.Prefs.GetInt(KeyBono);

    /// <summary>
    /// Throws if the file does not exist, so a missing catalogue fails the test at this point.
    /// </summary>
    public byte[] FileBytes => File.ReadAllBytes(FilePath);

    public void Dispose() => H.Dispose();
}
