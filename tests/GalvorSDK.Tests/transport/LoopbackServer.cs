/*
 * Answers real HTTP requests on the loopback address so that client code can be tested over true
 * sockets. The constructor binds a port and starts Loop in the background; Loop accepts
 * connections and passes each to its own Serve task. Serve records the request in Requests, asks
 * Handler for the answer and writes it back. Dispose cancels the token that Loop and the handlers
 * share, then closes the listener.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GalvorSDK.Tests.Transport;

/// <summary>One received request as the server saw it.</summary>
public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, string Body);

/// <summary>An HTTP server on 127.0.0.1 and a free port; each request goes to <see cref="Handler"/>.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        // Another process can take the port between FreePort and Start, so a new one is picked
        // after a failure. Five failures are swallowed; the sixth reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Loop);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Answers a request: status, body, extra headers. Default: 200 "ok".</summary>
    public Func<Received, CancellationToken, Task<(int Status, string Body, (string, string)[] Headers)>> Handler { get; set; } =
        (_, _) => Task.FromResult((200, "ok", Array.Empty<(string, string)>()));

    public static int FreePort()
    {
        // Port 0 lets the system choose. The port is released before returning, so it is free but
        // not reserved.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending accept throw, which is how the loop normally
            // ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a slow handler does not hold up the next request.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
            var headers = ctx.Request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            var rec = new Received(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, headers, body);
            // Queued before the handler runs, so a test can see a request whose answer is delayed
            // or fails.
            Requests.Enqueue(rec);
            var (status, text, extra) = await Handler(rec, _stop.Token);
            ctx.Response.StatusCode = status;
            foreach (var (k, v) in extra) ctx.Response.AppendHeader(k, v);
            var bytes = Encoding.UTF8.GetBytes(text);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            // The length counts bytes, not characters: "é" takes two in UTF-8.
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // A throwing handler gives the client a broken connection instead of a status code.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
