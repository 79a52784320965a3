/*
 * Times repeated rounds of storing and reloading preferences through GVPlayerPrefs, then the same
 * work done by hand in Plain, and reports the ratio. A third timing repeats only the flushed write
 * and rename, to show how much of the store's time goes to durability. GVPlayerPrefs is static, so
 * Run points it at a temporary folder first and takes that setting back before deleting the
 * folder.
 */
using Engine;
using GVCommon;
using Newtonsoft.Json;

namespace Bench;

/// <summary>
/// GVPlayerPrefs with 1,000 keys: set, save (enciphered, atomic) and load again, against a bare
/// loop that writes and reads the same file format: the compact JSON of the same members (each a
/// Base64 of its UTF-8 text), as UTF-16LE, AES-256-CBC enciphered with the same derived key, Base64.
/// </summary>
public sealed class PrefsBench : IBenchmark
{
    private const int Keys = 1_000;
    private const int Rounds = 50;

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
            // One unmeasured round of each road takes the first-use costs, such as compilation,
            // out of the timings.
            Prefs(1);
            Plain(plainPath, 1);
            var sdk = Report.Seconds(() => Prefs(Rounds));
            var plain = Report.Seconds(() => Plain(plainPath, Rounds));
            report.Figure("prefs", $"preferences, {Keys:N0} keys set, saved and loaded vs a bare enciphered JSON loop (x{Rounds})", sdk, plain, "s", GoalKind.RatioAtMost, 1.5);
            report.Line($"  file size {new FileInfo(Path.Combine(dir, GVPlayerPrefs.fileName)).Length} bytes vs {new FileInfo(plainPath).Length} bytes");
            // What the store's crash-safe write (temporary file, flushed to disk, renamed) costs on its own.
            var bytes = File.ReadAllBytes(plainPath);
            var durable = Report.Seconds(() =>
            {
                for (var r = 0; r < Rounds; r++)
                {
                    var tmp = plainPath + ".tmp";
                    // The stream must be closed before the move below, hence the inner block.
                    // Flushing to disk before the rename means the final name never points at
                    // content still only in system buffers.
                    using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                    {
                        fs.Write(bytes);
                        fs.Flush(flushToDisk: true);
                    }
                    File.Move(tmp, plainPath, overwrite: true);
                }
            });
            report.Line($"  of which the durable write (temp file, flush to disk, rename) x{Rounds} alone takes {durable:0.000} s");
        }
        finally
        {
            // The static setting would otherwise go on naming a folder that is about to be
            // deleted.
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
            // Reloading after the save makes the check below cover what was stored in the file,
            // not only what was just set.
            GVPlayerPrefs.Reload();
            // The null default tells a missing key apart from a stored value.
            for (var i = 0; i < Keys; i++)
                if (GVPlayerPrefs.GetString("key" + i, null) == null) throw new InvalidOperationException("lost a key");
        }
    }

    private static void Plain(string path, int rounds)
    {
        var password = System.Text.Encoding.ASCII.GetBytes(GVPlayerPrefs.DefaultPassword);
        // The salt is the password's length as decimal text: a length of 12 would give the two
        // bytes of "12".
        var salt = System.Text.Encoding.ASCII.GetBytes(password.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
#pragma warning disable SYSLIB0041, CS0618, CA5373, CA5350
        using var pdb = new System.Security.Cryptography.PasswordDeriveBytes(password, salt, "SHA1", 100);
        // Both calls draw on one derived stream, so their order matters: first 32 bytes for the
        // AES-256 key, then 16 for the block-sized IV. This is done once, outside the rounds.
        var key = pdb.GetBytes(32);
        var iv = pdb.GetBytes(16);
#pragma warning restore SYSLIB0041, CS0618, CA5373, CA5350
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = key;
        for (var r = 0; r < rounds; r++)
        {
            var map = new Dictionary<string, string>();
            // For key0 the text is 17 bytes in UTF-8, as each Korean letter takes 3, and so 24
            // characters of Base64.
            for (var i = 0; i < Keys; i++) map["key" + i] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("value 한국어 " + i));
            var json = JsonConvert.SerializeObject(map);
            var cipher = aes.EncryptCbc(System.Text.Encoding.Unicode.GetBytes(json), iv);
            File.WriteAllText(path, Convert.ToBase64String(cipher));

            // Undoes the steps in reverse order: Base64, AES, UTF-16LE, then JSON.
            var text = System.Text.Encoding.Unicode.GetString(aes.DecryptCbc(Convert.FromBase64String(File.ReadAllText(path)), iv));
            var back = JsonConvert.DeserializeObject<Dictionary<string, string>>(text)!;
            // A missing key already throws in the indexer; the length test catches a value that
            // came back empty.
            for (var i = 0; i < Keys; i++)
                if (System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(back["key" + i])).Length == 0) throw new InvalidOperationException("lost a key");
        }
    }
}
