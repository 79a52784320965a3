using Engine.Bundles;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Bundler;

/// <summary>
/// Turns a folder into a bundle. Every file becomes an asset at <c>prefix + relative path</c> (lower
/// case), typed by its extension; "name.scene.json" files become scenes ({"name", "builder",
/// "settings"}); "name.sprites.json" beside "name.png" cuts that texture into sprites
/// ([{"name", "x", "y", "width", "height"}]); "name.tone.json" ({"frequency", "seconds"}) becomes the
/// sound "name.wav", a generated tone (no binary sound files in the source tree). Files and folders
/// whose names begin with "." are skipped.
/// </summary>
public static class FolderPacker
{
    public const string SceneSuffix = ".scene.json";
    public const string SpritesSuffix = ".sprites.json";
    public const string ToneSuffix = ".tone.json";

    /// <summary>The default asset-path prefix of a bundle: "assets/bundles/&lt;name&gt;/".</summary>
    public static string DefaultPrefix(string bundleName) => "assets/bundles/" + bundleName.ToLowerInvariant() + "/";

    public static BundleBuilder Pack(string folder, string bundleName, string? prefix = null)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"no folder '{folder}'");
        var builder = new BundleBuilder(bundleName);
        prefix ??= DefaultPrefix(bundleName);
        if (prefix.Length > 0 && !prefix.EndsWith('/')) prefix += "/";
        var root = Path.GetFullPath(folder);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(rel => !rel.Split('/').Any(seg => seg.StartsWith('.')))
            .OrderBy(rel => rel.ToLowerInvariant(), StringComparer.Ordinal)
            .ThenBy(rel => rel, StringComparer.Ordinal)
            .ToList();
        foreach (var rel in files)
        {
            var full = Path.Combine(root, rel);
            if (rel.EndsWith(SpritesSuffix, StringComparison.OrdinalIgnoreCase)) continue;
            if (rel.EndsWith(SceneSuffix, StringComparison.OrdinalIgnoreCase))
            {
                AddScene(builder, full, prefix + rel[..^".json".Length]);
                continue;
            }
            if (rel.EndsWith(ToneSuffix, StringComparison.OrdinalIgnoreCase))
            {
                var tone = JObject.Parse(File.ReadAllText(full));
                var frequency = (double?)tone["frequency"] ?? throw new InvalidDataException($"tone file '{full}' names no \"frequency\"");
                builder.AddAsset(prefix + rel[..^ToneSuffix.Length] + ".wav", Wav.Tone(frequency, (double?)tone["seconds"] ?? 0.5));
                continue;
            }
            var sidecar = Path.ChangeExtension(full, null) + SpritesSuffix;
            var sprites = File.Exists(sidecar) ? ReadSprites(sidecar) : null;
            builder.AddFile(prefix + rel, full, sprites: sprites);
        }
        return builder;
    }

    private static void AddScene(BundleBuilder builder, string file, string scenePath)
    {
        var json = JObject.Parse(File.ReadAllText(file));
        var baseName = Path.GetFileName(file)[..^SceneSuffix.Length];
        var name = (string?)json["name"] ?? baseName;
        var builderType = (string?)json["builder"] ?? throw new InvalidDataException($"scene file '{file}' names no \"builder\"");
        builder.AddScene(name, scenePath, builderType, json["settings"] as JObject);
    }

    private static List<SpriteRect> ReadSprites(string file)
    {
        var list = JsonConvert.DeserializeObject<List<BundleSpriteRect>>(File.ReadAllText(file))
                   ?? throw new InvalidDataException($"sprite file '{file}' is empty");
        return list.Select(s => new SpriteRect(s.Name, s.X, s.Y, s.Width, s.Height)).ToList();
    }
}
