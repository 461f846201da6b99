using System.Security.Cryptography;
using Carrera.Platform.Audio;
using Carrera.Platform.Storage;

namespace Carrera.Game;

/// <summary>
/// Makes the chart of one of the player's songs on a worker thread: hashes the file, decodes it, checks its
/// length, finds its onsets and writes the three densities beside it. The main thread reads
/// <see cref="Progress"/> and <see cref="IsDone"/> each frame (no locks: single values written by the worker)
/// and may <see cref="Cancel"/>; a cancelled job writes nothing. A song whose hash matches its old chart
/// only has its chart's stamp renewed.
/// </summary>
public sealed class ChartJob : IDisposable
{
    /// <summary>How long the music scene's hold obstacle keeps its zone pressed; the chart leaves room for it.</summary>
    public const float HoldSeconds = (float)Proof6Templates.HoldSeconds;

    private readonly CancellationTokenSource _cancel = new();
    private volatile float _progress;
    private volatile bool _done;

    private ChartJob(SongEntry song) => Song = song;

    public SongEntry Song { get; }
    public float Progress => _progress;
    public bool IsDone => _done;
    public bool Cancelled { get; private set; }
    /// <summary>Set once done: what the song's entry becomes (its status, reason, length and count are updated by <see cref="Apply"/>).</summary>
    public SongStatus Result { get; private set; }
    public string Reason { get; private set; } = "";
    public float Length { get; private set; }
    public int NoteCount { get; private set; }
    public string Hash { get; private set; } = "";
    public Task Task { get; private set; } = Task.CompletedTask;

    public static ChartJob Start(SongEntry song)
    {
        var job = new ChartJob(song);
        job.Task = Task.Run(job.Run);
        return job;
    }

    /// <summary>Runs the job on the calling thread (tools and tests).</summary>
    public static ChartJob RunNow(SongEntry song)
    {
        var job = new ChartJob(song);
        job.Run();
        return job;
    }

    public void Cancel() => _cancel.Cancel();

    /// <summary>Cancels the job if it still runs; the worker lets go of the song file within moments.</summary>
    public void Dispose()
    {
        _cancel.Cancel();
        if (_done) _cancel.Dispose();
    }

    /// <summary>Main thread: puts what the job found into the song's entry.</summary>
    public void Apply()
    {
        if (!_done || Cancelled) return;
        Song.Status = Result;
        Song.Reason = Reason;
        Song.Length = Length;
        Song.NoteCount = NoteCount;
        Song.Hash = Hash;
    }

    private void Run()
    {
        var token = _cancel.Token;
        try
        {
            var info = new FileInfo(Song.AudioPath);
            long size = info.Length;
            long modified = info.LastWriteTimeUtc.Ticks;
            Hash = HashFile(Song.AudioPath, p => _progress = 0.1f * p, token);
            var old = ReadOld();
            if (old != null && old.hash == Hash && old.version == ChartFile.CurrentVersion)
            {
                old.size = size;
                old.modified = modified;
                Finish(old);
                Write(old);
                return;
            }
            var chart = new ChartFile { version = ChartFile.CurrentVersion, hash = Hash, size = size, modified = modified };
            AudioClip clip;
            try
            {
                using var stream = new ProgressStream(File.OpenRead(Song.AudioPath), p => _progress = 0.1f + 0.45f * p);
                if (stream.Length == 0) throw new InvalidDataException("the file is empty");
                clip = AudioFileDecoder.Decode(stream, Path.GetExtension(Song.AudioPath), Song.Name, SongLibrary.MaxSeconds, token);
                if (clip.samples == 0) throw new InvalidDataException("the file holds no sound");
            }
            catch (InvalidDataException e)
            {
                chart.refused = "cannot be played: " + e.Message;
                Finish(chart);
                Write(chart);
                return;
            }
            chart.length = clip.length;
            if (clip.length < SongLibrary.MinSeconds) chart.refused = $"too short ({clip.length:0.0} s; songs need at least {SongLibrary.MinSeconds:0} s)";
            else if (clip.length > SongLibrary.MaxSeconds) chart.refused = $"too long ({clip.length / 60f:0.0} min; at most {SongLibrary.MaxSeconds / 60f:0} min)";
            if (chart.refused == null)
            {
                var analysis = OnsetDetector.Analyse(clip, null, p => _progress = 0.55f + 0.4f * p, token);
                chart.dataBase = ChartMaker.Make(analysis, ChartDensity.Normal, HoldSeconds).dataBase;
                chart.dataBaseFacil = ChartMaker.Make(analysis, ChartDensity.Facil, HoldSeconds).dataBase;
                chart.dataBaseDificil = ChartMaker.Make(analysis, ChartDensity.Dificil, HoldSeconds).dataBase;
                if (chart.dataBase.Count == 0) chart.refused = "no notes were found in it (silent?)";
            }
            token.ThrowIfCancellationRequested();
            Finish(chart);
            Write(chart);
        }
        catch (OperationCanceledException)
        {
            Cancelled = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Result = SongStatus.Refused;
            Reason = "cannot be read: " + e.Message;
        }
        finally
        {
            _progress = 1f;
            _done = true;
        }
    }

    private void Finish(ChartFile chart)
    {
        Length = chart.length;
        NoteCount = chart.dataBase.Count;
        Result = chart.refused == null ? SongStatus.Ready : SongStatus.Refused;
        Reason = chart.refused ?? "";
    }

    private void Write(ChartFile chart)
    {
        chart.notes = chart.dataBase.Count;
        _cancel.Token.ThrowIfCancellationRequested();
        AtomicFile.WriteAllText(Song.ChartPath, JsonRecords.ToJson(chart));
    }

    private ChartFile? ReadOld()
    {
        try
        {
            if (!File.Exists(Song.ChartPath)) return null;
            return JsonRecords.TryFromJson<ChartFile>(File.ReadAllText(Song.ChartPath), out var c, out _) ? c : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>SHA-256 of a file, lower-case hex.</summary>
    public static string HashFile(string path, Action<float>? progress = null, CancellationToken token = default)
    {
        using var stream = File.OpenRead(path);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 16];
        long done = 0, total = Math.Max(1, stream.Length);
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            token.ThrowIfCancellationRequested();
            sha.AppendData(buffer, 0, n);
            done += n;
            progress?.Invoke(done / (float)total);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
