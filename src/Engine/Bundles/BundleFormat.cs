using System.IO.Compression;
using System.Security.Cryptography;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Bundles;

/// <summary>
/// The bundle container: a ZIP archive whose entry "bundle.json" is the index. The index names
/// the bundle, its dependencies, every asset (lower-case path, type, the archive entry holding its
/// bytes) and every scene (name, path, builder type). The content hash is the SHA-256 of the asset
/// entries' bytes, concatenated in index order, as lower-case hex. Entry names are keys into the
/// archive only; nothing ever turns them into file-system paths.
/// </summary>
public static class BundleFormat
{
    public const int Version = 1;
    public const string IndexEntryName = "bundle.json";

    public const string TextAsset = "TextAsset";
    public const string Texture2D = "Texture2D";
    public const string Sprite = "Sprite";
    public const string AudioClip = "AudioClip";
    public const string Json = "Json";

    public static IReadOnlyList<string> AssetTypes { get; } = [TextAsset, Texture2D, Sprite, AudioClip, Json];

    /// <summary>Refuses archives whose entries would expand past this many bytes in total.</summary>
    public const long MaxContentBytes = 1L << 30;

    internal static readonly JsonSerializerSettings JsonSettings = new()
    {
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
        Formatting = Formatting.Indented,
    };

    /// <summary>Lower-case hex SHA-256 over the byte arrays in order.</summary>
    public static string ContentHash(IEnumerable<byte[]> entries)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var e in entries) sha.AppendData(e);
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    public static string SerializeIndex(BundleIndex index) => JsonConvert.SerializeObject(index, JsonSettings);

    /// <summary>The compression an entry gets: none for formats that are compressed already.</summary>
    public static CompressionLevel CompressionFor(string assetPath)
    {
        var ext = Path.GetExtension(assetPath).ToLowerInvariant();
        return ext is ".png" or ".jpg" or ".jpeg" or ".ogg" or ".mp3" or ".vornel" or ".zip"
            ? CompressionLevel.NoCompression
            : CompressionLevel.Optimal;
    }

    /// <summary>Checks a whole bundle image (index, entries, content hash) and gives its index.</summary>
    public static bool TryReadIndex(byte[] image, out BundleIndex? index, out string error)
    {
        index = TryRead(image, out error)?.Index;
        return index != null;
    }

    /// <summary>
    /// Checks a bundle file (index, entries, content hash) by streaming through it once, without
    /// keeping its content, and gives its index. Never throws for bad input.
    /// </summary>
    public static bool TryCheckFile(string path, out BundleIndex? index, out string error)
    {
        using var content = TryReadFile(path, out error);
        index = content?.Index;
        return index != null;
    }

    /// <summary>
    /// Reads and checks a bundle image. Gives the index and the asset bytes by entry name, or null
    /// with a reason. Never throws for bad input.
    /// </summary>
    internal static BundleContent? TryRead(byte[] image, out string error)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(image, writable: false), ZipArchiveMode.Read);
            var index = ReadChecked(zip, keep: true, out var data, out error);
            return index == null ? null : new BundleContent(index, new MemoryStore(data!));
        }
        catch (Exception ex) when (IsBadInput(ex))
        {
            error = "the file is not a bundle (" + ex.Message + ")";
            return null;
        }
        finally
        {
            zip?.Dispose();
        }
    }

    /// <summary>
    /// Opens and checks a bundle file, streaming its entries through the content hash. The result
    /// keeps the file open and reads asset entries from it on demand. Never throws for bad input.
    /// </summary>
    internal static BundleContent? TryReadFile(string path, out string error)
    {
        FileStream? file = null;
        ZipArchive? zip = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 81920);
            zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            var index = ReadChecked(zip, keep: false, out _, out error);
            if (index == null)
            {
                zip.Dispose();
                return null;
            }
            return new BundleContent(index, new ZipFileStore(zip));
        }
        catch (Exception ex) when (IsBadInput(ex) || ex is UnauthorizedAccessException)
        {
            zip?.Dispose();
            file?.Dispose();
            error = ex is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException
                ? ex.Message
                : "the file is not a bundle (" + ex.Message + ")";
            return null;
        }
    }

    private static bool IsBadInput(Exception ex) =>
        ex is InvalidDataException or IOException or JsonException or FormatException
            or ArgumentException or InvalidOperationException or NotSupportedException;

    private static BundleIndex? ReadChecked(ZipArchive zip, bool keep, out Dictionary<string, byte[]>? data, out string error)
    {
        data = null;
        var indexEntry = zip.GetEntry(IndexEntryName);
        if (indexEntry == null)
        {
            error = "the archive has no index entry \"" + IndexEntryName + "\"";
            return null;
        }
        if (indexEntry.Length > 16 * 1024 * 1024)
        {
            error = "the index entry is too large";
            return null;
        }
        var indexBytes = ReadEntry(indexEntry);
        var index = JsonConvert.DeserializeObject<BundleIndex>(System.Text.Encoding.UTF8.GetString(indexBytes), JsonSettings);
        if (index == null)
        {
            error = "the index is empty";
            return null;
        }
        if (!Validate(index, out var why))
        {
            error = "the index is invalid: " + why;
            return null;
        }

        long total = 0;
        var kept = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var chunk = keep ? null : new byte[81920];
        foreach (var a in index.Assets)
        {
            if (keep && kept.TryGetValue(a.Entry, out var seen))
            {
                sha.AppendData(seen);
                continue;
            }
            var entry = zip.GetEntry(a.Entry);
            if (entry == null)
            {
                error = $"the entry of asset '{a.Path}' is missing";
                return null;
            }
            if (!sizes.ContainsKey(a.Entry))
            {
                sizes[a.Entry] = entry.Length;
                total += entry.Length;
                if (total > MaxContentBytes)
                {
                    error = "the bundle content is too large";
                    return null;
                }
            }
            if (keep)
            {
                var bytes = ReadEntry(entry);
                kept[a.Entry] = bytes;
                sha.AppendData(bytes);
            }
            else HashEntry(entry, sha, chunk!);
        }
        var hash = Convert.ToHexStringLower(sha.GetHashAndReset());
        if (!string.Equals(hash, index.ContentHash, StringComparison.Ordinal))
        {
            error = "the content hash does not match the index";
            return null;
        }
        error = "";
        data = kept;
        return index;
    }

    private static void HashEntry(ZipArchiveEntry entry, IncrementalHash sha, byte[] chunk)
    {
        using var s = entry.Open();
        long read = 0;
        while (true)
        {
            var n = s.Read(chunk, 0, chunk.Length);
            if (n == 0) break;
            read += n;
            if (read > entry.Length) throw new InvalidDataException($"entry '{entry.FullName}' is longer than its header says");
            sha.AppendData(chunk, 0, n);
        }
        if (read != entry.Length) throw new InvalidDataException($"entry '{entry.FullName}' is shorter than its header says");
    }

    internal static byte[] ReadEntryBytes(ZipArchiveEntry entry) => ReadEntry(entry);

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        var buffer = new byte[entry.Length];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) throw new InvalidDataException($"entry '{entry.FullName}' is shorter than its header says");
            read += n;
        }
        if (s.ReadByte() != -1) throw new InvalidDataException($"entry '{entry.FullName}' is longer than its header says");
        return buffer;
    }

    /// <summary>Checks the index's own consistency (not the content).</summary>
    public static bool Validate(BundleIndex index, out string error)
    {
        error = Check(index) ?? "";
        return error.Length == 0;
    }

    private static string? Check(BundleIndex index)
    {
        if (index.Format != Version) return $"format {index.Format} is not {Version}";
        if (string.IsNullOrWhiteSpace(index.Name)) return "no bundle name";
        if (string.IsNullOrEmpty(index.ContentHash)) return "no content hash";
        index.Dependencies ??= new List<string>();
        index.Assets ??= new List<BundleAssetEntry>();
        index.Scenes ??= new List<BundleSceneEntry>();
        if (index.Dependencies.Any(string.IsNullOrWhiteSpace)) return "an empty dependency name";
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in index.Assets)
        {
            if (a == null) return "an empty asset record";
            if (string.IsNullOrEmpty(a.Path)) return "an asset without a path";
            if (!string.Equals(a.Path, a.Path.ToLowerInvariant(), StringComparison.Ordinal)) return $"asset path '{a.Path}' is not lower case";
            if (!paths.Add(a.Path)) return $"asset path '{a.Path}' appears twice";
            if (!AssetTypes.Contains(a.Type)) return $"asset '{a.Path}' has the unknown type '{a.Type}'";
            if (string.IsNullOrEmpty(a.Entry) || a.Entry == IndexEntryName) return $"asset '{a.Path}' names no valid entry";
            a.Sprites ??= new List<BundleSpriteRect>();
            if (a.Sprites.Count > 0 && a.Type != Sprite) return $"asset '{a.Path}' has sprites but is not of type {Sprite}";
            if (a.Sprites.Any(s => s == null || string.IsNullOrEmpty(s.Name) || s.Width < 0 || s.Height < 0))
                return $"asset '{a.Path}' has an invalid sprite";
        }
        var scenePaths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in index.Scenes)
        {
            if (s == null) return "an empty scene record";
            if (string.IsNullOrEmpty(s.Name) || string.IsNullOrEmpty(s.Path)) return "a scene without name or path";
            if (!string.Equals(s.Path, s.Path.ToLowerInvariant(), StringComparison.Ordinal)) return $"scene path '{s.Path}' is not lower case";
            if (!scenePaths.Add(s.Path)) return $"scene path '{s.Path}' appears twice";
            if (string.IsNullOrEmpty(s.Builder)) return $"scene '{s.Name}' names no builder";
        }
        return null;
    }
}

/// <summary>The index entry "bundle.json".</summary>
public sealed class BundleIndex
{
    [JsonProperty("format")] public int Format { get; set; } = BundleFormat.Version;
    [JsonProperty("name")] public string Name { get; set; } = "";
    [JsonProperty("dependencies")] public List<string> Dependencies { get; set; } = new();
    [JsonProperty("contentHash")] public string ContentHash { get; set; } = "";
    [JsonProperty("assets")] public List<BundleAssetEntry> Assets { get; set; } = new();
    [JsonProperty("scenes")] public List<BundleSceneEntry> Scenes { get; set; } = new();
}

public sealed class BundleAssetEntry
{
    /// <summary>Lower-case asset path, for example "assets/bundles/builtin/logo.png".</summary>
    [JsonProperty("path")] public string Path { get; set; } = "";

    /// <summary>One of <see cref="BundleFormat.AssetTypes"/>.</summary>
    [JsonProperty("type")] public string Type { get; set; } = BundleFormat.TextAsset;

    /// <summary>Archive entry holding the bytes.</summary>
    [JsonProperty("entry")] public string Entry { get; set; } = "";

    /// <summary>Audio encoding ("wav", "ogg", "mp3") for AudioClip assets.</summary>
    [JsonProperty("format")] public string? Format { get; set; }

    /// <summary>Sprite sub-assets of a texture (type Sprite).</summary>
    [JsonProperty("sprites")] public List<BundleSpriteRect> Sprites { get; set; } = new();
}

public sealed class BundleSpriteRect
{
    [JsonProperty("name")] public string Name { get; set; } = "";
    [JsonProperty("x")] public float X { get; set; }
    [JsonProperty("y")] public float Y { get; set; }
    [JsonProperty("width")] public float Width { get; set; }
    [JsonProperty("height")] public float Height { get; set; }
}

public sealed class BundleSceneEntry
{
    /// <summary>Scene name, as <see cref="SceneManager.LoadScene"/> asks for it ("Intro").</summary>
    [JsonProperty("name")] public string Name { get; set; } = "";

    /// <summary>Lower-case scene path, for example "assets/scenes/intro.scene".</summary>
    [JsonProperty("path")] public string Path { get; set; } = "";

    /// <summary>Full name of the <see cref="ISceneBuilder"/> type, found through <see cref="TypeRegistry"/> only.</summary>
    [JsonProperty("builder")] public string Builder { get; set; } = "";

    /// <summary>Free-form settings of the scene description; kept for builders that read them.</summary>
    [JsonProperty("settings")] public JObject? Settings { get; set; }
}

internal sealed record BundleContent(BundleIndex Index, IBundleStore Store) : IDisposable
{
    public void Dispose() => Store.Dispose();
}

/// <summary>Where an open bundle reads its asset entries from.</summary>
internal interface IBundleStore : IDisposable
{
    byte[]? Read(string entryName);
}

internal sealed class MemoryStore(Dictionary<string, byte[]> data) : IBundleStore
{
    public byte[]? Read(string entryName) => data.GetValueOrDefault(entryName);

    public void Dispose() => data.Clear();
}

/// <summary>Entries read from the open archive file when asked for; one reader at a time.</summary>
internal sealed class ZipFileStore(ZipArchive zip) : IBundleStore
{
    private readonly object _gate = new();
    private bool _disposed;

    public byte[]? Read(string entryName)
    {
        lock (_gate)
        {
            if (_disposed) return null;
            var entry = zip.GetEntry(entryName);
            return entry == null ? null : BundleFormat.ReadEntryBytes(entry);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            zip.Dispose();
        }
    }
}
