using System.Text.Json;
using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.Audio;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Storage;

namespace Carrera.Game.MusicMode.Songs;

/// <summary>
/// The stretch of a song the list plays while it is selected: from the time the chart names ("preview", seconds),
/// or else from a little before its densest <see cref="Window"/> seconds of notes, for <see cref="Seconds"/>
/// seconds. A worker reads the chart and opens the song to be decoded as it plays (its bytes in memory, nothing
/// decoded but the block the preview starts in, reached by a seek where the format allows); the list takes it in
/// through the engine's arrivals, so a replay hears it start in the same frame.
/// </summary>
public sealed class SongPreview : IArrival, IDisposable
{
    public const float Seconds = 15f;
    public const float Window = 10f;
    /// <summary>How far before the densest stretch the preview begins, so its first notes are heard coming.</summary>
    public const float LeadIn = 1f;

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;

    private SongPreview(SongEntry song, ChartDensity density)
    {
        Song = song;
        Density = density;
    }

    public SongEntry Song { get; }
    public ChartDensity Density { get; }
    /// <summary>Once done: the song's sound, decoded as it plays from the start of the stretch, or null when it could not be read.</summary>
    public AudioClip? Clip { get; private set; }
    /// <summary>Once done: where the preview starts, in seconds.</summary>
    public float Start { get; private set; }
    public string Problem { get; private set; } = "";
    public Task Task { get; private set; } = Task.CompletedTask;

    bool IArrival.Ready => _done;

    public bool WaitReady(TimeSpan limit)
    {
        try { Task.Wait(limit); }
        catch (AggregateException) { /* the job keeps its own failure */ }
        return _done;
    }

    public static SongPreview Begin(SongEntry song, ChartDensity density, BackgroundWork work)
    {
        var p = new SongPreview(song, density);
        p.Task = work.Run(p.Run);
        return p;
    }

    public void Dispose()
    {
        _cancel.Cancel();
        if (_done) _cancel.Dispose();
    }

    private void Run()
    {
        try
        {
            var text = Song.KeptChart ?? SafeFile.ReadAllText(Song.ChartPath, SongLibrary.MaxChartBytes);
            Start = StartOf(text, Density, Song.Length);
            using var stream = SafeFile.OpenRead(Song.AudioPath);
            Clip = AudioFileDecoder.OpenStreamed(stream, Path.GetExtension(Song.AudioPath), Path.GetFileNameWithoutExtension(Song.AudioPath) + " (preview)",
                AudioFileDecoder.DefaultMaxSeconds, _cancel.Token);
            if (Clip.length <= Start) Start = 0f;
            _cancel.Token.ThrowIfCancellationRequested();
            Clip.DecodeAt(Start);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OperationCanceledException or JsonException)
        {
            Problem = e.Message;
            Clip = null;
        }
        finally
        {
            _done = true;
        }
    }

    /// <summary>Where a preview of the chart <paramref name="chartText"/> starts: its own "preview" time, else before its densest stretch.</summary>
    public static float StartOf(string chartText, ChartDensity density, float length)
    {
        using var doc = JsonDocument.Parse(chartText, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return 0f;
        if (root.TryGetProperty("preview", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetSingle(out var at)
            && float.IsFinite(at) && at >= 0f && (length <= 0f || at < length))
            return at;
        string list = density switch { ChartDensity.Facil => "dataBaseFacil", ChartDensity.Dificil => "dataBaseDificil", _ => "dataBase" };
        if (!root.TryGetProperty(list, out var notes) || notes.ValueKind != JsonValueKind.Array || notes.GetArrayLength() == 0)
            if (!root.TryGetProperty("dataBase", out notes) || notes.ValueKind != JsonValueKind.Array) return 0f;
        var times = new List<float>(notes.GetArrayLength());
        foreach (var n in notes.EnumerateArray())
            if (n.ValueKind == JsonValueKind.Object && n.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetSingle(out var s) && float.IsFinite(s))
                times.Add(s);
        return DensestStart(times, length);
    }

    /// <summary>A little before the start of the <see cref="Window"/> seconds that hold the most notes (the earliest of equals).</summary>
    public static float DensestStart(List<float> times, float length)
    {
        if (times.Count == 0) return 0f;
        times.Sort();
        int best = 0, bestAt = 0, end = 0;
        for (int start = 0; start < times.Count; start++)
        {
            while (end < times.Count && times[end] < times[start] + Window) end++;
            if (end - start > best) { best = end - start; bestAt = start; }
        }
        float at = MathF.Max(0f, times[bestAt] - LeadIn);
        if (length > 0f) at = MathF.Min(at, MathF.Max(0f, length - Seconds));
        return at;
    }
}
