/*
 * Fuzzes two editor readers, each from a good sample that the editor's own writing code produces.
 * Chart input is decoded to text and parsed in memory, while waveform input goes through one file
 * on disk that each case overwrites. Neither target lists an expected exception, so anything
 * thrown counts as a fault. Static initialisers run in textual order, so Saved and Wave must stay
 * declared above the targets that read their values.
 */
using System.Text;
using Carrera.Game.Editor;
using Carrera.Game.MusicMode;
using Carrera.Platform.Storage;
using CsCheck;

namespace Carrera.Bench.Fuzz;

/// <summary>
/// The chart editor's readers: its strict look at a chart or an automatic save (it never throws; what it cannot
/// take whole it refuses with the reason), and the waveform kept beside a chart (never throws; anything amiss is
/// made again).
/// </summary>
public static class EditorFuzz
{
    private static readonly Lazy<byte[]> Saved = new(() =>
    {
        var tempo = new TempoMap();
        tempo.Set(128, 0.25);
        tempo.Mark(20, 140);
        var notes = new List<MusicIns>
        {
            new() { generador = 0, time = 1.5f, objeto = 0 },
            new() { generador = 3, time = 2.25f, objeto = 1 },
            new() { generador = 2, time = 4f, objeto = 0 },
        };
        var basis = new EditorChartFile { hash = new string('b', 64), size = 1000, modified = 5, dataBaseFacil = { new MusicIns { generador = 1, time = 3f, objeto = 0 } } };
        return Encoding.UTF8.GetBytes(EditorFiles.Compose(basis, notes, Carrera.Game.MusicMode.Charts.ChartDensity.Normal, tempo, 60));
    });

    public static FuzzTarget Chart { get; } = new("editor-chart", FuzzTarget.Mutations(Saved.Value), bytes =>
    {
        var file = EditorFiles.Parse(Encoding.UTF8.GetString(bytes), 60, out var why);
        // Exactly one of the two must be null: a file comes without a reason, and a refusal comes
        // with one. Both null or both set fails the case.
        if ((file == null) == (why == null)) throw new InvalidOperationException("a chart neither taken nor refused with a reason");
    });

    private static readonly Lazy<(string Path, byte[] Good)> Wave = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("carrera-fuzz-wave-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        var path = Path.Combine(dir, "x" + Waveform.Extension);
        var samples = new float[22050 * 3];
        // A sine whose level climbs from 0 to almost 1 over 5000 samples and then drops back, so
        // peaks differ along the three seconds.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * (i % 5000) / 5000f;
        Waveform.Of(new Carrera.Platform.Audio.AudioClip("x", samples, 1, 22050)).TryWrite(path, (1000, 5));
        return (path, File.ReadAllBytes(path));
    });

    public static FuzzTarget WaveformFile { get; } = new("waveform", FuzzTarget.Mutations(Wave.Value.Good), bytes =>
    {
        AtomicFile.WriteAllBytes(Wave.Value.Path, bytes);
        // The pair is the one given to TryWrite. The result is dropped because any return value is
        // accepted.
        _ = Waveform.Read(Wave.Value.Path, (1000, 5));
    });
}
