/*
 * Gives web request tests a local HTTP peer whose replies they control. The constructor starts
 * listening and runs AcceptLoop in the background; each connection goes to its own Serve task,
 * which reads one request, records it, asks the handler for a Reply and writes it. A null reply,
 * or one with SendOnly set, leaves the connection open in a list until Dispose. The request list
 * and the held list are shared between tasks and the test, so each is used under its own lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>A request as the loopback server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What the loopback server sends back; null from the handler means "never answer".</summary>
/// <remarks><paramref name="SendOnly"/>: announce the whole body but send only that many bytes, then hold.</remarks>
public sealed record Reply(int Status, string Reason, byte[] Body, IReadOnlyDictionary<string, string>? Headers = null, int? SendOnly = null)
{
    /// <summary>
    /// The body is encoded before the record is built, so Content-Length later counts bytes and not
    /// characters.
    /// </summary>
    public static Reply Text(int status, string reason, string body, IReadOnlyDictionary<string, string>? headers = null) =>
        new(status, reason, Encoding.UTF8.GetBytes(body), headers);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (free port), one reply per connection, for tests of the
/// web requests: it records what arrives and answers from a handler, or holds the connection open.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read from the listener once it has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, Reply?> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<ReceivedRequest> _received = new();
    private readonly List<TcpClient> _held = new();

    public LoopbackServer(Func<ReceivedRequest, Reply?> handler)
    {
        _handler = handler;
        // Must come before the accept loop and before anyone reads Port. Clients that connect
        // early wait in the listener's queue.
        _listener.Start();
        _ = Task.Run(AcceptLoop); // off the test thread: its context is the engine's main-thread queue
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<ReceivedRequest> Received
    {
        // Hands out a copy made under the lock, so a test can go through it while Serve tasks add
        // more.
        get { lock (_received) return _received.ToArray(); }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener in Dispose makes the pending accept
            // throw, which ends the loop quietly.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow or held connection does not keep the next one waiting. Serve
            // catches its own exceptions.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reading one byte at a time stops exactly at the blank line, so no body byte is
            // swallowed with the head.
            while (!EndsWithBlankLine(head))
            {
                // Zero bytes means the client closed before its head was complete; nothing is
                // recorded.
                if (await stream.ReadAsync(one, _stop.Token) == 0) { client.Dispose(); return; }
                head.Add(one[0]);
            }
            // Latin-1 maps each byte to one character, so no header byte is lost and a value can
            // be turned back into bytes and read as UTF-8 below.
            var lines = Encoding.Latin1.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var l in lines.Skip(1))
            {
                var i = l.IndexOf(':');
                headers[l[..i]] = Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(l[(i + 1)..].Trim()));
            }
            // Without a Content-Length header the body is taken as empty.
            var body = new byte[headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0];
            var got = 0;
            // One read may return only part of the body, so reading goes on until the announced
            // length is reached or the client closes.
            while (got < body.Length)
            {
                var n = await stream.ReadAsync(body.AsMemory(got), _stop.Token);
                if (n == 0) break;
                got += n;
            }
            var req = new ReceivedRequest(first[0], first[1], headers, body);
            // Recorded before the handler runs, so a test can see a request that is never
            // answered.
            lock (_received) _received.Add(req);
            // Runs on a background thread. If the handler throws, the catch below closes the
            // connection without a reply.
            var reply = _handler(req);
            if (reply == null)
            {
                lock (_held) _held.Add(client); // never answer
                return;
            }
            var sb = new StringBuilder();
            sb.Append($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
            // Announces the full body length even when SendOnly cuts it short. With a body of 100
            // bytes and SendOnly 10, the client gets 10 and keeps waiting for 90.
            sb.Append($"Content-Length: {reply.Body.Length}\r\nConnection: close\r\n");
            foreach (var (k, v) in reply.Headers ?? new Dictionary<string, string>()) sb.Append($"{k}: {v}\r\n");
            sb.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token);
            await stream.WriteAsync(reply.Body.AsMemory(0, reply.SendOnly ?? reply.Body.Length), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            if (reply.SendOnly != null)
            {
                // Keeping the client open makes the reply look stalled; closing it would look like
                // a broken connection.
                lock (_held) _held.Add(client);
                return;
            }
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// The count is checked first, since indexing from the end would throw on fewer than four
    /// bytes.
    /// </summary>
    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Cancelling first ends the pending accept and reads; the held connections are closed
        // last.
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var c in _held) c.Dispose();
            _held.Clear();
        }
    }
}
