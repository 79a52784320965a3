using System.Diagnostics;
using System.Net.Http;
using System.Text;
using Engine;
using GVBase;
using GVCore;
using Newtonsoft.Json.Linq;
using Sandbox;

namespace Bench;

/// <summary>
/// Platform requests through the SDK's request pipeline (queue, transport, status check, JSON parse,
/// main-thread delivery) against the sandbox, compared with a bare HttpClient loop posting the same
/// bodies; once against one server and once spread over eight servers in parallel.
/// </summary>
public sealed class PipelineBench : IBenchmark
{
    private const int Requests = 1000;
    private const int Servers = 8;
    private const string Path = "/sandbox/echo";

    public string Name => "pipeline";

    public void Run(Report report)
    {
        var sandboxes = Enumerable.Range(0, Servers)
            .Select(_ => SandboxServers.StartAsync(SandboxOptions.ForTests()).GetAwaiter().GetResult())
            .ToArray();
        var root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gv-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            StartSdk(root, sandboxes[0]);
            var body = BodyText();

            // Warm both roads up on every server, past the first tier of compilation, so neither pays
            // for first-use costs (connections, code, the process's first full collection) in the measurement.
            for (var i = 0; i < 3; i++)
            {
                Pipeline(sandboxes, 200);
                Baseline(sandboxes, 200, body);
            }

            var one = sandboxes.Take(1).ToArray();
            var (onePipe, oneBase) = Rounds(() => Pipeline(one, Requests), () => Baseline(one, Requests, body));
            report.Figure("pipeline-1", $"{Requests:N0} platform requests, one server, per request vs bare HttpClient", onePipe.Seconds * 1000 / Requests, oneBase.Seconds * 1000 / Requests, "ms", GoalKind.RatioAtMost, 1.3);
            report.Line($"  one server: pipeline {onePipe.Describe(Requests)}; bare {oneBase.Describe(Requests)}");

            var (eightPipe, eightBase) = Rounds(() => Pipeline(sandboxes, Requests), () => Baseline(sandboxes, Requests, body));
            report.Figure("pipeline-8", $"{Requests:N0} platform requests, {Servers} servers in parallel, per request vs bare HttpClient", eightPipe.Seconds * 1000 / Requests, eightBase.Seconds * 1000 / Requests, "ms", GoalKind.RatioAtMost, 1.5);
            report.Line($"  {Servers} servers: pipeline {eightPipe.Describe(Requests)}; bare {eightBase.Describe(Requests)}");
        }
        finally
        {
            EngineRuntime.Shutdown();
            // The engine's main-thread context is no longer stepped: stop the servers off it.
            Task.Run(async () => { foreach (var s in sandboxes) await s.DisposeAsync(); }).GetAwaiter().GetResult();
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    private static void StartSdk(string root, SandboxServers sandbox)
    {
        Directory.CreateDirectory(root);
        Application.PersistentDataPath = System.IO.Path.Combine(root, "persistent");
        Resources.Root = System.IO.Path.Combine(root, "Resources");
        Write(root, CommonAPI.SETUPDATA_FILENAME, new JObject { ["domainType"] = "Dev", ["gameCode"] = "bench", ["clientVersion"] = "1.0.0" });
        var url = new JObject { ["name"] = "Platform", ["dev"] = sandbox.PlatformAddress };
        Write(root, CommonAPI.PLATFORMSETUPDATA_FILENAME, new JObject { ["domainURLList"] = new JArray(url) });
        EngineRuntime.Start();
        new GameObject("EngineRequest").AddComponent<EngineRequest>();
        if (CommonAPI.Initialize(new NullListener()) != 0) throw new InvalidOperationException("SDK set-up failed");
    }

    private static void Write(string root, string path, JToken json)
    {
        var file = System.IO.Path.Combine(root, "Resources", path + ".json");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json.ToString());
    }

    private static string BodyText()
    {
        var w = new WebData().Add("gameCd", "bench").Add("payload", new string('x', 200));
        return w.ToString() + "&os=ANDROID&clientVersion=1.0.0";
    }

    /// <summary>
    /// Both roads in turn, first for <see cref="WarmUp"/> (a process's requests keep getting faster
    /// for several seconds, to about a quarter of the first second's time per request, on both
    /// roads), then <see cref="RoundCount"/> measured rounds each; each road's median round, with
    /// that round's costs.
    /// </summary>
    private static (Round Pipeline, Round Bare) Rounds(Func<double> pipeline, Func<double> bare)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            pipeline();
            bare();
        }
        var p = new List<Round>();
        var b = new List<Round>();
        for (var i = 0; i < RoundCount; i++)
        {
            p.Add(Round.Of(pipeline));
            b.Add(Round.Of(bare));
        }
        static Round Median(List<Round> rounds) => rounds.OrderBy(r => r.Seconds).ElementAt(rounds.Count / 2);
        return (Median(p), Median(b));
    }

    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(6);
    private const int RoundCount = 5;

    private readonly record struct Round(double Seconds, Costs Cost)
    {
        public static Round Of(Func<double> run)
        {
            var (seconds, cost) = Costs.Of(run);
            return new Round(seconds, cost);
        }

        public string Describe(int requests) => Cost.Describe(requests);
    }

    /// <summary>
    /// What a measured stretch cost the whole process (servers included): collections, the time the
    /// runtime was paused for them, and bytes allocated. Collections pause every thread, so they
    /// show up in both roads' times.
    /// </summary>
    private readonly record struct Costs(int Gen0, int Gen1, int Gen2, double PausedMs, long Allocated)
    {
        private static Costs Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            GC.GetTotalPauseDuration().TotalMilliseconds, GC.GetTotalAllocatedBytes(precise: true));

        /// <summary>Measures <paramref name="run"/> from a settled heap, so no road pays for garbage the one before it left.</summary>
        public static (double Seconds, Costs Cost) Of(Func<double> run)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var before = Now();
            var seconds = run();
            var after = Now();
            return (seconds, new Costs(after.Gen0 - before.Gen0, after.Gen1 - before.Gen1, after.Gen2 - before.Gen2,
                after.PausedMs - before.PausedMs, after.Allocated - before.Allocated));
        }

        public string Describe(int requests) =>
            $"{Gen0} collections ({Gen1} of gen 1, {Gen2} of gen 2) pausing {PausedMs:0.0} ms, {Allocated / requests / 1024.0:0.0} KiB allocated per request";
    }

    /// <summary>Seconds for <paramref name="count"/> pipeline requests spread evenly over the servers, all queued at once.</summary>
    private static double Pipeline(SandboxServers[] servers, int count)
    {
        var done = 0;
        var failed = 0;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var s = servers[i % servers.Length];
            var body = new WebData().Add("gameCd", "bench").Add("payload", new string('x', 200));
            CommonAPI.__Observable.RequestAsObservable(s.PlatformAddress, Path, body, null, null)
                .Subscribe(_ => { }, _ => { Interlocked.Increment(ref failed); Interlocked.Increment(ref done); }, () => Interlocked.Increment(ref done));
        }
        while (Volatile.Read(ref done) < count)
        {
            EngineRuntime.Step();
            if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("pipeline benchmark did not finish");
        }
        if (failed > 0) throw new InvalidOperationException(failed + " pipeline requests failed");
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Seconds for the same number of posts with a bare HttpClient: one sequential loop per server, in parallel.</summary>
    private static double Baseline(SandboxServers[] servers, int count, string body)
    {
        using var client = new HttpClient();
        var sw = Stopwatch.StartNew();
        var loops = servers.Select((s, k) => Task.Run(async () =>
        {
            var n = count / servers.Length + (k < count % servers.Length ? 1 : 0);
            for (var i = 0; i < n; i++)
            {
                using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
                using var reply = await client.PostAsync(s.PlatformAddress + Path, content).ConfigureAwait(false);
                var text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
                _ = JToken.Parse(text);
            }
        })).ToArray();
        Task.WaitAll(loops);
        return sw.Elapsed.TotalSeconds;
    }
}
