/*
 * Runs the launcher's start against the fixture's server and folders and checks which code bundle
 * ends up loaded: the downloaded, the cached or the packaged one. StartController reads the
 * version file, fetches the code bundle if the stored tag does not match, caches it, loads the
 * code and enters the game. Its state lies in the Prefs keys, the cache file and its own static
 * fields, and these must agree about which code is in use. The isError value in the log tells
 * whether the start went on after a failure.
 */
using Engine;

namespace Launcher.Tests;

public class CodeBundleCacheTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so each one gets its own
    /// fixture.
    /// </summary>
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    private StartController DownloadStart()
    {
        var c = _f.NewController();
        // The coroutine needs frames to advance, so they are stepped until the game is entered or
        // an error text is set. Either counts as an end, so the caller has to check the outcome
        // itself.
        c.StartCoroutine(c.DownloadVersionInfo());
        Assert.True(_f.StepUntil(() => _f.Entered || c.LoadErrorText != null), "the start did not end");
        return c;
    }

    /// <summary>A later start of the same install: a new engine, the stores read again from disk.</summary>
    private void Restart()
    {
        // Static fields outlive an engine restart, so VersionInfo and the bundle dictionary are
        // emptied by hand, and the Intro scene is registered again. The log is cleared so that
        // later checks see only the new start. The server is left alone, so its hit counts go on
        // adding up.
        EngineRuntime.StartHeadless();
        Prefs.Reset();
        StartController.VersionInfo = new VersionInfo();
        StartController.BuildInBundleDic.Clear();
        SceneManager.RegisterBuiltIn("Intro", _ => new GameObject("IntroMarker"));
        _f.Log.Sink.Clear();
    }

    [Fact]
    public void New_code_is_downloaded_verified_cached_and_loaded_then_used_from_the_cache()
    {
        var c = DownloadStart();
        Assert.True(LauncherFixture.IsLoaded(_f.PublishedCode));
        Assert.Equal(_f.PublishedBundle, File.ReadAllBytes(_f.CacheFile));
        var crc = LauncherFixture.Crc(_f.PublishedBundle);
        Assert.Equal(crc, Prefs.GetString(c.AssemblyBundleHashKey));
        Assert.Equal("2", Prefs.GetString(c.AssetBundleHashKey));
        Assert.Equal("git-2", Prefs.GetString(c.AssetBundleGitVersion));
        // Installed games and the game code read these keys by their literal names.
        Assert.Equal((crc, "2", "git-2"), (Prefs.GetString("ASSEMBLY_BUNDLE_" + Application.Version),
            Prefs.GetString("ASSETBUNDLE_VERSION_" + Application.Version), Prefs.GetString("ASSETBUNDLE_GIT_" + Application.Version)));
        Assert.Equal(("1.0.0", "2", crc, "git-2"), (StartController.VersionInfo.app_ver, StartController.VersionInfo.ab_ver, StartController.VersionInfo.asmb_crc, StartController.VersionInfo.git_ver));
        Assert.True(_f.Log.Has("[DownloadVersionInfo] url: " + _f.Server.BaseUrl + "VersionInfo.txt"));
        Assert.True(_f.Log.Has("[DownloadAssembly] url: " + _f.Server.BaseUrl + "2/assembly.vornel"));
        Assert.True(_f.Log.Has("UpdateBundle Success"));
        Assert.True(_f.Log.Has("【LoadAssembly Success!】 assemblyName=code.dll.bytes isError=False"));
        Assert.Equal(1, _f.Server.Hits("/2/assembly.vornel"));

        Restart();
        DownloadStart();
        // Still one hit over both starts: the stored tag equals the published asmb_crc, so the
        // bundle comes from the cache.
        Assert.Equal(1, _f.Server.Hits("/2/assembly.vornel"));
        Assert.True(_f.Log.Has("[ReadBundle] LoadFromFile: " + _f.CacheFile));
        Assert.True(_f.Log.Has("isError=False"));
    }

    [Fact]
    public void Tampered_download_is_refused_and_the_packaged_code_loads()
    {
        // The entry carries the checksum of other bytes, so the download arrives whole but fails
        // the comparison. Neither the file nor its tag may be kept, or a later start could take
        // the bundle as current.
        _f.Publish("2", _f.PublishedBundle, crc: LauncherFixture.Crc([1, 2, 3]));
        var c = DownloadStart();
        Assert.True(_f.Log.Has("does not match asmb_crc"));
        Assert.False(File.Exists(_f.CacheFile));
        Assert.False(Prefs.HasKey(c.AssemblyBundleHashKey));
        Assert.True(LauncherFixture.IsLoaded(_f.PackagedCode));
        Assert.False(LauncherFixture.IsLoaded(_f.PublishedCode));
        Assert.True(_f.Log.Has("[ReadLoaclBundle] LoadFromFile: " + _f.BundlesPath + "/assembly.vornel"));
        Assert.True(_f.Log.Has("isError=True"));
        Assert.True(_f.Entered);
    }

    [Theory]
    [InlineData("changed bytes", "does not match its stored tag")]
    [InlineData("a directory", "the cached code bundle is not a file")]
    public void Cached_bundle_that_fails_its_check_is_dropped_the_packaged_values_are_used_and_it_is_fetched_again(string damage, string logged)
    {
        DownloadStart();
        if (damage == "a directory")
        {
            // A folder with something inside takes the file's place, so dropping it needs a
            // recursive delete.
            File.Delete(_f.CacheFile);
            Directory.CreateDirectory(Path.Combine(_f.CacheFile, "inside"));
        }
        else
        {
            var bytes = File.ReadAllBytes(_f.CacheFile);
            // Flipping the bits of the last byte leaves the length unchanged, so only a check of
            // the content can notice.
            bytes[^1] ^= 0xFF;
            File.WriteAllBytes(_f.CacheFile, bytes);
        }

        Restart();
        // Offline: the stored values of the dropped cache would otherwise stay in use.
        var c = _f.NewController();
        c.SetOldVersionInfo();
        Assert.True(_f.StepUntil(() => _f.Entered));
        Assert.True(_f.Log.Has(logged));
        Assert.True(_f.Log.Has("[ReadLoaclBundle] LoadFromFile:"));
        Assert.True(LauncherFixture.IsLoaded(_f.PackagedCode));
        Assert.False(File.Exists(_f.CacheFile) || Directory.Exists(_f.CacheFile));
        Assert.False(Prefs.HasKey(c.AssemblyBundleHashKey));
        // The dropped cache belonged to version 2 and git-2. The stored values must go back to the
        // packaged 1 and git-1, so that they describe the code that was in fact loaded.
        Assert.Equal(("1", "git-1"), (Prefs.GetString(c.AssetBundleHashKey), Prefs.GetString(c.AssetBundleGitVersion)));
        Assert.Equal(("1", LauncherFixture.Crc(_f.PackagedBundle), "git-1"), (StartController.VersionInfo.ab_ver, StartController.VersionInfo.asmb_crc, StartController.VersionInfo.git_ver));

        Restart();
        DownloadStart();
        // The first start and this one downloaded once each; the offline start between them added
        // no hit.
        Assert.Equal(2, _f.Server.Hits("/2/assembly.vornel"));
        Assert.Equal(_f.PublishedBundle, File.ReadAllBytes(_f.CacheFile));
    }

    [Fact]
    public void Stored_tag_whose_cache_file_was_deleted_loads_the_packaged_bundle()
    {
        DownloadStart();
        File.Delete(_f.CacheFile);
        Restart();
        DownloadStart();
        // The tag still matches the version file, so there is no second download although the
        // cache file is gone. This is not treated as an error: the packaged bundle loads with
        // isError=False.
        Assert.Equal(1, _f.Server.Hits("/2/assembly.vornel"));
        Assert.True(_f.Log.Has("[ReadLoaclBundle] LoadFromFile:"));
        Assert.True(_f.Log.Has("isError=False"));
        Assert.True(_f.Entered);
    }

    [Theory]
    [InlineData(2)] // in place of the application's folder ("com.vornel.galvorpuzzle")
    [InlineData(1)] // in place of this version's folder
    public void A_file_in_place_of_a_cache_folder_is_removed_with_one_warning_and_the_code_fetched_again(int up)
    {
        DownloadStart();
        var folder = _f.CacheFile;
        // The cache file lies in this version's folder, which lies in the application's folder, so
        // one step up gives the first and two steps the second. A plain file is then written at
        // the path where a folder is needed.
        for (var i = 0; i < up; i++) folder = Path.GetDirectoryName(folder)!;
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "in the way");

        Restart();
        var c = DownloadStart();
        Assert.Equal(1, _f.Log.Count("a file stands where the code-bundle cache folder belongs"));
        Assert.True(_f.Log.Has("it is removed and the code bundle is fetched again: " + folder));
        // The stored tag would still have matched, so the second hit shows that it no longer
        // counted once the cache was found blocked.
        Assert.Equal(2, _f.Server.Hits("/2/assembly.vornel"));
        Assert.Equal(_f.PublishedBundle, File.ReadAllBytes(_f.CacheFile));
        Assert.True(LauncherFixture.IsLoaded(_f.PublishedCode));
        Assert.Equal(LauncherFixture.Crc(_f.PublishedBundle), Prefs.GetString(c.AssemblyBundleHashKey));
    }

    [Fact]
    public void Cache_write_failure_goes_on_like_a_failed_download()
    {
        // The temporary file the cache is written through cannot be made.
        Directory.CreateDirectory(_f.CacheFile + ".tmp");
        // The download itself is good and only the write fails. The tag must not be stored then,
        // since it would vouch for a cache file that was not written.
        var c = DownloadStart();
        Assert.True(_f.Log.Has("UpdateBundle failed"));
        Assert.False(Prefs.HasKey(c.AssemblyBundleHashKey));
        Assert.True(_f.Log.Has("isError=True"));
        Assert.True(_f.Entered);
    }

    [Fact]
    public void Cache_is_replaced_whole_through_a_temporary_file()
    {
        var c = _f.NewController();
        c.UpdateBundle([1, 2, 3], "x");
        c.UpdateBundle([4, 5], "y");
        Assert.Equal([4, 5], File.ReadAllBytes(_f.CacheFile));
        // One file in the folder after two updates means that the temporary file was moved into
        // place and not left beside it.
        Assert.Equal(["assembly.vornel"], Directory.GetFiles(Path.GetDirectoryName(_f.CacheFile)!).Select(Path.GetFileName));
        Assert.True(_f.Log.Has("UpdateBundle: " + Path.GetDirectoryName(_f.CacheFile)));
    }

    /// <summary>
    /// The cases in order: no git_ver, an entry for another version, a wrong root, an entry without
    /// a child, text that is not XML, a document type with an external entity, and two ab_ver
    /// values with path separators. Those last two matter because ab_ver becomes a folder in the
    /// download address, as in 2/assembly.vornel.
    /// </summary>
    [Theory]
    [InlineData("<VersionInfo><app_1.0.0><v app_ver=\"1.0.0\" ab_ver=\"9\" asmb_crc=\"c\"/></app_1.0.0></VersionInfo>")]
    [InlineData("<VersionInfo><app_2.0.0><v app_ver=\"2.0.0\" ab_ver=\"9\" asmb_crc=\"c\" git_ver=\"g\"/></app_2.0.0></VersionInfo>")]
    [InlineData("<Other><app_1.0.0><v app_ver=\"1.0.0\" ab_ver=\"9\" asmb_crc=\"c\" git_ver=\"g\"/></app_1.0.0></Other>")]
    [InlineData("<VersionInfo><app_1.0.0/></VersionInfo>")]
    [InlineData("not xml at all")]
    [InlineData("<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><VersionInfo><app_1.0.0><v app_ver=\"&e;\" ab_ver=\"9\" asmb_crc=\"c\" git_ver=\"g\"/></app_1.0.0></VersionInfo>")]
    [InlineData("<VersionInfo><app_1.0.0><v app_ver=\"1.0.0\" ab_ver=\"../../x\" asmb_crc=\"c\" git_ver=\"g\"/></app_1.0.0></VersionInfo>")]
    [InlineData("<VersionInfo><app_1.0.0><v app_ver=\"1.0.0\" ab_ver=\"a/b\" asmb_crc=\"c\" git_ver=\"g\"/></app_1.0.0></VersionInfo>")]
    public void Version_file_without_a_usable_entry_changes_nothing(string xml)
    {
        var c = _f.NewController();
        // A known earlier value makes a partial update visible: the entry must be refused before a
        // field or a Prefs key is changed.
        StartController.VersionInfo.ab_ver = "earlier";
        c.SetVersionInfo(System.Text.Encoding.UTF8.GetBytes(xml));
        Assert.Equal("earlier", StartController.VersionInfo.ab_ver);
        Assert.Null(StartController.VersionInfo.git_ver);
        Assert.False(Prefs.HasKey(c.AssetBundleHashKey));
        Assert.False(Prefs.HasKey(c.AssetBundleGitVersion));
        Assert.True(_f.Log.Has("版本信息为空，请检查versioninfo文件！ nodeName=app_1.0.0") || _f.Log.Has("ab_ver is not a plain folder name"));
    }

    [Fact]
    public void Entry_is_the_first_child_element_and_extra_parts_are_ignored()
    {
        var c = _f.NewController();
        const string xml = "<VersionInfo><app_0.9><v app_ver=\"0.9\" ab_ver=\"0\" asmb_crc=\"z\" git_ver=\"z\"/></app_0.9>"
            + "<app_1.0.0><!-- note --><first app_ver=\"1.0.0\" ab_ver=\"7\" asmb_crc=\"abc\" git_ver=\"g7\" extra=\"x\"><child/></first><second app_ver=\"x\" ab_ver=\"8\" asmb_crc=\"d\" git_ver=\"e\"/></app_1.0.0></VersionInfo>";
        // The entry is found under app_ plus the application version. The XML comment is passed
        // over and the first element taken whatever its name, so ab_ver is 7, not 8 from the later
        // sibling or 0 from the other version.
        c.SetVersionInfo(System.Text.Encoding.UTF8.GetBytes(xml));
        Assert.Equal(("1.0.0", "7", "abc", "g7"), (StartController.VersionInfo.app_ver, StartController.VersionInfo.ab_ver, StartController.VersionInfo.asmb_crc, StartController.VersionInfo.git_ver));
        Assert.Equal("7", Prefs.GetString(c.AssetBundleHashKey));
        Assert.Equal("g7", Prefs.GetString(c.AssetBundleGitVersion));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(0)]
    public void Version_file_failure_loads_cached_or_packaged_with_the_error_flag(int status)
    {
        // Status 0 means no answer at all: the server is shut down before the start, so the
        // request cannot connect.
        if (status == 0) _f.Server.Dispose();
        else _f.Server.Serve("/VersionInfo.txt", "gone", status);
        var c = DownloadStart();
        Assert.True(LauncherFixture.IsLoaded(_f.PackagedCode));
        Assert.True(_f.Log.Has("isError=True"));
        Assert.Null(StartController.VersionInfo.ab_ver);
        Assert.False(Prefs.HasKey(c.AssetBundleHashKey));
    }

    [Fact]
    public void Empty_version_file_is_reported()
    {
        _f.Server.Serve("/VersionInfo.txt", "");
        DownloadStart();
        Assert.True(_f.Log.Has("www.downloadHandler.text is empty"));
        Assert.True(_f.Log.Has("isError=True"));
    }

    [Fact]
    public void Empty_ab_ver_loads_without_downloading()
    {
        // The checksum abc matches no stored tag, yet nothing is downloaded: without ab_ver there
        // is no folder to ask for.
        _f.Server.Serve("/VersionInfo.txt", Bundler.VersionInfoFile.Make("1.0.0", "", "abc", "g"));
        DownloadStart();
        Assert.Equal(0, _f.Server.Hits("/2/assembly.vornel"));
        Assert.True(_f.Log.Has("isError=True"));
    }

    [Fact]
    public void Patch_address_without_a_trailing_slash_gets_no_separator()
    {
        _f.Server.Serve("/patchVersionInfo.txt", Bundler.VersionInfoFile.Make("1.0.0", "2", LauncherFixture.Crc(_f.PublishedBundle), "g"));
        var c = _f.NewController();
        // Addresses are joined by plain concatenation: patch and VersionInfo.txt give
        // patchVersionInfo.txt, patch and 2/assembly.vornel give patch2/assembly.vornel. An
        // address that means a folder has to bring its own final slash.
        c.baseUrl = _f.Server.BaseUrl + "patch";
        c.StartCoroutine(c.DownloadVersionInfo());
        Assert.True(_f.StepUntil(() => _f.Entered));
        Assert.Equal(1, _f.Server.Hits("/patchVersionInfo.txt"));
        Assert.Equal(1, _f.Server.Hits("/patch2/assembly.vornel"));
    }

    [Fact]
    public void Offline_first_start_reads_the_packaged_version_file_and_loads_once()
    {
        var c = _f.NewController();
        // Nothing is stored yet, so the values come from the packaged version file and are then
        // written to Prefs. The code must still be loaded only once on this route.
        c.SetOldVersionInfo();
        Assert.True(_f.StepUntil(() => _f.Entered));
        Assert.True(_f.Log.Has("LoadLocalVersionInfo"));
        Assert.Equal("1", Prefs.GetString(c.AssetBundleHashKey));
        Assert.Equal("git-1", Prefs.GetString(c.AssetBundleGitVersion));
        Assert.Equal(LauncherFixture.Crc(_f.PackagedBundle), StartController.VersionInfo.asmb_crc);
        Assert.Equal(1, _f.Log.Count("【LoadAssembly Success!】"));
        Assert.True(LauncherFixture.IsLoaded(_f.PackagedCode));
    }

    [Fact]
    public void Offline_start_with_stored_values_restores_them_at_once()
    {
        var c = _f.NewController();
        Prefs.SetString(c.AssetBundleHashKey, "5");
        Prefs.SetString(c.AssetBundleGitVersion, "g5");
        c.SetOldVersionInfo();
        // Checked without stepping a frame, so the values are set within the call itself. asmb_crc
        // is empty because no tag was stored for the code bundle, only the other two keys.
        Assert.Equal(("1.0.0", "5", "", "g5"), (StartController.VersionInfo.app_ver, StartController.VersionInfo.ab_ver, StartController.VersionInfo.asmb_crc, StartController.VersionInfo.git_ver));
        Assert.False(_f.Log.Has("LoadLocalVersionInfo"));
        Assert.True(_f.Log.Has("isError=False"));
    }

    [Fact]
    public void Packaged_version_file_that_cannot_be_read_still_loads_the_code()
    {
        File.Delete(Path.Combine(_f.BundlesPath, "VersionInfo.txt"));
        var c = _f.NewController();
        c.SetOldVersionInfo();
        Assert.True(_f.StepUntil(() => _f.Entered));
        // The missing version file must not end the start: the code is still loaded, and only
        // once.
        Assert.Equal(1, _f.Log.Count("【LoadAssembly Success!】"));
    }

    [Fact]
    public void Built_in_bundles_open_in_order_before_the_first_scene_is_requested()
    {
        DownloadStart();
        Assert.Equal(["builtin", "sound_bgm", "buildin_scenes"], StartController.BuildInBundleDic.Keys);
        Assert.All(StartController.BuildInBundleDic.Values, b => Assert.NotNull(b));
        var lines = _f.Log.Messages.ToList();
        Assert.True(lines.FindIndex(l => l == "LoadBuildInBundle") < lines.FindIndex(l => l == "EnterGame"));
    }

    [Fact]
    public void Built_in_bundle_that_cannot_be_opened_maps_to_none()
    {
        File.WriteAllText(Path.Combine(_f.BundlesPath, "sound_bgm.vornel"), "broken");
        DownloadStart();
        // A bundle that fails to open keeps its key with a null value, so readers of the
        // dictionary must allow for null. The bundles after it are still opened.
        Assert.Null(StartController.BuildInBundleDic["sound_bgm"]);
        Assert.NotNull(StartController.BuildInBundleDic["buildin_scenes"]);
        Assert.True(_f.Entered);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Code_bundle_that_cannot_be_used_stops_with_a_message_on_the_start_screen(bool unopenable)
    {
        var packaged = Path.Combine(_f.BundlesPath, "assembly.vornel");
        // Either the file is no bundle at all, or it is a good bundle that holds only other.txt
        // and lacks code.dll.bytes. Nothing has been cached here, so the packaged file is the one
        // read.
        if (unopenable) File.WriteAllText(packaged, "not a bundle");
        else new Bundler.BundleBuilder("assembly").AddText("assets/assembly/other.txt", "x").WriteTo(packaged);
        var c = _f.NewController();
        string? shown = null;
        c.LoadFailed += t => shown = t;
        c.LoadAssembly(false);
        // A fixed number of frames is stepped because Entered, the usual sign of the end, must
        // stay false here.
        EngineRuntime.StepFrames(30);
        if (unopenable) Assert.True(_f.Log.Has("assemblyBundle Load failed!"));
        Assert.Equal(StartController.LoadErrorMessage, c.LoadErrorText);
        Assert.Equal(c.LoadErrorText, shown);
        Assert.False(_f.Entered);
    }
}
