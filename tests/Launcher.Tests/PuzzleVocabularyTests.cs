/*
 * Pins the enum numbers, namespaces, field order and copy behaviour of the puzzle data types, so
 * that a rename, reorder or renumbering shows up as a failing test. The copy tests work by
 * reflection: Filled builds two structs with different values in each field, CopyTo runs, and each
 * field of the result is compared with the source or with a snapshot of the destination. The
 * kept-field lists decide which of the two is expected, so a new field is expected to be copied
 * until its name is added there.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using PuzzleData;
using PuzzleDef;
using MatchType = PuzzleDef.MatchType;

namespace Launcher.Tests;

public class PuzzleVocabularyTests
{
    /// <summary>
    /// Members of different enum types share one table because each is boxed as Enum; the test
    /// converts it to int before comparing.
    /// </summary>
    public static TheoryData<Enum, int> Numbers => new()
    {
        { ColorType.none, -10 },
        { ColorType.red, 0 },
        { ColorType.max_color, 7 },
        { PuzzleMajorType.Empty, -1 },
        { PuzzleMajorType.MAX, 60 },
        { MatchType.None, -1 },
        { MatchType.Match_H_3, 10 },
        { eCellDir.None, -1 },
        { eCellDir.BottomR, 7 },
        { PuzzleFuncType.none, 0 },
        { PuzzleFuncType.max, 9000 },
        { PuzzleFuncType.block_normal_macaron_red, 1 },
        { PuzzleFuncType.block_normal_macaron_yellow, 5 },
        { PuzzleFuncType.block_normal_macaron_orange, 115 },
        { PuzzleFuncType.block_normal_Hazelnut_lv3, 701 },
        { PuzzleManyFunceType.many_SameColor_Subitem_orange, 19 },
        { PuzzleManyFunceType.many_trim_layer5, 6 },
        { LayerDepth.depth_block, 2600 },
        { LayerDepth.depth_icecrush, 2605 },
        { LayerDepth.depth_many, 2610 },
        { LayerDepth.depth_popup_ui_over, 23000 },
        { PZCount.MAX_PAGE, 9 },
        { PZCount.PZ_SCREEN_X, 9 },
        { PZCount.CELL_SIZE, 76 },
        { PZCount.MAX_STAGE_TARGE, 4 },
        { BlockStates.OpenMysteryBox, 59 },
        { RemoveType.Normol, 0 },
        { RemoveType.NotNormol, 4 },
        { eBoardType.cofffee, 4 },
        { LayerType.MAX_LAYER, 23 },
        { eCellCollectingRule._Max, 5 },
        { EffectKey.none, 0 },
        { EffectKey.block_produce_jelly_blue, 86 },
        { EffectKey.flyfx_npcskill_sophie_tailend_fx, 181 },
        { InventoryItemID.Coin, 1 },
        { InventoryItemID.CountPlusOne, 31 },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Members_have_the_numbers_the_game_data_uses(Enum member, int number) =>
        Assert.Equal(number, Convert.ToInt32(member, System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void Vocabulary_lives_where_the_game_code_looks_for_it()
    {
        Assert.Equal("PuzzleDef", typeof(ColorType).Namespace);
        Assert.Null(typeof(EffectKey).Namespace);
        Assert.Null(typeof(InventoryItemID).Namespace);
        Assert.Null(typeof(UserInvenItem).Namespace);
        Assert.Equal("PuzzleData", typeof(BlockData).Namespace);
        // Zero is not a member, so a default InventoryItemID is not a defined item.
        Assert.False(Enum.IsDefined(typeof(InventoryItemID), 0));
    }

    [Fact]
    public void BlockData_fields_keep_their_order()
    {
        string[] expected =
        [
            "_tid", "_use", "_type", "_layer", "_sub_layer", "_key", "_sub_depth", "_color", "_my_block_name", "_size_x",
            "_size_y", "_rotate", "_hp", "_ranbow_clear", "_invincible", "_gravity", "_direct", "_indirect", "_indirect_skill",
            "_indirect_rainbow", "_copy_floor", "_fx_rainbow_glow", "_fx_glow", "_fx_idle", "_fx_break", "_hit_ani", "_ani_idle",
            "_ani_select", "_ani_boom", "_fx_goal_loop", "_fx_goal_end", "_bottom_picturename", "_is_cover_remove", "_is_canwave",
            "_isExchange", "_is_target_fly", "_is_skill_click", "_is_changehpeff", "_is_BreakAndFly", "_fx_targetbreak",
            "_is_narrow", "_is_flyStay", "_many_resource", "_breedID", "_targetID",
        ];
        // Compares names and order together, so adding, removing or moving a public field fails
        // here.
        Assert.Equal(expected, FieldsOf<BlockData>().Select(f => f.Name));
    }

    [Fact]
    public void Memory_status_record_has_the_windows_layout() =>
        Assert.Equal(64, Marshal.SizeOf<Base.FPSDisplay.MEMORY_INFO>());

    /// <summary>
    /// Fields for which the destination keeps its own value; the rest must come from the source.
    /// </summary>
    private static readonly string[] BlockKept =
        ["_tid", "_use", "_layer", "_sub_layer", "_sub_depth", "_size_x", "_size_y", "_rotate", "_hp", "_invincible", "_fx_idle"];

    /// <summary>
    /// Shorter than the list for BlockData: _layer, _sub_layer and _invincible are absent, so here
    /// they would be expected from the source if the type has them.
    /// </summary>
    private static readonly string[] ManyKept = ["_tid", "_use", "_sub_depth", "_size_x", "_size_y", "_rotate", "_hp", "_fx_idle"];

    [Fact]
    public void BlockData_copy_keeps_identity_placement_strength_and_idle_effect()
    {
        var src = Filled<BlockData>(1);
        var dest = Filled<BlockData>(2);
        // Struct assignment copies the values, so this snapshot is untouched by the CopyTo that
        // follows.
        var before = dest;
        src.CopyTo(ref dest);
        foreach (var f in FieldsOf<BlockData>())
        {
            var expected = BlockKept.Contains(f.Name) ? f.GetValue(before) : f.GetValue(src);
            Assert.True(Equals(expected, f.GetValue(dest)), f.Name);
        }
    }

    [Fact]
    public void BlockMnayData_copy_keeps_its_own_fields()
    {
        var src = Filled<BlockMnayData>(1);
        var dest = Filled<BlockMnayData>(2);
        var before = dest;
        src.CopyTo(ref dest);
        foreach (var f in FieldsOf<BlockMnayData>())
        {
            var expected = ManyKept.Contains(f.Name) ? f.GetValue(before) : f.GetValue(src);
            Assert.True(Equals(expected, f.GetValue(dest)), f.Name);
        }
    }

    [Fact]
    public void BlockData_copied_onto_itself_is_unchanged()
    {
        var b = Filled<BlockData>(3);
        var before = b;
        // Source and destination are the same variable here, so a copy that cleared or overwrote a
        // field before reading it would be caught.
        b.CopyTo(ref b);
        Assert.Equal(before, b);
    }

    /// <summary>
    /// Reflection does not promise an order for GetFields; sorting by metadata token gives
    /// declaration order, on which both the order test and the values from Filled depend.
    /// </summary>
    private static FieldInfo[] FieldsOf<T>() =>
        typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>Every field set to a value derived from its position and <paramref name="seed"/>.</summary>
    private static T Filled<T>(int seed) where T : struct
    {
        // Kept boxed while the fields are set: SetValue on an unboxed struct would change only a
        // temporary copy.
        object boxed = new T();
        var i = 0;
        foreach (var f in FieldsOf<T>())
        {
            i++;
            var t = f.FieldType;
            // Seeds 1 and 2 must differ in each field or a missed copy would go unnoticed. For the
            // first field they give ints 1001 and 2001, bools true and false, strings s1_1 and
            // s2_1, and enum indexes (7+1)%3+1 = 3 and (14+1)%3+1 = 1. The index runs from 1 to 3
            // over the sorted distinct values, so an enum needs at least four of them.
            object v = t == typeof(int) ? seed * 1000 + i
                : t == typeof(bool) ? (seed + i) % 2 == 0
                : t == typeof(string) ? $"s{seed}_{i}"
                : t.IsEnum ? Enum.ToObject(t, Enum.GetValues(t).Cast<object>().Select(x => Convert.ToInt32(x, System.Globalization.CultureInfo.InvariantCulture)).Distinct().OrderBy(x => x).ElementAt((seed * 7 + i) % 3 + 1))
                : throw new InvalidOperationException(t.Name);
            // A field type not handled above has already thrown, so a new kind of field cannot
            // slip through unfilled.
            f.SetValue(boxed, v);
        }
        return (T)boxed;
    }
}
