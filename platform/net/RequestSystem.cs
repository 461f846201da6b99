using Carrera.Platform.Audio;
using Carrera.Platform.Core;
namespace Carrera.Platform.Net;

/// <summary>
/// Background requests. Each starts on the engine's background work at once; every frame, before the routines
/// run, the engine brings the fields of the running ones up to date on the main thread and hands back the
/// completed ones, so a routine waiting on a request goes on in the same frame its result is applied.
///
/// File requests (plain paths and file:// URLs) arrive in the frame after the one that made them, never sooner
/// and never later: that frame waits for the worker if it has not finished, and a request made during a frame
/// is left alone until the next one even if its worker is already done. So the game does the same on a fast
/// machine, a slow one, a headless run that steps frames as fast as it can, and a replay. The wait is one long
/// frame at most (a song decodes in about a fifth of a second); a file that is still not read after
/// <see cref="LocalWaitLimit"/> fails in that frame as a timed-out request, which is again the same every run on
/// any machine that is not that slow. HTTP requests arrive when they are ready, in a frame the engine's
/// <see cref="Arrivals"/> keep, so a recording replays them in the same frame.
/// </summary>
public sealed class RequestSystem
{
    private readonly Engine _engine;
    private readonly List<WebRequest> _running = new();
    private readonly object _gate = new();

    internal RequestSystem(Engine engine) => _engine = engine;

    /// <summary>Whether file requests arrive in the frame after they were made (true) or whenever ready (false).</summary>
    public bool WaitForLocalFiles { get; set; } = true;

    /// <summary>The longest a frame waits for one file request; past it the request fails as timed out.</summary>
    public TimeSpan LocalWaitLimit { get; set; } = TimeSpan.FromSeconds(30);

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
        request.StartedFrame = _engine.Time.frameCount;
        lock (_gate) _running.Add(request);
        request.Work = _engine.Work.Run(() => RequestFetch.Run(request));
        return request;
    }

    /// <summary>Main thread, each frame: fields of running requests follow the background; completed ones leave the list.</summary>
    internal void Pump()
    {
        lock (_gate)
        {
            long frame = _engine.Time.frameCount;
            for (int i = _running.Count - 1; i >= 0; i--)
            {
                var r = _running[i];
                if (r.isDone) { _running.RemoveAt(i); continue; }   // released while running
                if (WaitForLocalFiles && r.IsLocal)
                {
                    // Made in this frame (a first-frame hook, a physics step): its frame to arrive is the next.
                    if (r.StartedFrame >= frame) continue;
                    if (!_engine.Work.Await(r, LocalWaitLimit)) r.TimeOut();
                }
                else if (!_engine.Arrivals.Arrive(r)) continue;
                if (r.Sync()) _running.RemoveAt(i);
            }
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
