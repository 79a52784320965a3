/*
 * Checks how bundle images open, hand out assets and scenes, and close. BundleFixture makes the
 * images, whole or broken on purpose; AssetBundle opens them from memory or a file, and the tests
 * inspect the loaded objects and the errors caught by a MemoryLogSink. Open bundles are held in a
 * static list, so each test starts the engine headless first and unloads everything at the end.
 * Async operations finish only while the test steps frames.
 */
using Engine.Bundles;
using Newtonsoft.Json.Linq;

namespace Engine.Tests.Bundles;

/// <summary>
/// Leaves a named object in the scene, so a test can prove that this builder ran.
/// </summary>
public sealed class IntroBuilder : ISceneBuilder
{
    public void Build(Scene scene) => new GameObject("BuiltFromBundle");
}

/// <summary>
/// Does not implement ISceneBuilder, so a scene that names it must be refused even when its
/// assembly is registered.
/// </summary>
public sealed class NotABuilder;

/// <summary>
/// Target for the JSON asset. As a record it compares by value, so the loaded object can be checked
/// in one Equal.
/// </summary>
public sealed record SetupData(string Title, int Level);

public sealed class AssetBundleTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly FakeClock _clock;

    /// <summary>
    /// The sink is added after the engine starts, in the same order as the restart test, which has
    /// to add it again.
    /// </summary>
    public AssetBundleTests()
    {
        _clock = EngineRuntime.StartHeadless();
        Log.AddSink(_log);
    }

    /// <summary>
    /// Clears the static state; a bundle left open would show up in the next test's list of loaded
    /// bundles.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        AssetBundle.UnloadAllAssetBundles(true);
    }

    /// <summary>
    /// One asset for each way of loading. The atlas is 64 by 32, cut into two 32-pixel squares,
    /// while logo.png has no sprite list. The beep bytes are no real sound, as only name, format
    /// and length are checked.
    /// </summary>
    private static BundleFixture Sample() => new BundleFixture()
        .Text("assets/bundles/test/readme.txt", "hello")
        .Add("assets/bundles/test/setup.json", BundleFormat.Json, "{\"Title\":\"Galvor\",\"Level\":3}"u8.ToArray())
        .Add("assets/bundles/test/atlas.png", BundleFormat.Sprite, BundleFixture.Png(64, 32), new JArray(
            new JObject { ["name"] = "left", ["x"] = 0, ["y"] = 0, ["width"] = 32, ["height"] = 32 },
            new JObject { ["name"] = "right", ["x"] = 32, ["y"] = 0, ["width"] = 32, ["height"] = 32 }))
        .Add("assets/bundles/test/logo.png", BundleFormat.Texture2D, BundleFixture.Png(8, 4))
        .Add("assets/bundles/test/beep.wav", BundleFormat.AudioClip, [1, 2, 3], format: "wav");

    /// <summary>
    /// Evaluated again on each use, so it reflects the log at the moment of the assertion.
    /// </summary>
    private IEnumerable<string> Errors => _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    [Fact]
    public void Assets_load_by_full_path_file_name_or_bare_name_in_any_case()
    {
        var b = AssetBundle.LoadFromMemory(Sample().Build())!;

        foreach (var name in new[] { "assets/bundles/test/readme.txt", "readme.txt", "README", "Assets/Bundles/Test/ReadMe.TXT" })
        {
            Assert.True(b.Contains(name), name);
            Assert.Equal("hello", b.LoadAsset<TextAsset>(name)!.Text);
        }
        // Two spellings of one name must give the same object, not a second copy.
        Assert.Same(b.LoadAsset<TextAsset>("readme"), b.LoadAsset<TextAsset>("readme.txt"));
        Assert.False(b.Contains("missing"));
        Assert.Null(b.LoadAsset<TextAsset>("missing"));
        // The name exists but holds text; asking for the wrong type gives null and, as the final
        // check shows, no error.
        Assert.Null(b.LoadAsset<AudioClip>("readme"));

        Assert.Equal(new SetupData("Galvor", 3), b.LoadAsset<SetupData>("setup"));
        // A JSON asset can also be read as raw text, besides being turned into an object.
        Assert.Contains("Galvor", b.LoadAsset<TextAsset>("setup")!.Text, StringComparison.Ordinal);
        Assert.Equal((8, 4), (b.LoadAsset<Texture2D>("logo")!.Width, b.LoadAsset<Texture2D>("logo")!.Height));
        // A texture without a sprite list still loads as a sprite, covering the full 8 by 4
        // pixels.
        Assert.Equal(new Rect(0, 0, 8, 4), b.LoadAsset<Sprite>("logo")!.Rect);
        var clip = b.LoadAsset<AudioClip>("beep")!;
        Assert.Equal(("beep", "wav", 3), (clip.Name, clip.Format, clip.Data.Length));
        // Names come back as full paths in the order they were added.
        Assert.Equal(Sample().Assets.Select(a => a.Path), b.GetAllAssetNames());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Sprite_sheets_give_their_sprites_as_sub_assets_sharing_one_texture()
    {
        var b = AssetBundle.LoadFromMemory(Sample().Build())!;

        var sprites = b.LoadAssetWithSubAssets<Sprite>("atlas");
        Assert.Equal(["left", "right"], sprites.Select(s => s.Name));
        Assert.Equal(new Rect(32, 0, 32, 32), sprites[1].Rect);
        var texture = b.LoadAsset<Texture2D>("atlas")!;
        Assert.All(sprites, s => Assert.Same(texture, s.Texture));
        // Asking a sheet for a single sprite gives its first one.
        Assert.Same(sprites[0], b.LoadAsset<Sprite>("atlas"));
        // Asking for the base type puts the texture first and its sprites after it, in index
        // order.
        Assert.Equal(new object[] { texture, sprites[0], sprites[1] }, b.LoadAssetWithSubAssets<Asset>("atlas"));
        // The logo appears under its own name as a whole-image sprite, after the two from the
        // sheet.
        Assert.Equal(["left", "right", "logo"], b.LoadAllAssets<Sprite>().Select(s => s.Name));
    }

    /// <summary>
    /// Names of the damage only; the test turns each into bytes. A new name needs its own arm in
    /// the switch, or it falls into the last one, which builds the "no-name" case.
    /// </summary>
    public static TheoryData<string> Damaged => new()
    {
        "not-zip", "empty", "truncated", "no-index", "index-not-json", "index-wrong-format", "hash-mismatch",
        "entry-missing", "upper-case-path", "unknown-type", "no-name",
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_truncated_or_foreign_data_opens_as_no_bundle_with_one_error(string kind)
    {
        var good = Sample().Build();
        // Each arm breaks one thing. In "hash-mismatch" the entry is swapped from "hello" to
        // "HELLO" after hashing, so its length still fits and only the hash tells. "entry-missing"
        // drops the bytes but keeps the index record that points at them.
        byte[] bytes = kind switch
        {
            "not-zip" => "This is a text file, not a bundle."u8.ToArray(),
            "empty" => [],
            "truncated" => good[..(good.Length / 2)],
            "no-index" => Zip(("data/0", "x"u8.ToArray())),
            "index-not-json" => Zip(("bundle.json", "{ not json"u8.ToArray())),
            "index-wrong-format" => With(i => i["format"] = 99),
            "hash-mismatch" => new BundleFixture { EditEntries = e => e["data/0"] = "HELLO"u8.ToArray() }.Text("a/b.txt", "hello").Build(),
            "entry-missing" => new BundleFixture { EditEntries = e => e.Remove("data/0") }.Text("a/b.txt", "hello").Build(),
            "upper-case-path" => new BundleFixture().Text("Assets/B.txt", "x").Build(),
            "unknown-type" => new BundleFixture().Add("a/b.exe", "Executable", [1]).Build(),
            _ => With(i => i["name"] = ""),
        };

        var bundle = AssetBundle.LoadFromMemory(bytes);

        Assert.Null(bundle);
        // Exactly one error: a failed open must neither stay silent nor report the same damage
        // twice.
        Assert.Single(Errors);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // The content hash covers only asset bytes, so editing the index leaves it valid and the
        // edit alone is what gets refused.
        static byte[] With(Action<JObject> edit) => new BundleFixture { EditIndex = edit }.Text("a/b.txt", "x").Build();
    }

    /// <summary>
    /// Packs arbitrary entries without the fixture's index, for archives that are valid zips but
    /// not bundles.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive must be closed before ToArray, because closing writes the zip directory; the
        // last argument keeps the stream open for that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            foreach (var (n, b) in entries)
                using (var s = zip.CreateEntry(n).Open()) s.Write(b);
        return ms.ToArray();
    }

    [Fact]
    public void Files_that_are_missing_or_cut_short_open_as_no_bundle()
    {
        var dir = Directory.CreateTempSubdirectory("bundle-tests-").FullName;
        try
        {
            var cut = Path.Combine(dir, "cut.vornel");
            File.WriteAllBytes(cut, Sample().Build()[..100]);
            Assert.Null(AssetBundle.LoadFromFile(cut));
            Assert.Null(AssetBundle.LoadFromFile(Path.Combine(dir, "missing.vornel")));
            // One error for the cut file and one for the missing file.
            Assert.Equal(2, Errors.Count());

            var good = Path.Combine(dir, "good.vornel");
            File.WriteAllBytes(good, Sample().Build());
            Assert.Equal(good, AssetBundle.LoadFromFile(good)!.Source);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_replaces_the_open_one_whose_loaded_objects_stay()
    {
        var first = AssetBundle.LoadFromMemory(Sample().Build())!;
        var text = first.LoadAsset<TextAsset>("readme")!;
        // Both images carry the fixture's default name, which is what triggers the replacement.
        var second = AssetBundle.LoadFromMemory(Sample().Build());

        Assert.NotNull(second);
        Assert.True(first.IsUnloaded);
        Assert.Equal("hello", text.Text);
        // The replaced bundle gives nothing more, while the text loaded from it earlier stays
        // usable.
        Assert.Null(first.LoadAsset<TextAsset>("readme"));
        Assert.Same(second, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
        Assert.Equal("hello", second!.LoadAsset<TextAsset>("readme")!.Text);
    }

    [Fact]
    public void A_file_bundle_reads_its_entries_from_the_file_it_opened_even_after_a_rename_over_it()
    {
        var dir = Directory.CreateTempSubdirectory("bundle-tests-").FullName;
        try
        {
            var path = Path.Combine(dir, "b.vornel");
            File.WriteAllBytes(path, Sample().Build());
            var bundle = AssetBundle.LoadFromFile(path)!;
            // The same asset path under another bundle name, so reading from the wrong file would
            // show as "changed".
            var other = new BundleFixture { Name = "other" }.Text("assets/bundles/test/readme.txt", "changed").Build();
            File.WriteAllBytes(path + ".new", other);
            // The rename puts a new file at the path while the bundle still has the old one open.
            File.Move(path + ".new", path, overwrite: true);

            Assert.Equal("hello", bundle.LoadAsset<TextAsset>("readme")!.Text);
            // Unloaded before the path is written again; the checks after this look at the new
            // file on disk, not at an open bundle.
            bundle.Unload(true);
            Assert.True(BundleFormat.TryCheckFile(path, out var index, out _));
            Assert.Equal("other", index!.Name);
            File.WriteAllBytes(path, [1, 2, 3]);
            Assert.False(BundleFormat.TryCheckFile(path, out _, out var error));
            Assert.Contains("not a bundle", error, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Async_opens_and_loads_finish_on_the_main_thread_in_a_later_frame()
    {
        var dir = Directory.CreateTempSubdirectory("bundle-tests-").FullName;
        try
        {
            var path = Path.Combine(dir, "b.vornel");
            File.WriteAllBytes(path, Sample().Build());
            var open = AssetBundle.LoadFromFileAsync(path);
            var completedOn = -1;
            // Records the thread of the callback, to compare with the engine's main thread.
            open.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
            Assert.False(open.IsDone);
            // Nothing completes without frames being stepped. The bound of 2000 keeps a stuck
            // operation from hanging the test, and the sleep gives background work time to run.
            Assert.True(EngineRuntime.StepUntil(() => open.IsDone, 2000, sleepMs: 1));
            Assert.Equal(MainThread.ThreadId, completedOn);
            var b = open.AssetBundle!;

            var one = b.LoadAssetAsync<TextAsset>("readme");
            var subs = b.LoadAssetWithSubAssetsAsync<Sprite>("atlas");
            // Even with the bundle already open, a load is not finished in the frame that asked
            // for it.
            Assert.False(one.IsDone);
            Assert.True(EngineRuntime.StepUntil(() => one.IsDone && subs.IsDone, 2000, sleepMs: 1));
            Assert.Equal("hello", ((TextAsset)one.Asset!).Text);
            Assert.Equal(2, subs.AllAssets.Length);

            // Junk data still completes the operation; failure shows as a null bundle, so callers
            // must check it after IsDone.
            var bad = AssetBundle.LoadFromMemoryAsync("junk"u8.ToArray());
            Assert.True(EngineRuntime.StepUntil(() => bad.IsDone, 2000, sleepMs: 1));
            Assert.Null(bad.AssetBundle);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Scenes_load_by_name_or_path_through_registered_builders_only_while_the_bundle_is_open()
    {
        var bytes = new BundleFixture()
            .Scene("Intro", "assets/scenes/intro.scene", typeof(IntroBuilder).FullName!)
            .Scene("Odd", "assets/scenes/odd.scene", typeof(NotABuilder).FullName!)
            .Build();
        var b = AssetBundle.LoadFromMemory(bytes)!;
        Assert.True(b.IsStreamedSceneAssetBundle);
        Assert.Equal(["assets/scenes/intro.scene", "assets/scenes/odd.scene"], b.GetAllScenePaths());

        // The builder's code is not registered: the type is never looked up elsewhere.
        Assert.False(SceneManager.CanLoad("Intro"));

        // Registering the assembly makes both types known, so the refusal of "Odd" below comes
        // from its type, not from a missing registration.
        TypeRegistry.Register(typeof(IntroBuilder).Assembly);
        Assert.False(SceneManager.CanLoad("Odd"));
        SceneManager.LoadScene("Intro");
        // LoadScene is followed by a frame before the new active scene is inspected.
        EngineRuntime.StepFrames(1);
        Assert.Equal("Intro", SceneManager.ActiveScene.Name);
        Assert.Equal("assets/scenes/intro.scene", SceneManager.ActiveScene.Path);
        Assert.NotNull(GameObject.Find("BuiltFromBundle"));
        // Paths are matched without regard to case.
        Assert.True(SceneManager.CanLoad("Assets/Scenes/Intro.scene"));

        // The builder stays registered, so it is the closed bundle that makes the scene
        // unavailable.
        b.Unload(true);
        Assert.False(SceneManager.CanLoad("Intro"));
    }

    [Fact]
    public void An_engine_restart_drops_every_open_bundle()
    {
        AssetBundle.LoadFromMemory(Sample().Build());
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        // Starting the engine again is the restart under test. The log sink is added once more
        // afterwards.
        EngineRuntime.StartHeadless();
        Log.AddSink(_log);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The same image opens again, so the restart left nothing behind that blocks its name.
        Assert.NotNull(AssetBundle.LoadFromMemory(Sample().Build()));
    }
}
