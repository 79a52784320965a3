/*
 * Checks how AssetManager opens, counts and releases bundles, and how its operation queue survives
 * failures. A test usually calls InstallPatched on its AssetWorld, which fills the patch folder
 * and sets the manifest, then starts a load and pumps frames until the manager has an answer.
 * Loads add references to a bundle and its dependencies, and unloads take them away. The manager's
 * state is static and shared, so these tests must not run in parallel.
 */
using Engine;
using GVAsset;

namespace GalvorSDK.Tests.Assets;

public sealed class BundleManagerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own world and
    /// its own temporary folder.
    /// </summary>
    private readonly AssetWorld _w = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => _w.DisposeAsync().AsTask();

    /// <summary>
    /// Gives 0 whenever the lookup returns null, which also happens when a dependency has failed.
    /// To prove that a bundle is closed, the tests ask IsAssetBundleDownloaded instead.
    /// </summary>
    private static int Count(string name) =>
        AssetManager.GetLoadedAssetBundle(name, out _)?.m_ReferencedCount ?? 0;

    /// <summary>
    /// Waits until the lookup gives a bundle or an error, so returning does not mean that the open
    /// succeeded; callers check the counts afterwards.
    /// </summary>
    private static void Open(string name)
    {
        AssetManager.LoadAssetBundle(name);
        Assert.True(AssetWorld.Pump(() => AssetManager.GetLoadedAssetBundle(name, out var e) != null || e != null));
    }

    [Fact]
    public void A_shared_dependency_stays_open_until_the_last_bundle_needing_it_is_released()
    {
        _w.InstallPatched();
        Open("ui");
        Open("extra");
        Assert.Equal(1, Count("ui"));
        // One reference through ui and one through extra. Releasing ui takes shared to 1, and
        // releasing extra takes it to 0 and closes it.
        Assert.Equal(2, Count("shared"));

        AssetManager.UnloadAssetBundle("ui");
        Assert.False(AssetManager.IsAssetBundleDownloaded("ui"));
        Assert.Equal(1, Count("shared"));
        AssetManager.UnloadAssetBundle("extra");
        Assert.False(AssetManager.IsAssetBundleDownloaded("shared"));
        Assert.Empty(Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles());
        Assert.Contains(_w.Log.Messages, m => m == "[AssetManager] shared has been unloaded successfully");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_loads_of_one_bundle_hold_it_and_its_dependencies_until_both_are_released(bool overlapping)
    {
        _w.InstallPatched();
        AssetManager.LoadAssetBundle("ui");
        // Without overlap the first load finishes before the second starts. With overlap the
        // second call arrives while the first is still in progress, and the counts must come out
        // the same.
        if (!overlapping) Assert.True(AssetWorld.Pump(() => AssetManager.IsAssetBundleDownloaded("ui")));
        AssetManager.LoadAssetBundle("ui");
        Assert.True(AssetWorld.Pump(() => AssetManager.GetLoadedAssetBundle("ui", out _) != null));
        Assert.Equal(2, Count("ui"));
        Assert.Equal(2, Count("shared"));

        AssetManager.UnloadAssetBundle("ui");
        Assert.Equal(1, Count("ui"));
        Assert.Equal(1, Count("shared"));
        Assert.NotNull(AssetManager.LoadAsset<TextAsset>("texts/hello"));
        AssetManager.UnloadAssetBundle("ui");
        // Still 1 because the synchronous LoadAsset above took a reference of its own: 1 + 1 - 1.
        Assert.Equal(1, Count("ui"));
        // Releases everything whatever the counts are, so ui closes here despite the reference
        // still held.
        AssetManager.UnloadAssetBundles();
        Assert.False(AssetManager.IsAssetBundleDownloaded("ui"));
        Assert.False(AssetManager.IsAssetBundleDownloaded("shared"));
    }

    [Fact]
    public void A_failed_dependency_fails_the_lookup_and_releasing_everything_still_ends()
    {
        _w.InstallPatched();
        // Damages the data but leaves the _manifest beside it, so the folder still looks patched
        // until the open fails.
        File.WriteAllBytes(Path.Combine(_w.Folder("shared"), "data"), "not a bundle"u8.ToArray());
        AssetManager.LoadAssetBundle("ui");
        // ui itself opens and counts as downloaded; the failure of shared shows in the lookup
        // below. An empty queue ensures that both operations have ended.
        Assert.True(AssetWorld.Pump(() => AssetManager.IsAssetBundleDownloaded("ui") && AssetManager.InProgressOperationCount == 0));

        Assert.Null(AssetManager.GetLoadedAssetBundle("ui", out var error));
        // The message has the form "from source: error", and the source is empty for a bundle
        // opened from the patch folder.
        Assert.Equal("Failed downloading bundle shared from : shared is not a valid asset bundle.", error);
        // The damaged copy no longer counts as up to date: the next listing patches it again.
        Assert.Equal(["shared"], AssetManager.AssetPlatformManifestObject!.GetNeedPatchList().Select(e => e.fileName));
        // A new load tries the failed dependency again; it fails again, and the load ends with nothing.
        var load = AssetManager.LoadAssetAsync("ui", "hello", typeof(TextAsset));
        Assert.True(AssetWorld.Pump(load.IsDone));
        Assert.Null(load.GetAsset<TextAsset>());
        Assert.Null(AssetManager.GetLoadedAssetBundle("ui", out error));
        Assert.Equal("Failed downloading bundle shared from : shared is not a valid asset bundle.", error);

        AssetManager.UnloadAssetBundles();
        Assert.False(AssetManager.IsAssetBundleDownloaded("ui"));
    }

    [Fact]
    public void A_bundle_without_dependencies_touches_no_other_and_unknown_names_do_nothing()
    {
        _w.InstallPatched();
        Open("shared");
        Open("extra");
        AssetManager.UnloadAssetBundle("nothing-open");
        // shared was held twice, once directly and once for extra. One release leaves 1, and extra
        // keeps its dependency.
        AssetManager.UnloadAssetBundle("shared");
        Assert.Equal(1, Count("shared"));
        Assert.Equal(1, Count("extra"));
    }

    [Fact]
    public void Without_a_manifest_nothing_opens_and_JustErrors_keeps_info_lines_out()
    {
        // InstallPatched is not called here, so no manifest is set and the load reports an error
        // instead of throwing.
        AssetManager.logMode = AssetManager.LogMode.JustErrors;
        AssetManager.LoadAssetBundle("ui");
        Assert.DoesNotContain(_w.Log.Messages, m => m.StartsWith("[AssetManager] Loading Asset Bundle", StringComparison.Ordinal));
        Assert.Contains("[AssetManager] Please initialize AssetBundleManifest by calling AssetManager.Initialize()", _w.Errors);
        Assert.False(AssetManager.IsAssetBundleDownloaded("ui"));
    }

    [Fact]
    public void Base_address_overrides_are_asked_in_order_and_refused_schemes_fail_the_open()
    {
        _w.InstallPatched();
        var asked = new List<string>();
        // Returning null passes the question on to the next handler, in order of subscription.
        AssetManager.overrideBaseDownloadingURL += n => { asked.Add("first " + n); return null; };
        AssetManager.overrideBaseDownloadingURL += n => { asked.Add("second " + n); return n == "extra" ? "odr://tags/" : null; };

        // The refusal is thrown from the call itself, with no frame needed. The list below has no
        // entry for shared, so no dependency had been asked about by then.
        var ex = Assert.Throws<AssetBundleOpenException>(() => AssetManager.LoadAssetBundle("extra"));
        Assert.StartsWith("Can't load bundle extra", ex.Message, StringComparison.Ordinal);
        Assert.Equal(["first extra", "second extra"], asked);
        Assert.False(AssetManager.IsAssetBundleDownloaded("extra"));
        Open("shared");
    }

    /// <summary>
    /// The names cover parent and rooted paths, a backslash, an empty segment, and the names data,
    /// _lock and _manifest, which are files inside a bundle's folder. The empty name would be the
    /// patch root itself.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\icons")]
    [InlineData("ui//icons")]
    [InlineData("ui/data")]
    [InlineData("_lock")]
    [InlineData("a/_manifest/b")]
    [InlineData("")]
    public void Dependency_names_that_would_leave_the_patch_folder_are_recorded_as_failures(string bad)
    {
        _w.InstallPatched();
        // Changes the manifest in memory; the _manifest files on disk stay as installed.
        AssetManager.AssetPlatformManifestObject!.list!.Single(e => e.fileName == "extra").dependencies = [bad];

        AssetManager.LoadAssetBundle("extra");
        Assert.True(AssetWorld.Pump(() => AssetManager.IsAssetBundleDownloaded("extra")));

        Assert.Null(AssetManager.GetLoadedAssetBundle("extra", out var error));
        Assert.StartsWith($"Failed downloading bundle {bad} from : the bundle name", error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_w.Root, "escape")));
    }

    /// <summary>
    /// IsDone stays false, so this operation can leave the queue through its exception and not by
    /// finishing.
    /// </summary>
    private sealed class Throwing : AssetBundleLoadOperation
    {
        public override bool Update() => throw new InvalidOperationException("boom");
        public override bool IsDone() => false;
    }

    [Fact]
    public void An_operation_that_throws_leaves_the_queue_and_the_operations_behind_it_go_on()
    {
        _w.InstallPatched();
        // The queue is private and static, hence reflection. Adding the throwing operation before
        // the real load puts it ahead, so the load completes only if the queue gets past it.
        var queue = typeof(AssetManager).GetField("m_InProgressOperations", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        ((List<AssetBundleLoadOperation>)queue.GetValue(null)!).Add(new Throwing());
        var after = AssetManager.LoadAssetAsync("extra", "news", typeof(TextAsset));

        Assert.True(AssetWorld.Pump(after.IsDone));
        Assert.Equal("news", after.GetAsset<TextAsset>()!.Text);
        Assert.Contains(_w.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }
}

public sealed class OperationShapeTests
{
    [Fact]
    public void The_download_operation_declares_the_documented_members_in_order_and_its_extra_count_after_them()
    {
        string[] named = ["get_assetBundleName", "get_assetBundle", "get_error", "get_downloadIsDone", "FinishDownload", "get_bytesDownloaded", "GetSourceURL", "get_BytesReceived"];
        // GetMethods promises no order, so the methods are sorted by metadata token, which follows
        // their order in the assembly. Property getters appear as get_ methods, and DeclaredOnly
        // keeps inherited ones out.
        var order = typeof(AssetBundleDownloadOperation)
            .GetMethods(System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            .Where(m => named.Contains(m.Name))
            .OrderBy(m => m.MetadataToken)
            .Select(m => m.Name);
        Assert.Equal(named, order);
    }
}

public sealed class OperationFailureTests : IAsyncLifetime
{
    private readonly AssetWorld _w = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => _w.DisposeAsync().AsTask();

    /// <summary>
    /// Reports its download as done from the start, so the first update goes on to FinishDownload,
    /// which throws.
    /// </summary>
    private sealed class FailsWhileFinishing() : AssetBundleDownloadOperation("broken")
    {
        protected override bool downloadIsDone => true;
        protected override void FinishDownload() => throw new IOException("disk full");
        public override int bytesDownloaded => 0;
        public override string GetSourceURL() => "http://example/broken";
    }

    [Fact]
    public void A_download_whose_finishing_throws_ends_with_that_error_and_the_queue_goes_on()
    {
        _w.InstallPatched();
        var queue = typeof(AssetManager).GetField("m_InProgressOperations", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var broken = new FailsWhileFinishing();
        ((List<AssetBundleLoadOperation>)queue.GetValue(null)!).Add(broken);
        var after = AssetManager.LoadAssetAsync("extra", "news", typeof(TextAsset));

        // Waits for both, since either may end first and both results are checked.
        Assert.True(AssetWorld.Pump(() => after.IsDone() && broken.IsDone()));
        Assert.Equal("disk full", broken.error);
        Assert.Null(AssetManager.GetLoadedAssetBundle("broken", out var error));
        // The failure is recorded under the operation's own name, although the manifest has no
        // such bundle. It joins GetSourceURL and the exception's message.
        Assert.Equal("Failed downloading bundle broken from http://example/broken: disk full", error);
        Assert.Equal("news", after.GetAsset<TextAsset>()!.Text);
    }
}
