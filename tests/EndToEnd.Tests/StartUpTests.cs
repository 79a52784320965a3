/*
 * Follows the launcher from the start scene to Intro and checks which code bundle it ends up
 * loading: the downloaded one, the cached one or the packaged one. Most tests start a GameRun,
 * bend one condition in beforeStart, such as a server fault, no network or a deleted cache file,
 * and then read the launcher's log. Counting log lines matters as much as finding them, because
 * the start continues from callbacks and must load the code only once. Preferences and the cache
 * file live in the user folder, so tests about a second start reuse one folder and delete it at
 * the end.
 */
using Device;
using Engine;
using Sandbox;

namespace EndToEnd.Tests;

public class StartUpTests
{
    private static byte[] Bytes(string path) => File.ReadAllBytes(path);

    [Fact]
    public void First_start_downloads_the_newer_code_and_a_second_start_uses_the_cache()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            using (var run = new GameRun(user))
            {
                Assert.True(run.RunToIntro(), "first start did not reach Intro");
                Assert.True(run.Log.Has("[DownloadAssembly] url: " + run.Sandbox.PatchAddress + "/2/assembly.vornel"));
                // The cached file has to be the published bundle byte for byte, and the next check
                // shows that the code was loaded from that file.
                Assert.Equal(Bytes(run.PublishedBundle), Bytes(run.CacheFile));
                Assert.True(run.Log.Has("[ReadBundle] LoadFromFile: " + run.CacheFile));
                Assert.Equal("2", StartController.VersionInfo.ab_ver);
            }
            using (var run = new GameRun(user))
            {
                Assert.True(run.RunToIntro(), "second start did not reach Intro");
                // The cached version already matches the server's, so the second start has to load
                // it without any download.
                Assert.False(run.Log.Has("[DownloadAssembly]"));
                Assert.True(run.Log.Has("[ReadBundle] LoadFromFile: " + run.CacheFile));
                Assert.True(run.Log.Has("isError=False"));
            }
        }
        finally { Directory.Delete(user, true); }
    }

    [Fact]
    public void Offline_first_start_probes_six_times_then_loads_the_packaged_code_once()
    {
        // Reachability is set in beforeStart so that the very first probe already sees no network.
        using var run = new GameRun(sandbox: false, beforeStart: _ => Application.Configure(reachability: NetworkReachability.NotReachable));
        Assert.True(run.RunToIntro(), "offline start did not reach Intro");
        // Six probes but only five retries: the last failure ends the loop and goes on to the
        // local fallback.
        Assert.Equal(6, run.Log.Count("CheckNetRoot + url="));
        Assert.Equal(5, run.Log.Count("没有授予网络权限，重试"));
        Assert.Equal(1, run.Log.Count("CheckInitCommonAPI + isCheckNetRoot=False"));
        Assert.True(run.Log.Has("网络错误，直接加载本地缓存"));
        Assert.True(run.Log.Has("LoadLocalVersionInfo"));
        Assert.Equal(1, run.Log.Count("【LoadAssembly Success!】"));
        Assert.True(run.Log.Has("[ReadLoaclBundle] LoadFromFile: " + run.PackagedBundle));
        // The packaged version is recorded as the current one, so version 1 is expected here where
        // a download would bring version 2.
        Assert.Equal("1", Prefs.GetString("ASSETBUNDLE_VERSION_" + Application.Version));
        // Five pauses of one second between the probes, on the fake clock.
        var failed = run.Log.Lines.Where(l => l.Message == "请求失败，等待重试").Select(l => l.Time).ToArray();
        var retried = run.Log.Lines.Where(l => l.Message == "没有授予网络权限，重试").Select(l => l.Time).ToArray();
        Assert.Equal(6, failed.Length);
        // Pairs each retry with the failure before it. There are five retries and six failures, so
        // the loop runs over the shorter list and the last failure has no partner.
        for (var i = 0; i < retried.Length; i++) Assert.Equal(1.0, retried[i] - failed[i], 3);
    }

    [Fact]
    public void Tampered_download_is_refused_and_the_start_still_reaches_Intro()
    {
        // The download itself succeeds but its body is altered, so only the checksum comparison
        // can catch it.
        using var run = new GameRun(beforeStart: r => r.Sandbox.Faults.Set(SandboxRole.Patch, "/2/assembly.vornel", Fault.BrokenBody()));
        Assert.True(run.RunToIntro());
        Assert.True(run.Log.Has("does not match asmb_crc"));
        // Neither the file nor its stored tag may remain, so that a later start finds nothing of
        // the refused bundle.
        Assert.False(File.Exists(run.CacheFile));
        Assert.False(Prefs.HasKey("ASSEMBLY_BUNDLE_" + Application.Version));
        Assert.True(run.Log.Has("[ReadLoaclBundle] LoadFromFile: " + run.PackagedBundle));
        Assert.True(run.Log.Has("isError=True"));
    }

    /// <summary>
    /// Each row is a fault and the log line it must cause; null means that no particular line is
    /// checked. The third row is a label and not a path.
    /// </summary>
    public static TheoryData<string, string?> ServerFailures => new()
    {
        { "/api/gameServer/list", "OnGameServerList error : " },
        { "/api/api_version/getClientVersionInfo", null },
        // Not a failure of the server, but an address the launcher must not fetch from.
        { "patch address file:///etc/", "the patch address is not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(ServerFailures))]
    public void Failed_server_list_or_version_runs_the_continuation_into_the_local_fallback(string path, string? logged)
    {
        using var run = new GameRun(beforeStart: r =>
        {
            // A leading slash marks a request path to fail on the platform server; anything else
            // selects the replaced patch address.
            if (path.StartsWith('/')) r.Sandbox.Faults.Set(SandboxRole.Platform, path, Fault.Error("SYSTEM_ERROR"));
            else r.Sandbox.State.Version.PatchAddrOverride = "file:///etc/";
        });
        Assert.True(run.RunToIntro(), "the start did not reach Intro");
        if (logged != null) Assert.True(run.Log.Has(logged));
        Assert.False(run.Log.Has("[DownloadVersionInfo]"));
        Assert.True(run.Log.Has("LoadLocalVersionInfo"));
        // The failure callback leads into the local fallback, and the code must still be loaded
        // exactly once.
        Assert.Equal(1, run.Log.Count("【LoadAssembly Success!】"));
        Assert.True(run.Log.Has("[ReadLoaclBundle] LoadFromFile: " + run.PackagedBundle));
    }

    [Fact]
    public void Stored_tag_whose_cache_file_was_deleted_loads_the_packaged_bundle()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            using (var run = new GameRun(user)) Assert.True(run.RunToIntro());
            // The file is deleted after the second run knows its cache path but before the game
            // starts, while the stored tag from the first run remains.
            using (var run = new GameRun(user, beforeStart: r => File.Delete(r.CacheFile)))
            {
                Assert.True(run.RunToIntro());
                // The stored tag still counts as up to date, so nothing is downloaded; the missing
                // file then sends the loader to the packaged bundle.
                Assert.False(run.Log.Has("[DownloadAssembly]"));
                Assert.True(run.Log.Has("[ReadLoaclBundle] LoadFromFile: " + run.PackagedBundle));
            }
        }
        finally { Directory.Delete(user, true); }
    }

    [Fact]
    public void Built_in_bundles_open_in_order_and_Intro_is_requested_0_2_s_after_EnterGame()
    {
        using var run = new GameRun();
        Assert.True(run.RunToIntro());
        // Compares the keys as a sequence, so the order of opening is checked as well as the
        // names.
        Assert.Equal(["builtin", "sound_bgm", "buildin_scenes"], StartController.BuildInBundleDic.Keys);
        Assert.All(StartController.BuildInBundleDic.Values, Assert.NotNull);
        Assert.True(run.Log.IndexOf("LoadBuildInBundle") < run.Log.IndexOf("EnterGame"));
        Assert.Equal(0.2, run.Log.TimeOf("NextScene") - run.Log.TimeOf("EnterGame"), 3);
    }

    /// <summary>
    /// Each row holds a name, the messages the device sends back as "Method:argument", and whether
    /// the game should start. A permission answer of "false" still starts the game, while
    /// OnNextCallBack needs the exact lower-case "true". The entry "throw" stands for a permission
    /// call that fails.
    /// </summary>
    public static TheoryData<string, string[], bool> JavaMessages => new()
    {
        { "permission denied still starts", ["OnHasPermissionCallBack:false"], true },
        { "capital True does not start", ["OnNextCallBack:True"], false },
        { "no message, no start", [], false },
        { "two messages start once", ["OnNextCallBack:true", "OnHasPermissionCallBack:true"], true },
        { "a failing permission call still starts", ["throw"], true },
    };

    [Theory]
    [MemberData(nameof(JavaMessages))]
    public void Java_messages(string name, string[] messages, bool starts)
    {
        _ = name;
        var fails = messages is ["throw"];
        // "OnNextCallBack:true" splits into the method and its argument. "throw" has no colon, so
        // it must not reach the split, where reading a second part would fail.
        var device = new DeviceOptions { PermissionAnswer = fails ? [] : messages.Select(m => (m.Split(':')[0], m.Split(':')[1])).ToList() };
        using var run = new GameRun(device: device, beforeStart: r =>
        {
            // Replaces the device's answer before the start, so the launcher's own call meets the
            // exception.
            if (fails)
                r.Wiring.Device.Handle(device.ActivityClass, "HasPermission_CALL_PHONE",
                    _ => throw new Engine.Java.JavaException("java.lang.SecurityException: no permission"));
        });
        // A start that must not happen uses up its whole limit, so those rows get 240 frames while
        // the others may take 3000.
        var reached = run.StepUntil(() => run.InIntro, maxFrames: starts ? 3000 : 240);
        Assert.Equal(starts, reached);
        // With two messages the count must still be one, because the second must not begin the
        // start again.
        Assert.Equal(starts ? 1 : 0, run.Log.Count("CheckInitCommonAPI + isCheckNetRoot=True"));
        // The flag is expected as soon as the permission request has ended in any way, even by an
        // exception.
        if (messages.Length > 0) Assert.Equal("true", Prefs.GetString(StartController.RequestPermissionTipsFlagKey));
        if (fails) Assert.True(run.Log.Has("HasPermission_CALL_PHONE failed: java.lang.SecurityException"));
        // The call is recorded even when its handler throws or no message comes back, so this
        // holds for each row.
        Assert.Contains("com.vornel.galvorpuzzle.MainActivity.HasPermission_CALL_PHONE", run.Wiring.Device.Calls);
    }

    [Fact]
    public void Privacy_notice_waits_for_OK_and_an_early_Java_message_does_not_skip_it()
    {
        using var run = new GameRun(acceptNotice: false);
        Assert.True(run.StepUntil(() => run.Controller != null, 60));
        EngineRuntime.StepFrames(5);
        var panel = run.Controller!.privatePolicyTips!;
        Assert.True(panel.ActiveInHierarchy);
        // The device must not be asked for permission while the notice is still open.
        Assert.DoesNotContain(run.Wiring.Device.Calls, c => c.EndsWith("HasPermission_CALL_PHONE", StringComparison.Ordinal));
        // Sends the message that would normally continue the start; the 30 frames after it would
        // show a start that slipped past the notice.
        Messages.Send(Game.Launch.LaunchScenes.ControllerObject, "OnNextCallBack", "true");
        EngineRuntime.StepFrames(30);
        Assert.False(run.Log.Has("CheckInitCommonAPI"));
        Assert.True(panel.ActiveInHierarchy);

        run.Controller.OnClickOkHandler();
        // ActiveSelf shows that the panel itself was switched off, not merely hidden by an
        // inactive parent.
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(StartController.PrivatePolicykey));
        Assert.True(run.RunToIntro());
        // The early message must not have been kept for later either, as it would then cause a
        // second start after OK.
        Assert.Equal(1, run.Log.Count("CheckInitCommonAPI + isCheckNetRoot=True"));
    }

    [Fact]
    public void Unopenable_code_bundle_shows_a_message_on_the_start_screen()
    {
        // Works on a copy, because the next steps damage a bundle and other tests read the same
        // game output. The copy sits one level inside the new folder, so the cleanup deletes its
        // parent.
        var data = Path.Combine(GameRun.NewUserFolder(), "Data");
        CopyTree(Path.Combine(GameRun.GameOutput, "Data"), data);
        File.WriteAllText(Path.Combine(data, "StreamingAssets", "AssetBundles", "assembly.vornel"), "broken");
        try
        {
            // Without a sandbox or network the launcher can only turn to the packaged bundle,
            // which is the broken one.
            using var run = new GameRun(sandbox: false, beforeStart: _ => Application.Configure(dataPath: data, reachability: NetworkReachability.NotReachable));
            Assert.True(run.StepUntil(() => run.Log.Has("assemblyBundle Load failed!"), 2000));
            // The log line comes first; two frames later the label has to be visible.
            EngineRuntime.StepFrames(2);
            var label = GameObject.Find(Game.Launch.LaunchScenes.ErrorLabel)?.GetComponent<Engine.UI.Label>();
            Assert.NotNull(label);
            Assert.True(label.GameObject.ActiveInHierarchy);
            Assert.Equal(StartController.LoadErrorMessage, label.Text);
            // The start has to stay on its own scene, since there is no code to enter Intro with.
            Assert.Equal("Start", SceneManager.ActiveScene.Name);
        }
        finally { Directory.Delete(Path.GetDirectoryName(data)!, true); }
    }

    /// <summary>
    /// Rebuilds each file's folder from its relative path, so empty folders are not copied.
    /// File.Copy refuses to overwrite, so the target must not already hold these files.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var t = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(t)!);
            File.Copy(f, t);
        }
    }
}
