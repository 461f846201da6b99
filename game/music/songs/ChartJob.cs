using System.Security.Cryptography;
using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.Audio;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Storage;

namespace Carrera.Game.MusicMode.Songs;

/// <summary>
/// Makes the chart of one of the player's songs on a worker thread: hashes the file, decodes it, checks its
/// length, finds its onsets and writes the three densities beside it. The main thread reads
/// <see cref="Progress"/> and <see cref="IsDone"/> each frame (no locks: single values written by the worker)
/// and may <see cref="Cancel"/>; a cancelled job writes nothing. A song whose hash matches its old chart
/// only has its chart's stamp renewed.
/// </summary>
public sealed class ChartJob : IArrival, IDisposable
{
    /// <summary>How long the music scene's hold obstacle keeps its zone pressed; the chart leaves room for it.</summary>
    public const float HoldSeconds = (float)ChartRules.HoldSeconds;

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

    /// <summary>Starts the job on <paramref name="work"/> (the engine's background work; by default the thread pool at once).</summary>
    public static ChartJob Start(SongEntry song, BackgroundWork? work = null)
    {
        var job = new ChartJob(song);
        job.Task = (work ?? BackgroundWork.Immediate).Run(job.Run);
        return job;
    }

    bool IArrival.Ready => _done;

    public bool WaitReady(TimeSpan limit)
    {
        try { Task.Wait(limit); }
        catch (AggregateException) { /* the job records its own failure */ }
        return _done;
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

    /// <summary>
    /// Main thread: puts what the job found into the song's entry; a chart the songs folder would not take goes
    /// into <paramref name="kept"/> too, for the list to find when it opens again.
    /// </summary>
    public void Apply(KeptCharts? kept = null)
    {
        if (!_done || Cancelled) return;
        Song.Status = Result;
        Song.Reason = SongText.Shown(Reason);
        Song.Length = Length;
        Song.NoteCount = NoteCount;
        Song.Hash = Hash;
        Song.KeptChart = _kept?.Text;
        Song.StoreProblem = _kept?.Why;
        if (_kept is { } k) kept?.Keep(Song.AudioPath, k.Stamp, k.Text);
    }

    /// <summary>The chart made, when it could not be stored beside the song, and why.</summary>
    private (string Text, string Why, (long Size, long Modified) Stamp)? _kept;

    private void Run()
    {
        var token = _cancel.Token;
        try
        {
            var stamp = SongLibrary.Stamp(Song.AudioPath);
            Hash = HashFile(Song.AudioPath, p => _progress = 0.1f * p, token);
            var old = ReadOld();
            if (old is { own: true })
            {
                // The player's own edit: never made again nor written over, whatever became of the song.
                Finish(old);
                return;
            }
            if (old != null && old.hash == Hash && old.version == ChartFile.CurrentVersion)
            {
                old.size = stamp.Size;
                old.modified = stamp.Modified;
                Finish(old);
                Write(old, stamp);
                return;
            }
            var chart = new ChartFile { version = ChartFile.CurrentVersion, hash = Hash, size = stamp.Size, modified = stamp.Modified };
            AudioClip clip;
            try
            {
                using var stream = new ProgressStream(SafeFile.OpenRead(Song.AudioPath), p => _progress = 0.1f + 0.45f * p);
                if (stream.Length == 0) throw new InvalidDataException("the file is empty");
                clip = AudioFileDecoder.Decode(stream, Path.GetExtension(Song.AudioPath), Song.Name, SongLibrary.MaxSeconds, token);
                if (clip.samples == 0) throw new InvalidDataException("the file holds no sound");
            }
            catch (InvalidDataException e) when (e.InnerException is OutOfMemoryException)
            {
                // The decoder ran out of memory: that says nothing of the song, so no refusal is stored for it.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;   // not reached
            }
            catch (InvalidDataException e)
            {
                chart.refused = CannotBePlayed + e.Message;
                Finish(chart);
                Write(chart, stamp);
                return;
            }
            chart.length = clip.length;
            if (clip.length < SongLibrary.MinSeconds) chart.refused = $"too short ({clip.length:0.0} s; songs need at least {SongLibrary.MinSeconds:0} s)";
            else if (clip.length > SongLibrary.MaxSeconds) chart.refused = $"too long ({clip.length / 60f:0.0} min; at most {SongLibrary.MaxSeconds / 60f:0} min)";
            if (chart.refused == null)
            {
                var analysis = OnsetDetector.Analyse(clip, null, p => _progress = 0.55f + 0.4f * p, token);
                var tempo = Tempo.Estimate(analysis);
                chart.dataBase = ChartMaker.Make(analysis, ChartDensity.Normal, HoldSeconds, tempo).dataBase;
                chart.dataBaseFacil = ChartMaker.Make(analysis, ChartDensity.Facil, HoldSeconds, tempo).dataBase;
                chart.dataBaseDificil = ChartMaker.Make(analysis, ChartDensity.Dificil, HoldSeconds, tempo).dataBase;
                if (chart.dataBase.Count == 0) chart.refused = "no notes were found in it (silent?)";
            }
            token.ThrowIfCancellationRequested();
            Finish(chart);
            Write(chart, stamp);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Cancelled = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(CannotBeRead + e.Message);
        }
        catch (OutOfMemoryException)
        {
            // Nothing is written: with more memory free the song may well be played.
            Refuse(CannotBePlayed + "it needs more memory than the game can have");
        }
        catch (Exception e)
        {
            // Whatever else goes wrong in a job ends that job, never the game, and leaves no faulted task behind.
            Refuse(CannotBePlayed + "its chart could not be made (" + e.GetType().Name + ": " + e.Message + ")");
        }
        finally
        {
            _progress = 1f;
            _done = true;
        }
    }

    /// <summary>How the reasons of a song that cannot be read, or read but not played, begin.</summary>
    public const string CannotBeRead = "cannot be read: ", CannotBePlayed = "cannot be played: ";

    private void Refuse(string reason)
    {
        Result = SongStatus.Refused;
        Reason = reason;
        Length = 0;
        NoteCount = 0;
        _kept = null;
    }

    private void Finish(ChartFile chart)
    {
        Length = chart.length;
        NoteCount = chart.dataBase.Count;
        Result = chart.refused == null ? SongStatus.Ready : SongStatus.Refused;
        Reason = chart.refused ?? "";
    }

    /// <summary>Stores the chart beside the song; when the folder will not take it, it is kept in memory for the session.</summary>
    private void Write(ChartFile chart, (long Size, long Modified) stamp)
    {
        chart.notes = chart.dataBase.Count;
        _cancel.Token.ThrowIfCancellationRequested();
        var text = JsonRecords.ToJson(chart);
        try
        {
            AtomicFile.WriteAllText(Song.ChartPath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _kept = (text, e.Message, stamp);
        }
    }

    private ChartFile? ReadOld()
    {
        try
        {
            if (!SafeFile.IsRegular(Song.ChartPath)) return null;
            return JsonRecords.TryFromJson<ChartFile>(SafeFile.ReadAllText(Song.ChartPath, SongLibrary.MaxChartBytes), out var c, out _) ? c : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// SHA-256 of a regular file (or a link to one), lower-case hex; <paramref name="token"/> stops it between
    /// blocks. A pipe or a device is refused (<see cref="UnsafeFileException"/>) before it is opened: /dev/zero
    /// would be hashed for ever.
    /// </summary>
    public static string HashFile(string path, Action<float>? progress = null, CancellationToken token = default)
    {
        using var stream = SafeFile.OpenRead(path);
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
