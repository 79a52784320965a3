/*
 * Makes, writes and reads the JSON manifest that describes a set of bundles. EntryFor derives an
 * entry from a finished bundle file on disk, callers gather the entries in List, and Write saves
 * the whole object through Files.WriteAtomic. Read is the way back, and the JsonProperty names are
 * the contract between the two.
 */
using System.Globalization;
using System.Security.Cryptography;
using Engine.Bundles;
using Newtonsoft.Json;

namespace Bundler;

/// <summary>One bundle's entry in "assetVersion.json".</summary>
public sealed class AssetVersionEntry
{
    /// <summary>
    /// The attribute strings are the keys in the file: a C# property can be renamed freely, but a
    /// changed string no longer matches existing manifests.
    /// </summary>
    [JsonProperty("fileName")] public string FileName { get; set; } = "";
    [JsonProperty("md5")] public string Md5 { get; set; } = "";
    [JsonProperty("size")] public long Size { get; set; }
    [JsonProperty("lastWriteTimeUtc")] public string LastWriteTimeUtc { get; set; } = "";
    [JsonProperty("dependencies")] public List<string> Dependencies { get; set; } = new();
    [JsonProperty("assets")] public List<string> Assets { get; set; } = new();
    [JsonProperty("scenes")] public List<string> Scenes { get; set; } = new();
}

/// <summary>The asset server's manifest: {"version": n, "list": [entry, ...]}.</summary>
public sealed class AssetVersionManifest
{
    public const string FileName = "assetVersion.json";

    [JsonProperty("version")] public int Version { get; set; }
    [JsonProperty("list")] public List<AssetVersionEntry> List { get; set; } = new();

    /// <summary>
    /// The entry of a bundle file: <c>md5</c> (lower-case hex of the file), <c>size</c>, the file's
    /// last write time, and the dependencies, asset and scene paths read from the bundle's own index.
    /// </summary>
    public static AssetVersionEntry EntryFor(string bundleFile, string fileName)
    {
        // Read once, so that the hash, the size and the index all describe the same bytes. Only
        // the write time comes from a separate look at the file.
        var bytes = File.ReadAllBytes(bundleFile);
        if (!BundleFormat.TryReadIndex(bytes, out var index, out var error))
            throw new InvalidDataException($"'{bundleFile}' is not a valid bundle: {error}");
        // The time is written with seven fractional digits, the full precision of a DateTime, and
        // the invariant culture keeps the separators fixed on every machine.
        return new AssetVersionEntry
        {
            FileName = fileName,
            Md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
            Size = bytes.LongLength,
            LastWriteTimeUtc = File.GetLastWriteTimeUtc(bundleFile).ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ", CultureInfo.InvariantCulture),
            Dependencies = index!.Dependencies.ToList(),
            Assets = index.Assets.Select(a => a.Path).ToList(),
            Scenes = index.Scenes.Select(s => s.Path).ToList(),
        };
    }

    public string ToJson() => JsonConvert.SerializeObject(this, Formatting.Indented);

    public void Write(string path) => Files.WriteAtomic(path, ToJson());

    /// <summary>
    /// DateParseHandling.None keeps date-like strings as text instead of turning them into DateTime
    /// values. An empty file or a JSON null deserializes to null and becomes the exception below;
    /// malformed JSON throws from the parser.
    /// </summary>
    public static AssetVersionManifest Read(string path) =>
        JsonConvert.DeserializeObject<AssetVersionManifest>(File.ReadAllText(path), new JsonSerializerSettings { DateParseHandling = DateParseHandling.None })
        ?? throw new InvalidDataException($"'{path}' is empty");
}
