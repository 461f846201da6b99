using Carrera.Platform.Audio;
using Carrera.Platform.FrameLoop;
namespace Carrera.Platform.Net;

/// <summary>
/// A GET request for a text or an audio clip, at a plain file path, a <c>file://</c> URL or an
/// <c>http(s)://</c> URL. The work runs in the background; every field below changes only on the main thread,
/// in the routines phase of a frame, so a routine that yields the request resumes with all of them set together.
///
/// How the fields read when the request is done:
/// <list type="bullet">
/// <item>Success: <see cref="responseCode"/> 200 (or the server's 2xx), both error flags false, <see cref="error"/> "",
/// <see cref="downloadDone"/> true, <see cref="downloadProgress"/> 1, <see cref="text"/> the body as UTF-8
/// (a leading byte-order mark dropped; "" for an audio request), <see cref="audioClip"/> the decoded clip.</item>
/// <item>HTTP error status, or a file that cannot be read: <see cref="isHttpError"/> true, <see cref="error"/>
/// "HTTP/1.1 &lt;code&gt; &lt;reason&gt;", <see cref="downloadDone"/> true, <see cref="text"/> whatever body came back
/// (files: ""). Files: missing file or folder, or a folder given as the file: 404 Not Found; not allowed to read:
/// 403 Forbidden; a path the system rejects (bad characters): 400 Bad Request; a read that fails on the way, or a file over
/// the size limit: 500 Internal Server Error.</item>
/// <item>No answer at all (host not found, refused, timed out, an unsupported scheme such as ftp://, released
/// while running): <see cref="isNetworkError"/> true, <see cref="responseCode"/> 0, <see cref="downloadDone"/> false.</item>
/// <item>Audio that does not decode: <see cref="isNetworkError"/> true as well (the request failed as a whole),
/// <see cref="result"/> DataProcessingError, the response code as received, <see cref="audioClip"/> none.</item>
/// </list>
/// A location is only ever read: a path with "..", odd characters or a URL is handed to the file system or the
/// HTTP client as data, never to a shell, and nothing is executed or written.
/// </summary>
public sealed class WebRequest : IWaitable, IArrival, IDisposable
{
    /// <summary>Bodies beyond this are refused, so a runaway file or server cannot eat the memory.</summary>
    public const long MaxBodyBytes = 256L * 1024 * 1024;

    internal sealed class Outcome
    {
        public RequestResult Result;
        public long Code;
        public string Error = "";
        public bool DownloadDone;
        public string Text = "";
        public byte[]? Data;
        public AudioClip? Clip;
    }

    private Outcome? _outcome;          // written once by the worker
    private volatile float _progress;   // written by the worker as bytes arrive
    private readonly CancellationTokenSource _cancel = new();

    internal WebRequest(string url, RequestKind kind, AudioType audioType)
    {
        this.url = url;
        this.kind = kind;
        this.audioType = audioType;
        IsLocal = !url.Contains("://", StringComparison.Ordinal) || url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A plain path or a file:// URL.</summary>
    internal bool IsLocal { get; }
    internal long StartedFrame;
    internal Task? Work;

    public string url { get; }
    public RequestKind kind { get; }
    public AudioType audioType { get; }

    public RequestResult result { get; private set; } = RequestResult.InProgress;

    /// <summary>The request has completed (successfully or not).</summary>
    public bool isDone { get; private set; }

    /// <summary>No usable answer: no connection, released, or (audio) a body that does not decode.</summary>
    public bool isNetworkError => result is RequestResult.ConnectionError or RequestResult.DataProcessingError;

    /// <summary>An answer with an error status.</summary>
    public bool isHttpError => result == RequestResult.ProtocolError;

    /// <summary>What went wrong, "" when nothing did.</summary>
    public string error { get; private set; } = "";

    /// <summary>The HTTP status (200, 404 …); 0 while running or when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>The whole body has arrived.</summary>
    public bool downloadDone { get; private set; }

    /// <summary>0 … 1 as the body arrives (0 while its length is unknown).</summary>
    public float downloadProgress { get; private set; }

    /// <summary>The body as text ("" until done, and for audio requests).</summary>
    public string text { get; private set; } = "";

    /// <summary>The raw body, once done.</summary>
    public byte[]? data { get; private set; }

    /// <summary>The decoded clip of an audio request that succeeded.</summary>
    public AudioClip? audioClip { get; private set; }

    public bool IsDisposed { get; private set; }

    bool IWaitable.KeepWaiting => !isDone;

    internal CancellationToken CancellationToken => _cancel.Token;

    internal void ReportProgress(float p) => _progress = p;

    internal bool HasOutcome => Volatile.Read(ref _outcome) != null;

    internal void Complete(Outcome outcome) => Volatile.Write(ref _outcome, outcome);

    bool IArrival.Ready => HasOutcome;

    /// <summary>Blocks until the worker has its outcome (Task.Wait only: the worker never needs the main thread).</summary>
    public bool WaitReady(TimeSpan limit)
    {
        if (HasOutcome) return true;
        try { Work?.Wait(limit); }
        catch (AggregateException) { /* the worker's own failure is its outcome */ }
        return HasOutcome;
    }

    /// <summary>A file that took too long: the worker is called off and the request fails now.</summary>
    internal void TimeOut()
    {
        _cancel.Cancel();
        var timedOut = new Outcome { Result = RequestResult.ConnectionError, Error = "Request timeout" };
        // The worker may have finished after all; its outcome then stands.
        Interlocked.CompareExchange(ref _outcome, timedOut, null);
    }

    /// <summary>Main thread: brings the fields up to date; true once the request has completed.</summary>
    internal bool Sync()
    {
        if (isDone) return true;
        var o = Volatile.Read(ref _outcome);
        if (o == null)
        {
            downloadProgress = _progress;
            return false;
        }
        result = o.Result;
        responseCode = o.Code;
        error = o.Error;
        downloadDone = o.DownloadDone;
        downloadProgress = o.DownloadDone ? 1f : _progress;
        text = o.Text;
        data = o.Data;
        audioClip = o.Clip;
        isDone = true;
        return true;
    }

    /// <summary>Releases the request; one still running is called off and completes as a connection error.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (!isDone)
        {
            _cancel.Cancel();
            Complete(new Outcome { Result = RequestResult.ConnectionError, Error = "Request aborted" });
            Sync();
        }
    }

    public override string ToString() => $"GET {url} ({result}, {responseCode})";
}
