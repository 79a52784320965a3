/*
 * Drives AssetManager through an AssetWorld and checks how many references a bundle and its
 * dependencies carry after overlapping loads, releases and frames. A test installs patched
 * bundles, issues calls without waiting, pumps frames until the manager has no operation in
 * progress, and then compares its counts with the engine's own list of open bundles. That second
 * view matters because a bundle the manager has forgotten could still be open in the engine. Fixed
 * scenarios cover failed opens, synchronous loads and async operations, and a seeded random run
 * checks the same rules against a simple model of what is held.
 */
using Engine;
using GVAsset;

namespace GalvorSDK.Tests.Assets;

/// <summary>Reference counts when loads, releases and frames interleave the way a game's frames interleave them.</summary>
public sealed class ReferenceCountTests : IAsyncLifetime
{
    private readonly AssetWorld _w = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => _w.DisposeAsync().AsTask();

    /// <summary>
    /// Gives 0 for a bundle the manager does not report as downloaded, and -1 for one it reports as
    /// downloaded but will not hand out. The -1 keeps that half-open state from passing as closed
    /// in a comparison with 0.
    /// </summary>
    private static int Count(string name) =>
        AssetManager.IsAssetBundleDownloaded(name) ? AssetManager.GetLoadedAssetBundle(name, out _)?.m_ReferencedCount ?? -1 : 0;

    /// <summary>
    /// Serves as the pump condition. Counts are read after it holds, because an open still under
    /// way can change them when it lands.
    /// </summary>
    private static bool Idle() => AssetManager.InProgressOperationCount == 0;

    /// <summary>
    /// Asks the engine instead of AssetManager, so a bundle left open without a manager record
    /// still shows up. Sorting makes the order independent of how the bundles were opened.
    /// </summary>
    private static string[] OpenInEngine() =>
        Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).Order().ToArray();

    /// <summary>
    /// Loads are issued with no frame between them, so the later ones meet an open that has not
    /// finished. With 3 loads both bundles reach 3, then fall together to 2 and 1, and the last
    /// release closes them.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Loads_arriving_while_the_open_is_under_way_each_hold_the_bundle_and_its_dependency(int loads)
    {
        _w.InstallPatched();
        for (var i = 0; i < loads; i++) AssetManager.LoadAssetBundle("ui");
        Assert.True(AssetWorld.Pump(Idle));
        Assert.Equal(loads, Count("ui"));
        Assert.Equal(loads, Count("shared"));

        // Stops one release short: for 3 loads it runs with i = 1 and 2 and expects 2, then 1. The
        // last release stands apart because its result is checked in the engine's list. No frame
        // is pumped, so a release has to take effect within the call.
        for (var i = 1; i < loads; i++)
        {
            AssetManager.UnloadAssetBundle("ui");
            Assert.Equal(loads - i, Count("ui"));
            Assert.Equal(loads - i, Count("shared"));
        }
        AssetManager.UnloadAssetBundle("ui");
        Assert.Empty(OpenInEngine());
    }

    [Fact]
    public void A_release_while_the_open_is_under_way_takes_back_its_reference_and_the_open_closes_when_it_lands()
    {
        _w.InstallPatched();
        AssetManager.LoadAssetBundle("scenes");
        AssetManager.UnloadAssetBundle("scenes");
        Assert.True(AssetWorld.Pump(Idle));
        // Loading scenes also brings in ui and shared, so the cancelled open must leave no
        // reference on either of them.
        Assert.Equal((0, 0, 0), (Count("scenes"), Count("ui"), Count("shared")));
        Assert.Empty(OpenInEngine());

        // Two loads and one release in one frame: it opens, held once, with its dependencies.
        AssetManager.LoadAssetBundle("scenes");
        AssetManager.LoadAssetBundle("scenes");
        AssetManager.UnloadAssetBundle("scenes");
        Assert.True(AssetWorld.Pump(Idle));
        Assert.Equal((1, 1, 1), (Count("scenes"), Count("ui"), Count("shared")));
        AssetManager.UnloadAssetBundle("scenes");
        Assert.Empty(OpenInEngine());
    }

    /// <summary>
    /// The failed open of ui still leaves its reference on shared. The successful retry adds
    /// another, which gives 1 for ui and 2 for shared.
    /// </summary>
    [Fact]
    public void A_second_open_after_a_failed_one_adds_to_the_dependency_record()
    {
        _w.InstallPatched();
        // Overwrites the data but keeps the folder and leaves shared intact, so the dependency can
        // open while ui itself fails.
        File.WriteAllBytes(Path.Combine(_w.Folder("ui"), "data"), "not a bundle"u8.ToArray());
        AssetManager.LoadAssetBundle("ui");
        Assert.True(AssetWorld.Pump(Idle));
        Assert.Null(AssetManager.GetLoadedAssetBundle("ui", out var error));
        Assert.NotNull(error);

        _w.Install("ui");
        AssetManager.LoadAssetBundle("ui");
        Assert.True(AssetWorld.Pump(Idle));
        Assert.Equal((1, 2), (Count("ui"), Count("shared")));

        // Two releases answer the two load calls, the failed one included. After both, shared must
        // be closed as well.
        AssetManager.UnloadAssetBundle("ui");
        AssetManager.UnloadAssetBundle("ui");
        Assert.Empty(OpenInEngine());
    }

    /// <summary>
    /// LoadAsset takes a reference of its own on ui and its dependency. Together with the pending
    /// async load that makes 2, or 0 when both are released before the first frame.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_synchronous_load_during_an_async_open_leaves_the_stored_copies_alone(bool releasedAtOnce)
    {
        _w.InstallPatched();
        AssetManager.LoadAssetBundle("ui");
        Assert.Equal("안녕하세요", AssetManager.LoadAsset<TextAsset>("texts/hello")!.Text);
        if (releasedAtOnce)
        {
            AssetManager.UnloadAssetBundle("ui");
            AssetManager.UnloadAssetBundle("ui");
        }
        Assert.True(AssetWorld.Pump(Idle));
        // Runs two more frames after the manager is idle, so late work has had its turn before the
        // files and counts are inspected.
        EngineRuntime.StepFrames(2);

        foreach (var name in new[] { "ui", "shared" })
        {
            // A stored copy taken for damaged would lose its files or return to the patch list, so
            // the manifest file, the patch list and the log are all examined.
            Assert.True(File.Exists(Path.Combine(_w.Folder(name), "_manifest")), name);
            Assert.Equal(releasedAtOnce ? 0 : 2, Count(name));
            AssetManager.GetLoadedAssetBundle(name, out var error);
            Assert.Null(error);
        }
        Assert.Empty(AssetManager.AssetPlatformManifestObject!.GetNeedPatchList());
        Assert.DoesNotContain(_w.Log.Messages, m => m.Contains("does not open as a bundle", StringComparison.Ordinal));
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData("dependency missing")]
    [InlineData("asset missing")]
    public void A_synchronous_load_that_gives_nothing_holds_nothing(string fault)
    {
        _w.InstallPatched();
        var request = "texts/hello";
        // The second fault lists gone.txt under ui in the manifest without putting it in the
        // bundle. The lookup then finds ui and opens it, and the asset is missing only inside.
        if (fault == "dependency missing") Directory.Delete(_w.Folder("shared"), true);
        else AssetManager.AssetPlatformManifestObject!.list!.Single(e => e.fileName == "ui").assets!.Add("assets/resources/texts/gone.txt");
        if (fault == "asset missing") request = "texts/gone";

        // Repeats the failing load so that a reference left behind would add up across the three
        // calls.
        for (var i = 0; i < 3; i++) Assert.Null(AssetManager.LoadAsset<TextAsset>(request));
        Assert.True(AssetWorld.Pump(Idle));
        Assert.Equal((0, 0), (Count("ui"), Count("shared")));
        Assert.Empty(OpenInEngine());
    }

    public static TheoryData<string> Operations => ["bundle", "asset", "scene"];

    /// <summary>
    /// All three kinds need ui, the scene through the dependencies of scenes, so damaging that one
    /// bundle makes each of them fail.
    /// </summary>
    private static AssetBundleLoadOperation Start(string kind) => kind switch
    {
        "bundle" => AssetManager.LoadAssetBundleAsync("ui"),
        "asset" => AssetManager.LoadAssetAsync("ui", "hello", typeof(TextAsset)),
        _ => AssetManager.LoadLevelAsync("scenes", "Arena", LoadSceneMode.Additive),
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_operation_ends_with_the_failure_it_meets_and_one_started_after_it_waits_for_the_new_open(string kind)
    {
        _w.InstallPatched();
        File.WriteAllBytes(Path.Combine(_w.Folder("ui"), "data"), "damaged"u8.ToArray());
        var failed = Start(kind);
        Assert.True(AssetWorld.Pump(() => failed.IsDone() && Idle()));

        // The copy is mended (a patch); the next load tries again, and its operation waits for that
        // instead of ending on the old failure.
        _w.Install("ui");
        var op = Start(kind);
        Assert.True(AssetWorld.Pump(() => op.IsDone() && Idle()));
        switch (kind)
        {
            case "bundle": Assert.NotNull(AssetManager.GetLoadedAssetBundle("ui", out _)); break;
            case "asset": Assert.Equal("안녕하세요", ((AssetBundleLoadAssetOperation)op).GetAsset<TextAsset>()!.Text); break;
            default: Assert.NotNull(GameObject.Find("ArenaFloor")); break;
        }
        // The first stays done with nothing: its caller was told it failed.
        Assert.True(failed.IsDone());
        // The casts give null for the other kinds, so these two checks bite only for the asset and
        // the scene operation.
        Assert.Null((failed as AssetBundleLoadAssetOperation)?.GetAsset<TextAsset>());
        Assert.Null((failed as AssetBundleLoadLevelOperation)?.request);
    }

    /// <summary>
    /// Random sequences of async loads, sync loads, releases and frames over bundles with shared
    /// and nested dependencies. At every step a bundle that is open and held has its dependencies
    /// open or still opening (never closed); after the releases nothing is left open.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Random_sequences_of_loads_releases_and_frames_leave_nothing_open(int seed, bool pumpBetweenCalls)
    {
        // Depends on scenes and also directly on the bundles scenes needs, so shared and ui are
        // reached by more than one route. It is added before InstallPatched and before the
        // manifest is read.
        _w.Add(new Bundler.BundleBuilder("deep").AddDependency("scenes").AddDependency("ui").AddDependency("shared")
            .AddText("assets/bundles/deep/deep.txt", "deep"));
        _w.InstallPatched();
        var manifest = AssetManager.AssetPlatformManifestObject!;
        string[] names = ["shared", "ui", "extra", "scenes", "deep"];
        // Has no entry for scenes. A roll of 3 or 4 on that name falls through to a release, or to
        // a frame when nothing is held.
        var syncPath = new Dictionary<string, string>
        {
            ["shared"] = "assets/bundles/shared/common", ["ui"] = "texts/hello", ["extra"] = "assets/bundles/extra/news", ["deep"] = "assets/bundles/deep/deep",
        };
        // The seed fixes the sequence, and the failure messages carry it, so a failing run can be
        // repeated.
        var random = new Random(seed);
        // Holds one entry per outstanding load, so a bundle loaded twice appears twice and needs
        // two releases.
        var held = new List<string>();

        static bool OpenOrOpening(string n) => AssetManager.IsAssetBundleDownloaded(n) || AssetManager.IsAssetBundleOpening(n);

        void Check(string step)
        {
            foreach (var name in held.Distinct())
            {
                Assert.True(OpenOrOpening(name), $"seed {seed}, {step}: {name} is held but closed");
                foreach (var dep in manifest.GetAllDependencies(name))
                    Assert.True(OpenOrOpening(dep), $"seed {seed}, {step}: {dep} is closed while {name} is held");
            }
            // Takes the names that are neither held nor a dependency of something held. They may
            // be open while operations still run, because a cancelled open has yet to land, but
            // not once the manager is idle.
            foreach (var name in names.Where(n => !held.Contains(n) && !held.Any(h => manifest.GetAllDependencies(h).Contains(n))))
                Assert.False(AssetManager.IsAssetBundleDownloaded(name) && Idle(), $"seed {seed}, {step}: {name} is open but nothing holds it");
        }

        for (var i = 0; i < 120; i++)
        {
            var name = names[random.Next(names.Length)];
            // Out of ten values, 0 to 2 load, 3 and 4 load synchronously, 5 to 7 release and 8 and
            // 9 step a frame. With nothing held, 5 to 7 step a frame too.
            var roll = random.Next(10);
            string step;
            if (roll < 3)
            {
                AssetManager.LoadAssetBundle(name);
                held.Add(name);
                step = "load " + name;
            }
            else if (roll < 5 && syncPath.TryGetValue(name, out var path))
            {
                Assert.NotNull(AssetManager.LoadAsset<TextAsset>(path));
                held.Add(name);
                step = "sync load " + name;
            }
            else if (roll < 8 && held.Count > 0)
            {
                var release = held[random.Next(held.Count)];
                // Removes a single occurrence, matching the one reference the release gives back.
                held.Remove(release);
                AssetManager.UnloadAssetBundle(release);
                step = "release " + release;
            }
            else
            {
                EngineRuntime.StepFrames(1);
                step = "frame";
            }
            if (pumpBetweenCalls) EngineRuntime.StepFrames(1);
            Check($"step {i} ({step})");
        }

        // Iterates over a copy because the body shrinks the list. The entry goes before the check,
        // so the model already reflects the release.
        foreach (var name in held.ToArray())
        {
            held.Remove(name);
            AssetManager.UnloadAssetBundle(name);
            Check("release " + name);
        }
        Assert.True(AssetWorld.Pump(Idle));
        EngineRuntime.StepFrames(1);
        Assert.DoesNotContain(names, AssetManager.IsAssetBundleDownloaded);
        Assert.Empty(OpenInEngine());
    }
}
