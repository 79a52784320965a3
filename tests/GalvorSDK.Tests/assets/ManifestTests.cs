/*
 * Checks how a bundle's folder on disk is compared with the manifest, and how the manifest types
 * go to and from JSON. The folder tests write a "_manifest" copy and a "data" file below the patch
 * root, point the static fields of AssetManager at that root and at a manifest, and then ask
 * GetNeedPatchList which entries must be fetched. Those fields are shared by the whole process, so
 * a test has to set both before it lists. The last two tests check the JSON form, some edge cases
 * of the manifest's methods, the digest and the size sum.
 */
using GVAsset;
using Newtonsoft.Json;

namespace GalvorSDK.Tests.Assets;

public sealed class ManifestTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own world
    /// and folders.
    /// </summary>
    private readonly AssetWorld _w = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => _w.DisposeAsync().AsTask();

    /// <summary>
    /// Builds a new object on each call, so a test can change one entry without touching another.
    /// </summary>
    private static AssetFileManifest Entry() => new()
    {
        fileName = "ui/icons",
        md5 = "0f343b0931126a20f133d67c2b018a3b",
        size = 1234,
        lastWriteTimeUtc = "2026-12-01T10:00:00.0000000Z",
        dependencies = ["shared", "fonts"],
        assets = ["assets/resources/ui/icons.png"],
        scenes = [],
    };

    /// <summary>
    /// Pairs a change to the stored copy with whether it still counts as up to date. Changes to
    /// assets and scenes are ignored. The names must match the labels in Change: one that matches
    /// none, such as "same", leaves the copy as it is.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "same", true },
        { "fileName", false },
        { "md5", false },
        { "md5 case", false },
        { "size", false },
        { "lastWriteTimeUtc", false },
        { "dependency order", false },
        { "dependency removed", false },
        { "dependencies empty instead of absent", false },
        { "assets", true },
        { "scenes", true },
    };

    private static void Change(AssetFileManifest e, string what)
    {
        switch (what)
        {
            case "fileName": e.fileName = "ui/icon"; break;
            // The digest starts with 0, so putting a 1 there alters exactly one digit.
            case "md5": e.md5 = "1" + e.md5![1..]; break;
            case "md5 case": e.md5 = e.md5!.ToUpperInvariant(); break;
            case "size": e.size++; break;
            // Later by one tick of 100 nanoseconds, the smallest step the seven decimals can show.
            case "lastWriteTimeUtc": e.lastWriteTimeUtc = "2026-12-01T10:00:00.0000001Z"; break;
            case "dependency order": e.dependencies = ["fonts", "shared"]; break;
            case "dependency removed": e.dependencies = ["shared"]; break;
            // Works together with the test, which sets the server's list to null for this case:
            // null and empty must count as different.
            case "dependencies empty instead of absent": e.dependencies = []; break;
            case "assets": e.assets = ["assets/other.png"]; break;
            case "scenes": e.scenes = null; break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_stored_copy_is_up_to_date_only_when_name_digest_size_time_and_dependencies_match(string change, bool upToDate)
    {
        var server = Entry();
        if (change == "dependencies empty instead of absent") server.dependencies = null;
        // The trip through JSON gives a separate object with lists of its own, so Change cannot
        // reach the server entry.
        var stored = JsonConvert.DeserializeObject<AssetFileManifest>(JsonConvert.SerializeObject(server))!;
        Change(stored, change);
        Assert.Equal(upToDate, server.IsEqual(stored));

        AssetManager.PatchRootPath = _w.PatchRoot;
        AssetManager.AssetPlatformManifestObject = new AssetPlatformManifest { list = [server] };
        var folder = Path.Combine(_w.PatchRoot, "ui", "icons");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "_manifest"), JsonConvert.SerializeObject(stored, Formatting.Indented));
        // The length follows the stored copy, so for "size" the file has 1235 bytes and agrees
        // with its "_manifest" but not with the server's 1234.
        File.WriteAllBytes(Path.Combine(folder, "data"), new byte[stored.size]);
        Assert.Equal(upToDate ? 0 : 1, AssetManager.AssetPlatformManifestObject.GetNeedPatchList().Length);
    }

    [Theory]
    [InlineData("lock present")]
    [InlineData("data missing")]
    [InlineData("manifest copy missing")]
    [InlineData("folder missing")]
    [InlineData("manifest copy unreadable")]
    [InlineData("data cut short")]
    [InlineData("data a folder")]
    public void A_folder_that_is_locked_incomplete_or_unreadable_is_listed(string state)
    {
        // The damaged entry sits between two whole ones, so the test also shows that its
        // neighbours are not listed with it.
        var list = new List<AssetFileManifest> { Entry(), Entry(), Entry() };
        list[0].fileName = "first";
        list[2].fileName = "last";
        AssetManager.PatchRootPath = _w.PatchRoot;
        AssetManager.AssetPlatformManifestObject = new AssetPlatformManifest { list = list };
        foreach (var e in list)
        {
            // A slash in the name becomes a folder level: "ui/icons" lands in "ui", then "icons",
            // below the patch root.
            var folder = Path.Combine([_w.PatchRoot, .. e.fileName!.Split('/')]);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "_manifest"), JsonConvert.SerializeObject(e, Formatting.Indented));
            File.WriteAllBytes(Path.Combine(folder, "data"), new byte[e.size]);
        }
        var target = Path.Combine(_w.PatchRoot, "ui", "icons");
        switch (state)
        {
            case "lock present": File.WriteAllBytes(Path.Combine(target, "_lock"), []); break;
            case "data missing": File.Delete(Path.Combine(target, "data")); break;
            case "manifest copy missing": File.Delete(Path.Combine(target, "_manifest")); break;
            case "folder missing": Directory.Delete(target, true); break;
            // The text stops inside a string, so it cannot be parsed as JSON.
            case "manifest copy unreadable": File.WriteAllText(Path.Combine(target, "_manifest"), "{\"fileName\": \"ui/ic"); break;
            case "data cut short": File.WriteAllBytes(Path.Combine(target, "data"), new byte[100]); break;
            case "data a folder":
                File.Delete(Path.Combine(target, "data"));
                // The inner folder matters: a plain Directory.Delete fails on a folder that is not
                // empty.
                Directory.CreateDirectory(Path.Combine(target, "data", "x"));
                break;
        }

        Assert.Equal(["ui/icons"], AssetManager.AssetPlatformManifestObject.GetNeedPatchList().Select(e => e.fileName));
        if (state == "data cut short")
        {
            // Removed with one warning the first time; the next listing has nothing more to say.
            Assert.False(File.Exists(Path.Combine(target, "data")));
            Assert.Equal(["ui/icons: data had 100 bytes, not 1234"], AssetManager.PatchFolderRepairs);
        }
        // Damaged after "ui/icons" yet expected before it, because the answer follows the order of
        // the manifest.
        File.Delete(Path.Combine(_w.PatchRoot, "first", "data"));
        Assert.Equal(["first", "ui/icons"], AssetManager.AssetPlatformManifestObject.GetNeedPatchList().Select(e => e.fileName));
        // The second listing meets the same damaged folder and must not record a repair again.
        Assert.True(AssetManager.PatchFolderRepairs.Count <= 1);
    }

    [Fact]
    public void Manifest_json_keeps_time_texts_absent_lists_and_field_order()
    {
        // The size is above int.MaxValue (2,147,483,647), so it needs a 64-bit field. The unknown
        // "extra" must be skipped without an error.
        var m = JsonConvert.DeserializeObject<AssetPlatformManifest>(
            """{"version":3,"extra":1,"list":[{"fileName":"a","md5":"x","size":5000000000,"lastWriteTimeUtc":"2026-12-01T10:00:00Z","dependencies":[],"assets":["assets/a.txt"]}]}""")!;
        var e = m.list!.Single();
        Assert.Equal("2026-12-01T10:00:00Z", e.lastWriteTimeUtc);
        Assert.Equal(5_000_000_000, e.size);
        Assert.Empty(e.dependencies!);
        // A list missing from the JSON stays null, while "dependencies": [] above becomes an empty
        // list. IsEqual tells the two apart, so reading must too.
        Assert.Null(e.scenes);
        var written = Newtonsoft.Json.Linq.JObject.Parse(JsonConvert.SerializeObject(e, Formatting.Indented));
        // JObject keeps the order of the text, so this pins the order of the fields. "scenes" is
        // null here and is still written.
        Assert.Equal(["fileName", "md5", "size", "lastWriteTimeUtc", "dependencies", "assets", "scenes"], written.Properties().Select(p => p.Name));
        Assert.Empty(new AssetPlatformManifest().GetNeedPatchList());
        Assert.True(new AssetPlatformManifest { list = [] }.IsEqualPatchFileDatas(new AssetPlatformManifest { list = [] }));
        // A manifest without a list differs from one with an empty list, though neither has
        // anything to fetch.
        Assert.False(new AssetPlatformManifest().IsEqualPatchFileDatas(new AssetPlatformManifest { list = [] }));
        Assert.Equal(["shared", "fonts"], new AssetPlatformManifest { list = [Entry()] }.GetAllDependencies("ui/icons"));
        // Names are matched by case, and an unknown name gives an empty result rather than an
        // error.
        Assert.Empty(new AssetPlatformManifest { list = [Entry()] }.GetAllDependencies("UI/icons"));
    }

    [Fact]
    public void Md5_is_32_lower_case_digits_and_sizes_add_up()
    {
        var file = Path.Combine(_w.Root, "f");
        // Written as one raw byte, with no byte order mark or line end that would change the
        // digest.
        File.WriteAllBytes(file, "a"u8.ToArray());
        Assert.Equal("0cc175b9c0f1b6a831c399e269772661", Utility.Md5Sum(file));
        Assert.Equal(0, Utility.GetPatchFileSizeTotal([]));
        Assert.Equal(2468, Utility.GetPatchFileSizeTotal([Entry(), Entry()]));
    }
}
