namespace Carrera.Platform;

/// <summary>
/// Background requests. Each starts on the thread pool at once; every frame, before the routines run, the
/// engine brings the fields of the running ones up to date on the main thread and hands back the completed
/// ones, so a routine waiting on a request goes on in the same frame its result is applied.
/// </summary>
public sealed class RequestSystem
{
    private readonly Engine _engine;
    private readonly List<WebRequest> _running = new();
    private readonly object _gate = new();

    internal RequestSystem(Engine engine) => _engine = engine;

    /// <summary>Requests that have not completed yet.</summary>
    public int Running
    {
        get { lock (_gate) return _running.Count; }
    }

    /// <summary>A GET for a text at a file path, a file:// URL or an http(s):// URL.</summary>
    public WebRequest Get(string url) => Start(new WebRequest(url ?? "", RequestKind.Text, AudioType.OGGVORBIS));

    /// <summary>A GET for an audio clip, decoded in the background.</summary>
    public WebRequest GetAudioClip(string url, AudioType type) => Start(new WebRequest(url ?? "", RequestKind.AudioClip, type));

    private WebRequest Start(WebRequest request)
    {
        lock (_gate) _running.Add(request);
        _ = Task.Run(() => RequestFetch.Run(request));
        return request;
    }

    /// <summary>Main thread, each frame: fields of running requests follow the background; completed ones leave the list.</summary>
    internal void Pump()
    {
        lock (_gate)
        {
            for (int i = _running.Count - 1; i >= 0; i--)
                if (_running[i].Sync()) _running.RemoveAt(i);
        }
    }

    /// <summary>Waits (off the frame loop) until no request is running: for tools and tests that step by hand.</summary>
    public bool WaitAll(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            bool any = false;
            lock (_gate)
            {
                for (int i = 0; i < _running.Count; i++)
                    if (!_running[i].HasOutcome) { any = true; break; }
            }
            if (!any) return true;
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(2);
        }
    }
}
