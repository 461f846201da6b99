/*
 * Checks how requests for files, HTTP addresses and audio clips report their result to code in the
 * frame loop. Most tests go through Run, which starts a routine waiting on the request, lets the
 * background work finish and then steps one frame, since a result becomes visible in a step. The
 * tables cover successes, HTTP errors and network errors, which differ in their flags, code and
 * text. The last tests step or release a request without Run, to check the arrival frame and the
 * abort.
 */
using System.Collections;
using System.Text;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Net;
using Carrera.Tests.Platform.Audio;

namespace Carrera.Tests.Platform.Net;

/// <summary>Requests for texts and clips at paths and URLs, read through routines in the frame loop.</summary>
public sealed class RequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carrera-req-" + Guid.NewGuid().ToString("N"));

    public RequestTests()
    {
        // Creates _dir as well, being the parent of "sub".
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));
        // The first three bytes are the UTF-8 byte order mark. The expected texts lack it, so it
        // has to be dropped in reading.
        File.WriteAllBytes(Path.Combine(_dir, "hola.txt"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("¡hola, canción!")]);
        File.WriteAllText(Path.Combine(_dir, "sub", "otro.txt"), "otro");
        File.WriteAllText(Path.Combine(_dir, "con espacio.txt"), "espacio");
        File.Copy(AudioKit.Fixture("tone.ogg"), Path.Combine(_dir, "tone.ogg"));
        // Can be read but not decoded, which separates a decoding failure from a missing file.
        File.WriteAllText(Path.Combine(_dir, "falso.ogg"), "this is no ogg");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A behaviour whose routine waits on one request and notes the frame it resumed in.</summary>
    private sealed class Fetcher : Behaviour
    {
        public WebRequest? request;
        /// <summary>
        /// Stays -1 if the routine never resumes, which matches no real frame number.
        /// </summary>
        public long resumedFrame = -1;
        public bool doneWhenResumed;

        public IEnumerator Wait(WebRequest r)
        {
            request = r;
            // The routine is suspended here until the request is done; the frame and isDone are
            // noted straight after, before later frames can change them.
            yield return r;
            resumedFrame = Time.frameCount;
            doneWhenResumed = r.isDone;
        }
    }

    /// <summary>
    /// Makes the request through the given function and returns it finished, whether it succeeded
    /// or failed. Each call adds its own fetcher, so one harness can serve several requests in
    /// turn.
    /// </summary>
    private static WebRequest Run(GameHarness h, Func<RequestSystem, WebRequest> make)
    {
        var f = h.Scene.CreateObject("fetcher").AddComponent<Fetcher>();
        var r = make(h.Engine.Requests);
        f.StartCoroutine(f.Wait(r));
        Assert.False(r.isDone); // nothing changes outside the frame loop
        // Waiting ends the background work but does not publish it: isDone must still be false
        // until the step below.
        Assert.True(h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
        Assert.False(r.isDone);
        h.Step();
        Assert.True(r.isDone);
        Assert.Equal(h.Engine.Time.frameCount, f.resumedFrame); // resumed in the frame the result arrived
        Assert.True(f.doneWhenResumed);
        return r;
    }

    /// <summary>
    /// File reads must report 200 too, so callers can treat paths and URLs alike.
    /// </summary>
    private static void AssertSuccess(WebRequest r)
    {
        Assert.Equal(RequestResult.Success, r.result);
        Assert.False(r.isNetworkError);
        Assert.False(r.isHttpError);
        Assert.Equal("", r.error);
        Assert.Equal(200, r.responseCode);
        Assert.True(r.downloadDone);
        Assert.Equal(1f, r.downloadProgress);
    }

    public static TheoryData<string, string> Readable => new()
    {
        { "{dir}/hola.txt", "¡hola, canción!" },
        { "{dir}/sub/../hola.txt", "¡hola, canción!" },
        { "{dir}/sub/otro.txt", "otro" },
        { "file://{dir}/hola.txt", "¡hola, canción!" },
        { "file://{dir}/con%20espacio.txt", "espacio" },
        { "file://localhost{dir}/sub/otro.txt", "otro" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_readable_file_arrives_as_its_text_with_code_200(string location, string text)
    {
        using var h = new GameHarness(builder: _ => { });
        var r = Run(h, s => s.Get(location.Replace("{dir}", _dir)));
        AssertSuccess(r);
        Assert.Equal(text, r.text);
    }

    /// <summary>
    /// A directory counts as not found, like a missing file, while an empty location or one with a
    /// null character is a bad request. With a folder directly under "/tmp", the row with many ".."
    /// steps ends at "/no-such-file".
    /// </summary>
    public static TheoryData<string, int, string> Unreadable => new()
    {
        { "{dir}/falta.json", 404, "HTTP/1.1 404 Not Found" },
        { "{dir}/no/existe/falta.json", 404, "HTTP/1.1 404 Not Found" },
        { "{dir}/sub", 404, "HTTP/1.1 404 Not Found" },
        { "{dir}/../" + "carrera-nowhere-" + "x/../../etc/../no-such-file", 404, "HTTP/1.1 404 Not Found" },
        { "{dir}/bad\0name", 400, "HTTP/1.1 400 Bad Request" },
        { "", 400, "HTTP/1.1 400 Bad Request" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_read_is_an_http_error_with_a_code(string location, int code, string error)
    {
        using var h = new GameHarness(builder: _ => { });
        var r = Run(h, s => s.Get(location.Replace("{dir}", _dir)));
        Assert.Equal(RequestResult.ProtocolError, r.result);
        Assert.True(r.isHttpError);
        Assert.False(r.isNetworkError);
        Assert.Equal(code, r.responseCode);
        Assert.Equal(error, r.error);
        Assert.Equal("", r.text);
        // The download counts as finished even on an HTTP error, unlike the network errors below,
        // where it must be false.
        Assert.True(r.downloadDone);
    }

    /// <summary>
    /// Each row fails at a different stage: the scheme, the host of a file URL, the connection and
    /// the parsing of the address. None gets an answer, hence code 0.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x.json", "Unsupported protocol")]
    [InlineData("file://otra-maquina/x.json", "Cannot resolve destination host")]
    [InlineData("http://127.0.0.1:1/x.json", "Cannot connect to destination host")]
    [InlineData("http://[::1", "Malformed URL")]
    public void No_answer_is_a_network_error_with_code_0(string url, string error)
    {
        using var h = new GameHarness(builder: _ => { });
        var r = Run(h, s => s.Get(url));
        Assert.True(r.isNetworkError);
        Assert.False(r.isHttpError);
        Assert.Equal(0, r.responseCode);
        Assert.Equal(error, r.error);
        Assert.False(r.downloadDone);
    }

    [Fact]
    public void Texts_and_clips_come_over_http_and_an_http_error_keeps_its_body()
    {
        using var server = new FolderServer(_dir);
        using var h = new GameHarness(builder: _ => { });
        var text = Run(h, s => s.Get(server.BaseUrl + "/hola.txt"));
        AssertSuccess(text);
        Assert.Equal("¡hola, canción!", text.text);

        var missing = Run(h, s => s.Get(server.BaseUrl + "/falta.txt"));
        Assert.True(missing.isHttpError);
        Assert.Equal(404, missing.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.error);
        // The body of the 404 answer stays readable in text, whereas a missing local file gives an
        // empty text.
        Assert.Equal("no such file", missing.text);

        var clip = Run(h, s => s.GetAudioClip(server.BaseUrl + "/tone.ogg", AudioType.OGGVORBIS));
        AssertSuccess(clip);
        Assert.Equal("tone", clip.audioClip!.name);
        Assert.Equal(33075, clip.audioClip.samples);
        // The 404 counts as served too: two successes and one miss.
        Assert.Equal(3, server.Served);
    }

    [Fact]
    public void A_clip_file_decodes_in_the_background_and_one_that_does_not_decode_is_a_failure()
    {
        using var h = new GameHarness(builder: _ => { });
        var ok = Run(h, s => s.GetAudioClip(Path.Combine(_dir, "tone.ogg"), AudioType.OGGVORBIS));
        AssertSuccess(ok);
        // 33075 samples at 44100 per second last 0.75 seconds.
        Assert.Equal(0.75f, ok.audioClip!.length, 4);
        Assert.Equal("", ok.text);

        var bad = Run(h, s => s.GetAudioClip(Path.Combine(_dir, "falso.ogg"), AudioType.OGGVORBIS));
        // The bytes were read, so the code stays 200; the failure shows in the result, and
        // isNetworkError covers it although no network was involved.
        Assert.Equal(RequestResult.DataProcessingError, bad.result);
        Assert.True(bad.isNetworkError);
        Assert.False(bad.isHttpError);
        Assert.Equal(200, bad.responseCode);
        Assert.StartsWith("Cannot decode the audio clip", bad.error);
        Assert.Null(bad.audioClip);

        var missing = Run(h, s => s.GetAudioClip(Path.Combine(_dir, "falta.ogg"), AudioType.OGGVORBIS));
        Assert.True(missing.isHttpError);
        Assert.Null(missing.audioClip);
    }

    [Fact]
    public void File_requests_arrive_in_the_frame_after_the_one_that_made_them_however_fast_frames_go()
    {
        using var h = new GameHarness(builder: _ => { });
        var f = h.Scene.CreateObject("fetcher").AddComponent<Fetcher>();
        h.Step();
        var clip = h.Engine.Requests.GetAudioClip(Path.Combine(_dir, "tone.ogg"), AudioType.OGGVORBIS);
        var text = h.Engine.Requests.Get("file://" + _dir + "/hola.txt");
        f.StartCoroutine(f.Wait(clip));
        // Read after the requests are made and before the next step, so it is the frame they
        // belong to.
        long made = h.Engine.Time.frameCount;
        // There is no WaitAll before this step, so the frame itself has to wait for the file work;
        // otherwise the arrival would depend on disk speed.
        h.Step(1, 0f);
        Assert.True(clip.isDone);
        Assert.True(text.isDone);
        Assert.Equal(made + 1, f.resumedFrame);
        Assert.NotNull(clip.audioClip);
    }

    [Fact]
    public void A_request_released_while_running_ends_as_aborted()
    {
        using var h = new GameHarness(builder: _ => { });
        // Port 9 on loopback: nothing answers there, and nothing is waited for once released.
        var r = h.Engine.Requests.Get("http://127.0.0.1:9/slow");
        r.Dispose();
        // Releasing ends the request at once, with no step in between, unlike a result that
        // arrives from the background.
        Assert.True(r.isDone);
        Assert.True(r.isNetworkError);
        Assert.Equal("Request aborted", r.error);
        h.Step();
        // After one more step the released request must no longer count as running.
        Assert.Equal(0, h.Engine.Requests.Running);
    }
}
