/*
 * Builds a throw-away world for one localization test: a temp folder, a headless engine, packaged
 * setup assets and a patch folder of one-asset bundles. A test publishes tables, images and
 * sounds, names its tables with Setup, then runs start-up with Init and reads the outcome from the
 * result, the API or the captured log. Paths, log sinks and platform state are static, so two
 * worlds alive at once would overwrite each other, and Dispose must put that state back.
 * CultureScope stands apart and swaps the current culture for the length of a block.
 */
using Bundler;
using Engine;
using GVAsset;
using GVCore;
using GVFramework;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GalvorSDK.Tests.Localization;

/// <summary>
/// A headless engine with a clean SDK, and localization content: the setup assets (packaged
/// resources) and the tables, sprites and sounds the tests put in, each in a bundle of its own under
/// "assets/resources/", installed in the patch folder as a finished patch leaves it.
/// </summary>
internal sealed class LocWorld : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "gv-l10n-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLogSink Log = new();
    public readonly FakeClock Clock;

    /// <summary>
    /// The environment lands in the setup asset as domainType, which decides whether a missing text
    /// id falls back ("Real", "CBT") or throws ("Dev", "QA").
    /// </summary>
    public LocWorld(string environment = "Real")
    {
        Directory.CreateDirectory(Root);
        Application.Reset();
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Resources.Root = Path.Combine(Root, "Resources");
        Clock = EngineRuntime.StartHeadless();
        PlatformState.Reset();
        // Old sinks go first, so that Log holds this world's lines.
        Engine.Log.ClearSinks();
        Engine.Log.AddSink(Log);
        AssetManager.PatchRootPath = Path.Combine(Root, "persistent", "_patch");
        var manager = new GameObject("AssetManager");
        manager.AddComponent<AssetManager>();
        GameObject.DontDestroyOnLoad(manager);
        WriteJson(LocalizationAPI.SETUPDATA_FILENAME, new JObject { ["domainType"] = environment, ["gameCode"] = "testgame" });
    }

    /// <summary>
    /// The order counts: binder arguments are matched to languages by position. With three
    /// arguments English (index 1) takes the second, while Arabic (index 5) finds none. Inserting a
    /// language in the middle shifts those after it.
    /// </summary>
    public static readonly string[] Languages = ["KO_TEXT", "EN_TEXT", "JA_TEXT", "CN_TEXT", "TW_TEXT", "AR_TEXT"];

    /// <summary>The setup asset listing <paramref name="tables"/> (null leaves the list out).</summary>
    public void Setup(params string[]? tables) => WriteJson(LocalizationAPI.LOCALIZATION_SETUPDATA_FILENAME, new JObject
    {
        ["ExcelPath"] = "Tables",
        ["CSVFiles"] = tables == null ? null : new JArray(tables),
        ["LanguageArray"] = new JArray(Languages),
    });

    public void WriteJson(string path, JToken json) => WriteFile(path + ".json", System.Text.Encoding.UTF8.GetBytes(json.ToString()));

    public void Table(string path, string csv) => Publish(path + ".csv", System.Text.Encoding.UTF8.GetBytes(csv));

    public void Image(string name, int width) => Publish(name + ".png", Assets.AssetWorld.Png(width, 8));

    public void Sound(string name, double seconds) => Publish(name + ".wav", Wav(seconds));

    private readonly AssetPlatformManifest _manifest = new() { version = 1, list = new() };

    /// <summary>
    /// The bundle takes its name from the number of entries so far (loc0, loc1), so the entry must
    /// be added only after the name is used. The unique name also keeps File.Copy, which does not
    /// overwrite, from meeting an existing file.
    /// </summary>
    private void Publish(string relative, byte[] bytes)
    {
        var name = "loc" + _manifest.list!.Count;
        var file = Path.Combine(Root, "built", name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        new BundleBuilder(name).AddAsset("assets/resources/" + relative.ToLowerInvariant(), bytes).WriteTo(file);
        // The trip through JSON turns what EntryFor returns into an AssetFileManifest by matching
        // member names.
        var entry = JsonConvert.DeserializeObject<AssetFileManifest>(JsonConvert.SerializeObject(AssetVersionManifest.EntryFor(file, name)))!;
        var folder = Path.Combine(AssetManager.PatchRootPath!, name);
        Directory.CreateDirectory(folder);
        File.Copy(file, Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "_manifest"), JsonConvert.SerializeObject(entry));
        _manifest.list.Add(entry);
        AssetManager.AssetPlatformManifestObject = _manifest;
    }

    /// <summary>
    /// An existing file is overwritten, which lets a test call Setup again to change the table
    /// list.
    /// </summary>
    private void WriteFile(string relative, byte[] bytes)
    {
        var file = Path.Combine(Resources.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Runs start-up and gives the one result its listener received.</summary>
    public GVLocalizationInitResult Init()
    {
        // A fresh listener per call makes Assert.Single count this start-up's answers alone.
        // Nothing is pumped here, so the answer must arrive before LocalizationInit returns.
        var listener = new Listener();
        LocalizationAPI.LocalizationInit(listener, LocalizationAPI.Language.KO_TEXT);
        return Assert.Single(listener.Results);
    }

    public sealed class Listener : ILocalizationListener
    {
        public readonly List<GVLocalizationInitResult> Results = new();

        public void OnLocalizationInitReciver(GVLocalizationInitResult result) => Results.Add(result);
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so lines logged later show up too.
    /// </summary>
    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>A silent mono 8-bit WAV of <paramref name="seconds"/> at 8 kHz.</summary>
    public static byte[] Wav(double seconds)
    {
        // One byte per sample: 0.1 s gives 800 samples and an 844-byte file.
        var samples = (int)(8000 * seconds);
        var b = new byte[44 + samples];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + samples));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), 8000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), 8000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 8);
        "data"u8.CopyTo(b.AsSpan(36));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)samples);
        // 8-bit WAV samples are unsigned, so silence is 128, not 0.
        Array.Fill(b, (byte)128, 44, samples);
        return b;
    }

    public void Dispose()
    {
        Engine.Log.ClearSinks();
        EngineRuntime.Shutdown();
        PlatformState.Reset();
        Resources.Reset();
        Application.Reset();
        // A file still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}

/// <summary>Runs a block under another current culture.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly System.Globalization.CultureInfo _before = System.Globalization.CultureInfo.CurrentCulture;

    public CultureScope(string name) => System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(name);

    public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = _before;
}
