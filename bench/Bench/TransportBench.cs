using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using GVBase;

namespace Bench;

/// <summary>
/// 10,000 sequential form posts to a loopback server through HttpRequest (sender component,
/// engine web request, frame loop) against a bare HttpClient loop doing the same posts. The two
/// roads take turns, three rounds each, and each road's median round counts: on a shared machine
/// one round of each, back to back, mostly measures how busy the machine was at the time.
/// </summary>
public sealed class TransportBench : IBenchmark
{
    private const int Posts = 10_000;
    private const int Rounds = 3;

    public string Name => "transport";

    public void Run(Report report)
    {
        using var server = new FormServer();
        var url = server.Url + "/api/bench";
        const string body = "gameCd=bench&n=1&text=a+b%26c";

        // Warm every road up with a whole round, past tiered compilation: after a short warm-up the
        // first measured round of the engine's road is still a third slower.
        RunHttpRequest(url, body, Posts);
        RunHttpRequest(url, body, Posts, keepInfoLines: true);
        RunBare(url, body, Posts);

        var sdkRounds = new List<double>();
        var bareRounds = new List<double>();
        var loggedRounds = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            sdkRounds.Add(Settled(() => RunHttpRequest(url, body, Posts)));
            bareRounds.Add(Settled(() => RunBare(url, body, Posts)));
            loggedRounds.Add(Settled(() => RunHttpRequest(url, body, Posts, keepInfoLines: true)));
        }
        var sdk = Median(sdkRounds);
        var bare = Median(bareRounds);
        report.Figure("transport", $"{Posts:N0} sequential form posts through HttpRequest vs a bare HttpClient loop", sdk, bare, "s", GoalKind.RatioAtMost, 1.2);
        report.Line($"  per post {sdk / Posts * 1e6:0} µs through HttpRequest, {bare / Posts * 1e6:0} µs bare; rounds {string.Join(", ", sdkRounds.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))} s"
            + $" vs {string.Join(", ", bareRounds.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))} s");
        // With a log that keeps info lines (as the game's log file does) every post also writes its
        // address, masked headers and masked body: that is the masking's cost.
        report.Ratio("  the same with a log keeping info lines (address, masked headers and body per post)", Median(loggedRounds), bare, "s");
    }

    // Each round from a settled heap, so no round pays for the garbage of the one before.
    private static double Settled(Action round)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return Report.Seconds(round);
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static void RunHttpRequest(string url, string body, int count, bool keepInfoLines = false)
    {
        EngineRuntime.Start();
        // The headline figure: no log keeps info lines, so nothing is written or masked per post.
        var sink = new DiscardingSink();
        if (keepInfoLines) Log.AddSink(sink);
        else Log.Enabled = false;
        var rate = EngineRuntime.TargetFrameRate;
        try
        {
            new GameObject("sender").AddComponent<EngineRequest>();
            var done = 0;
            string? failure = null;
            void Next()
            {
                var req = HttpRequest.Create(url).SetData(new WebData(body));
                req.Param.SetHeader("Content-Type", "application/x-www-form-urlencoded");
                req.Post((int status, string response, HeaderTable? headers) =>
                {
                    if (status != 200) failure = "bench post failed: " + response;
                    if (failure != null || ++done == count) EngineRuntime.Quit();
                    else Next(); // the next post leaves from the reply's callback, as a chain of requests does
                });
            }
            Next();
            // The loop as the game's start runs it: each frame as soon as a reply is handed to the
            // main thread, and no frames (no spinning) while a post is on its way.
            EngineRuntime.WakeForWork = true;
            EngineRuntime.TargetFrameRate = 1;
            EngineRuntime.Run();
            if (failure != null) throw new InvalidOperationException(failure);
        }
        finally
        {
            EngineRuntime.TargetFrameRate = rate;
            Log.Enabled = true;
            Log.RemoveSink(sink);
            EngineRuntime.Shutdown();
        }
    }

    private static void RunBare(string url, string body, int count)
    {
        using var client = new HttpClient();
        for (var i = 0; i < count; i++)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
            using var reply = client.PostAsync(url, content).GetAwaiter().GetResult();
            if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("bench post failed");
            _ = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>A log that keeps every line and writes none of them anywhere.</summary>
    private sealed class DiscardingSink : ILogSink
    {
        public void Write(LogLevel level, string message, string stackTrace) { }
    }

    /// <summary>Answers every form post with a small JSON reply.</summary>
    private sealed class FormServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private static readonly byte[] ReplyBytes = Encoding.UTF8.GetBytes("{\"isSuccess\":true,\"msg\":\"\",\"data\":{}}");

        public FormServer()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Start();
            _ = Task.Run(Loop);
        }

        public int Port { get; }

        public string Url => $"http://127.0.0.1:{Port}";

        private async Task Loop()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using (var r = new StreamReader(ctx.Request.InputStream)) await r.ReadToEndAsync();
                    ctx.Response.ContentType = "application/json";
                    ctx.Response.ContentLength64 = ReplyBytes.Length;
                    await ctx.Response.OutputStream.WriteAsync(ReplyBytes);
                    ctx.Response.Close();
                });
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }
    }
}
