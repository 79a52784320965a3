/*
 * Gives each test a sandbox of its own. StartAsync creates a uniquely named temporary folder,
 * starts the servers on it and wraps both in a Running; tests then send requests through its
 * helpers, which find the server by role, or reach server state through S. DisposeAsync has to run
 * at the end, as it stops the servers and removes the folder.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace Sandbox.Tests;

/// <summary>Starts the sandbox on free ports for one test, with an HttpClient and a content folder.</summary>
public sealed class Running : IAsyncDisposable
{
    public SandboxServers S { get; }
    /// <summary>
    /// Longer than the 10 and 15 second waits that tests put on held requests, so those waits
    /// expire before the client gives up.
    /// </summary>
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// The temporary folder as a whole; the servers' content is in its "content" subfolder.
    /// </summary>
    public string ContentRoot { get; }

    private Running(SandboxServers s, string contentRoot)
    {
        S = s;
        ContentRoot = contentRoot;
    }

    public static async Task<Running> StartAsync(Action<SandboxOptions>? configure = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "sandbox-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "patch"));
        Directory.CreateDirectory(Path.Combine(root, "content", "assets"));
        var options = SandboxOptions.ForTests(Path.Combine(root, "content"));
        // Runs after the test defaults are set and before the servers start, so a test's own
        // values win.
        configure?.Invoke(options);
        return new Running(await SandboxServers.StartAsync(options), root);
    }

    public async Task<(int Status, string Body)> PostForm(SandboxRole role, string path, string body, IDictionary<string, string>? headers = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, S.Address(role) + path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        if (headers != null) foreach (var h in headers) req.Headers.TryAddWithoutValidation(h.Key, h.Value);
        using var res = await Http.SendAsync(req);
        // Error statuses are returned, not thrown; only a failed connection or a timeout raises an
        // exception.
        return ((int)res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    public async Task<JObject> PostJson(SandboxRole role, string path, string body)
    {
        var (status, text) = await PostForm(role, path, body);
        // Checked before parsing, so an error reply fails with its status and not with a JSON
        // error.
        Assert.Equal(200, status);
        return JObject.Parse(text);
    }

    /// <summary>Sends the request target exactly as given (no client-side clean-up) and reads the status and body.</summary>
    public async Task<(int Status, string Body)> RawGet(SandboxRole role, string target)
    {
        // A plain socket is used because HttpClient's Uri would tidy the path first, turning
        // "/a/../b" into "/b".
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", S.Port(role));
        var stream = tcp.GetStream();
        stream.ReadTimeout = 10_000;
        // "Connection: close" makes the server end the stream after the reply, which is what lets
        // CopyToAsync finish before its 10 second limit.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var ms = new MemoryStream();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await stream.CopyToAsync(ms, cts.Token);
        var text = Encoding.UTF8.GetString(ms.ToArray());
        // The status line "HTTP/1.1 502 ..." splits at spaces, so index 1 is "502".
        var status = int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, split < 0 ? "" : text[(split + 4)..]);
    }

    /// <summary>The sequence number as the client reads it from a reply body.</summary>
    public static long? Sequence(string body)
    {
        // Matches only unquoted digits right after the colon: "sequence":12 gives 12, while a
        // quoted number or a space there gives null.
        var m = Regex.Match(body, "\"sequence\":([0-9]+)");
        return m.Success ? long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await S.StopAsync();
        // Done after the stop, when the servers no longer use the folder. A leftover temporary
        // folder is tolerated, so an IOException doesn't fail the test.
        try { Directory.Delete(ContentRoot, recursive: true); }
        catch (IOException) { }
    }
}
