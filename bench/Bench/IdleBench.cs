using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Bench;

/// <summary>
/// CPU the game uses while its window sits on the privacy notice (nothing moves), against a bare
/// Raylib loop that presents the same picture (a screenshot of the notice) in the same kind of
/// window at the same frame rate. Both are processes of their own; CPU is user plus system time of
/// the whole process (Mesa's rendering threads included) over a few seconds, in cores.
/// </summary>
public sealed class IdleBench : IBenchmark
{
    private const double SampleSeconds = 4;
    public const string BareLoopFlag = "--bare-loop";

    public string Name => "idle";

    public void Run(Report report)
    {
        if (!Engine.Desktop.DisplayCheck.TryFind(out var problem))
        {
            report.Line("skipped: " + problem);
            return;
        }
        var game = StartupBench.FindGame();
        var user = Path.Combine(Path.GetTempPath(), "galvor-idle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(user);
        try
        {
            var shot = Path.Combine(user, "notice.png");
            StartupBench.Launch(game, ["--frames", "60", "--screenshot", shot, "--data-dir", user, "--quiet"], null);
            var log = Path.Combine(user, "idle.log");
            var gameCores = Cores(StartupBench.StartInfo(game, ["--data-dir", user, "--log", log, "--quiet"]),
                () => File.Exists(log) && File.ReadAllText(log).Contains("Privacy notice shown", StringComparison.Ordinal));
            var bareCores = Cores(StartupBench.StartInfo(typeof(IdleBench).Assembly.Location, [BareLoopFlag, shot]), () => true);
            report.Figure("idle-cpu", "CPU while the window idles on the privacy notice vs a bare Raylib loop, software GL", gameCores, bareCores, "cores", GoalKind.RatioAtMost, 1.5);
        }
        finally
        {
            try { Directory.Delete(user, true); }
            catch (IOException) { }
        }
    }

    /// <summary>Starts a process, waits until <paramref name="ready"/> and one more second, then measures its CPU over the sample time.</summary>
    private static double Cores(ProcessStartInfo psi, Func<bool> ready)
    {
        var file = psi.FileName;
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!ready())
            {
                if (p.HasExited) throw new InvalidOperationException($"{file} exited early ({p.ExitCode})");
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the process did not get ready");
                Thread.Sleep(20);
            }
            Thread.Sleep(1000);
            var t0 = CpuSeconds(p.Id);
            var sw = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(SampleSeconds));
            var t1 = CpuSeconds(p.Id);
            return (t1 - t0) / sw.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit();
        }
    }

    /// <summary>User plus system CPU seconds of a process so far (every thread).</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, utime field 14, stime field 15.
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    /// <summary>The baseline: a window like the game's presenting one picture at 60 frames a second, until killed.</summary>
    public static int BareLoop(string png)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(360, 640, "bare");
        var tex = Raylib.LoadTexture(png);
        var sw = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose())
        {
            var begin = sw.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(tex, 0, 0, Color.White);
            Raylib.EndDrawing();
            var left = 1.0 / 60 - (sw.Elapsed.TotalSeconds - begin);
            if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        Raylib.CloseWindow();
        return 0;
    }
}
