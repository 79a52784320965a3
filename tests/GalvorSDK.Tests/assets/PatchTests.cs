/*
 * Runs whole patches against a local sandbox server and checks what they leave on disk, in memory
 * and in the request log. A test usually calls Initialize to fetch the manifest, takes the list of
 * entries to fetch from GetNeedPatchList, and hands it to Patch, which pumps until the downloads
 * end. Server faults, damaged folders and engine restarts are put between these steps. The
 * manifest, the open bundles and the limits are static in AssetManager, so a change on the server
 * is seen only after another Initialize.
 */
using Bundler;
using Engine;
using GVAsset;
using Newtonsoft.Json;
using Sandbox;

namespace GalvorSDK.Tests.Assets;

public sealed class PatchTests : IAsyncLifetime
{
    private readonly AssetWorld _w = new();

    /// <summary>
    /// These tests download, so the sandbox server has to run before the test body starts.
    /// </summary>
    public Task InitializeAsync() => _w.StartSandboxAsync();

    public Task DisposeAsync() => _w.DisposeAsync().AsTask();

    /// <summary>
    /// Runs a patch to its end. Failed downloads do not throw here: they are in failedFiles, which
    /// the caller has to check. The extra frame runs after the operation reports that it is done.
    /// </summary>
    private AssetBundlePatchOperation Patch(AssetFileManifest[] list)
    {
        var op = AssetManager.PatchAssetBundlesAsync(list);
        Assert.True(AssetWorld.Pump(op.IsDone), "the patch did not finish");
        EngineRuntime.StepFrames(1);
        return op;
    }

    [Fact]
    public void A_first_patch_fetches_every_bundle_with_progress_and_a_second_listing_is_empty()
    {
        var version = _w.Initialize();
        Assert.Equal("", version.error);
        Assert.Equal(7, AssetManager.AssetPlatformManifestObject!.version);
        var list = version.GetNeedPatchList();
        Assert.Equal(["shared", "ui", "extra", "scenes"], list.Select(e => e.fileName));
        var total = Utility.GetPatchFileSizeTotal(list);
        Assert.Equal(_w.Bundles.Values.Sum(b => (long)b.Length), total);

        var op = AssetManager.PatchAssetBundlesAsync(list);
        var seen = new List<(int Files, long Bytes)>();
        // The condition also takes a sample at each poll, so "seen" holds the progress as a caller
        // would watch it.
        Assert.True(AssetWorld.Pump(() => { seen.Add((op.curIndex, op.totalBytesReceived)); return op.IsDone(); }));
        EngineRuntime.StepFrames(1);

        Assert.Equal(4, op.curIndex);
        Assert.Equal(total, op.totalBytesReceived);
        // Sorting must change nothing: the file count never falls, and the bytes never fall while
        // the count stays the same.
        Assert.Equal(seen.OrderBy(s => s.Files).ThenBy(s => s.Bytes), seen);
        foreach (var name in _w.Bundles.Keys)
        {
            var folder = _w.Folder(name);
            // Only the two lasting files may remain; a "_lock" or a temporary file would make this
            // fail.
            Assert.Equal(["_manifest", "data"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            Assert.Equal(_w.Bundles[name], File.ReadAllBytes(Path.Combine(folder, "data")));
            // A patched bundle stays open with one reference, so a caller need not load it first.
            Assert.Equal(1, AssetManager.GetLoadedAssetBundle(name, out _)!.m_ReferencedCount);
        }
        Assert.Empty(version.GetNeedPatchList());
        Assert.Equal(0, AssetManager.InProgressOperationCount);
        Assert.Equal("안녕하세요", AssetManager.LoadAsset<TextAsset>("texts/hello")!.Text);
    }

    /// <summary>
    /// The first three faults break the transfer. The others send a whole response that fails
    /// against its manifest entry or as a bundle.
    /// </summary>
    public static TheoryData<string> Faults => ["404", "truncated", "dropped", "not a bundle", "wrong md5", "wrong size"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_keeps_the_good_copy_stays_locked_and_is_listed_again(string fault)
    {
        // The good copy of an older "extra" is in place; the server has a newer one.
        var oldBytes = _w.Bundles["extra"];
        // The bytes and the entry are taken before Add replaces "extra" on the server; later they
        // show what the old copy was.
        var oldEntry = _w.Entry("extra");
        _w.Install("extra");
        _w.Add(new BundleBuilder("extra").AddDependency("shared").AddText("assets/bundles/extra/news.txt", "newer news"));
        var entry = _w.Manifest.List.Single(e => e.FileName == "extra");
        switch (fault)
        {
            case "404": _w.Sandbox!.Faults.Set(SandboxRole.Asset, "/Android/extra", Fault.HttpStatus(404)); break;
            case "truncated": _w.Sandbox!.Faults.Set(SandboxRole.Asset, "/Android/extra", Fault.BrokenBody()); break;
            case "dropped": _w.Sandbox!.Faults.Set(SandboxRole.Asset, "/Android/extra", Fault.Drop()); break;
            // The body stays right and only the listed digest is wrong, so the download itself
            // succeeds.
            case "wrong md5": entry.Md5 = new string('0', 32); break;
            case "wrong size": entry.Size += 1; break;
            case "not a bundle":
                // The garbage has the listed size and, below, the listed md5, so it can fail only
                // when it is opened as a bundle. The fixed seed gives the same bytes on each run.
                var garbage = new byte[entry.Size];
                new Random(1).NextBytes(garbage);
                File.WriteAllBytes(Path.Combine(_w.PlatformFolder, "extra"), garbage);
                entry.Md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(garbage));
                break;
        }
        // Must come after the switch, which may have changed the entry, and before Initialize,
        // which reads the manifest from the server.
        _w.WriteManifest();
        var version = _w.Initialize();
        var list = version.GetNeedPatchList();
        Assert.Equal(["shared", "ui", "extra", "scenes"], list.Select(e => e.fileName));

        var op = Patch(list);

        // A failed file counts as finished too: curIndex reaches 4 although one of the four
        // failed.
        Assert.Equal(4, op.curIndex);
        var failed = Assert.Single(op.failedFiles);
        Assert.Equal("extra", failed.assetBundleName);
        if (fault == "not a bundle") Assert.Equal("extra is not a valid asset bundle.", failed.error);
        var folder = _w.Folder("extra");
        Assert.Equal(oldBytes, File.ReadAllBytes(Path.Combine(folder, "data")));
        Assert.True(File.Exists(Path.Combine(folder, "_lock")));
        Assert.Equal(["_lock", "_manifest", "data"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        // "_manifest" already holds the new entry while "data" is still old. Judged by that copy
        // alone the folder would look current, so the lock has to stay until the new data is in
        // place.
        Assert.Equal(entry.Md5, JsonConvert.DeserializeObject<AssetFileManifest>(File.ReadAllText(Path.Combine(folder, "_manifest")))!.md5);
        Assert.NotEqual(oldEntry.md5, entry.Md5);
        Assert.Null(AssetManager.GetLoadedAssetBundle("extra", out var error));
        Assert.StartsWith($"Failed downloading bundle extra from {_w.Sandbox!.AssetAddress}/Android/extra: ", error, StringComparison.Ordinal);
        Assert.Equal(["extra"], version.GetNeedPatchList().Select(e => e.fileName));
        // The lock means "update pending": the whole old copy still opens, and so does what needs it.
        Assert.Equal("news", AssetManager.LoadAsset<TextAsset>("assets/bundles/extra/news")!.Text);
        AssetManager.UnloadAssetBundles();

        // Once the server is right again, the next patch mends it.
        _w.Sandbox.Faults.ClearAll();
        // ClearAll takes back the faults set on the sandbox. A wrong digest or size or a garbage
        // body sits in the manifest or the served file, so the bundle is added anew.
        _w.Add(new BundleBuilder("extra").AddDependency("shared").AddText("assets/bundles/extra/news.txt", "newer news"));
        _w.Initialize();
        Assert.Empty(Patch(version.GetNeedPatchList()).failedFiles);
        Assert.Empty(version.GetNeedPatchList());
        Assert.NotNull(AssetManager.GetLoadedAssetBundle("extra", out _));
        Assert.Equal("newer news", AssetManager.LoadAsset<TextAsset>("assets/bundles/extra/news")!.Text);
    }

    [Fact]
    public void A_patch_killed_between_the_temporary_file_and_the_rename_is_patched_again_and_its_leftovers_removed()
    {
        var version = _w.Initialize();
        Patch(version.GetNeedPatchList());
        _w.Add(new BundleBuilder("ui").AddDependency("shared").AddText("assets/resources/texts/hello.txt", "v2"));

        // What a crash leaves: the new manifest copy and the lock written, the body in a temporary file, "data" still old.
        var folder = _w.Folder("ui");
        // The files are written by hand in the state a stopped patch leaves, so the test needs no
        // real crash and no timing.
        File.WriteAllBytes(Path.Combine(folder, "_lock"), []);
        File.WriteAllText(Path.Combine(folder, "_manifest"), JsonConvert.SerializeObject(_w.Entry("ui")));
        File.WriteAllBytes(Path.Combine(folder, "data.part-0123456789ab"), _w.Bundles["ui"][..100]);
        EngineRuntime.StartHeadless();
        _w.Initialize();

        // "version" dates from before the restart and still finds the new "ui", so its listing
        // goes by the current manifest and not by the one it fetched.
        var list = version.GetNeedPatchList();
        Assert.Equal(["ui"], list.Select(e => e.fileName));
        Assert.Empty(Patch(list).failedFiles);
        // A successful patch removes both the lock and the old temporary file.
        Assert.Equal(["_manifest", "data"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal("v2", AssetManager.LoadAsset<TextAsset>("texts/hello")!.Text);
    }

    [Fact]
    public void Downloads_run_at_most_the_set_number_at_once_and_the_rest_start_as_slots_free()
    {
        // Five bundles on top of the world's four make the nine files counted at the end.
        for (var i = 0; i < 5; i++) _w.Add(new BundleBuilder("many" + i).AddText($"assets/bundles/many{i}/t.txt", "t" + i));
        var version = _w.Initialize();
        AssetManager.MaxConcurrentDownloads = 2;
        // Set after Initialize, because a hold on any path would also stop the request for the
        // manifest.
        _w.Sandbox!.Faults.Set(SandboxRole.Asset, FaultSwitch.AnyPath, Fault.Hold());

        var op = AssetManager.PatchAssetBundlesAsync(version.GetNeedPatchList());
        Assert.True(AssetWorld.Pump(() => _w.Sandbox.Faults.HeldCount(SandboxRole.Asset, FaultSwitch.AnyPath) >= 2));
        // Waiting for two held requests does not rule out a third. The extra frames give one time
        // to appear before the count is checked again.
        EngineRuntime.StepFrames(5);
        Assert.Equal(2, _w.Sandbox.Faults.HeldCount(SandboxRole.Asset, FaultSwitch.AnyPath));
        Assert.Equal(2, op.downloadFiles.Count(d => d.started));
        Assert.Equal(2, AssetManager.ActiveDownloads);

        _w.Sandbox.Faults.Release(SandboxRole.Asset, FaultSwitch.AnyPath);
        Assert.True(AssetWorld.Pump(op.IsDone));
        Assert.Equal(9, op.curIndex);
        Assert.Empty(op.failedFiles);
        Assert.Equal(0, AssetManager.ActiveDownloads);
    }

    [Fact]
    public void An_empty_patch_is_done_at_once_and_still_makes_the_patch_root()
    {
        _w.Initialize();
        var op = AssetManager.PatchAssetBundlesAsync([]);
        // Checked before any frame has run: with nothing to download the operation must not need
        // one to finish.
        Assert.True(op.IsDone());
        EngineRuntime.StepFrames(1);
        Assert.True(Directory.Exists(_w.PatchRoot));
        Assert.Equal(0, AssetManager.InProgressOperationCount);
    }

    [Fact]
    public void A_manifest_that_fails_to_download_or_parse_keeps_the_previous_one()
    {
        var first = _w.Initialize();
        var manifest = AssetManager.AssetPlatformManifestObject;
        Assert.NotNull(manifest);

        _w.Sandbox!.Faults.Set(SandboxRole.Asset, "/Android/assetVersion.json", Fault.HttpStatus(500));
        var failed = _w.Initialize();
        Assert.StartsWith("HTTP/1.1 500", failed.error, StringComparison.Ordinal);
        // Compares the object and not its content, so even an equal manifest read again would
        // fail.
        Assert.Same(manifest, AssetManager.AssetPlatformManifestObject);

        // Here the request is answered but the body is damaged, so the error comes from reading
        // the manifest and not from the HTTP status.
        _w.Sandbox.Faults.Set(SandboxRole.Asset, "/Android/assetVersion.json", Fault.BrokenBody());
        var broken = _w.Initialize();
        Assert.StartsWith("assetVersion.json is not a valid manifest", broken.error, StringComparison.Ordinal);
        Assert.Same(manifest, AssetManager.AssetPlatformManifestObject);
        // The first operation can still list after two failures. Nothing was patched, so all four
        // entries are due.
        Assert.Equal(4, first.GetNeedPatchList().Length);
    }

    /// <summary>
    /// The names cover climbing out with "..", an absolute path, a backslash, an empty part,
    /// control characters, an empty name, and names that clash with files the patch folder uses
    /// itself: "data", "_lock", "_manifest" and "assetVersion.json".
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/abs")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("ui/data")]
    [InlineData("_lock")]
    [InlineData("x/_manifest")]
    [InlineData("")]
    [InlineData("a\0b")]
    [InlineData("ui\nicons")]
    [InlineData("assetVersion.json")]
    public void A_manifest_name_that_would_leave_the_patch_folder_is_a_download_error_for_that_entry(string bad)
    {
        _w.Initialize();
        // Entry returns a separate object each time, so renaming this one leaves the later
        // Entry("shared") intact.
        var entry = _w.Entry("shared");
        entry.fileName = bad;

        AssetManager.AssetPlatformManifestObject!.list!.Add(entry);
        var listed = AssetManager.AssetPlatformManifestObject.GetNeedPatchList();
        // A bad name is listed like any entry that is not in place; it is refused later, when the
        // patch reaches it.
        Assert.Contains(entry, listed);

        // The refused entry fails alone: the rest of the patch goes on.
        var op = Patch([entry, _w.Entry("shared")]);
        var failed = Assert.Single(op.failedFiles);
        Assert.StartsWith("the bundle name", failed.error, StringComparison.Ordinal);
        Assert.Equal(_w.Bundles["shared"], File.ReadAllBytes(Path.Combine(_w.Folder("shared"), "data")));
        Assert.False(Directory.Exists(Path.Combine(_w.Root, "persistent", "outside")));
        Assert.False(Directory.Exists("/tmp/abs"));
        // The refused entry must not reach the server: apart from the manifest, "shared" is the
        // only path asked for.
        Assert.Equal(["/Android/shared"], _w.Sandbox!.State.Requests
            .Where(r => r.Role == SandboxRole.Asset && !r.Path.EndsWith("assetVersion.json", StringComparison.Ordinal)).Select(r => r.Path));
        // Nor may it leave a folder behind, such as "a" or "x" from the first part of its name.
        Assert.Equal(["shared"], Directory.GetDirectories(_w.PatchRoot).Select(Path.GetFileName));
    }

    [Fact]
    public void Patching_a_bundle_that_is_open_swaps_in_the_new_copy_and_keeps_its_references()
    {
        var version = _w.Initialize();
        Patch(version.GetNeedPatchList());
        AssetManager.LoadAssetBundle("ui");
        var before = AssetManager.LoadAsset<TextAsset>("texts/hello")!;
        // One reference comes from the patch; LoadAssetBundle and LoadAsset bring it to three.
        Assert.Equal(3, AssetManager.GetLoadedAssetBundle("ui", out _)!.m_ReferencedCount);

        _w.Add(new BundleBuilder("ui").AddDependency("shared").AddText("assets/resources/texts/hello.txt", "v2"));
        _w.Initialize();
        Assert.Empty(Patch(version.GetNeedPatchList()).failedFiles);

        // The new copy takes over the count, so earlier holders can still release as often as they
        // loaded.
        Assert.Equal(3, AssetManager.GetLoadedAssetBundle("ui", out _)!.m_ReferencedCount);
        Assert.Equal("v2", AssetManager.LoadAsset<TextAsset>("texts/hello")!.Text);
        // An asset loaded before the swap keeps its old text; only a new load gives "v2".
        Assert.Equal("안녕하세요", before.Text);
        // One open bundle of this name means the old copy was closed in the swap.
        Assert.Single(Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui");
    }

    /// <summary>
    /// Replaces the file the server sends for a bundle. With keepEntry the manifest stays as it
    /// was, so body and entry disagree. Otherwise size, md5 and time follow the new bytes, and the
    /// caller must Initialize again to see them. _w.Bundles is not changed and still holds the
    /// earlier bytes.
    /// </summary>
    private void Serve(string name, byte[] bytes, bool keepEntry = false)
    {
        File.WriteAllBytes(Path.Combine(_w.PlatformFolder, name), bytes);
        if (keepEntry) return;
        var entry = _w.Manifest.List.Single(e => e.FileName == name);
        entry.Size = bytes.Length;
        entry.Md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
        entry.LastWriteTimeUtc = "2027-01-01T00:00:00Z";
        _w.WriteManifest();
    }

    [Fact]
    public void A_bundle_that_names_itself_after_another_is_refused_and_the_other_stays_open()
    {
        var version = _w.Initialize();
        Patch(version.GetNeedPatchList());
        // Closes what the patch opened, so the two loads below open the bundles from the patch
        // folder.
        AssetManager.UnloadAssetBundles();
        AssetManager.LoadAssetBundle("ui");
        AssetManager.LoadAssetBundle("extra");
        Assert.True(AssetWorld.Pump(() => AssetManager.InProgressOperationCount == 0));
        var ui = AssetManager.GetLoadedAssetBundle("ui", out _)!.m_AssetBundle;

        // Served: the bytes of "ui" (a whole bundle, its size and md5 as listed) under the name "extra".
        Serve("extra", _w.Bundles["ui"]);
        _w.Initialize();
        var failed = Assert.Single(Patch(version.GetNeedPatchList()).failedFiles);
        // Size and md5 match the entry, so the refusal rests on the name stored inside the bundle.
        Assert.Equal("extra names itself ui inside", failed.error);
        Assert.Equal(_w.Bundles["extra"], File.ReadAllBytes(Path.Combine(_w.Folder("extra"), "data")));
        // The failed update does not hide the copy that is open.
        Assert.NotNull(AssetManager.GetLoadedAssetBundle("extra", out _));
        Assert.Equal("news", AssetManager.LoadAsset<TextAsset>("assets/bundles/extra/news")!.Text);
        // Called twice because LoadAssetBundle and LoadAsset each took a reference; "extra" closes
        // with the second call.
        AssetManager.UnloadAssetBundle("extra");
        AssetManager.UnloadAssetBundle("extra");
        Assert.False(AssetManager.IsAssetBundleDownloaded("extra"));

        // The same bytes put into the patch folder by hand do not open either.
        File.WriteAllBytes(Path.Combine(_w.Folder("extra"), "data"), _w.Bundles["ui"]);
        AssetManager.LoadAssetBundle("extra");
        Assert.True(AssetWorld.Pump(() => AssetManager.InProgressOperationCount == 0));
        Assert.Null(AssetManager.GetLoadedAssetBundle("extra", out var error));
        // Nothing stands between "from" and the colon, as this copy was opened from disk and has
        // no download address.
        Assert.Equal("Failed downloading bundle extra from : extra is not a valid asset bundle.", error);

        Assert.False(ui.IsUnloaded);
        // The same object as before, so "ui" was neither closed nor opened again while its double
        // was refused.
        Assert.Same(ui, AssetManager.GetLoadedAssetBundle("ui", out _)!.m_AssetBundle);
        Assert.Equal("안녕하세요", AssetManager.LoadAsset<TextAsset>("texts/hello")!.Text);
    }

    [Fact]
    public void A_body_longer_than_its_entry_and_a_manifest_over_the_cap_stop_with_a_clear_error()
    {
        var version = _w.Initialize();
        var big = new byte[4 * 1024 * 1024];
        // The entry keeps its small size while the server sends 4 MiB (4,194,304 bytes).
        Serve("extra", big, keepEntry: true);
        var size = _w.Entry("extra").size;

        var op = Patch([_w.Entry("extra")]);
        var failed = Assert.Single(op.failedFiles);
        Assert.Equal($"extra is larger than the manifest's {size} bytes", failed.error);
        // The download must stop soon after passing the listed size, not read the whole body and
        // then compare.
        Assert.InRange(failed.bytesDownloaded, 0, size + 81_920);
        // "extra" was never installed here, so there is no "data": the oversized body is not kept,
        // and the lock marks the folder as unfinished.
        Assert.Equal(["_lock", "_manifest"], Directory.GetFiles(_w.Folder("extra")).Select(Path.GetFileName).Order());

        var manifest = AssetManager.AssetPlatformManifestObject;
        // The world's manifest is longer than 100 bytes, so the next Initialize runs into the cap
        // and the manifest in memory stays.
        AssetManager.MaxManifestBytes = 100;
        var capped = _w.Initialize();
        Assert.Equal("assetVersion.json is larger than 100 bytes (the setting \"assetManifestMaxBytes\")", capped.error);
        Assert.Same(manifest, AssetManager.AssetPlatformManifestObject);
        Assert.Equal(4, version.GetNeedPatchList().Length);
    }

    [Fact]
    public void A_second_entry_of_the_same_name_is_refused_and_the_folder_matches_its_data()
    {
        _w.Initialize();
        var first = _w.Entry("extra");
        var second = _w.Entry("extra");
        second.md5 = new string('0', 32);
        second.lastWriteTimeUtc = "2027-01-01T00:00:00Z";

        // "shared" stands between the two, so the repeat is found even when it does not directly
        // follow the first.
        var op = Patch([first, _w.Entry("shared"), second]);
        var failed = Assert.Single(op.failedFiles);
        Assert.Same(second, failed.entry);
        Assert.Equal("the manifest lists extra more than once; this entry is refused", failed.error);
        var folder = _w.Folder("extra");
        Assert.Equal(["_manifest", "data"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        var stored = JsonConvert.DeserializeObject<AssetFileManifest>(File.ReadAllText(Path.Combine(folder, "_manifest")))!;
        // The stored entry, the data and the single request all belong to the first entry; the
        // refused one must not overwrite "_manifest".
        Assert.True(stored.IsEqual(first));
        Assert.Equal(stored.md5, Utility.Md5Sum(Path.Combine(folder, "data")));
        Assert.Single(_w.Sandbox!.State.Requests, r => r.Path == "/Android/extra");
    }

    [Fact]
    public void Two_patches_of_one_bundle_at_once_download_it_one_after_the_other()
    {
        _w.Initialize();
        _w.Sandbox!.Faults.Set(SandboxRole.Asset, "/Android/extra", Fault.Hold());
        var first = AssetManager.PatchAssetBundlesAsync([_w.Entry("extra")]);
        var second = AssetManager.PatchAssetBundlesAsync([_w.Entry("extra")]);
        Assert.True(AssetWorld.Pump(() => _w.Sandbox.Faults.HeldCount(SandboxRole.Asset, "/Android/extra") == 1));
        EngineRuntime.StepFrames(5);
        // Both patches write to the same folder, so the second must wait while the first is still
        // held at the server.
        Assert.False(second.downloadFiles.Single().started);

        // The faults are cleared before the release so that the second request, which starts only
        // after the first, is not held in turn.
        _w.Sandbox.Faults.ClearAll();
        _w.Sandbox.Faults.Release(SandboxRole.Asset, "/Android/extra");
        Assert.True(AssetWorld.Pump(() => first.IsDone() && second.IsDone()));
        Assert.Empty(first.failedFiles.Concat(second.failedFiles));
        Assert.Equal(["_manifest", "data"], Directory.GetFiles(_w.Folder("extra")).Select(Path.GetFileName).Order());
        // The second patch downloads again even though the first has just put the same bundle in
        // place.
        Assert.Equal(2, _w.Sandbox.State.Requests.Count(r => r.Path == "/Android/extra"));
    }

    public static TheoryData<string> Damage => ["_patch a file", "data a folder", "data cut short"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_patch_folder_is_mended_with_one_warning_and_fetched_again(string damage)
    {
        var version = _w.Initialize();
        Patch(version.GetNeedPatchList());
        var data = Path.Combine(_w.Folder("ui"), "data");
        string expected;
        switch (damage)
        {
            case "_patch a file":
                // Takes all the bundles away, so here the next listing holds more than "ui"; that
                // is why it is checked with Contains.
                Directory.Delete(_w.PatchRoot, true);
                File.WriteAllText(_w.PatchRoot, "not a folder");
                expected = "_patch was a file";
                break;
            case "data a folder":
                File.Delete(data);
                // The inner folder makes "data" a folder that is not empty, which a plain delete
                // cannot remove.
                Directory.CreateDirectory(Path.Combine(data, "inside"));
                expected = "ui: data was a folder";
                break;
            default:
                File.WriteAllBytes(data, _w.Bundles["ui"][..100]);
                expected = $"ui: data had 100 bytes, not {_w.Bundles["ui"].Length}";
                break;
        }

        // The next start.
        EngineRuntime.StartHeadless();
        _w.Initialize();
        var list = version.GetNeedPatchList();
        Assert.Contains("ui", list.Select(e => e.fileName));
        Assert.Empty(Patch(list).failedFiles);

        // The repair is recorded once, although the folder is listed, patched and then checked
        // after the damage.
        Assert.Equal([expected], AssetManager.PatchFolderRepairs);
        Assert.Single(_w.Log.Messages, m => m.Contains("the patch folder was damaged", StringComparison.Ordinal));
        Assert.Equal(_w.Bundles["ui"], File.ReadAllBytes(data));
        Assert.Empty(version.GetNeedPatchList());
        Assert.Equal("안녕하세요", AssetManager.LoadAsset<TextAsset>("texts/hello")!.Text);
    }

    [Fact]
    public void Offline_the_stored_manifest_opens_the_stored_copies_even_after_a_failed_update()
    {
        var version = _w.Initialize();
        Patch(version.GetNeedPatchList());
        // An update of "extra" that fails: its folder stays locked beside the whole old copy.
        _w.Add(new BundleBuilder("extra").AddDependency("shared").AddText("assets/bundles/extra/news.txt", "newer news"));
        _w.Sandbox!.Faults.Set(SandboxRole.Asset, "/Android/extra", Fault.HttpStatus(500));
        _w.Initialize();
        Assert.Single(Patch(version.GetNeedPatchList()).failedFiles);
        Assert.True(File.Exists(Path.Combine(_w.Folder("extra"), "_lock")));

        // The next start cannot reach the server.
        _w.Sandbox.Faults.Set(SandboxRole.Asset, "/Android/assetVersion.json", Fault.Drop());
        EngineRuntime.StartHeadless();
        var offline = _w.Initialize();
        Assert.NotEqual("", offline.error);
        // The error and the stored copy go together: a caller that looks only at the error would
        // miss that a manifest is in place.
        Assert.True(offline.fromStoredCopy);
        Assert.Equal(4, AssetManager.AssetPlatformManifestObject!.list!.Count);
        Assert.Equal("news", AssetManager.LoadAsset<TextAsset>("assets/bundles/extra/news")!.Text);
        // The asynchronous load must open the stored copy as well as the direct one.
        var hello = AssetManager.LoadAssetAsync("ui", "hello", typeof(TextAsset));
        Assert.True(AssetWorld.Pump(hello.IsDone));
        Assert.Equal("안녕하세요", hello.GetAsset<TextAsset>()!.Text);

        // Without a stored copy there is nothing to go on.
        File.Delete(Path.Combine(_w.PatchRoot, "assetVersion.json"));
        // The restart is needed here: without it the failed request would keep the manifest
        // already in memory, and the result would not be null.
        EngineRuntime.StartHeadless();
        var none = _w.Initialize();
        Assert.False(none.fromStoredCopy);
        Assert.Null(AssetManager.AssetPlatformManifestObject);
    }
}
