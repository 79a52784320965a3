/*
 * Serves canned replies to code under test over real sockets. The constructor starts listening and
 * runs AcceptLoop in the background, which hands each connection to its own Handle task. Routes
 * and hit counts are concurrent dictionaries because tests and handlers use them at the same time.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Launcher.Tests;

/// <summary>A small HTTP/1.1 server on a free loopback port: fixed replies per path, hit counts.</summary>
public sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _cts = new();
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);

    public TinyHttpServer()
    {
        _listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// A later call for the same path replaces the reply, even while the server runs.
    /// </summary>
    public void Serve(string path, byte[] body, int status = 200) => _routes[path] = (status, body);

    public void Serve(string path, string body, int status = 200) => Serve(path, Encoding.UTF8.GetBytes(body), status);

    public int Hits(string path) => _hits.GetValueOrDefault(path);

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                var line = await reader.ReadLineAsync();
                if (line == null) return;
                // Reads past the headers up to the blank line; a request body is not read.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                // "GET /a.txt?x=1 HTTP/1.1" becomes "/a.txt", so routes and hits ignore the query.
                var path = line.Split(' ')[1].Split('?')[0];
                // Counted before the lookup, so paths answered with 404 count too.
                _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                var (status, body) = _routes.TryGetValue(path, out var r) ? r : (404, Encoding.UTF8.GetBytes("not found"));
                var head = $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (IOException) { }
        }
    }

    private int _disposed;

    public void Dispose()
    {
        // Makes a repeated Dispose harmless; cancelling a disposed token source would throw.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _cts.Cancel();
        _listener.Stop();
        _cts.Dispose();
    }
}
