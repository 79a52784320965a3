/*
 * Holds the puzzle board's records: small index-and-count structs, cell positions, and the
 * definitions of single and multi-cell objects. The two definition structs each have a CopyTo that
 * turns an existing record into another kind of block while leaving some of its own values in
 * place. The copying is written out field by field, so a new field is carried over only once a
 * line for it is added. As these are structs, the target is passed by ref; without it the changes
 * would land in a temporary copy.
 */
using PuzzleDef;

namespace PuzzleData;

[Serializable]
public struct IndexAndCnt
{
    public int Index;
    public int Count;
    public int Count2;
    public int Count3;
}

[Serializable]
public struct IndexAndValueCnt
{
    public int Index;
    public int Value;
    public int Count;
}

[Serializable]
public struct CellData
{
    public int Index;
    public int PosX;
    public int PosY;
}

/// <summary>The definition of one board object, as the game's tables give it.</summary>
[Serializable]
public struct BlockData
{
    public int _tid;
    public bool _use;
    public PuzzleFuncType _type;
    public string? _layer;
    public string? _sub_layer;
    public string? _key;
    public int _sub_depth;
    public ColorType _color;
    public string? _my_block_name;
    public int _size_x;
    public int _size_y;
    public int _rotate;
    public int _hp;
    public bool _ranbow_clear;
    /// <summary>
    /// Not carried over by CopyTo, unlike the break-related flags around it: a target keeps its own
    /// value whatever block it is turned into.
    /// </summary>
    public bool _invincible;
    public bool _gravity;
    public bool _direct;
    public bool _indirect;
    public bool _indirect_skill;
    public bool _indirect_rainbow;
    public bool _copy_floor;
    public EffectKey _fx_rainbow_glow;
    public EffectKey _fx_glow;
    /// <summary>
    /// Left alone by CopyTo although the glow and break effects are copied, so a changed block goes
    /// on with its earlier idle effect key.
    /// </summary>
    public EffectKey _fx_idle;
    public EffectKey _fx_break;
    public string? _hit_ani;
    public string? _ani_idle;
    public string? _ani_select;
    public string? _ani_boom;
    public string? _fx_goal_loop;
    public string? _fx_goal_end;
    public string? _bottom_picturename;
    public bool _is_cover_remove;
    public bool _is_canwave;
    public bool _isExchange;
    public bool _is_target_fly;
    public bool _is_skill_click;
    public bool _is_changehpeff;
    public bool _is_BreakAndFly;
    public string? _fx_targetbreak;
    public bool _is_narrow;
    public bool _is_flyStay;
    public string? _many_resource;
    public int _breedID;
    public int _targetID;

    /// <summary>
    /// Gives <paramref name="dest"/> this block's kind, look and behaviour; its identity, placement,
    /// size, strength and idle effect stay its own.
    /// </summary>
    public readonly void CopyTo(ref BlockData dest)
    {
        // Eleven fields are left out and keep the target's values: _tid, _use, _layer, _sub_layer,
        // _sub_depth, _size_x, _size_y, _rotate, _hp, _invincible and _fx_idle. For example,
        // copying a block with _tid 7 and _hp 3 onto one with _tid 2 and _hp 1 changes its type
        // and colour but leaves _tid 2 and _hp 1.
        dest._type = _type;
        dest._key = _key;
        dest._color = _color;
        dest._my_block_name = _my_block_name;
        dest._ranbow_clear = _ranbow_clear;
        dest._gravity = _gravity;
        dest._direct = _direct;
        dest._indirect = _indirect;
        dest._indirect_skill = _indirect_skill;
        dest._indirect_rainbow = _indirect_rainbow;
        dest._copy_floor = _copy_floor;
        dest._fx_rainbow_glow = _fx_rainbow_glow;
        dest._fx_glow = _fx_glow;
        dest._fx_break = _fx_break;
        // Strings are copied without a check, so a null here clears the target's name instead of
        // keeping the old one.
        dest._hit_ani = _hit_ani;
        dest._ani_idle = _ani_idle;
        dest._ani_select = _ani_select;
        dest._ani_boom = _ani_boom;
        dest._fx_goal_loop = _fx_goal_loop;
        dest._fx_goal_end = _fx_goal_end;
        dest._bottom_picturename = _bottom_picturename;
        dest._is_cover_remove = _is_cover_remove;
        dest._is_canwave = _is_canwave;
        dest._isExchange = _isExchange;
        dest._is_target_fly = _is_target_fly;
        dest._is_skill_click = _is_skill_click;
        dest._is_changehpeff = _is_changehpeff;
        dest._is_BreakAndFly = _is_BreakAndFly;
        dest._fx_targetbreak = _fx_targetbreak;
        dest._is_narrow = _is_narrow;
        dest._is_flyStay = _is_flyStay;
        dest._many_resource = _many_resource;
        // These two ids follow the source even though _tid doesn't, so after a copy they belong to
        // the new kind while _tid still names the target's own definition.
        dest._breedID = _breedID;
        dest._targetID = _targetID;
    }
}

/// <summary>The definition of one large multi-cell object.</summary>
[Serializable]
public struct BlockMnayData
{
    public int _tid;
    public bool _use;
    public PuzzleManyFunceType _type;
    public string? _key;
    public int _sub_depth;
    public ColorType _color;
    public string? _my_block_name;
    public int _size_x;
    public int _size_y;
    public int _rotate;
    public int _hp;
    public EffectKey _fx_idle;
    public EffectKey _fx_break;
    public string? _ani_idle;
    public string? _fx_goal_loop;
    public string? _fx_goal_end;

    /// <summary>
    /// Same idea as BlockData.CopyTo with fewer fields: _tid, _use, _sub_depth, size, _rotate, _hp
    /// and _fx_idle stay the target's own. Keeping the size means the target covers as many cells
    /// as before. Null strings overwrite here too.
    /// </summary>
    public readonly void CopyTo(ref BlockMnayData dest)
    {
        dest._type = _type;
        dest._key = _key;
        dest._color = _color;
        dest._my_block_name = _my_block_name;
        dest._fx_break = _fx_break;
        dest._ani_idle = _ani_idle;
        dest._fx_goal_loop = _fx_goal_loop;
        dest._fx_goal_end = _fx_goal_end;
    }
}
