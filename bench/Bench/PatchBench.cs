/*
 * Times the engine's patcher against curl on the same generated bundles and reports a time ratio
 * and a memory figure. The run starts a sandbox process on a temporary content folder, fills that
 * folder with bundles and a manifest, then lets patcher and curl fetch them in turn: a short
 * warm-up, then the measured rounds. Each patcher round is a full engine start and shutdown on an
 * emptied user folder, with a sampler thread watching resident memory while the download runs.
 * Medians give the times, while memory takes the worst round. The bundle names must stay the same
 * in the content builder and in curl's download list, as curl doesn't read the manifest.
 */
using System.Diagnostics;
using Bundler;
using Engine;
using GVAsset;

namespace Bench;

/// <summary>
/// The patcher fetching 200 bundles of 1 MB from the sandbox (its own process), against curl
/// fetching the same files with the same number of parallel transfers; and the process's peak
/// memory growth during the patch, which streaming to files keeps independent of the patch size.
/// </summary>
public sealed class PatchBench : IBenchmark
{
    private const int Bundles = 200;
    private const int BundleBytes = 1 << 20;
    private const int Rounds = 3;

    public string Name => "patch";

    public void Run(Report report)
    {
        var root = Path.Combine(Path.GetTempPath(), "gv-patch-bench-" + Guid.NewGuid().ToString("N"));
        // The sandbox is given "content" and its asset address maps to "content/assets", so a
        // bundle here is fetched as address + "/Android/" + name.
        var platform = Path.Combine(root, "content", "assets", "Android");
        Directory.CreateDirectory(platform);
        Directory.CreateDirectory(Path.Combine(root, "content", "patch"));
        using var sandbox = SandboxProcess.Start(Path.Combine(root, "content"));
        try
        {
            BuildContent(platform);
            var url = sandbox.AssetAddress;
            // Read from the patcher's own setting, so curl follows when that limit changes.
            var parallel = AssetManager.MaxConcurrentDownloads;
            report.Line($"{Bundles} bundles of {BundleBytes >> 20} MB, {parallel} downloads at once, sandbox at {url}");

            // Warm-up of both roads (connections, JIT, page cache).
            Patch(root, url, 20);
            Curl(root, url, parallel, 20);

            var system = new List<double>();
            var baseline = new List<double>();
            long peakGrowth = 0;
            // The two roads alternate within each round, so a slow spell of the machine tends to
            // touch both instead of skewing one.
            for (var i = 0; i < Rounds; i++)
            {
                var (seconds, growth) = Patch(root, url, Bundles);
                system.Add(seconds);
                peakGrowth = Math.Max(peakGrowth, growth);
                baseline.Add(Curl(root, url, parallel, Bundles));
            }
            // 200 bundles of 1,048,576 bytes give 200 MB; at 2 s that is 100 MB/s.
            var mb = (double)Bundles * BundleBytes / (1 << 20);
            var sys = Median(system);
            var curl = Median(baseline);
            report.Line($"patcher {mb / sys:0} MB/s, curl {mb / curl:0} MB/s: throughput ratio {curl / sys:0.00} (goal >= 0.80)");
            // Time against curl's time: at most 1.25x is at least 0.8x curl's throughput.
            report.Figure("patch-time", $"patch of {Bundles} x 1 MB bundles vs curl, {parallel} at once", sys, curl, "s", GoalKind.RatioAtMost, 1.25);
            // With a baseline of 0 the goal is a plain ceiling: the largest growth of the rounds,
            // turned from bytes into MB, may be at most 64.
            report.Figure("patch-memory", "peak memory growth of the process during the patch", peakGrowth / (1024.0 * 1024), 0, "MB", GoalKind.AboveBaselineAtMost, 64);
        }
        finally
        {
            // Patch shuts the engine down itself when it succeeds; this call covers a round that
            // threw halfway.
            EngineRuntime.Shutdown();
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    private static double Median(List<double> values)
    {
        // Three rounds give index 1, the middle value; an even count would give the upper of the
        // two middle ones, and an empty list throws.
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static void BuildContent(string platform)
    {
        var manifest = new AssetVersionManifest { Version = 1 };
        // The fixed seed gives the same bytes on each run, and random bytes hardly compress, so
        // the transfers stay near full size.
        var random = new Random(42);
        var bytes = new byte[BundleBytes - 1024];
        for (var i = 0; i < Bundles; i++)
        {
            // One buffer is refilled for each bundle; that works because WriteTo has put the
            // previous content on disk before the loop comes round.
            random.NextBytes(bytes);
            var name = "bench" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            var file = Path.Combine(platform, name);
            new BundleBuilder(name).AddAsset($"assets/bench/{name}.zip", bytes).WriteTo(file);
            // The entry is made from the finished file, so this has to follow WriteTo.
            manifest.List.Add(AssetVersionManifest.EntryFor(file, name));
        }
        manifest.Write(Path.Combine(platform, AssetVersionManifest.FileName));
    }

    /// <summary>A fresh start of the patcher: manifest, listing, then the timed patch of the first <paramref name="count"/> entries.</summary>
    private static (double Seconds, long PeakGrowth) Patch(string root, string url, int count)
    {
        var user = Path.Combine(root, "user");
        // Bundles left by the previous round would count as up to date and drop out of the patch
        // list.
        if (Directory.Exists(user)) Directory.Delete(user, true);
        EngineRuntime.Start();
        Application.PersistentDataPath = user;
        var version = AssetManager.Initialize(url, "Android");
        while (!version.IsDone()) Step();
        if (!string.IsNullOrEmpty(version.error)) throw new InvalidOperationException("manifest: " + version.error);
        var list = version.GetNeedPatchList().Take(count).ToArray();

        // The second collection frees what the finalizers released, so garbage from the manifest
        // and listing weighs less on the sampler's starting value.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var sampler = new MemorySampler();
        var sw = Stopwatch.StartNew();
        var patch = AssetManager.PatchAssetBundlesAsync(list);
        while (!patch.IsDone()) Step();
        // Read before the sampler stops, since joining its thread can take another 5 ms sleep.
        var seconds = sw.Elapsed.TotalSeconds;
        var growth = sampler.Stop();
        if (patch.failedFiles.FirstOrDefault() is { } failed) throw new InvalidOperationException("patch: " + failed.error);
        AssetManager.UnloadAssetBundles();
        EngineRuntime.Shutdown();
        return (seconds, growth);
    }

    // A game at an unthrottled frame rate: one frame, then a short sleep.
    private static void Step()
    {
        EngineRuntime.Step();
        // Completion is noticed only between frames, so the patcher's time includes up to about
        // one step and sleep of delay.
        Thread.Sleep(1);
    }

    private static double Curl(string root, string url, int parallel, int count)
    {
        var outDir = Path.Combine(root, "curl");
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);
        var config = Path.Combine(root, "curl.cfg");
        using (var w = new StreamWriter(config))
            for (var i = 0; i < count; i++)
            {
                var name = "bench" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
                // Curl pairs each url line with the output line after it, so the two must be
                // written together and in this order.
                w.WriteLine($"url = \"{url}/Android/{name}\"");
                w.WriteLine($"output = \"{Path.Combine(outDir, name)}\"");
            }
        var psi = new ProcessStartInfo("curl", ["-s", "-f", "-Z", "--parallel-max", parallel.ToString(System.Globalization.CultureInfo.InvariantCulture), "-K", config])
        { UseShellExecute = false, RedirectStandardError = true };
        // Starts before the process does, so curl's start-up counts in its time.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("curl did not start (scripts/setup installs it)");
        p.WaitForExit();
        var seconds = sw.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
        return seconds;
    }

    /// <summary>Samples the process's resident memory every 5 ms; gives the largest rise over the first sample.</summary>
    private sealed class MemorySampler : IDisposable
    {
        private readonly Thread _thread;
        private readonly long _start;
        private volatile bool _stop;
        private long _peak;

        public MemorySampler()
        {
            _start = Resident();
            _peak = _start;
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    var now = Resident();
                    // Only the sampler thread writes the peak once it runs, so a check followed by
                    // an exchange can't lose a higher value.
                    if (now > Interlocked.Read(ref _peak)) Interlocked.Exchange(ref _peak, now);
                    Thread.Sleep(5);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        private static long Resident()
        {
            // A Process object keeps the figures it first read, so each sample takes a new one.
            using var p = Process.GetCurrentProcess();
            return p.WorkingSet64;
        }

        public long Stop()
        {
            // After the join no more samples can arrive and the peak is final. A start of 100 MB
            // and a peak of 130 MB give 30 MB, returned in bytes.
            _stop = true;
            _thread.Join();
            return Math.Max(0, Interlocked.Read(ref _peak) - _start);
        }

        public void Dispose()
        {
            // Ends the thread when an exception left Patch before its own Stop call.
            if (!_stop) Stop();
        }
    }
}

/// <summary>The standalone sandbox in its own process on free ports, serving a content folder.</summary>
internal sealed class SandboxProcess : IDisposable
{
    private readonly Process _process;

    private SandboxProcess(Process process, string assetAddress)
    {
        _process = process;
        AssetAddress = assetAddress;
    }

    public string AssetAddress { get; }

    public static SandboxProcess Start(string content)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Sandbox.dll"));
        foreach (var flag in new[] { "--platform-port", "--game-port", "--patch-port", "--asset-port", "--error-port", "--chat-port" })
        {
            psi.ArgumentList.Add(flag);
            // Port 0 lets the system pick a free port, which is why the real address has to be
            // read from the child's output.
            psi.ArgumentList.Add("0");
        }
        psi.ArgumentList.Add("--content");
        psi.ArgumentList.Add(content);
        // Nothing to keep across runs, and no state file left in the working directory.
        psi.ArgumentList.Add("--state");
        psi.ArgumentList.Add(":memory:");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the sandbox did not start");
        // Both output pipes are drained for as long as the child lives; a full pipe would block
        // it.
        _ = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var line = p.StandardOutput.ReadLine();
            // Null means the child closed its output, so no address can follow.
            if (line == null) break;
            if (line.StartsWith("Asset ", StringComparison.Ordinal) && line.Contains("http", StringComparison.Ordinal))
            {
                _ = p.StandardOutput.ReadToEndAsync();
                // Keeps everything from "http" to the line's end, trimmed, as the address; the new
                // object now owns the process.
                return new SandboxProcess(p, line[line.IndexOf("http", StringComparison.Ordinal)..].Trim());
            }
        }
        p.Kill(true);
        throw new InvalidOperationException("the sandbox printed no asset address");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
                // Waits at most 10 seconds for the killed process tree's root to exit, then the
                // handle is released regardless.
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
