using System.Security.Cryptography;
using Newtonsoft.Json;

namespace GVAsset;

/// <summary>One bundle's entry of "assetVersion.json", and the "_manifest" copy kept beside its bytes.</summary>
public class AssetFileManifest
{
    public string? fileName;
    public string? md5;
    public long size;
    public string? lastWriteTimeUtc;
    public List<string>? dependencies;
    public List<string>? assets;
    public List<string>? scenes;

    /// <summary>Same name, digest text, size, time stamp and dependency list (order counts; absent equals only absent).</summary>
    public bool IsEqual(AssetFileManifest? other)
    {
        if (other == null) return false;
        return string.Equals(fileName, other.fileName, StringComparison.Ordinal)
               && string.Equals(md5, other.md5, StringComparison.Ordinal)
               && size == other.size
               && string.Equals(lastWriteTimeUtc, other.lastWriteTimeUtc, StringComparison.Ordinal)
               && SameList(dependencies, other.dependencies);
    }

    private static bool SameList(List<string>? a, List<string>? b)
    {
        if (a == null || b == null) return a == null && b == null;
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        return true;
    }

    public override string ToString() => $"{fileName} ({size} bytes, md5 {md5})";
}

/// <summary>The asset server's manifest "assetVersion.json".</summary>
public class AssetPlatformManifest
{
    public int version;
    public List<AssetFileManifest>? list;

    public bool IsEqualPatchFileDatas(AssetPlatformManifest? other)
    {
        if (list == null || other?.list == null || list.Count != other.list.Count) return false;
        for (var i = 0; i < list.Count; i++)
            if (list[i] == null || !list[i].IsEqual(other.list[i])) return false;
        return true;
    }

    /// <summary>The dependencies of the first entry of that exact name (its own list); empty when there is none.</summary>
    public List<string> GetAllDependencies(string assetBundleName)
    {
        foreach (var e in list ?? [])
            if (e != null && string.Equals(e.fileName, assetBundleName, StringComparison.Ordinal))
                return e.dependencies ?? new List<string>();
        return new List<string>();
    }

    public List<string> GetAllAssetBundlesWithVariant() => new();

    /// <summary>The entries of the manager's current manifest that are not up to date in the patch folder, in list order.</summary>
    public AssetFileManifest[] GetNeedPatchList()
    {
        var current = AssetManager.AssetPlatformManifestObject;
        if (current?.list == null) return [];
        var entries = current.list.ToArray();
        // Reading each entry's stored copy (its folder's small files) is where the time goes: a long
        // list is read by a few threads side by side; the decisions, and any log line, stay here.
        var copies = new PatchFolder.StoredCopy[entries.Length];
        if (entries.Length < ParallelReadFrom)
            for (var i = 0; i < entries.Length; i++) copies[i] = Read(entries[i]);
        else
            Parallel.For(0, entries.Length, new ParallelOptions { MaxDegreeOfParallelism = ReadThreads }, i => copies[i] = Read(entries[i]));
        var result = new List<AssetFileManifest>();
        for (var i = 0; i < entries.Length; i++)
            if (entries[i] != null && !PatchFolder.IsUpToDate(entries[i], copies[i])) result.Add(entries[i]);
        return result.ToArray();

        static PatchFolder.StoredCopy Read(AssetFileManifest? entry) => entry == null ? default : PatchFolder.ReadStoredCopy(entry);
    }

    private const int ParallelReadFrom = 64;
    private static readonly int ReadThreads = Math.Clamp(Environment.ProcessorCount, 1, 8);
}

/// <summary>Reading and writing the manifest records with the JSON object mapper.</summary>
internal static class ManifestJson
{
    // Time stamps stay the texts they were; absent lists stay absent.
    private static readonly JsonSerializerSettings Settings = new()
    {
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
    };

    // One mapper for every read (thread-safe; making one per read costs more than a small entry's parse).
    private static readonly JsonSerializer Reader = NewReader();

    private static JsonSerializer NewReader()
    {
        var serializer = JsonSerializer.CreateDefault(Settings);
        serializer.CheckAdditionalContent = true; // as JsonConvert.DeserializeObject: trailing text fails the read
        return serializer;
    }

    public static T? Read<T>(string text) where T : class
    {
        // The reader's buffer comes from a pool: a listing reads thousands of small copies.
        using var reader = new JsonTextReader(new StringReader(text)) { ArrayPool = CharPool.Shared };
        return Reader.Deserialize<T>(reader);
    }

    private sealed class CharPool : IArrayPool<char>
    {
        public static readonly CharPool Shared = new();

        public char[] Rent(int minimumLength) => System.Buffers.ArrayPool<char>.Shared.Rent(minimumLength);

        public void Return(char[]? array)
        {
            if (array != null) System.Buffers.ArrayPool<char>.Shared.Return(array);
        }
    }

    public static string WriteEntry(AssetFileManifest entry) =>
        JsonConvert.SerializeObject(entry, Formatting.Indented, Settings);
}

/// <summary>Helpers of the patcher.</summary>
public static class Utility
{
    /// <summary>MD5 of the file's bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Sum(string filename)
    {
        using var file = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        return Convert.ToHexStringLower(MD5.HashData(file));
    }

    public static long GetPatchFileSizeTotal(IEnumerable<AssetFileManifest>? patchList)
    {
        long total = 0;
        foreach (var e in patchList ?? []) total += e?.size ?? 0;
        return total;
    }
}
