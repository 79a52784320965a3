/*
 * Collects assets, scenes and dependencies in memory and packs them into one zip-based bundle
 * file. The Add methods check and normalize their input and return the builder for chaining;
 * MakeIndex describes what was collected, Build validates that index and zips it with the asset
 * bytes, and WriteTo saves the result and reports it as a BuiltBundle. The order of AddAsset calls
 * matters, as it sets the entry names and the order in which the content is hashed. Files does the
 * writing, for the manifest as well.
 */
using System.IO.Compression;
using System.Text;
using Engine.Bundles;

namespace Bundler;

/// <summary>What one built bundle holds; the manifest entry is made from it.</summary>
public sealed record BuiltBundle(string Name, string FilePath, long Size, string ContentHash,
    IReadOnlyList<string> Dependencies, IReadOnlyList<string> Assets, IReadOnlyList<string> Scenes);

/// <summary>One sprite of a texture: its name and its rectangle in pixels.</summary>
public sealed record SpriteRect(string Name, float X, float Y, float Width, float Height);

/// <summary>
/// Builds one bundle in the engine's container format. Asset paths are lower-cased; entries are
/// written with a fixed time stamp so the same input gives the same bytes.
/// </summary>
public sealed class BundleBuilder
{
    /// <summary>
    /// A new zip entry gets the current time by default, which would change the bytes, and with
    /// them the manifest's md5, on every build.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Append-only: an asset's position gives its entry name, so removing or reordering items after
    /// they are added would break the match between names and positions.
    /// </summary>
    private readonly List<(BundleAssetEntry Entry, byte[] Bytes)> _assets = new();
    private readonly List<BundleSceneEntry> _scenes = new();
    private readonly List<string> _dependencies = new();

    public BundleBuilder(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a bundle needs a name", nameof(name));
        Name = name;
    }

    public string Name { get; }

    public BundleBuilder AddDependency(string bundleName)
    {
        if (string.IsNullOrWhiteSpace(bundleName)) throw new ArgumentException("empty dependency name", nameof(bundleName));
        // A repeated dependency is ignored, while a repeated asset or scene path throws. Names are
        // compared as given, with case.
        if (!_dependencies.Contains(bundleName)) _dependencies.Add(bundleName);
        return this;
    }

    /// <summary>Adds bytes under an asset path; <paramref name="type"/> defaults to the type the extension suggests.</summary>
    public BundleBuilder AddAsset(string assetPath, byte[] bytes, string? type = null, IEnumerable<SpriteRect>? sprites = null)
    {
        // All checks come before the list is touched, so a failed call leaves the builder as it
        // was. The array is kept by reference, and callers must not change it before the bundle is
        // built.
        ArgumentNullException.ThrowIfNull(bytes);
        var path = NormalizePath(assetPath);
        // Compared after normalizing, so "UI\Icon.png" and "ui/icon.png" count as the same path.
        if (_assets.Any(a => a.Entry.Path == path)) throw new ArgumentException($"asset path '{path}' is already in the bundle", nameof(assetPath));
        var spriteList = sprites?.Select(s => new BundleSpriteRect { Name = s.Name, X = s.X, Y = s.Y, Width = s.Width, Height = s.Height }).ToList() ?? new();
        // An explicit type wins, then the presence of sprites, then the extension: "a.png" becomes
        // Sprite with rectangles and Texture2D without.
        type ??= spriteList.Count > 0 ? BundleFormat.Sprite : TypeForPath(path);
        if (!BundleFormat.AssetTypes.Contains(type)) throw new ArgumentException($"unknown asset type '{type}'", nameof(type));
        // Can fail only for a type the caller passed, since the default above already picks Sprite
        // when there are rectangles.
        if (spriteList.Count > 0 && type != BundleFormat.Sprite) throw new ArgumentException("sprites need the type " + BundleFormat.Sprite, nameof(sprites));
        // The first asset is stored as "data/0", the next as "data/1", so the asset path appears
        // only in the index. Format is the extension without its dot, "ogg" for "a.ogg", and is
        // set for audio only.
        var entry = new BundleAssetEntry
        {
            Path = path,
            Type = type,
            Entry = "data/" + _assets.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Format = type == BundleFormat.AudioClip ? Path.GetExtension(path).TrimStart('.') : null,
            Sprites = spriteList,
        };
        _assets.Add((entry, bytes));
        return this;
    }

    public BundleBuilder AddFile(string assetPath, string filePath, string? type = null, IEnumerable<SpriteRect>? sprites = null) =>
        AddAsset(assetPath, File.ReadAllBytes(filePath), type, sprites);

    /// <summary>
    /// The encoding is told not to emit a byte order mark, so the stored bytes are just the text.
    /// </summary>
    public BundleBuilder AddText(string assetPath, string text, string? type = null) =>
        AddAsset(assetPath, new UTF8Encoding(false).GetBytes(text), type);

    /// <summary>Adds a scene built by the <see cref="Engine.ISceneBuilder"/> type named <paramref name="builderTypeName"/>.</summary>
    public BundleBuilder AddScene(string name, string scenePath, string builderTypeName, Newtonsoft.Json.Linq.JObject? settings = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a scene needs a name", nameof(name));
        // The builder type is recorded by name and not looked up here, so a misspelt name is not
        // noticed at this point.
        if (string.IsNullOrWhiteSpace(builderTypeName)) throw new ArgumentException("a scene needs a builder type", nameof(builderTypeName));
        var path = NormalizePath(scenePath);
        if (_scenes.Any(s => s.Path == path)) throw new ArgumentException($"scene path '{path}' is already in the bundle", nameof(scenePath));
        _scenes.Add(new BundleSceneEntry { Name = name, Path = path, Builder = builderTypeName, Settings = settings });
        return this;
    }

    /// <summary>
    /// The lists are copied, so later Add calls don't alter an index already handed out; the entry
    /// objects inside are shared with the builder.
    /// </summary>
    public BundleIndex MakeIndex() => new()
    {
        Name = Name,
        Dependencies = _dependencies.ToList(),
        ContentHash = BundleFormat.ContentHash(_assets.Select(a => a.Bytes)),
        Assets = _assets.Select(a => a.Entry).ToList(),
        Scenes = _scenes.ToList(),
    };

    public byte[] Build()
    {
        var index = MakeIndex();
        // Validated before anything is zipped, so a bad index yields an exception and no partial
        // output.
        if (!BundleFormat.Validate(index, out var error)) throw new InvalidOperationException("bundle index is invalid: " + error);
        using var ms = new MemoryStream();
        // The zip's central directory is written on disposal, so this block must close before
        // ToArray. leaveOpen keeps that disposal from closing the memory stream.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleFormat.IndexEntryName, new UTF8Encoding(false).GetBytes(BundleFormat.SerializeIndex(index)), CompressionLevel.Optimal);
            foreach (var (entry, bytes) in _assets) Write(zip, entry.Entry, bytes, BundleFormat.CompressionFor(entry.Path));
        }
        return ms.ToArray();
    }

    /// <summary>Builds and writes the bundle (through a temporary file, then a rename).</summary>
    public BuiltBundle WriteTo(string filePath)
    {
        // Size comes from the packed bytes, but ContentHash covers the asset bytes before
        // compression, so it is not a hash of the file and differs from the manifest's md5.
        var bytes = Build();
        Files.WriteAtomic(filePath, bytes);
        return new BuiltBundle(Name, Path.GetFullPath(filePath), bytes.LongLength, BundleFormat.ContentHash(_assets.Select(a => a.Bytes)),
            _dependencies.ToList(), _assets.Select(a => a.Entry.Path).ToList(), _scenes.Select(s => s.Path).ToList());
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var e = zip.CreateEntry(name, level);
        // Must be set before Open: in Create mode an entry's time can no longer change once its
        // stream has been opened.
        e.LastWriteTime = FixedTime;
        // Closed at the end of each call, because an archive in Create mode allows one open entry
        // at a time.
        using var s = e.Open();
        s.Write(bytes);
    }

    public static string NormalizePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("empty asset path", nameof(path));
        // Gives one spelling per path: " UI\Icon.PNG " becomes "ui/icon.png". The invariant
        // culture keeps the lower-casing the same on every machine.
        var p = path.Replace('\\', '/').Trim().ToLowerInvariant();
        // An empty segment covers both "a//b" and a trailing slash as in "a/"; "." and ".." are
        // refused, not resolved.
        if (p.StartsWith('/') || p.Split('/').Any(seg => seg.Length == 0 || seg == "." || seg == ".."))
            throw new ArgumentException($"asset path '{path}' is not a clean relative path", nameof(path));
        return p;
    }

    /// <summary>The asset type a file extension suggests.</summary>
    public static string TypeForPath(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => BundleFormat.Texture2D,
        ".wav" or ".ogg" or ".mp3" => BundleFormat.AudioClip,
        ".json" => BundleFormat.Json,
        _ => BundleFormat.TextAsset,
    };
}

internal static class Files
{
    public static void WriteAtomic(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary file sits beside the target, so the move is a rename within one volume and
        // readers see the old file or the new one. The process id keeps two processes from sharing
        // a name; two writes to one path within a process would share it.
        var tmp = full + ".tmp-" + Environment.ProcessId;
        // If this fails, the existing target has not been touched yet.
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
    }

    public static void WriteAtomic(string path, string text) => WriteAtomic(path, new UTF8Encoding(false).GetBytes(text));
}
