/*
 * Times two ways of reading the same generated contents: opening an engine bundle, loading its
 * assets and unloading it, and opening a ZIP and reading its entries into new arrays. Both
 * containers are written to a temporary directory from one in-memory list, and each road runs once
 * untimed before its timed rounds. The averages reach the report as milliseconds per round.
 */
using System.IO.Compression;
using Engine;
using Engine.Bundles;

namespace Bench;

/// <summary>Open a bundle and load 100 assets from it, against reading the same 100 files from a plain ZIP.</summary>
public sealed class BundleBench : IBenchmark
{
    public string Name => "bundle";

    private const int Assets = 100;
    private const int Rounds = 50;

    public void Run(Report report)
    {
        EngineRuntime.StartHeadless();
        var rng = new Random(7);
        // ToArray matters: a lazy sequence would draw new random bytes on each pass, and the
        // bundle and the ZIP would then hold different contents.
        var files = Enumerable.Range(0, Assets).Select(i =>
        {
            // Sizes rise from 4,096 bytes for item 0 to 4096 + 99 * 64 = 10,432 for item 99.
            var bytes = new byte[4096 + i * 64];
            for (var k = 0; k < bytes.Length; k++) bytes[k] = (byte)(rng.Next(16) + 'a');
            return ($"assets/bench/item{i:000}.txt", bytes);
        }).ToArray();

        var builder = new Bundler.BundleBuilder("bench");
        foreach (var (path, bytes) in files) builder.AddAsset(path, bytes);
        var dir = Directory.CreateTempSubdirectory("bundle-bench-").FullName;
        try
        {
            var bundlePath = Path.Combine(dir, "bench.vornel");
            builder.WriteTo(bundlePath);
            var zipPath = Path.Combine(dir, "plain.zip");
            using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
                foreach (var (path, bytes) in files)
                    using (var s = zip.CreateEntry(path, CompressionLevel.Optimal).Open()) s.Write(bytes);

            long sink = 0;
            void Engine()
            {
                var b = AssetBundle.LoadFromFile(bundlePath)!;
                foreach (var (path, _) in files) sink += b.LoadAsset<TextAsset>(path)!.Bytes.Length;
                b.Unload(true);
            }
            void Plain()
            {
                using var zip = ZipFile.OpenRead(zipPath);
                foreach (var (path, _) in files)
                {
                    var e = zip.GetEntry(path)!;
                    using var s = e.Open();
                    var buf = new byte[e.Length];
                    s.ReadExactly(buf);
                    sink += buf.Length;
                }
            }
            Engine();
            Plain();
            // Total seconds over 50 rounds become milliseconds per round: 0.5 s gives 0.5 / 50 *
            // 1000 = 10 ms.
            var engine = Report.Seconds(() => { for (var i = 0; i < Rounds; i++) Engine(); }) / Rounds * 1000;
            var plain = Report.Seconds(() => { for (var i = 0; i < Rounds; i++) Plain(); }) / Rounds * 1000;
            report.Ratio($"open + load {Assets} assets", engine, plain, "ms");
            if (sink == 0) report.Line("(nothing read)");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
