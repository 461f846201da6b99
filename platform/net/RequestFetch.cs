/*
 * Turns a request's location into one outcome. Run asks Fetch, which chooses between a file read
 * and an HTTP GET by the form of the location, and passes a successful result on to Decode, which
 * adds the text or the clip to that same outcome. Expected failures travel as outcomes rather than
 * exceptions, and Run turns what still escapes into a connection error. Until Run hands over the
 * outcome, the request sees only progress reports; its public fields change later, in Sync on the
 * main thread.
 */
using System.Net;
using System.Text;
using Carrera.Platform.Audio;
using Carrera.Platform.Storage;

namespace Carrera.Platform.Net;

/// <summary>The background half of a request: read the location, then decode the body. Runs on the thread pool.</summary>
internal static class RequestFetch
{
    /// <summary>
    /// Bytes asked for per read, and the buffer's starting capacity when the length is unknown or
    /// zero.
    /// </summary>
    private const int Chunk = 64 * 1024;

    /// <summary>
    /// Shared by the requests so that connections are pooled; replacing them after five minutes
    /// lets DNS changes be noticed. A body the handler decompresses loses its Content-Length, so
    /// its length counts as unknown and the size limit applies to the unpacked bytes.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    public static async Task Run(WebRequest request)
    {
        WebRequest.Outcome outcome;
        var token = request.CancellationToken;
        try
        {
            outcome = await Fetch(request, token).ConfigureAwait(false);
            if (outcome.Result == RequestResult.Success) Decode(request, outcome);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A cancelled token explains the exception better than its own message does, so it is
            // checked first.
            outcome = new WebRequest.Outcome
            {
                Result = RequestResult.ConnectionError,
                Error = token.IsCancellationRequested ? "Request aborted" : e.Message,
            };
        }
        // The outcome must be finished by now, because this publishes it to the main thread. Once
        // isDone is set, Sync copies nothing more, so a late outcome leaves the fields of a
        // released request alone.
        request.Complete(outcome);
    }

    private static Task<WebRequest.Outcome> Fetch(WebRequest request, CancellationToken token)
    {
        string url = request.url;
        // WebRequest.IsLocal makes the same test; the two must agree, or the pump would wait for
        // the wrong requests. A plain path is used as written, so "%20" stays three characters.
        if (!url.Contains("://", StringComparison.Ordinal)) return Task.FromResult(ReadFile(request, url, token));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return Task.FromResult(Failed(RequestResult.ConnectionError, 0, "Malformed URL"));
        if (uri.Scheme == Uri.UriSchemeFile)
        {
            if (!string.IsNullOrEmpty(uri.Host) && !uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                return Task.FromResult(Failed(RequestResult.ConnectionError, 0, "Cannot resolve destination host"));
            // file://localhost/x is file:///x
            var local = string.IsNullOrEmpty(uri.Host) ? uri : new Uri("file://" + uri.AbsolutePath);
            return Task.FromResult(ReadFile(request, local.LocalPath, token));
        }
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return Get(request, uri, token);
        return Task.FromResult(Failed(RequestResult.ConnectionError, 0, "Unsupported protocol"));
    }

    private static WebRequest.Outcome Failed(RequestResult result, long code, string error, bool downloadDone = false) =>
        new() { Result = result, Code = code, Error = error, DownloadDone = downloadDone };

    /// <summary>
    /// Gives file failures the same form as a server's, so callers handle both alike: 404 and "Not
    /// Found" become "HTTP/1.1 404 Not Found". The protocol version is fixed text, not what the
    /// server spoke.
    /// </summary>
    private static WebRequest.Outcome Status(int code, string reason) =>
        Failed(RequestResult.ProtocolError, code, $"HTTP/1.1 {code} {reason}", downloadDone: true);

    /// <summary>
    /// Reads one file, and only reads it: the path is data for the file system, nothing more. Only a regular file
    /// (or a link to one) is opened; a pipe or a device, which would hold the request up for ever or never end, is
    /// a 500 like any other file that cannot be read.
    /// </summary>
    private static WebRequest.Outcome ReadFile(WebRequest request, string path, CancellationToken token)
    {
        if (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal)) return Status(400, "Bad Request");
        // FileNotFoundException, DirectoryNotFoundException and PathTooLongException derive from
        // IOException, so the general 500 clause has to stay last. Cancellation matches none of
        // the clauses and reaches Run.
        try
        {
            // Tested before opening, so a folder is a 404 whatever opening it would throw.
            if (Directory.Exists(path)) return Status(404, "Not Found");
            using var stream = SafeFile.OpenRead(path);
            // With -1 there is no early size check and no progress; ReadAll still counts the bytes
            // against the limit.
            long length = stream.CanSeek ? stream.Length : -1;
            if (length > WebRequest.MaxBodyBytes) return Status(500, "Internal Server Error");
            var body = ReadAll(request, stream, length, token);
            return body == null
                ? Status(500, "Internal Server Error")
                : new WebRequest.Outcome { Result = RequestResult.Success, Code = 200, DownloadDone = true, Data = body };
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return Status(404, "Not Found"); }
        catch (UnauthorizedAccessException) { return Status(403, "Forbidden"); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return Status(400, "Bad Request"); }
        catch (IOException) { return Status(500, "Internal Server Error"); }
    }

    /// <summary>Reads to the end in chunks, reporting progress; null past the size limit.</summary>
    private static byte[]? ReadAll(WebRequest request, Stream stream, long length, CancellationToken token)
    {
        // Callers have already refused lengths above MaxBodyBytes (268,435,456), so the cast to
        // int cannot overflow.
        var buffer = new MemoryStream(length > 0 ? (int)length : Chunk);
        var chunk = new byte[Chunk];
        long got = 0;
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            token.ThrowIfCancellationRequested();
            got += n;
            // Counts what really arrives, since the length may be unknown or the file may grow. A
            // body of exactly the limit passes.
            if (got > WebRequest.MaxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
            // A 131,072-byte file read in two full chunks reports 0.5, then 1. The cap covers a
            // file that grew, and the length test avoids dividing by zero.
            if (length > 0) request.ReportProgress(Math.Min(1f, got / (float)length));
        }
        return buffer.ToArray();
    }

    private static async Task<WebRequest.Outcome> Get(WebRequest request, Uri uri, CancellationToken token)
    {
        HttpResponseMessage response;
        // A cancellation without our token cancelled is the client's own timeout; one from our
        // token passes through to Run as an abort.
        try
        {
            // Returning at the headers lets an oversized body be refused before it is read, and
            // progress be reported while it arrives.
            response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException e) { return Failed(RequestResult.ConnectionError, 0, ConnectionText(e)); }
        catch (TaskCanceledException) when (!token.IsCancellationRequested) { return Failed(RequestResult.ConnectionError, 0, "Request timeout"); }

        using (response)
        {
            long length = response.Content.Headers.ContentLength ?? -1;
            if (length > WebRequest.MaxBodyBytes) return Failed(RequestResult.ConnectionError, (int)response.StatusCode, "Body too large");
            byte[]? body;
            // Failures from here on keep the status code, since the server did answer.
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                body = await ReadAllAsync(request, stream, length, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                return Failed(RequestResult.ConnectionError, (int)response.StatusCode, "Connection lost: " + e.Message);
            }
            catch (TaskCanceledException) when (!token.IsCancellationRequested)
            {
                return Failed(RequestResult.ConnectionError, (int)response.StatusCode, "Request timeout");
            }
            if (body == null) return Failed(RequestResult.ConnectionError, (int)response.StatusCode, "Body too large");
            int code = (int)response.StatusCode;
            // Anything below 400 counts as success, including a redirect that was not followed.
            if (code >= 400)
            {
                var o = Status(code, response.ReasonPhrase ?? "");
                o.Data = body;
                // Run decodes successes only, so the text of an error page has to be set here.
                o.Text = request.kind == RequestKind.Text ? TextOf(body) : "";
                return o;
            }
            return new WebRequest.Outcome { Result = RequestResult.Success, Code = code, DownloadDone = true, Data = body };
        }
    }

    /// <summary>
    /// Works like ReadAll, but the token goes into each read, so cancelling interrupts a stalled
    /// server too.
    /// </summary>
    private static async Task<byte[]?> ReadAllAsync(WebRequest request, Stream stream, long length, CancellationToken token)
    {
        var buffer = new MemoryStream(length > 0 ? (int)length : Chunk);
        var chunk = new byte[Chunk];
        long got = 0;
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            got += n;
            if (got > WebRequest.MaxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
            if (length > 0) request.ReportProgress(Math.Min(1f, got / (float)length));
        }
        return buffer.ToArray();
    }

    private static string ConnectionText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "SSL CA certificate error",
        _ => e.Message,
    };

    /// <summary>
    /// Changes the outcome in place, which works only because it is not yet published. After a
    /// failed decode the raw data, code and download flag remain.
    /// </summary>
    private static void Decode(WebRequest request, WebRequest.Outcome outcome)
    {
        var body = outcome.Data ?? Array.Empty<byte>();
        if (request.kind == RequestKind.Text)
        {
            outcome.Text = TextOf(body);
            return;
        }
        try
        {
            using var stream = new MemoryStream(body, writable: false);
            // The format follows the requested audio type, not the URL's extension.
            outcome.Clip = AudioFileDecoder.Decode(stream, AudioFileDecoder.ExtensionOf(request.audioType), ClipName(request.url));
        }
        catch (InvalidDataException e)
        {
            outcome.Result = RequestResult.DataProcessingError;
            outcome.Error = "Cannot decode the audio clip: " + e.Message;
        }
    }

    /// <summary>UTF-8, without a leading byte-order mark.</summary>
    internal static string TextOf(byte[] body)
    {
        var span = body.AsSpan();
        // GetString would keep the mark as an invisible first character.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static string ClipName(string url)
    {
        int end = url.Length;
        int q = url.IndexOfAny(['?', '#']);
        // In a plain path '?' and '#' belong to the name, so "a#1.ogg" gives "a#1".
        if (q >= 0 && url.Contains("://", StringComparison.Ordinal)) end = q;
        // Searching back from the cut ignores slashes in the query; with no slash, -1 + 1 starts
        // at the beginning. Max keeps the start index valid for an empty location.
        int slash = url.LastIndexOfAny(['/', '\\'], Math.Max(0, end - 1));
        string file = url[(slash + 1)..end];
        int dot = file.LastIndexOf('.');
        // A dot in first place is no extension, so ".ogg" stays whole.
        return dot > 0 ? file[..dot] : file;
    }
}
