using System.Net;
using System.Net.Sockets;

namespace Carrera.Tests.Audio;

/// <summary>Serves a folder over HTTP on 127.0.0.1 for the length of a test: 200 with the file, 404 otherwise.</summary>
internal sealed class FolderServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly string _root;
    private readonly Task _loop;

    public FolderServer(string root)
    {
        _root = Path.GetFullPath(root);
        // A free port is asked for, then taken: between the two another test may take it first, so a port
        // found busy is given up for a fresh one.
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseUrl = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _loop = Task.Run(Serve);
    }

    /// <summary>The folder's URL, without a trailing slash.</summary>
    public string BaseUrl { get; }

    public int Served;

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                var rel = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath).TrimStart('/');
                var path = Path.GetFullPath(Path.Combine(_root, rel));
                if (path.StartsWith(_root, StringComparison.Ordinal) && File.Exists(path))
                {
                    var bytes = await File.ReadAllBytesAsync(path);
                    ctx.Response.StatusCode = 200;
                    ctx.Response.ContentLength64 = bytes.Length;
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                }
                else
                {
                    var body = "no such file"u8.ToArray();
                    ctx.Response.StatusCode = 404;
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                }
                Interlocked.Increment(ref Served);
            }
            catch (Exception e) when (e is HttpListenerException or IOException) { }
            finally { ctx.Response.Close(); }
        }
    }

    public void Dispose()
    {
        // Close stops the listener as well; stopping it first and closing it after lets the port go twice.
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
