/*
 * Packs small made-up folders and real DLLs with the bundler, then reads the results back through
 * the engine, plain XML and freshly computed hashes, so that writer and reader are checked against
 * each other. xUnit creates a new BundlerTests for every test case, so constructor, temp folder
 * and Dispose surround each one. Folder() supplies the input content, and outputs go beside it
 * under _dir. Log sinks, loaded bundles and Console.Error are process-wide state, which is why
 * tests put them back and the assembly turns parallel runs off.
 */
using System.Security.Cryptography;
using System.Xml.Linq;
using Engine;
using Engine.Bundles;

namespace Bundler.Tests;

/// <summary>
/// The packed title.scene.json names this type by its full name, so it is reached through
/// TypeRegistry and not by a direct call. The object it makes is the evidence that the scene was
/// built.
/// </summary>
public sealed class TitleScene : ISceneBuilder
{
    public void Build(Scene scene) => new GameObject("TitleFromBundle");
}

/// <summary>
/// Property names match the keys of intro_setup.json. Being a record, it compares by value, so one
/// assert covers the whole loaded object.
/// </summary>
public sealed record IntroSetup(string Title, string BackgroundColor);

public sealed class BundlerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bundler-tests-").FullName;
    private readonly MemoryLogSink _log = new();

    public BundlerTests()
    {
        EngineRuntime.StartHeadless();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // Log is static: a sink left on it would go on collecting the lines of later tests.
        Log.RemoveSink(_log);
        // Bundles were loaded from files under _dir, so they are unloaded before that folder is
        // deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Writes one file for each kind of content the packer must handle and returns the folder. A
    /// test may add more to it before packing.
    /// </summary>
    private string Folder()
    {
        var f = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(f, "UI"));
        Directory.CreateDirectory(Path.Combine(f, ".git"));
        File.WriteAllBytes(Path.Combine(f, "UI", "Atlas.png"), Png(64, 32));
        // Slices the atlas into two sprites; heart starts at x = 16, which the first test expects
        // back as Rect(16, 0, 16, 16).
        File.WriteAllText(Path.Combine(f, "UI", "Atlas.sprites.json"),
            """[{"name":"star","x":0,"y":0,"width":16,"height":16},{"name":"heart","x":16,"y":0,"width":16,"height":16}]""");
        File.WriteAllText(Path.Combine(f, "title.txt"), "Galvor Puzzle");
        File.WriteAllText(Path.Combine(f, "intro_setup.json"), """{"Title":"Galvor","BackgroundColor":"#112233"}""");
        File.WriteAllBytes(Path.Combine(f, "beep.wav"), Wav.Tone(440, 0.05));
        // With the $$ prefix single braces stay literal JSON and only the double ones interpolate,
        // giving "Bundler.Tests.TitleScene" as the builder.
        File.WriteAllText(Path.Combine(f, "title.scene.json"), $$"""{"name":"Title","builder":"{{typeof(TitleScene).FullName}}"}""");
        // Must stay out of the bundle; the exact asset list in the first test would fail if it
        // were packed.
        File.WriteAllText(Path.Combine(f, ".git", "config"), "not content");
        return f;
    }

    [Fact]
    public void A_packed_folder_and_its_manifest_entry_open_in_the_engine()
    {
        // Nothing here creates the "out" folder, so WriteTo has to.
        var file = Path.Combine(_dir, "out", "ui_bundle");
        var built = FolderPacker.Pack(Folder(), "ui_bundle").AddDependency("builtin").WriteTo(file);
        var entry = AssetVersionManifest.EntryFor(file, "ui_bundle");

        var bytes = File.ReadAllBytes(file);
        // Size and MD5 are worked out again from the file's raw bytes, so the entry is not merely
        // compared with the packer's own figures.
        Assert.Equal(("ui_bundle", bytes.LongLength, Convert.ToHexStringLower(MD5.HashData(bytes))), (entry.FileName, entry.Size, entry.Md5));
        Assert.Equal(["builtin"], entry.Dependencies);
        Assert.Equal(["assets/bundles/ui_bundle/title.scene"], entry.Scenes);
        // Names are lower-cased and prefixed, so UI/Atlas.png becomes
        // assets/bundles/ui_bundle/ui/atlas.png. The comparison is exact and ordered: the sprite
        // sidecar is not an asset of its own, and the scene appears only under Scenes.
        Assert.Equal(
            ["assets/bundles/ui_bundle/beep.wav", "assets/bundles/ui_bundle/intro_setup.json", "assets/bundles/ui_bundle/title.txt", "assets/bundles/ui_bundle/ui/atlas.png"],
            entry.Assets);
        Assert.Equal(built.Assets, entry.Assets);

        var b = AssetBundle.LoadFromFile(file)!;
        Assert.Equal(("ui_bundle", built.ContentHash), (b.Name, b.ContentHash));
        Assert.Equal(entry.Dependencies, b.Dependencies);
        Assert.Equal(entry.Assets, b.GetAllAssetNames());
        Assert.Equal(entry.Scenes, b.GetAllScenePaths());
        // A bare file name without folder or extension is enough to find an asset.
        Assert.Equal("Galvor Puzzle", b.LoadAsset<TextAsset>("title")!.Text);
        Assert.Equal(new IntroSetup("Galvor", "#112233"), b.LoadAsset<IntroSetup>("intro_setup"));
        Assert.Equal("wav", b.LoadAsset<AudioClip>("beep")!.Format);
        var sprites = b.LoadAssetWithSubAssets<Sprite>("assets/bundles/ui_bundle/ui/atlas.png");
        Assert.Equal(["star", "heart"], sprites.Select(s => s.Name));
        Assert.Equal(new Rect(16, 0, 16, 16), sprites[1].Rect);
        Assert.Equal(64, sprites[0].Texture.Width);

        // Registration has to come before LoadScene, because the scene file holds its builder only
        // as a type name.
        TypeRegistry.Register(typeof(TitleScene).Assembly);
        SceneManager.LoadScene("Title");
        EngineRuntime.StepFrames(1);
        Assert.NotNull(GameObject.Find("TitleFromBundle"));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_same_input_gives_the_same_bytes()
    {
        var folder = Folder();
        // Both packs read the same untouched folder, so a difference could come only from the
        // packer itself, such as a time stamp or an unstable file order.
        Assert.Equal(FolderPacker.Pack(folder, "x").Build(), FolderPacker.Pack(folder, "x").Build());
    }

    [Fact]
    public void Code_bundle_and_version_file_read_as_the_launcher_reads_them()
    {
        var dll = typeof(BundlerTests).Assembly.Location;
        var code = Path.Combine(_dir, CodeBundle.FileName);
        CodeBundle.Write(dll, code);
        var info = Path.Combine(_dir, VersionInfoFile.FileName);
        // CodeBundleCrc reads the bundle from disk, so CodeBundle.Write must have run first.
        VersionInfoFile.Write(info, "1.2.0", "7", VersionInfoFile.CodeBundleCrc(code), "abc123");

        var root = XDocument.Load(info).Root!;
        Assert.Equal("VersionInfo", root.Name.LocalName);
        var entry = root.Element("app_1.2.0")!.Elements().First();
        Assert.Equal("1.2.0", (string?)entry.Attribute("app_ver"));
        Assert.Equal("7", (string?)entry.Attribute("ab_ver"));
        Assert.Equal("abc123", (string?)entry.Attribute("git_ver"));
        // Despite its name, asmb_crc holds the SHA-256 of the whole bundle file in lower-case hex,
        // not a CRC and not a hash of the DLL inside.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(code))), (string?)entry.Attribute("asmb_crc"));

        var b = AssetBundle.LoadFromFile(code)!;
        Assert.Equal("assembly", b.Name);
        var asset = b.LoadAsset<TextAsset>(Path.GetFileName(dll) + ".bytes")!;
        Assert.Equal(File.ReadAllBytes(dll), asset.Bytes);
        // The asset is stored as the DLL's name plus ".bytes"; asking without that suffix must
        // give the very same object, not a second copy.
        Assert.Same(asset, b.LoadAsset<TextAsset>(Path.GetFileName(dll)));
    }

    /// <summary>
    /// The version becomes part of an element name such as app_1.2.0, and neither '+' nor a space
    /// is allowed in an XML name.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+build")]
    [InlineData("1 0")]
    public void A_version_that_cannot_name_the_xml_element_is_refused(string version) =>
        Assert.Throws<ArgumentException>(() => VersionInfoFile.Make(version, "1", "c", "g"));

    /// <summary>
    /// The cases are a step to the parent, a rooted path, an empty segment and an empty path.
    /// Assert.Throws wants exactly ArgumentException, so a derived type would fail too.
    /// </summary>
    [Theory]
    [InlineData("../x.txt")]
    [InlineData("/abs/x.txt")]
    [InlineData("a//b.txt")]
    [InlineData("")]
    public void Asset_paths_must_be_clean_relative_paths(string path) =>
        Assert.Throws<ArgumentException>(() => new BundleBuilder("b").AddText(path, "x"));

    [Fact]
    public void Game_package_makes_the_packaged_data_and_a_newer_served_set()
    {
        var content = Folder();
        Directory.CreateDirectory(Path.Combine(content, "asset_server", "extra"));
        File.WriteAllText(Path.Combine(content, "asset_server", "extra", "news.txt"), "news");
        // Every built-in bundle gets a source folder; only buildin_scenes receives a file, on the
        // next line.
        foreach (var name in GamePackage.BuiltInBundles) Directory.CreateDirectory(Path.Combine(content, name));
        File.Copy(Path.Combine(content, "title.scene.json"), Path.Combine(content, "buildin_scenes", "title.scene.json"));
        var appJson = Path.Combine(_dir, "app.json");
        File.WriteAllText(appJson, """{"identifier":"x","version":"1.0.0"}""");
        // Two different assemblies play the older and the newer game code. They must differ in
        // content, or the hashes compared below would be equal.
        var oldDll = typeof(BundlerTests).Assembly.Location;
        var newDll = typeof(BundleBuilder).Assembly.Location;
        var data = Path.Combine(_dir, "Data");
        var served = Path.Combine(_dir, "SandboxContent");

        GamePackage.Build(new GamePackageOptions
        {
            ContentFolder = content, GameCodeDll = oldDll, NewerGameCodeDll = newDll,
            DataFolder = data, SandboxFolder = served, AppJson = appJson,
        });

        var packaged = Path.Combine(data, "StreamingAssets", "AssetBundles");
        foreach (var f in new[] { "VersionInfo.txt", "assembly.vornel", "builtin.vornel", "sound_bgm.vornel", "buildin_scenes.vornel" })
            Assert.True(File.Exists(Path.Combine(packaged, f)), f);
        Assert.True(File.Exists(Path.Combine(data, "app.json")));
        var opened = GamePackage.BuiltInBundles.ToDictionary(n => n, n => AssetBundle.LoadFromFile(Path.Combine(packaged, n + ".vornel"))!);
        Assert.Equal(GamePackage.BuiltInBundles, opened.Values.Select(b => b.Name));
        // No bgm_title file was put into the sound_bgm folder, so the build has to provide this
        // clip.
        Assert.NotNull(opened["sound_bgm"].LoadAsset<AudioClip>("bgm_title"));
        Assert.Equal(["assets/bundles/buildin_scenes/title.scene"], opened["buildin_scenes"].GetAllScenePaths());

        // The element name app_1.0.0 comes from the version in app.json above; changing one means
        // changing the other.
        string Crc(string versionInfo) => (string)XDocument.Load(versionInfo).Root!.Element("app_1.0.0")!.Elements().First().Attribute("asmb_crc")!;
        string AbVer(string versionInfo) => (string)XDocument.Load(versionInfo).Root!.Element("app_1.0.0")!.Elements().First().Attribute("ab_ver")!;
        var packagedInfo = Path.Combine(packaged, "VersionInfo.txt");
        var servedInfo = Path.Combine(served, "patch", "VersionInfo.txt");
        Assert.Equal(VersionInfoFile.CodeBundleCrc(Path.Combine(packaged, "assembly.vornel")), Crc(packagedInfo));
        // The served code bundle lies in a folder named after the served ab_ver, so its path is
        // only known once VersionInfo.txt is read.
        var newerCode = Path.Combine(served, "patch", AbVer(servedInfo), "assembly.vornel");
        Assert.Equal(VersionInfoFile.CodeBundleCrc(newerCode), Crc(servedInfo));
        Assert.NotEqual(Crc(packagedInfo), Crc(servedInfo));
        Assert.NotEqual(AbVer(packagedInfo), AbVer(servedInfo));

        var manifest = AssetVersionManifest.Read(Path.Combine(served, "assets", "Android", "assetVersion.json"));
        // Only the folder under asset_server becomes a served asset bundle; Single fails if other
        // content leaks into the list.
        var extra = Assert.Single(manifest.List);
        Assert.Equal(AssetVersionManifest.EntryFor(Path.Combine(served, "assets", "Android", "extra"), "extra").Md5, extra.Md5);
    }

    /// <summary>
    /// In order: no arguments, unknown command, missing folder, option without a value, file item
    /// without '=', unknown option. The empty line becomes an empty array because Split drops empty
    /// entries.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("explode")]
    [InlineData("pack")]
    [InlineData("pack dir --name")]
    [InlineData("files --name x --out y no-equals-sign")]
    [InlineData("code --bogus 1")]
    public void Bad_arguments_print_the_usage_and_exit_2(string line)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error is shared by the process, so the finally block restores it even when the
        // exit code assert fails.
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main(args)); }
        finally { Console.SetError(old); }
        Assert.Contains("usage: Bundler", err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Cli_pack_manifest_and_versioninfo_write_their_files()
    {
        var folder = Folder();
        var outDir = Path.Combine(_dir, "cli");
        var bundle = Path.Combine(outDir, "Android", "ui");
        var output = new StringWriter();
        // The order of the commands matters: manifest reads the bundle that pack wrote, and
        // versioninfo hashes the file that code wrote.
        Assert.Equal(0, Program.Run(["pack", folder, "--name", "ui", "--out", bundle], output));
        Assert.Equal(0, Program.Run(["manifest", "--out", Path.Combine(outDir, "Android", "assetVersion.json"), "--version", "3", bundle], output));
        Assert.Equal(0, Program.Run(["code", "--dll", typeof(BundlerTests).Assembly.Location, "--out", Path.Combine(outDir, "assembly.vornel")], output));
        Assert.Equal(0, Program.Run(["versioninfo", "--out", Path.Combine(outDir, "VersionInfo.txt"), "--app-ver", "1.0.0", "--ab-ver", "3",
            "--code", Path.Combine(outDir, "assembly.vornel")], output));

        var m = AssetVersionManifest.Read(Path.Combine(outDir, "Android", "assetVersion.json"));
        Assert.Equal(3, m.Version);
        Assert.Equal("ui", m.List.Single().FileName);
        Assert.Contains(VersionInfoFile.CodeBundleCrc(Path.Combine(outDir, "assembly.vornel")),
            File.ReadAllText(Path.Combine(outDir, "VersionInfo.txt")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes only the start of a PNG: 8 signature bytes, 4 of length, 4 of type, 13 of IHDR data
    /// and 4 for the checksum, 33 in all. Width goes to offset 16 and height to 20, big-endian, so
    /// 64 is stored as 00 00 00 40. The checksum stays zero and there is no pixel data, so it
    /// serves only readers that need the dimensions.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)h);
        return b;
    }
}
