/*
 * Checks how assets and scenes are found and loaded from bundles, first through AssetManager and
 * then through UnifiedLoader, which also reaches packaged resources and built-in scenes. Tests
 * install the AssetWorld content into the patch folder before asking for anything. Synchronous
 * loads must answer within the call, while asynchronous ones return an operation that advances as
 * frames are pumped. A finished operation may hold nothing, so the tests check the value as well
 * as completion.
 */
using Engine;
using GVAsset;
using GVCommon;

namespace GalvorSDK.Tests.Assets;

public sealed class AssetLoadTests : IAsyncLifetime
{
    private readonly AssetWorld _w = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => _w.DisposeAsync().AsTask();

    /// <summary>
    /// Case and the assets/resources/ prefix do not matter, but the path must match the whole name
    /// without its extension: texts/hello.txt and texts/hell both find nothing.
    /// </summary>
    [Theory]
    [InlineData("Texts/Hello", "hello")]
    [InlineData("assets/resources/texts/hello", "hello")]
    [InlineData("texts/hello.txt", null)]
    [InlineData("texts/hell", null)]
    public void A_synchronous_load_finds_the_bundle_by_path_and_opens_it_when_it_is_not_open(string request, string? expected)
    {
        _w.InstallPatched();

        // No frame is stepped, so both ui and its dependency shared have to be opened inside this
        // call.
        var text = AssetManager.LoadAsset<TextAsset>(request);

        Assert.Equal(expected, text?.Name);
        if (expected == null) return;
        Assert.Equal("안녕하세요", text!.Text);
        Assert.True(AssetManager.IsAssetBundleDownloaded("ui"));
        Assert.True(AssetManager.IsAssetBundleDownloaded("shared"));
    }

    [Fact]
    public void A_sprite_load_with_a_sub_name_gives_that_sub_asset_and_else_the_main_sprite()
    {
        _w.InstallPatched();

        var star = AssetManager.LoadAsset<Sprite>("UI/Icons:heart");
        // An unknown sub-name falls back to the main sprite, star, which is the first in the
        // sheet. A second colon, as in the last request of this test, gives null instead.
        var main = AssetManager.LoadAsset<Sprite>("UI/Icons:none");

        Assert.Equal("heart", star!.Name);
        Assert.Equal(new Rect(32, 0, 32, 32), star.Rect);
        Assert.Equal("star", main!.Name);
        Assert.Null(AssetManager.LoadAsset<Sprite>("UI/Icons:star:x"));
    }

    [Fact]
    public void A_locked_folder_opens_its_stored_copy_and_a_missing_one_gives_nothing_with_an_error()
    {
        _w.InstallPatched();
        // An update that did not finish leaves the lock beside the whole old copy: it stays usable.
        File.WriteAllBytes(Path.Combine(_w.Folder("ui"), "_lock"), []);
        Assert.Equal("안녕하세요", AssetManager.LoadAsset<TextAsset>("Texts/Hello")!.Text);
        var async = AssetManager.LoadAssetAsync("ui", "hello", typeof(TextAsset));
        Assert.True(AssetWorld.Pump(async.IsDone));
        Assert.Equal("안녕하세요", async.GetAsset<TextAsset>()!.Text);

        // The manifest still lists extra, so the name is known and the failure comes from the
        // missing files.
        Directory.Delete(_w.Folder("extra"), true);
        // The asynchronous call throws at once and returns no operation, whereas the synchronous
        // load below logs the error and gives null.
        var ex = Assert.Throws<AssetBundleOpenException>(() => AssetManager.LoadAssetBundleAsync("extra"));
        Assert.StartsWith("path:[", ex.Message, StringComparison.Ordinal);
        Assert.False(AssetManager.IsAssetBundleDownloaded("extra"));
        Assert.Null(AssetManager.LoadAsset<TextAsset>("assets/bundles/extra/news"));
        Assert.Contains(_w.Errors, e => e.StartsWith("[AssetManager] path:[", StringComparison.Ordinal));
    }

    [Fact]
    public void An_async_asset_load_waits_for_the_bundle_and_its_dependencies()
    {
        _w.InstallPatched();

        var op = AssetManager.LoadAssetAsync("ui", "icons", typeof(Texture2D));
        // Nothing completes before a frame has run, even though the files are already on disk.
        Assert.False(op.IsDone());
        Assert.True(AssetWorld.Pump(op.IsDone));

        Assert.Equal(64, op.GetAsset<Texture2D>()!.Width);
        // Asking a finished operation for another type gives null rather than an exception.
        Assert.Null(op.GetAsset<TextAsset>());
        Assert.NotNull(AssetManager.GetLoadedAssetBundle("ui", out var error));
        Assert.Null(error);
        Assert.True(AssetManager.IsAssetBundleDownloaded("shared"));
        Assert.Equal(0, AssetManager.InProgressOperationCount);
    }

    [Fact]
    public void A_synchronous_load_during_an_async_open_of_the_same_bundle_opens_it_once_with_both_references()
    {
        _w.InstallPatched();
        var op = AssetManager.LoadAssetAsync("ui", "hello", typeof(TextAsset));

        var opened = AssetManager.GetLoadedAssetBundle("ui", out _);
        // No frame has passed since the asynchronous load began, so the bundle is not open yet and
        // the synchronous load has to open it itself.
        Assert.Null(opened);
        Assert.Equal("안녕하세요", AssetManager.LoadAsset<TextAsset>("texts/hello")!.Text);
        var engineBundle = AssetManager.GetLoadedAssetBundle("ui", out _)!.m_AssetBundle;
        Assert.True(AssetWorld.Pump(() => op.IsDone() && AssetManager.InProgressOperationCount == 0));
        // The pending operation must take over the bundle that is already open; a second copy
        // would replace the one whose assets are in use.
        Assert.Same(engineBundle, AssetManager.GetLoadedAssetBundle("ui", out _)!.m_AssetBundle);

        Assert.Equal("안녕하세요", op.GetAsset<TextAsset>()!.Text);
        // One reference from the asynchronous load and one from the synchronous load.
        Assert.Equal(2, AssetManager.GetLoadedAssetBundle("ui", out _)!.m_ReferencedCount);
        Assert.Single(Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui");
        Assert.False(AssetManager.GetLoadedAssetBundle("ui", out _)!.m_AssetBundle.IsUnloaded);
    }

    [Fact]
    public void A_scene_loads_from_a_bundle_single_and_additive()
    {
        _w.InstallPatched();
        SceneManager.RegisterBuiltIn("Home", _ => new GameObject("HomeRoot"));
        SceneManager.LoadScene("Home");
        // The step lets the Home scene come up, so that HomeRoot exists before the additive load
        // is tested against it.
        EngineRuntime.StepFrames(1);

        var op = AssetManager.LoadLevelAsync("scenes", "Arena", LoadSceneMode.Additive);
        Assert.True(AssetWorld.Pump(op.IsDone));
        Assert.NotNull(GameObject.Find("ArenaFloor"));
        Assert.NotNull(GameObject.Find("HomeRoot"));

        var single = AssetManager.LoadLevelAsync("scenes", "Arena", LoadSceneMode.Single);
        Assert.True(AssetWorld.Pump(single.IsDone));
        // One more frame after the load reports done lets the objects of the previous scenes go
        // before they are looked for.
        EngineRuntime.StepFrames(1);
        Assert.Null(GameObject.Find("HomeRoot"));
        Assert.Equal("Arena", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void The_bundle_operation_lower_cases_its_name_and_an_operation_on_a_failed_bundle_is_done_with_nothing()
    {
        _w.InstallPatched();
        // The name is given in capitals, while the manifest and the check below use "ui".
        var ok = AssetManager.LoadAssetBundleAsync("UI");
        Assert.True(AssetWorld.Pump(ok.IsDone));
        Assert.True(AssetManager.IsAssetBundleDownloaded("ui"));

        File.WriteAllBytes(Path.Combine(_w.Folder("extra"), "data"), [1, 2, 3]);
        var bad = AssetManager.LoadAssetAsync("extra", "news", typeof(TextAsset));
        // A load on a broken bundle still becomes done, so that waiting code does not hang; the
        // failure shows as a null asset and in the lookup's error.
        Assert.True(AssetWorld.Pump(bad.IsDone));
        Assert.Null(bad.GetAsset<TextAsset>());
        Assert.Null(AssetManager.GetLoadedAssetBundle("extra", out var error));
        Assert.Equal("Failed downloading bundle extra from : extra is not a valid asset bundle.", error);
        // Finished operations leave the queue as frames run, so the count is read after two more.
        EngineRuntime.StepFrames(2);
        Assert.Equal(0, AssetManager.InProgressOperationCount);
    }
}

public sealed class UnifiedLoaderTests : IAsyncLifetime
{
    private readonly AssetWorld _w = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => _w.DisposeAsync().AsTask();

    /// <summary>
    /// The text is split at colons, each part is trimmed and a third part is ignored: "a:b:c" gives
    /// a and b. Without a colon the bundle is null, while a leading colon gives an empty bundle
    /// name, so the two cases stay distinct.
    /// </summary>
    [Theory]
    [InlineData(" ui : icon ", "ui", "icon")]
    [InlineData("a:b:c", "a", "b")]
    [InlineData(" icon ", null, "icon")]
    [InlineData(":icon", "", "icon")]
    public void Identifiers_parse_into_bundle_and_name(string text, string? bundle, string name)
    {
        var id = UnifiedLoader.AssetIdentifier.Parse(text);
        Assert.Equal(bundle, id.BundleName);
        Assert.Equal(name, id.Name);
    }

    [Fact]
    public void Packaged_resources_load_sync_and_async_and_bundle_assets_only_async()
    {
        _w.InstallPatched();
        Directory.CreateDirectory(Path.Combine(Resources.Root, "Texts"));
        File.WriteAllText(Path.Combine(Resources.Root, "Texts", "packaged.txt"), "packaged");

        Assert.Equal("packaged", UnifiedLoader.Load<TextAsset>("Texts/packaged")!.Text);
        // Gives null although ui is installed: the synchronous path does not open bundles, and
        // such identifiers need LoadAsync.
        Assert.Null(UnifiedLoader.Load<TextAsset>("ui:hello"));

        var fromResources = UnifiedLoader.LoadAsync<TextAsset>("Texts/packaged");
        var fromBundle = UnifiedLoader.LoadAsync<TextAsset>("ui:hello");
        // The file exists but holds text, so the request must finish with null rather than keep
        // waiting.
        var wrongType = UnifiedLoader.LoadAsync<Texture2D>("Texts/packaged");
        Assert.True(AssetWorld.Pump(() => !fromResources.KeepWaiting && !fromBundle.KeepWaiting && !wrongType.KeepWaiting));

        Assert.Equal("packaged", fromResources.Value!.Text);
        Assert.Equal("안녕하세요", fromBundle.Value!.Text);
        Assert.Null(wrongType.Value);
    }

    [Fact]
    public void Scene_loads_take_bundle_scenes_and_built_in_scenes()
    {
        _w.InstallPatched();
        SceneManager.RegisterBuiltIn("Lobby", _ => new GameObject("LobbyRoot"));

        // The second argument chooses additive loading. It is false here, and true for Lobby
        // below, which is why ArenaFloor is still there at the end.
        var fromBundle = Dispatcher.StartCoroutine(UnifiedLoader.LoadLevelAsync("scenes:Arena", false));
        // Waits for the floor object as well as the coroutine, so the next load starts with the
        // Arena scene in place.
        Assert.True(AssetWorld.Pump(() => fromBundle.IsFinished && GameObject.Find("ArenaFloor") != null));
        var builtIn = Dispatcher.StartCoroutine(UnifiedLoader.LoadLevelAsync("Lobby", true));
        Assert.True(AssetWorld.Pump(() => builtIn.IsFinished));
        Assert.NotNull(GameObject.Find("LobbyRoot"));
        Assert.NotNull(GameObject.Find("ArenaFloor"));
    }
}
