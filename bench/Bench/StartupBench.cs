using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Sandbox;

namespace Bench;

/// <summary>
/// Time from process start to the request of "Intro" (the launcher's "NextScene" line), headless
/// and in a window when a display exists, for a first start (privacy notice clicked at frame 10,
/// newer game code downloaded) and a warm start (cached code), against the time to start the bare
/// host and run one frame. The sandbox runs standalone (in this process, on the packaged setup's
/// ports, warmed up) so its own start is not the game's; the embedded sandbox's start is measured
/// separately. Each warm start's steps are printed as a timeline (the host's start-up trace and
/// the log's time stamps, from the process start).
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";

    /// <summary>Log lines that mark a step of the start, and the step's name in the timeline.</summary>
    private static readonly (string Text, string Step)[] LogSteps =
    {
        ("Privacy notice shown", "privacy notice shown"),
        ("CheckInitCommonAPI", "SDK start (CommonAPI.Initialize)"),
        ("CheckNetRoot", "network probe"),
        ("[EngineRequest] URL", "reply received"),
        ("URL : ", "request sent"),
        ("[DownloadVersionInfo]", "version file requested"),
        ("SetVersionInfo", "version file read"),
        ("[DownloadAssembly]", "game code download"),
        ("[ReadBundle]", "game code bundle opened"),
        ("game code loaded", "game code loaded"),
        ("LoadBuildInBundle", "built-in bundles"),
        ("EnterGame", "EnterGame"),
        ("] NextScene", "NextScene (Intro requested)"),
    };

    public void Run(Report report)
    {
        var game = FindGame();
        report.Line("game: " + game);
        var baseline = Median(3, () => Seconds(game, "--headless", "--scene", "headless-test", "--frames", "1"));
        report.Line($"bare host, one frame: {baseline:0.000} s");
        EmbeddedSandbox(report, game);

        SandboxServers? sandbox = null;
        if (DefaultPortsFree())
        {
            var content = Path.Combine(Path.GetDirectoryName(game)!, "SandboxContent");
            sandbox = Task.Run(() => SandboxServers.StartAsync(new SandboxOptions
            {
                PatchContentRoot = Path.Combine(content, "patch"),
                AssetContentRoot = Path.Combine(content, "assets"),
            })).GetAwaiter().GetResult();
            report.Line("standalone sandbox on the packaged setup's ports; the game runs with --no-sandbox");
        }
        else
        {
            report.Line("the packaged setup's sandbox ports are taken: the game starts its embedded sandbox (its start is included)");
        }
        try
        {
            var extra = sandbox != null ? new[] { "--no-sandbox" } : Array.Empty<string>();
            // One untimed start warms the sandbox's own code paths.
            WarmUp(game, extra);
            Measure(report, game, baseline, headless: true, extra);
            if (Engine.Desktop.DisplayCheck.TryFind(out _))
            {
                var windowBaseline = Median(3, () => Seconds(game, "--scene", "desktop-test", "--frames", "1"));
                report.Line($"bare host in a window, one frame: {windowBaseline:0.000} s");
                Measure(report, game, windowBaseline, headless: false, extra);
            }
            else
            {
                report.Line("no display: the window runs are left out");
            }
        }
        finally
        {
            if (sandbox != null) Task.Run(() => sandbox.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    private static void EmbeddedSandbox(Report report, string game)
    {
        var user = NewUser();
        try
        {
            ToIntro(game, user, headless: true, OkScript(user), [], out var steps);
            var start = steps.FirstOrDefault(s => s.Step == "embedded sandbox starting").At;
            var ready = steps.FirstOrDefault(s => s.Step == "embedded sandbox ready").At;
            if (ready > start) report.Line($"embedded sandbox start (not part of the game's start below): {ready - start:0.000} s");
        }
        finally { Directory.Delete(user, true); }
    }

    private static void WarmUp(string game, string[] extra)
    {
        var user = NewUser();
        try { ToIntro(game, user, headless: true, OkScript(user), extra, out _); }
        finally { Directory.Delete(user, true); }
    }

    private static void Measure(Report report, string game, double baseline, bool headless, string[] extra)
    {
        var mode = headless ? "headless" : "window";
        var first = new List<double>();
        var warm = new List<(double Seconds, List<(double At, string Step)> Steps)>();
        for (var i = 0; i < 3; i++)
        {
            var user = NewUser();
            try
            {
                first.Add(ToIntro(game, user, headless, OkScript(user), extra, out _));
                var s = ToIntro(game, user, headless, null, extra, out var steps);
                warm.Add((s, steps));
            }
            finally { Directory.Delete(user, true); }
        }
        var median = warm.OrderBy(w => w.Seconds).ElementAt(1);
        report.Line($"{mode} warm start, timeline of the median run (seconds from the process start):");
        foreach (var (at, step) in median.Steps) report.Line($"  {at,7:0.000}  {step}");
        report.Ratio($"{mode} first start (download) to Intro", first.Order().ElementAt(1), baseline, "s");
        report.Figure($"startup-{mode}", $"warm start to the \"Intro\" request, {mode}, vs the bare host's first frame", median.Seconds, baseline, "s", GoalKind.AboveBaselineAtMost, 0.35);
    }

    /// <summary>An input script that presses OK on the privacy notice at frame 10 (window pixels of the 360×640 window).</summary>
    private static string OkScript(string user)
    {
        var script = Path.Combine(user, "ok.txt");
        File.WriteAllText(script, "10 click 255 482\n");
        return script;
    }

    private static string NewUser()
    {
        var user = Path.Combine(Path.GetTempPath(), "galvor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(user);
        return user;
    }

    /// <summary>Seconds from the process start to the "NextScene" log line, and the steps on the way.</summary>
    private static double ToIntro(string game, string user, bool headless, string? script, string[] extra, out List<(double At, string Step)> steps)
    {
        var id = Guid.NewGuid().ToString("N");
        var log = Path.Combine(user, "run-" + id + ".log");
        var trace = Path.Combine(user, "trace-" + id + ".txt");
        var args = new List<string> { "--frames", "900", "--data-dir", user, "--log", log, "--quiet" };
        args.AddRange(extra);
        if (headless) args.Insert(0, "--headless");
        if (script != null) args.AddRange(["--input-script", script]);
        var started = Launch(game, args, stopWhen: () => File.Exists(log) && File.ReadAllText(log).Contains("] NextScene", StringComparison.Ordinal), trace);
        steps = new List<(double, string)>();
        if (File.Exists(trace))
            foreach (var line in File.ReadAllLines(trace))
                if (Stamp(line) is { } at) steps.Add(((at - started).TotalSeconds, line[(line.IndexOf(' ') + 1)..]));
        double? intro = null;
        foreach (var line in File.ReadAllLines(log))
        {
            if (Stamp(line) is not { } at) continue;
            foreach (var (text, step) in LogSteps)
            {
                if (!line.Contains(text, StringComparison.Ordinal)) continue;
                var what = step;
                if (text is "URL : " or "[EngineRequest] URL")
                {
                    var url = line[(line.IndexOf("URL : ", StringComparison.Ordinal) + 6)..].Split(' ')[0];
                    what += " " + (Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : url);
                }
                steps.Add(((at - started).TotalSeconds, what));
                if (text == "] NextScene") intro ??= (at - started).TotalSeconds;
                break;
            }
        }
        steps.Insert(0, (0, "process started"));
        steps.Sort((a, b) => a.At.CompareTo(b.At));
        return intro ?? throw new InvalidOperationException("the start did not reach Intro; see " + log);
    }

    private static DateTime? Stamp(string line)
    {
        var sp = line.IndexOf(' ');
        if (sp < 20) return null;
        return DateTime.TryParse(line[..sp], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;
    }

    private static bool DefaultPortsFree()
    {
        foreach (var port in new[] { SandboxOptions.DefaultPlatformPort, SandboxOptions.DefaultGamePort, SandboxOptions.DefaultGamePort + 1, SandboxOptions.DefaultPatchPort, SandboxOptions.DefaultAssetPort, SandboxOptions.DefaultErrorStorePort })
        {
            try
            {
                var l = new TcpListener(IPAddress.Loopback, port);
                l.Start();
                l.Stop();
            }
            catch (SocketException) { return false; }
        }
        return true;
    }

    private static double Seconds(string game, params string[] args)
    {
        var sw = Stopwatch.StartNew();
        Launch(game, args, null);
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Runs the game until it exits or <paramref name="stopWhen"/> holds; gives the time it was started.</summary>
    internal static DateTime Launch(string game, IEnumerable<string> args, Func<bool>? stopWhen, string? trace = null)
    {
        var psi = StartInfo(game, args);
        if (trace != null) psi.Environment["GALVOR_TRACE"] = trace;
        var started = DateTime.UtcNow;
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!p.WaitForExit(20))
        {
            if (stopWhen != null && stopWhen()) { p.Kill(true); p.WaitForExit(); return started; }
            if (DateTime.UtcNow > deadline) { p.Kill(true); throw new TimeoutException("the game did not finish"); }
        }
        return started;
    }

    /// <summary>How to start the game: a package's own executable, or a build's Game.dll through dotnet.</summary>
    internal static ProcessStartInfo StartInfo(string game, IEnumerable<string> args)
    {
        var dll = game.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(dll ? "dotnet" : game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll) psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static double Median(int n, Func<double> f) => Enumerable.Range(0, n).Select(_ => f()).Order().ElementAt(n / 2);

    /// <summary>
    /// The game to measure: the package named by GALVOR_BENCH_GAME (bench/run builds it with
    /// scripts/package), else the Release build's Game.dll.
    /// </summary>
    internal static string FindGame()
    {
        if (Environment.GetEnvironmentVariable("GALVOR_BENCH_GAME") is { Length: > 0 } named)
            return File.Exists(named) ? Path.GetFullPath(named) : throw new FileNotFoundException("GALVOR_BENCH_GAME names no file", named);
        var here = AppContext.BaseDirectory;
        var config = here.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        for (var d = new DirectoryInfo(here); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Game", "bin", config, "net10.0", "Game.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return Path.Combine(here, "Game.dll");
    }
}
