/*
 * Maps asset paths to bundle names by looking for known folder names in the path.
 * GetAssetBundleName_Move works from the path alone and gives "" when nothing matches, while
 * GetAssetBundleName_Split starts from a bundle name and only narrows it, handing the same name
 * back when no rule applies. Both lower the case before matching, test the rules from top to
 * bottom so that the first hit wins, and log the outcome. Nothing is cached and no state is kept,
 * so equal arguments give equal names.
 */
using Engine;

/// <summary>Names of the game's asset bundles and the rules that map an asset path to its bundle.</summary>
public static class AssetBundleDefine
{
    public const string Assembly = "assembly";
    public const string BuiltIn = "builtin";
    public const string Sound_BGM = "sound_bgm";
    public const string BuildInScene = "buildin_scenes";
    public const string Prefabs = "prefabs";
    public const string Effects = "effect";
    public const string Puzzle = "puzzle";
    public const string PZ_Town = "pz_town";
    public const string ui_townSpine = "ui_townspine";
    public const string uidata_spine_data = "uidata_spine_data";
    public const string uidata_loading = "uidata_loading";
    public const string uidata_char_costume = "uidata_char_costume";
    public const string uidata_shop_texture = "uidata_shop_texture";
    public const string uidata_thumb = "uidata_thumb";
    public const string uidata_event = "uidata_event";
    public const string bitgra_map_material = "bitgra_map_material";
    public const string bitgra_puzzle_material = "bitgra_puzzle_material";
    public const string bitgra_mapobject_texture = "bitgra_mapobject_texture";
    public const string bitgra_mapobject_private_area_1 = "bitgra_mapobject_private_area_1";
    public const string bitgra_mapobject_private_zone_1 = "bitgra_mapobject_private_zone_1";
    public const string bitgra_mapobject_private_zone_2 = "bitgra_mapobject_private_zone_2";
    public const string bitgra_mapobject_private_zone_3 = "bitgra_mapobject_private_zone_3";
    public const string bitgra_mapobject_private_zone_4 = "bitgra_mapobject_private_zone_4";
    public const string bitgra_mapobject_private_zone_5 = "bitgra_mapobject_private_zone_5";
    public const string bitgra_mapobject_private_zone_6 = "bitgra_mapobject_private_zone_6";
    public const string bitgra_mapobject_private_zone_7 = "bitgra_mapobject_private_zone_7";
    public const string bitgra_mapobject_private_zone_8 = "bitgra_mapobject_private_zone_8";
    public const string bitgra_mapobject_private_zone_9 = "bitgra_mapobject_private_zone_9";
    public const string bitgra_mapobject_private_zone_10 = "bitgra_mapobject_private_zone_10";
    public const string bitgra_res = "bitgra_res";
    public const string bitgra_ui = "bitgra_ui";
    public const string aca_combineavarta = "aca_combineavarta";
    public const string puzzle_bg = "puzzle_bg";
    public const string puzzle_block = "puzzle_block";
    public const string prefabs_ui = "prefabs_ui";

    /// <summary>The packaged bundles: the streaming-assets folder + "/AssetBundles".</summary>
    public static string BuiltInPath => Application.StreamingAssetsPath + "/AssetBundles";

    /// <summary>The bundle an asset path was moved to, or "" when it belongs to none of them.</summary>
    public static string GetAssetBundleName_Move(string path)
    {
        // A null path becomes "", which matches no rule and so returns "". Only '/' counts as a
        // separator in the rules below; a path with backslashes falls through to "".
        var p = (path ?? "").ToLowerInvariant();
        string result;
        // Order matters when a path holds several known folders:
        // "assets/prefabs/res_effect/a.prefab" gives "prefabs", because this test comes before the
        // effect one.
        if (Under(p, "prefabs/") || Under(p, "res_ui/")) result = Prefabs;
        else if (Under(p, "res_effect/") || p.StartsWith("forassetbundle/effect/", StringComparison.Ordinal)) result = Effects;
        else if (Under(p, "res_puzzle/") || p.Contains("forassetbundle/puzzle/", StringComparison.Ordinal)) result = Puzzle;
        else if (Under(p, "pz_town/")) result = PZ_Town;
        else result = "";
        Base.Log.DebugLog("转换ab加载 abName=" + result + " - path=" + p);
        return result;
    }

    /// <summary>The sub-bundle an asset of the large bundle <paramref name="abName"/> lives in, or <paramref name="abName"/>.</summary>
    public static string GetAssetBundleName_Split(string path, string abName)
    {
        var p = path ?? "";
        string result = abName;
        // The match on abName is exact and case-sensitive. Any other name, null included, skips
        // the switch and is returned unchanged.
        switch (abName)
        {
            case "uidata":
                // Lowering happens inside each case, so the log line at the end shows the path in
                // its own casing when abName has no rules here.
                p = p.ToLowerInvariant();
                // Within a case the first matching folder wins: a path with both "/spine_data/"
                // and "/event/" goes to the spine bundle. A path with none of them stays in
                // "uidata".
                if (Has(p, "/spine_data/")) result = uidata_spine_data;
                else if (Has(p, "/00_loading/")) result = uidata_loading;
                else if (Has(p, "/04_char_costume/") || Has(p, "/05_char_costume_set/")) result = uidata_char_costume;
                else if (Has(p, "/10_shop_texture/")) result = uidata_shop_texture;
                else if (Has(p, "/11_tdl_thumb/") || Has(p, "/12_episode_thumb/") || Has(p, "/13_messege_thumb/")) result = uidata_thumb;
                else if (Has(p, "/event/")) result = uidata_event;
                break;
            case "buildgraphic":
                p = p.ToLowerInvariant();
                if (Has(p, "/asset_effctmap_material/")) result = bitgra_map_material;
                else if (Has(p, "/asset_effctpuzzle_material/")) result = bitgra_puzzle_material;
                else if (Has(p, "/mapobject_texture/")) result = MapObjectTexture(p);
                else if (Has(p, "/gra_res/")) result = bitgra_res;
                else if (Has(p, "/gra_ui/")) result = bitgra_ui;
                break;
            case "asset_character_avatar":
                p = p.ToLowerInvariant();
                if (Has(p, "/combineavarta/")) result = aca_combineavarta;
                break;
            case "puzzle":
                p = p.ToLowerInvariant();
                if (Has(p, "/asset_puzzle_bg/")) result = puzzle_bg;
                else if (Has(p, "/asset_puzzle_block/")) result = puzzle_block;
                break;
            case "prefabs":
                p = p.ToLowerInvariant();
                // The leading slash is part of the test: "assets/prefabs/ui/shop.prefab" moves to
                // "prefabs_ui", but "ui/shop.prefab" stays in "prefabs".
                if (Has(p, "/ui/")) result = prefabs_ui;
                break;
        }
        Base.Log.DebugLog("拆分ab加载 abName=" + abName + " - newABName=" + result + " - path=" + p);
        return result;
    }

    /// <summary>
    /// Picks the bundle for a map-object texture; p must already be lower case, as the caller makes
    /// it. Paths outside the private area and zones 1 to 10 share the general texture bundle.
    /// </summary>
    private static string MapObjectTexture(string p)
    {
        if (Has(p, "/asset_mapobject_private_area_1/")) return bitgra_mapobject_private_area_1;
        // The slash after the number keeps zone 1 from catching zone 10:
        // "/asset_mapobject_private_zone_10/" does not contain "..._zone_1/". The returned name is
        // built from n, so it has to stay equal to the matching bitgra_mapobject_private_zone_
        // constant; a further zone needs both a constant and a higher loop limit.
        for (var n = 1; n <= 10; n++)
            if (Has(p, "/asset_mapobject_private_zone_" + n + "/")) return "bitgra_mapobject_private_zone_" + n;
        return bitgra_mapobject_texture;
    }

    /// <summary>
    /// Matches a whole folder name, at the start of the path or after a slash: for "prefabs/", both
    /// "prefabs/a" and "assets/prefabs/a" match, while "myprefabs/a" does not.
    /// </summary>
    private static bool Under(string p, string folder) =>
        p.StartsWith(folder, StringComparison.Ordinal) || p.Contains("/" + folder, StringComparison.Ordinal);

    /// <summary>
    /// Ordinal comparison, so the result doesn't depend on the device's culture; the case must
    /// already agree.
    /// </summary>
    private static bool Has(string p, string part) => p.Contains(part, StringComparison.Ordinal);
}
