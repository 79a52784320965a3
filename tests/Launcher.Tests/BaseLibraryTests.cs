/*
 * Checks the launcher's base helpers: the rules that turn an asset path into a bundle name, the
 * coloured log, the layout of debug buttons and a component that colours a mesh. Many results are
 * checked twice, by return value and by the line the helper logs, which LogCapture collects. The
 * log gate and the screen size are static, so Dispose restores them after each test.
 */
using System.Reflection;
using Engine;
using Kelvar;

namespace Launcher.Tests;

public class BaseLibraryTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test, so lines logged by an earlier test are not in
    /// this capture.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // One test closes this gate; left closed, it would silence the lines that other tests wait
        // for.
        Base.Log.isShowLog = true;
        Screen.Reset();
        _log.Dispose();
    }

    /// <summary>
    /// An empty result means that no rule matched. Folder names must match from their start, so
    /// "Assets/MyPrefabs/" is not taken for "Prefabs/". The ForAssetBundle rules differ: with
    /// "Assets/" in front, Puzzle still matches but Effect does not.
    /// </summary>
    [Theory]
    [InlineData("Assets/ForAssetBundle/Effect/x.png", "")]
    [InlineData("ForAssetBundle/Effect/x.png", "effect")]
    [InlineData("Assets/ForAssetBundle/Puzzle/x.png", "puzzle")]
    [InlineData("Res_UI/Button.png", "prefabs")]
    [InlineData("Assets/Prefabs/Thing.prefab", "prefabs")]
    [InlineData("Assets/Res_Effect/boom.png", "effect")]
    [InlineData("res_puzzle/a.png", "puzzle")]
    [InlineData("Assets/PZ_Town/house.png", "pz_town")]
    [InlineData("Assets/MyPrefabs/x.png", "")]
    [InlineData("Assets/Other/x.png", "")]
    public void Move_rule_maps_a_path_to_its_bundle(string path, string bundle)
    {
        Assert.Equal(bundle, AssetBundleDefine.GetAssetBundleName_Move(path));
        // The logged path is lower case, and matching ignores case too: "Res_UI/" and
        // "res_puzzle/" both find their bundle.
        Assert.True(_log.Has("转换ab加载 abName=" + bundle + " - path=" + path.ToLowerInvariant()));
    }

    /// <summary>
    /// The bundle name selects the set of rules and is case sensitive: "uidata" is split, "UIData"
    /// comes back unchanged. Longer names must win over their prefixes, so Zone_10 must not end up
    /// as zone_1. Where two rules fit, the MapObject_Texture folder beats Gra_Res inside it.
    /// </summary>
    [Theory]
    [InlineData("Assets/BuildGraphic/MapObject_Texture/Asset_MapObject_Private_Zone_10/tree.png", "buildgraphic", "bitgra_mapobject_private_zone_10")]
    [InlineData("Assets/BuildGraphic/MapObject_Texture/Asset_MapObject_Private_Zone_1/tree.png", "buildgraphic", "bitgra_mapobject_private_zone_1")]
    [InlineData("Assets/BuildGraphic/MapObject_Texture/Asset_MapObject_Private_Area_1/tree.png", "buildgraphic", "bitgra_mapobject_private_area_1")]
    [InlineData("Assets/BuildGraphic/MapObject_Texture/rock.png", "buildgraphic", "bitgra_mapobject_texture")]
    [InlineData("Assets/BuildGraphic/MapObject_Texture/Gra_Res/rock.png", "buildgraphic", "bitgra_mapobject_texture")]
    [InlineData("Assets/BuildGraphic/Gra_Res/rock.png", "buildgraphic", "bitgra_res")]
    [InlineData("Assets/BuildGraphic/Gra_UI/rock.png", "buildgraphic", "bitgra_ui")]
    [InlineData("Assets/BuildGraphic/Asset_EffctMap_Material/m.mat", "buildgraphic", "bitgra_map_material")]
    [InlineData("Assets/BuildGraphic/Other/m.mat", "buildgraphic", "buildgraphic")]
    [InlineData("Assets/UIData/Spine_Data/a.json", "uidata", "uidata_spine_data")]
    [InlineData("Assets/UIData/05_Char_Costume_Set/a.png", "uidata", "uidata_char_costume")]
    [InlineData("Assets/UIData/13_Messege_Thumb/a.png", "uidata", "uidata_thumb")]
    [InlineData("Assets/UIData/Event/a.png", "uidata", "uidata_event")]
    [InlineData("Assets/UIData/Spine_Data/a.json", "UIData", "UIData")]
    [InlineData("Assets/Avatar/CombineAvarta/a.png", "asset_character_avatar", "aca_combineavarta")]
    [InlineData("Assets/Puzzle/Asset_Puzzle_Block/a.png", "puzzle", "puzzle_block")]
    [InlineData("Assets/Prefabs/UI/a.prefab", "prefabs", "prefabs_ui")]
    [InlineData("Assets/Prefabs/UI/a.prefab", "effect", "effect")]
    public void Split_rule_finds_the_sub_bundle(string path, string abName, string expected)
    {
        Assert.Equal(expected, AssetBundleDefine.GetAssetBundleName_Split(path, abName));
        // Bundles with split rules log the path in lower case; for others, such as "effect", it is
        // logged as it was passed.
        var split = abName is "uidata" or "buildgraphic" or "asset_character_avatar" or "puzzle" or "prefabs";
        var logged = split ? path.ToLowerInvariant() : path;
        Assert.True(_log.Has("拆分ab加载 abName=" + abName + " - newABName=" + expected + " - path=" + logged));
    }

    [Fact]
    public void Closed_gate_silences_the_naming_rules_and_the_colour_log()
    {
        // The gate covers errors and warnings as well as plain lines, so not one message may
        // arrive.
        Base.Log.isShowLog = false;
        AssetBundleDefine.GetAssetBundleName_Move("res_ui/x.png");
        AssetBundleDefine.GetAssetBundleName_Split("a/ui/b", "prefabs");
        KelvarTools.M_Log("hello", new Color(1, 0, 0));
        KelvarTools.M_LogError("hello", new Color(1, 0, 0));
        Base.Log.DebugLogWarning("w");
        Assert.Empty(_log.Messages);
    }

    [Fact]
    public void Colour_log_writes_the_rich_text_tag_at_its_level()
    {
        // Channels are scaled to 0-255 and written as hex, so 235 becomes EB and 4 becomes 04. The
        // alpha of 0.2 leaves no trace in the tag.
        KelvarTools.M_Log("Result Height : 1920", new Color(255 / 255f, 235 / 255f, 4 / 255f, 0.2f));
        // Values outside 0 to 1 are clamped: 2 gives FF and -1 gives 00. The 0.5 becomes 127.5 and
        // rounds up to 80 hex.
        KelvarTools.M_LogError("bad", new Color(2f, -1f, 0.5f));
        // The string overload takes the colour text as it is, without changing its case, and puts
        // "->" before the tag.
        KelvarTools.M_Log("x", "00ff00");
        var lines = _log.Sink.Lines;
        Assert.Contains((LogLevel.Log, "<color=#FFEB04> ** Result Height : 1920 **</color>"), lines);
        Assert.Contains((LogLevel.Error, "<color=#FF0080> ** bad **</color>"), lines);
        Assert.Contains((LogLevel.Log, "-><color=#00ff00> ** x **</color>"), lines);
    }

    [Theory]
    [InlineData(GUIRect.Location.CENTER, 500f)]
    [InlineData(GUIRect.Location.LEFT, 460f)]
    [InlineData(GUIRect.Location.RIGHT, 540f)]
    public void Debug_buttons_stack_down_from_the_top(GUIRect.Location location, float x)
    {
        // At a width of 1080 the middle is 540. A centred 80 wide button starts at 540 - 40 = 500,
        // LEFT ends at the middle (460 + 80) and RIGHT starts there.
        Screen.SetSize(1080, 1920);
        var g = new GUIRect(new Vector2(80, 80), location);
        var rects = Enumerable.Range(0, 3).Select(_ => g.Create()).ToArray();
        // Each step down is the button height of 80 plus a gap of 5.
        Assert.Equal([0f, 85f, 170f], rects.Select(r => r.Y));
        Assert.All(rects, r => Assert.Equal(new Rect(x, r.Y, 80, 80), r));
        Assert.Equal(3, g.buttonCount);
    }

    /// <summary>
    /// Sorting by metadata token gives declaration order, which GetFields alone does not promise.
    /// Adding, renaming or moving a field of GUIRect fails this test.
    /// </summary>
    [Fact]
    public void Debug_button_layout_keeps_its_member_order()
    {
        // Auto-properties show as their backing fields "<name>k__BackingField".
        var names = typeof(GUIRect).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>', StringComparison.Ordinal)] : f.Name);
        Assert.Equal(["startY", "buttonSize", "buttonCount", "location"], names);
    }

    [Fact]
    public void Built_in_path_is_under_streaming_assets()
    {
        Application.StreamingAssetsPath = "/opt/game/Data/StreamingAssets";
        // Dispose does not touch Application, so the path is reset here even when the assertion
        // fails.
        try { Assert.Equal("/opt/game/Data/StreamingAssets/AssetBundles", AssetBundleDefine.BuiltInPath); }
        finally { Application.Reset(); }
    }

    [Fact]
    public void Plane_colour_test_fades_the_second_quad()
    {
        EngineRuntime.StartHeadless();
        var go = new GameObject("plane");
        // Ten vertices make two quads of four plus two spare ones, which shows that the fade stops
        // after the second quad.
        var mesh = new Mesh { Vertices = new System.Numerics.Vector3[10] };
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<test_plan_color>();
        EngineRuntime.StepFrames(1);
        Assert.Equal(10, mesh.Colors.Length);
        // Indices 4 to 7 are transparent; 3 and 8 on either side keep full alpha.
        for (var i = 0; i < 10; i++) Assert.Equal(i is >= 4 and <= 7 ? 0f : 1f, mesh.Colors[i].A);
        Assert.All(mesh.Colors, c => Assert.Equal((1f, 1f, 1f), (c.R, c.G, c.B)));
    }
}
