using System.Diagnostics;
using Engine;
using GVAsset;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Bench;

/// <summary>
/// Listing a manifest of 5,000 entries: the version operation reading "assetVersion.json" (through
/// the engine's web request, from a file:// address) and the patch list against the patch folder,
/// once with an empty folder and once with every entry up to date, against a plain JSON parse of
/// the same file.
/// </summary>
public sealed class ManifestBench : IBenchmark
{
    private const int Entries = 5000;
    private const int Rounds = 9;
    private const int WarmUps = 10;

    public string Name => "manifest";

    public void Run(Report report)
    {
        var root = Path.Combine(Path.GetTempPath(), "gv-manifest-bench-" + Guid.NewGuid().ToString("N"));
        var server = Path.Combine(root, "server", "Android");
        Directory.CreateDirectory(server);
        try
        {
            var manifestFile = Path.Combine(server, "assetVersion.json");
            var entries = Enumerable.Range(0, Entries).Select(Entry).ToList();
            File.WriteAllText(manifestFile, JsonConvert.SerializeObject(new AssetPlatformManifest { version = 1, list = entries }, Formatting.Indented));
            report.Line($"{Entries} entries, {new FileInfo(manifestFile).Length / 1024} KB of manifest");

            EngineRuntime.Start();
            Application.PersistentDataPath = Path.Combine(root, "user");
            var url = new Uri(Path.Combine(root, "server")).AbsoluteUri;

            // Each listing must list what the folder holds (all entries, then none): a stored copy the
            // patcher counts damaged would make the figure measure something else.
            var expected = Entries;
            double Listing()
            {
                var sw = Stopwatch.StartNew();
                var op = AssetManager.Initialize(url, "Android");
                while (!op.IsDone()) EngineRuntime.Step();
                if (!string.IsNullOrEmpty(op.error)) throw new InvalidOperationException(op.error);
                var list = op.GetNeedPatchList();
                if (list.Length != expected) throw new InvalidOperationException($"the listing gave {list.Length} entries, not {expected}");
                return sw.Elapsed.TotalMilliseconds;
            }

            double Plain()
            {
                var sw = Stopwatch.StartNew();
                var doc = JObject.Parse(File.ReadAllText(manifestFile));
                GC.KeepAlive(doc);
                return sw.Elapsed.TotalMilliseconds;
            }

            // Warm both roads up past tiered compilation: after a single call the manifest's parse
            // still runs unoptimised code for several rounds.
            for (var i = 0; i < WarmUps; i++)
            {
                Listing();
                Plain();
            }
            var empty = Median(Enumerable.Range(0, Rounds).Select(_ => Listing()));
            var plain = Median(Enumerable.Range(0, Rounds).Select(_ => Plain()));
            report.Figure("manifest-empty", $"manifest of {Entries:N0} entries read and listed, nothing patched yet, vs a plain parse", empty, plain, "ms", GoalKind.RatioAtMost, 1.5);

            // Every entry up to date: each listing reads and compares its stored "_manifest" copy.
            foreach (var e in entries)
            {
                var folder = Path.Combine(Application.PersistentDataPath, "_patch", e.fileName!);
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "_manifest"), JsonConvert.SerializeObject(e, Formatting.Indented));
                // A "data" of the entry's size (sparse: no bytes written), or the listing counts it damaged.
                using (var data = File.Create(Path.Combine(folder, "data"))) data.SetLength(e.size);
            }
            expected = 0;
            for (var i = 0; i < WarmUps; i++) Listing(); // reading the stored copies is a road of its own
            var full = Median(Enumerable.Range(0, Rounds).Select(_ => Listing()));
            report.Figure("manifest-up-to-date", $"manifest of {Entries:N0} entries read and listed, all up to date, vs a plain parse", full, plain, "ms", GoalKind.RatioAtMost, 1.5);
        }
        finally
        {
            EngineRuntime.Shutdown();
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // Nine rounds give index 4, the fifth smallest. An even count would give the upper of the
        // two middle values, and an empty sequence throws.
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Everything derives from the index, so the entries are the same on each run. Entry 7 is
    /// "content/pack0007" with size 100,007 and depends on pack0000. Every tenth entry has no
    /// dependencies, which includes entry 0 and keeps it from depending on itself.
    /// </summary>
    private static AssetFileManifest Entry(int i) => new()
    {
        fileName = "content/pack" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture),
        md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(BitConverter.GetBytes(i))),
        size = 100_000 + i,
        lastWriteTimeUtc = "2026-12-01T10:00:00.0000000Z",
        dependencies = i % 10 == 0 ? [] : ["content/pack0000"],
        assets = [$"assets/resources/pack{i}/a.png", $"assets/resources/pack{i}/b.txt"],
        scenes = [],
    };
}
