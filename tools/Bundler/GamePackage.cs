namespace Bundler;

/// <summary>Inputs of the game's packaged data and of the sandbox's newer content set.</summary>
public sealed class GamePackageOptions
{
    /// <summary>Folder with one sub-folder per packaged bundle ("builtin", "sound_bgm", "buildin_scenes") and "asset_server/&lt;bundle&gt;".</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The game-code DLL packaged with the application.</summary>
    public required string GameCodeDll { get; init; }

    /// <summary>A newer build of the game code, published on the sandbox's patch server.</summary>
    public required string NewerGameCodeDll { get; init; }

    /// <summary>The install folder's "Data" folder.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Folder the sandbox serves: "patch/" for the patch server, "assets/" for the asset server.</summary>
    public required string SandboxFolder { get; init; }

    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>Application settings copied to Data/app.json.</summary>
    public string? AppJson { get; init; }

    /// <summary>Platform folder of the asset server.</summary>
    public string Platform { get; init; } = "Android";

    public string PackagedAbVersion { get; init; } = "1";
    public string NewerAbVersion { get; init; } = "2";
}

/// <summary>
/// Makes the game's packaged data ("Data/StreamingAssets/AssetBundles": "VersionInfo.txt",
/// "assembly.vornel", "builtin.vornel", "sound_bgm.vornel", "buildin_scenes.vornel", and
/// "Data/app.json") and the newer content set the sandbox serves.
/// </summary>
public static class GamePackage
{
    public static readonly string[] BuiltInBundles = ["builtin", "sound_bgm", "buildin_scenes"];
    public const string BundleExtension = ".vornel";

    public static void Build(GamePackageOptions o)
    {
        var bundles = Path.Combine(o.DataFolder, "StreamingAssets", "AssetBundles");
        Directory.CreateDirectory(bundles);
        foreach (var name in BuiltInBundles)
        {
            var folder = Path.Combine(o.ContentFolder, name);
            var builder = Directory.Exists(folder) ? FolderPacker.Pack(folder, name) : new BundleBuilder(name);
            if (name == "sound_bgm")
            {
                // A generated tone keeps binary sound files out of the source tree.
                builder.AddAsset(FolderPacker.DefaultPrefix(name) + "bgm_title.wav", Wav.Tone(440, 0.5));
            }
            builder.WriteTo(Path.Combine(bundles, name + BundleExtension));
        }

        var packagedCode = Path.Combine(bundles, CodeBundle.FileName);
        CodeBundle.Write(o.GameCodeDll, packagedCode);
        var packagedCrc = VersionInfoFile.CodeBundleCrc(packagedCode);
        VersionInfoFile.Write(Path.Combine(bundles, VersionInfoFile.FileName), o.AppVersion, o.PackagedAbVersion, packagedCrc, "sample-" + o.PackagedAbVersion);

        if (o.AppJson != null) Files.WriteAtomic(Path.Combine(o.DataFolder, "app.json"), File.ReadAllBytes(o.AppJson));

        // Patch server: the packaged code under its own version, the newer code under the newer one.
        var patch = Path.Combine(o.SandboxFolder, "patch");
        Directory.CreateDirectory(Path.Combine(patch, o.PackagedAbVersion));
        File.Copy(packagedCode, Path.Combine(patch, o.PackagedAbVersion, CodeBundle.FileName), overwrite: true);
        var newerCode = Path.Combine(patch, o.NewerAbVersion, CodeBundle.FileName);
        CodeBundle.Write(o.NewerGameCodeDll, newerCode);
        VersionInfoFile.Write(Path.Combine(patch, VersionInfoFile.FileName), o.AppVersion, o.NewerAbVersion,
            VersionInfoFile.CodeBundleCrc(newerCode), "sample-" + o.NewerAbVersion);

        // Asset server: one bundle per folder of "asset_server", and the manifest.
        var platform = Path.Combine(o.SandboxFolder, "assets", o.Platform);
        Directory.CreateDirectory(platform);
        var manifest = new AssetVersionManifest { Version = int.Parse(o.NewerAbVersion, System.Globalization.CultureInfo.InvariantCulture) };
        var served = Path.Combine(o.ContentFolder, "asset_server");
        if (Directory.Exists(served))
        {
            foreach (var dir in Directory.GetDirectories(served).OrderBy(d => d, StringComparer.Ordinal))
            {
                var name = Path.GetFileName(dir).ToLowerInvariant();
                if (name.StartsWith('.')) continue;
                var file = Path.Combine(platform, name);
                var settings = ServedBundleSettings.Read(dir);
                var builder = FolderPacker.Pack(dir, name, settings.Prefix);
                foreach (var d in settings.Dependencies) builder.AddDependency(d);
                builder.WriteTo(file);
                manifest.List.Add(AssetVersionManifest.EntryFor(file, name));
            }
        }
        manifest.Write(Path.Combine(platform, AssetVersionManifest.FileName));
    }
}

/// <summary>
/// The optional ".bundle.json" of a served bundle's folder (hidden, so it is not packed):
/// {"prefix": "assets/resources/ui/", "dependencies": ["sample_shared"]}.
/// </summary>
public sealed class ServedBundleSettings
{
    public const string FileName = ".bundle.json";

    [Newtonsoft.Json.JsonProperty("prefix")] public string? Prefix { get; set; }
    [Newtonsoft.Json.JsonProperty("dependencies")] public List<string> Dependencies { get; set; } = new();

    public static ServedBundleSettings Read(string folder)
    {
        var file = Path.Combine(folder, FileName);
        if (!File.Exists(file)) return new ServedBundleSettings();
        var s = Newtonsoft.Json.JsonConvert.DeserializeObject<ServedBundleSettings>(File.ReadAllText(file))
                ?? throw new InvalidDataException($"'{file}' is empty");
        s.Dependencies ??= new List<string>();
        return s;
    }
}
