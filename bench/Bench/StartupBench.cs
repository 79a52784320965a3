using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Time from process start to the request of "Intro" (the launcher's "NextScene" line), headless
/// and in a window when a display exists, for a first start (privacy notice clicked at frame 10,
/// newer game code downloaded from the embedded sandbox) and a warm start (cached code), against
/// the time to start the bare host and run one frame.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";

    public void Run(Report report)
    {
        var game = FindGameDll();
        var baseline = Median(3, () => Seconds(game, "--headless", "--scene", "headless-test", "--frames", "1"));
        report.Line($"bare host, one frame: {baseline:0.000} s");
        Measure(report, game, baseline, headless: true);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var windowBaseline = Median(3, () => Seconds(game, "--scene", "desktop-test", "--frames", "1"));
            report.Line($"bare host in a window, one frame: {windowBaseline:0.000} s");
            Measure(report, game, windowBaseline, headless: false);
        }
        else
        {
            report.Line("no display: the window runs are left out");
        }
    }

    private static void Measure(Report report, string game, double baseline, bool headless)
    {
        var mode = headless ? "headless" : "window";
        var first = new List<double>();
        var warm = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            var user = Path.Combine(Path.GetTempPath(), "galvor-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(user);
            try
            {
                var script = Path.Combine(user, "ok.txt");
                // The OK button of the notice (centre, window pixels of the 360×640 window).
                File.WriteAllText(script, "10 click 255 482\n");
                first.Add(ToIntro(game, user, headless, script));
                warm.Add(ToIntro(game, user, headless, null));
            }
            finally { Directory.Delete(user, true); }
        }
        report.Ratio($"{mode} first start (download) to Intro", first.Order().ElementAt(1), baseline, "s");
        report.Ratio($"{mode} warm start (cache) to Intro", warm.Order().ElementAt(1), baseline, "s");
    }

    /// <summary>Seconds from the process start to the "NextScene" log line.</summary>
    private static double ToIntro(string game, string user, bool headless, string? script)
    {
        var log = Path.Combine(user, "run-" + Guid.NewGuid().ToString("N") + ".log");
        var args = new List<string> { "--frames", "900", "--data-dir", user, "--log", log, "--quiet" };
        if (headless) args.Insert(0, "--headless");
        if (script != null) args.AddRange(["--input-script", script]);
        var started = DateTime.UtcNow;
        Launch(game, args, stopWhen: () => File.Exists(log) && File.ReadAllText(log).Contains("] NextScene", StringComparison.Ordinal));
        var line = File.ReadLines(log).FirstOrDefault(l => l.EndsWith("] NextScene", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the start did not reach Intro; see " + log);
        var at = DateTime.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        return (at - started).TotalSeconds;
    }

    private static double Seconds(string game, params string[] args)
    {
        var sw = Stopwatch.StartNew();
        Launch(game, args, null);
        return sw.Elapsed.TotalSeconds;
    }

    internal static void Launch(string game, IEnumerable<string> args, Func<bool>? stopWhen)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!p.WaitForExit(20))
        {
            if (stopWhen != null && stopWhen()) { p.Kill(true); p.WaitForExit(); return; }
            if (DateTime.UtcNow > deadline) { p.Kill(true); throw new TimeoutException("the game did not finish"); }
        }
    }

    private static double Median(int n, Func<double> f) => Enumerable.Range(0, n).Select(_ => f()).Order().ElementAt(n / 2);

    internal static string FindGameDll()
    {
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
