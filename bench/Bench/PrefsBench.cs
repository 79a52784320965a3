using Engine;
using GVCommon;
using Newtonsoft.Json;

namespace Bench;

/// <summary>
/// GVPlayerPrefs with 1,000 keys: set, save (enciphered, atomic) and load again, against a plain
/// dictionary written to and read from a JSON file.
/// </summary>
public sealed class PrefsBench : IBenchmark
{
    private const int Keys = 1_000;
    private const int Rounds = 20;

    public string Name => "prefs";

    public void Run(Report report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gvsdk-prefs-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        EngineRuntime.Start();
        try
        {
            GVPlayerPrefs.Directory = dir;
            var plainPath = Path.Combine(dir, "plain.json");
            Prefs(1);
            Plain(plainPath, 1);
            var sdk = Report.Seconds(() => Prefs(Rounds));
            var plain = Report.Seconds(() => Plain(plainPath, Rounds));
            report.Ratio($"{Keys} keys set, saved and loaded, x{Rounds}", sdk, plain, "s");
            report.Line($"  file size {new FileInfo(Path.Combine(dir, GVPlayerPrefs.fileName)).Length} bytes enciphered vs {new FileInfo(plainPath).Length} plain");
        }
        finally
        {
            GVPlayerPrefs.Directory = null!;
            EngineRuntime.Shutdown();
            Directory.Delete(dir, true);
        }
    }

    private static void Prefs(int rounds)
    {
        for (var r = 0; r < rounds; r++)
        {
            GVPlayerPrefs.Reload();
            for (var i = 0; i < Keys; i++) GVPlayerPrefs.SetString("key" + i, "value 한국어 " + i);
            GVPlayerPrefs.Save();
            GVPlayerPrefs.Reload();
            for (var i = 0; i < Keys; i++)
                if (GVPlayerPrefs.GetString("key" + i, null) == null) throw new InvalidOperationException("lost a key");
        }
    }

    private static void Plain(string path, int rounds)
    {
        for (var r = 0; r < rounds; r++)
        {
            var map = new Dictionary<string, string>();
            for (var i = 0; i < Keys; i++) map["key" + i] = "value 한국어 " + i;
            File.WriteAllText(path, JsonConvert.SerializeObject(map));
            var back = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(path))!;
            for (var i = 0; i < Keys; i++)
                if (!back.ContainsKey("key" + i)) throw new InvalidOperationException("lost a key");
        }
    }
}
