/*
 * Checks how the instruction list and the song are fetched from an assets folder, and the list
 * from a URL too, down to the log lines, and what is left when fetching or parsing fails. Each
 * test has its own temporary folder, builds a scene over it and usually lets Load or Settle carry
 * the request through: start the routine, wait for the request, then step a frame so that the
 * routine resumes. Both return the log lines added in that span. ControladorBd.instance is static,
 * so it is cleared before and after each test.
 */
using Carrera.Game.MusicMode;
using Carrera.Platform.Audio;
using Carrera.Tests.Platform.Audio;
using Carrera.Tests.Platform.Net;

namespace Carrera.Tests.Game.Music;

[Collection(GameStateCollection.Name)]
public sealed class LoaderTests : IDisposable
{
    private const string OneInstruction = "{\"dataBase\":[{\"generador\":1,\"time\":2.5,\"objeto\":0}]}";
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "carrera-assets-" + Guid.NewGuid().ToString("N"));

    public LoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "music"));
        ControladorBd.instance = null;
    }

    public void Dispose()
    {
        ControladorBd.instance = null;
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind; other exceptions get through.
        try { Directory.Delete(_assets, true); } catch (IOException) { }
    }

    private void Instructions(string text) => File.WriteAllText(Path.Combine(_assets, "imposible.json"), text);

    /// <summary>
    /// The song is looked for under a fixed name, so whichever fixture is given is copied to
    /// imposible.ogg. File.Copy does not overwrite: call this once per test.
    /// </summary>
    private void Song(string fixture) => File.Copy(AudioKit.Fixture(fixture), Path.Combine(_assets, "music", "imposible.ogg"));

    /// <summary>A scene with a loader; its routine is started by a caller, as the spawner does; returns the lines it logged.</summary>
    private static (ControladorBd c, List<string> lines) Load(GameHarness h)
    {
        var c = ControladorBd.instance!;
        int from = h.Lines.Count;
        var caller = h.Scene.CreateObject("llamador").AddComponent<ModelBd>();
        caller.StartCoroutine(c.MusicIns("imposible"));
        // Starting the routine must not finish it. WaitAll completes the request, but the routine
        // takes the result only when a frame runs, so the Step has to come before isDone is read
        // again.
        Assert.False(c.isDone);
        Assert.True(h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
        h.Step();
        Assert.True(c.isDone);
        return (c, h.Lines.Skip(from).ToList());
    }

    private GameHarness LoaderScene(string? assets = null) =>
        new(assetsDir: assets ?? _assets, builder: s => s.CreateObject("controlador").AddComponent<ControladorBd>());

    [Fact]
    public void A_plain_folder_logs_the_plain_path_lines_and_parses_one_instruction()
    {
        Instructions(OneInstruction);
        using var h = LoaderScene();
        var (c, lines) = Load(h);
        // Joined with a slash and not with Path.Combine, because the loader's path is compared as
        // text.
        string path = _assets + "/imposible.json";
        Assert.Equal(path, c.filePath);
        Assert.Equal(new[]
        {
            "no entro al if",
            "RUTA (Controlador): " + path,
            "ERROR EN LA RED (Controlador):\nFalse",
            "ERROR HTTP (Controlador):\nFalse",
            "ERROR DESCRIPCION (Controlador):\n",
            "DESCARGA FINALIZADA (Controlador):\nTrue",
            "RESPUESTA RECIBIDA (Controlador):\nTrue",
            "CODIGO HTTP RECIBIDO (Controlador):\n200",
            "DATO RECIBIDO (Controlador): \n" + OneInstruction,
        }, lines);
        Assert.Equal(OneInstruction, c.dato);
        var only = Assert.Single(c.loadedData!.dataBase);
        Assert.Equal(1, only.generador);
        Assert.Equal(2.5f, only.time);
        Assert.Equal(0, only.objeto);
    }

    [Fact]
    public void A_url_folder_logs_the_url_lines_and_gets_the_same_result()
    {
        Instructions(OneInstruction);
        // Declared before the harness, so it is disposed after it and can answer for as long as
        // the scene lives.
        using var server = new FolderServer(_assets);
        using var h = LoaderScene(server.BaseUrl);
        var (c, lines) = Load(h);
        string url = server.BaseUrl + "/imposible.json";
        Assert.Equal(url, c.filePath);
        Assert.Equal("KORVEN:\nENTRO AL IF", lines[0]);
        Assert.Equal("RUTA (Controlador): \n" + url, lines[1]);
        // Index 7 is the place the status line also has in the plain-folder log, which holds nine
        // lines as well.
        Assert.Equal("CODIGO HTTP RECIBIDO (Controlador):\n200", lines[7]);
        Assert.Equal(9, lines.Count);
        Assert.Equal(2.5f, Assert.Single(c.loadedData!.dataBase).time);
    }

    [Fact]
    public void A_missing_file_completes_as_on_success_with_the_errors_in_the_log_and_an_empty_list()
    {
        using var h = LoaderScene();
        var (c, lines) = Load(h);
        Assert.Contains("ERROR HTTP (Controlador):\nTrue", lines);
        Assert.Contains("ERROR DESCRIPCION (Controlador):\nHTTP/1.1 404 Not Found", lines);
        Assert.Contains("CODIGO HTTP RECIBIDO (Controlador):\n404", lines);
        // The empty text is then parsed like any other, which is why a 404 also produces the
        // not-valid line.
        Assert.Equal("", c.dato);
        Assert.Empty(c.loadedData!.dataBase);
        Assert.Contains(lines, l => l.StartsWith("instruction file not valid (Controlador):\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases cover blank text, broken syntax, valid JSON of the wrong shape, a null list and a
    /// wrong field type. In the last, one bad entry costs the whole list, unlike a null entry,
    /// which is dropped alone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("no es json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"dataBase\": null}")]
    [InlineData("{\"dataBase\": [{\"generador\": \"uno\", \"time\": 1, \"objeto\": 0}]}")]
    public void An_empty_or_malformed_text_is_logged_and_yields_an_empty_list(string text)
    {
        Instructions(text);
        using var h = LoaderScene();
        var (c, lines) = Load(h);
        Assert.Equal(text, c.dato);
        Assert.NotNull(c.loadedData);
        Assert.Empty(c.loadedData!.dataBase);
        Assert.Contains(lines, l => l.StartsWith("instruction file not valid (Controlador):\n", StringComparison.Ordinal));
        Assert.Equal(0, h.ErrorCount);
    }

    [Fact]
    public void Null_entries_are_dropped_and_the_rest_kept()
    {
        Instructions("{\"dataBase\":[null,{\"generador\":3,\"time\":1,\"objeto\":1}]}");
        using var h = LoaderScene();
        var (c, lines) = Load(h);
        Assert.Equal(3, Assert.Single(c.loadedData!.dataBase).generador);
        Assert.Contains("instruction file not valid (Controlador):\n1 empty entries dropped", lines);
    }

    [Fact]
    public void The_last_loader_created_is_the_instance_and_isDone_never_shows_without_the_list()
    {
        Instructions(OneInstruction);
        ControladorBd? first = null, second = null;
        using var h = new GameHarness(assetsDir: _assets, builder: s =>
        {
            first = s.CreateObject("uno").AddComponent<ControladorBd>();
            second = s.CreateObject("dos").AddComponent<ControladorBd>();
        });
        Assert.Same(second, ControladorBd.instance);
        var caller = h.Scene.CreateObject("llamador").AddComponent<ModelBd>();
        caller.StartCoroutine(second!.MusicIns("imposible"));
        // Steps frame by frame instead of calling WaitAll, so that each frame can be checked: a
        // reader that polls isDone may take loadedData as soon as the flag is true. The 1 ms sleep
        // gives the request time to finish, about 2 s or more over 2000 rounds.
        for (int i = 0; i < 2000 && !second.isDone; i++)
        {
            h.Step();
            Assert.True(!second.isDone || second.loadedData != null);
            if (!second.isDone) Thread.Sleep(1);
        }
        Assert.True(second.isDone);
        // Being replaced as the instance does not link the two loaders: the flag is kept per
        // object.
        Assert.False(first!.isDone);
    }

    // ---- the song ----

    private (GameHarness h, GetAudio g, AudioSource src) SongScene()
    {
        GetAudio? g = null;
        AudioSource? src = null;
        var h = new GameHarness(assetsDir: _assets, builder: s =>
        {
            var o = s.CreateObject("musica");
            src = o.AddComponent<AudioSource>();
            g = o.AddComponent<GetAudio>();
        });
        return (h, g!, src!);
    }

    /// <summary>
    /// Unlike in Load, nobody starts the routine by hand, so a frame has to pass before there is a
    /// request to wait for. The second Step lets the routine take the result.
    /// </summary>
    private static List<string> Settle(GameHarness h)
    {
        int from = h.Lines.Count;
        h.Step(); // first frame: the routine starts
        Assert.True(h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
        h.Step();
        return h.Lines.Skip(from).ToList();
    }

    [Fact]
    public void The_song_loads_from_assets_music_logs_its_length_and_plays_exactly_once()
    {
        Song("tone.ogg");
        var (h, g, src) = SongScene();
        using var _ = h;
        var lines = Settle(h);
        string path = _assets + "/music/imposible.ogg";
        Assert.Equal(new[]
        {
            "KORVEN (GetAudio): \nARCHIVO CONSEGUIDO",
            "RUTA (GetAudio): \n" + path,
            "PROGRESO DE DESCARGA (GetAudio): \n1",
            "DURACIÓN DEL CLIP (GetAudio): \n0.75",
        }, lines);
        // A successful load leaves cargado true and inicio false; after a failed one they are the
        // other way round, as the next test shows.
        Assert.True(g.cargado);
        Assert.False(g.inicio);
        Assert.Same(src, g.miAudio);
        Assert.Same(g.myClip, src.clip);
        Assert.True(src.isPlaying);

        h.Seconds(0.3f);
        float at = src.time;
        // inicio is already false, so setting cargado again restarts nothing and the position
        // keeps growing. The clip lasts 0.75 s, so 0.3 + 0.6 s is past its end, and the last
        // second shows that it does not loop.
        g.cargado = true; // loaded "again": no second start
        h.Step();
        Assert.True(src.time > at);
        h.Seconds(0.6f);
        Assert.False(src.isPlaying);
        h.Seconds(1f);
        Assert.False(src.isPlaying);
    }

    /// <summary>
    /// A null content writes no file, which gives a 404. The junk text is fetched without trouble,
    /// so the HTTP flag is False and the failure comes from decoding.
    /// </summary>
    [Theory]
    [InlineData(null, "ERROR HTTP (GetAudio):\nTrue", "ERROR DESCRIPCION (GetAudio):\nHTTP/1.1 404 Not Found")]
    [InlineData("junk", "ERROR HTTP (GetAudio):\nFalse", "ERROR DESCRIPCION (GetAudio):\nCannot decode the audio clip")]
    public void A_song_that_fails_to_load_logs_the_two_error_lines_and_nothing_plays(string? content, string http, string description)
    {
        if (content != null) File.WriteAllText(Path.Combine(_assets, "music", "imposible.ogg"), content);
        var (h, g, src) = SongScene();
        using var _ = h;
        var lines = Settle(h);
        Assert.Equal(2, lines.Count);
        Assert.Equal(http, lines[0]);
        Assert.StartsWith(description, lines[1]);
        h.Seconds(1f);
        Assert.False(g.cargado);
        Assert.True(g.inicio);
        Assert.Null(src.clip);
        Assert.False(src.isPlaying);
    }
}
