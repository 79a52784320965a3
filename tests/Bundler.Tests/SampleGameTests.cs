/*
 * Builds the packaged and the served content sets from the repository's SampleGame folder and
 * checks what the engine makes of them. RepoRoot and GameDll locate the content and the two
 * compiled game assemblies, which must already be built when the tests run. The theory takes the
 * game code out of a code bundle, loads and registers it, then plays the Intro scene; the other
 * test inspects the served manifest and one of its bundles. Preferences, application settings and
 * loaded bundles outlive a test, so the finally block and Dispose reset them.
 */
using System.Reflection;
using System.Runtime.Loader;
using Engine;
using Engine.Bundles;

namespace Bundler.Tests;

/// <summary>The sample game's real content, packed as the game build packs it, opens and shows "Intro".</summary>
public sealed class SampleGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("samplegame-tests-").FullName;

    public SampleGameTests() => EngineRuntime.StartHeadless();

    public void Dispose()
    {
        // Comes before the delete because the bundles were loaded from files in that folder.
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest parent holding Galvor.sln. Above the
    /// drive root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Galvor.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static string GameDll(string project)
    {
        // Same configuration as this test build: .../bin/<Configuration>/net10.0/
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        // Path.Combine skips empty parts, so GameDll("") gives src/SampleGame/bin/... while
        // GameDll("Newer") gives src/SampleGame/Newer/bin/...; both files are called
        // SampleGame.dll.
        return Path.Combine(RepoRoot(), "src", "SampleGame", project, "bin", config, "net10.0", "SampleGame.dll");
    }

    /// <summary>
    /// Both cases build both sets. The set name only picks the code bundle, and the version is the
    /// one that code must report.
    /// </summary>
    [Theory]
    [InlineData("packaged", "1.0.0")]
    [InlineData("served", "1.0.1")]
    public void The_intro_scene_of_either_content_set_opens_from_its_bundles(string set, string codeVersion)
    {
        var data = Path.Combine(_dir, "Data");
        var served = Path.Combine(_dir, "SandboxContent");
        GamePackage.Build(new GamePackageOptions
        {
            ContentFolder = Path.Combine(RepoRoot(), "src", "SampleGame", "Content"),
            GameCodeDll = GameDll(""),
            NewerGameCodeDll = GameDll("Newer"),
            DataFolder = data,
            SandboxFolder = served,
        });
        var packaged = Path.Combine(data, "StreamingAssets", "AssetBundles");
        // The "2" is the folder the build gives the served patch, so it has to follow the build's
        // numbering.
        var code = set == "packaged" ? Path.Combine(packaged, "assembly.vornel") : Path.Combine(served, "patch", "2", "assembly.vornel");

        var codeBundle = AssetBundle.LoadFromFile(code)!;
        var dll = codeBundle.LoadAsset<TextAsset>("SampleGame.dll.bytes")!;
        // The DLL's bytes are still read below, so the bundle is unloaded with false and only
        // after the asset was fetched.
        codeBundle.Unload(false);
        // The two cases load different assemblies with the same name in one process. A context of
        // its own for each keeps them apart, and being collectible lets it be unloaded.
        var context = new AssemblyLoadContext("sample-game-" + set, isCollectible: true);
        try
        {
            var game = context.LoadFromStream(new MemoryStream(dll.Bytes));
            // The scene's types live in the loaded assembly, so they must be registered before
            // LoadScene.
            TypeRegistry.Register(game);
            // These come from the packaged set in both cases and stay loaded while the scene runs.
            foreach (var name in GamePackage.BuiltInBundles) Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(packaged, name + ".vornel")));

            // The launcher's preference keys for this application version feed the version text.
            Application.PersistentDataPath = Path.Combine(_dir, "user");
            Prefs.SetString("ASSETBUNDLE_VERSION_" + Application.Version, "ab-" + set);
            Prefs.SetString("ASSETBUNDLE_GIT_" + Application.Version, "git-" + set);

            SceneManager.LoadScene("Intro");
            EngineRuntime.StepFrames(1);

            var view = GameObject.Find("IntroView")!;
            var component = view.Components.Single(c => c.GetType().Name == "IntroView");
            // The component's type exists only in the loaded context, so the test cannot name it
            // at compile time and reads its public properties by reflection.
            string Text(string property) => (string)component.GetType().GetProperty(property, BindingFlags.Public | BindingFlags.Instance)!.GetValue(component)!;
            Assert.Equal("Galvor Puzzle", Text("Title"));
            Assert.Equal(codeVersion, Text("CodeVersion"));
            Assert.Contains(codeVersion, Text("VersionText"), StringComparison.Ordinal);
            Assert.Contains("ab-" + set, Text("VersionText"), StringComparison.Ordinal);
            Assert.Contains("git-" + set, Text("VersionText"), StringComparison.Ordinal);

            // The hub's menu opens a section's panel; a second press closes it.
            Assert.Null(GameObject.Find("SectionPanel"));
            var about = GameObject.Find("Menu_About")!.GetComponent<Engine.UI.Button>()!;
            about.Press();
            Assert.NotNull(GameObject.Find("AboutText"));
            about.Press();
            Assert.Null(GameObject.Find("SectionPanel"));
        }
        finally
        {
            // Runs after a failed assert too, so the second case does not inherit these
            // preferences or scene objects. The context goes last: Unload only starts the process,
            // and live references to the game's types would keep the assembly in memory.
            Prefs.DeleteAll();
            Application.Reset();
            EngineRuntime.StartHeadless();
            context.Unload();
        }
    }

    [Fact]
    public void The_served_content_is_four_bundles_with_a_dependency_chain_sprites_texts_and_a_scene()
    {
        var served = Path.Combine(_dir, "SandboxContent");
        GamePackage.Build(new GamePackageOptions
        {
            ContentFolder = Path.Combine(RepoRoot(), "src", "SampleGame", "Content"),
            GameCodeDll = GameDll(""),
            NewerGameCodeDll = GameDll("Newer"),
            DataFolder = Path.Combine(_dir, "Data"),
            SandboxFolder = served,
        });
        var platform = Path.Combine(served, "assets", "Android");
        var manifest = AssetVersionManifest.Read(Path.Combine(platform, AssetVersionManifest.FileName));
        var deps = manifest.List.ToDictionary(e => e.FileName, e => e.Dependencies);
        // Subset takes the superset first, so this asks that the four names be among the
        // manifest's.
        Assert.Subset(deps.Keys.ToHashSet(), new HashSet<string> { "sample_extra", "sample_scenes", "sample_shared", "sample_ui" });
        // Lists are compared in order, and sample_scenes names sample_shared directly although
        // sample_ui already depends on it.
        Assert.Equal(["sample_ui", "sample_shared"], deps["sample_scenes"]);
        Assert.Equal(["sample_shared"], deps["sample_ui"]);
        Assert.Equal(["sample_shared"], deps["sample_extra"]);
        Assert.Empty(deps["sample_shared"]);
        Assert.All(manifest.List.SelectMany(e => e.Assets.Concat(e.Scenes)), p => Assert.StartsWith("assets/", p, StringComparison.Ordinal));
        Assert.Equal(["assets/scenes/puzzle_room.scene"], manifest.List.Single(e => e.FileName == "sample_scenes").Scenes);

        // Only sample_ui is opened here; the assets read below must load without its dependency
        // sample_shared.
        var ui = AssetBundle.LoadFromFile(Path.Combine(platform, "sample_ui"))!;
        Assert.Equal(["ruby", "emerald", "sapphire", "topaz"], ui.LoadAssetWithSubAssets<Sprite>("assets/resources/ui/gems.png").Select(s => s.Name));
        Assert.Contains("새 시즌", ui.LoadAsset<TextAsset>("welcome")!.Text, StringComparison.Ordinal);
        // The requested type decides what comes back: the same gems.png gave sprites above and
        // gives the whole texture here.
        Assert.Equal(128, ui.LoadAsset<Texture2D>("gems")!.Width);
    }
}
