using System.Text;
using System.Text.Json;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Platform.Storage;
using CsCheck;

namespace Carrera.Bench.Fuzz;

/// <summary>
/// The readers of a song's chart, on mutations of a chart the game made and of an instruction file a player
/// wrote: the header the song list reads (<see cref="JsonException"/> is its one refusal), the list's reading of
/// the file beside a song and the check before it is played (they never throw: a bad chart is kept aside or
/// refuses its song), and the music scene's look at every list the file holds (never throws).
/// </summary>
public static class ChartFuzz
{
    private static readonly Lazy<Folder> Here = new(() => new Folder());

    public static FuzzTarget Target { get; } = new("chart",
        Gen.OneOf(FuzzTarget.Mutations(Here.Value.Made), FuzzTarget.Mutations(Here.Value.Own)),
        Read);

    private static void Read(byte[] bytes)
    {
        try { ChartHeader.Read(bytes); }
        catch (JsonException) { /* the header's documented refusal */ }

        var text = Encoding.UTF8.GetString(bytes);
        if (JsonRecords.TryFromJson<ChartFile>(text, out var chart, out _) && chart != null)
        {
            foreach (var list in new[] { chart.dataBase, chart.dataBaseFacil, chart.dataBaseDificil })
                if (list != null) ChartCheck.Run(list, t => t is ChartMaker.TapTemplate or ChartMaker.HoldTemplate, 2, g => g is >= 0 and < ChartMaker.Zones, ChartMaker.Zones);
        }

        var folder = Here.Value;
        folder.Reset();
        File.WriteAllBytes(folder.ChartPath, bytes);
        var entry = new SongEntry(new Music { name = "x", fileIns = "x" }, folder.SongPath, folder.ChartPath, bundled: false);
        SongLibrary.ReadChart(entry, null);
        if (entry.Status == SongStatus.Ready) SongLibrary.Validate(entry);
    }

    /// <summary>A songs folder of its own holding one song; every case puts its chart beside it.</summary>
    private sealed class Folder
    {
        public Folder()
        {
            Root = Directory.CreateTempSubdirectory("carrera-fuzz-chart-").FullName;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(Root, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
            SongPath = Path.Combine(Root, "x.wav");
            ChartPath = Path.Combine(Root, "x.json");
            File.WriteAllBytes(SongPath, new byte[4096]);   // the list reads only its stamp
            var (size, modified) = SongLibrary.Stamp(SongPath);
            var made = new ChartFile { version = ChartFile.CurrentVersion, hash = new string('a', 64), size = size, modified = modified, length = 12f };
            for (int n = 0; n < 6; n++) made.dataBase.Add(new MusicIns { generador = n % 4, time = 1f + n * 0.5f, objeto = n == 3 ? 1 : 0 });
            made.dataBaseFacil.Add(new MusicIns { generador = 1, time = 2f, objeto = 0 });
            made.dataBaseDificil.AddRange(made.dataBase);
            made.notes = made.dataBase.Count;
            Made = Encoding.UTF8.GetBytes(JsonRecords.ToJson(made));
            Own = "{\"dataBase\":[{\"generador\":0,\"time\":1.5,\"objeto\":0},{\"generador\":3,\"time\":2.25,\"objeto\":1},{\"generador\":2,\"time\":2.0,\"objeto\":0}]}"u8.ToArray();
        }

        private string Root { get; }
        public string SongPath { get; }
        public string ChartPath { get; }
        public byte[] Made { get; }
        public byte[] Own { get; }

        /// <summary>Only the song stays: a chart kept aside by the last case goes.</summary>
        public void Reset()
        {
            foreach (var f in Directory.GetFiles(Root))
                if (f != SongPath) File.Delete(f);
        }
    }
}
