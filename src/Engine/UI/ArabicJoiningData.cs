namespace Engine.UI;

/// <summary>How an Arabic letter connects to its neighbours (Unicode's joining types).</summary>
internal enum JoiningType : byte
{
    /// <summary>Connects to neither side (hamza, and every non-Arabic character).</summary>
    None,
    /// <summary>Connects only to the letter before it (alef, dal, reh, waw, …).</summary>
    Right,
    /// <summary>Connects on both sides.</summary>
    Dual,
    /// <summary>Makes its neighbours connect, drawn as itself (tatweel).</summary>
    Causing,
    /// <summary>Vowel marks: skipped when deciding how letters connect.</summary>
    Transparent,
}

/// <summary>One letter's presentation forms; '\0' where the letter has no such form.</summary>
internal readonly record struct ArabicForms(char Isolated, char Final, char Initial, char Medial, JoiningType Type);

/// <summary>A lam-alef ligature: alone, or joined to the letter before the lam.</summary>
internal readonly record struct LamAlefForms(char Isolated, char Final);

/// <summary>
/// Joining types and presentation forms of the Arabic letters the game's texts use (Arabic, plus the
/// Persian/Urdu extras), for the simplified shaper used only where ICU is missing.
/// </summary>
internal static class ArabicJoiningData
{
    public const char Lam = '\u0644';
    public const char Tatweel = '\u0640';
    public const char ZeroWidthJoiner = '\u200D';

    public static readonly IReadOnlyDictionary<char, ArabicForms> Forms = new Dictionary<char, ArabicForms>
    {
        ['\u0621'] = new('\uFE80', '\0', '\0', '\0', JoiningType.None),
        ['\u0622'] = new('\uFE81', '\uFE82', '\0', '\0', JoiningType.Right),
        ['\u0623'] = new('\uFE83', '\uFE84', '\0', '\0', JoiningType.Right),
        ['\u0624'] = new('\uFE85', '\uFE86', '\0', '\0', JoiningType.Right),
        ['\u0625'] = new('\uFE87', '\uFE88', '\0', '\0', JoiningType.Right),
        ['\u0626'] = new('\uFE89', '\uFE8A', '\uFE8B', '\uFE8C', JoiningType.Dual),
        ['\u0627'] = new('\uFE8D', '\uFE8E', '\0', '\0', JoiningType.Right),
        ['\u0628'] = new('\uFE8F', '\uFE90', '\uFE91', '\uFE92', JoiningType.Dual),
        ['\u0629'] = new('\uFE93', '\uFE94', '\0', '\0', JoiningType.Right),
        ['\u062A'] = new('\uFE95', '\uFE96', '\uFE97', '\uFE98', JoiningType.Dual),
        ['\u062B'] = new('\uFE99', '\uFE9A', '\uFE9B', '\uFE9C', JoiningType.Dual),
        ['\u062C'] = new('\uFE9D', '\uFE9E', '\uFE9F', '\uFEA0', JoiningType.Dual),
        ['\u062D'] = new('\uFEA1', '\uFEA2', '\uFEA3', '\uFEA4', JoiningType.Dual),
        ['\u062E'] = new('\uFEA5', '\uFEA6', '\uFEA7', '\uFEA8', JoiningType.Dual),
        ['\u062F'] = new('\uFEA9', '\uFEAA', '\0', '\0', JoiningType.Right),
        ['\u0630'] = new('\uFEAB', '\uFEAC', '\0', '\0', JoiningType.Right),
        ['\u0631'] = new('\uFEAD', '\uFEAE', '\0', '\0', JoiningType.Right),
        ['\u0632'] = new('\uFEAF', '\uFEB0', '\0', '\0', JoiningType.Right),
        ['\u0633'] = new('\uFEB1', '\uFEB2', '\uFEB3', '\uFEB4', JoiningType.Dual),
        ['\u0634'] = new('\uFEB5', '\uFEB6', '\uFEB7', '\uFEB8', JoiningType.Dual),
        ['\u0635'] = new('\uFEB9', '\uFEBA', '\uFEBB', '\uFEBC', JoiningType.Dual),
        ['\u0636'] = new('\uFEBD', '\uFEBE', '\uFEBF', '\uFEC0', JoiningType.Dual),
        ['\u0637'] = new('\uFEC1', '\uFEC2', '\uFEC3', '\uFEC4', JoiningType.Dual),
        ['\u0638'] = new('\uFEC5', '\uFEC6', '\uFEC7', '\uFEC8', JoiningType.Dual),
        ['\u0639'] = new('\uFEC9', '\uFECA', '\uFECB', '\uFECC', JoiningType.Dual),
        ['\u063A'] = new('\uFECD', '\uFECE', '\uFECF', '\uFED0', JoiningType.Dual),
        ['\u0641'] = new('\uFED1', '\uFED2', '\uFED3', '\uFED4', JoiningType.Dual),
        ['\u0642'] = new('\uFED5', '\uFED6', '\uFED7', '\uFED8', JoiningType.Dual),
        ['\u0643'] = new('\uFED9', '\uFEDA', '\uFEDB', '\uFEDC', JoiningType.Dual),
        ['\u0644'] = new('\uFEDD', '\uFEDE', '\uFEDF', '\uFEE0', JoiningType.Dual),
        ['\u0645'] = new('\uFEE1', '\uFEE2', '\uFEE3', '\uFEE4', JoiningType.Dual),
        ['\u0646'] = new('\uFEE5', '\uFEE6', '\uFEE7', '\uFEE8', JoiningType.Dual),
        ['\u0647'] = new('\uFEE9', '\uFEEA', '\uFEEB', '\uFEEC', JoiningType.Dual),
        ['\u0648'] = new('\uFEED', '\uFEEE', '\0', '\0', JoiningType.Right),
        ['\u0649'] = new('\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9', JoiningType.Dual),
        ['\u064A'] = new('\uFEF1', '\uFEF2', '\uFEF3', '\uFEF4', JoiningType.Dual),
        ['\u0671'] = new('\uFB50', '\uFB51', '\0', '\0', JoiningType.Right),
        ['\u067E'] = new('\uFB56', '\uFB57', '\uFB58', '\uFB59', JoiningType.Dual),
        ['\u0686'] = new('\uFB7A', '\uFB7B', '\uFB7C', '\uFB7D', JoiningType.Dual),
        ['\u0698'] = new('\uFB8A', '\uFB8B', '\0', '\0', JoiningType.Right),
        ['\u06A9'] = new('\uFB8E', '\uFB8F', '\uFB90', '\uFB91', JoiningType.Dual),
        ['\u06AF'] = new('\uFB92', '\uFB93', '\uFB94', '\uFB95', JoiningType.Dual),
        ['\u06CC'] = new('\uFBFC', '\uFBFD', '\uFBFE', '\uFBFF', JoiningType.Dual),
    };

    /// <summary>The alef that follows a lam → the ligature's forms.</summary>
    public static readonly IReadOnlyDictionary<char, LamAlefForms> LamAlef = new Dictionary<char, LamAlefForms>
    {
        ['\u0622'] = new('\uFEF5', '\uFEF6'),
        ['\u0623'] = new('\uFEF7', '\uFEF8'),
        ['\u0625'] = new('\uFEF9', '\uFEFA'),
        ['\u0627'] = new('\uFEFB', '\uFEFC'),
    };

    /// <summary>Vowel and Quranic marks (transparent to joining).</summary>
    public static bool IsTransparent(char c) =>
        c is >= '\u0610' and <= '\u061A'
        or >= '\u064B' and <= '\u065F'
        or '\u0670'
        or >= '\u06D6' and <= '\u06DC'
        or >= '\u06DF' and <= '\u06E4'
        or '\u06E7' or '\u06E8'
        or >= '\u06EA' and <= '\u06ED';

    /// <summary>Invisible format characters that joining looks through (bidi marks and embeddings).</summary>
    public static bool IsFormatControl(char c) => c is '\u061C' or '\u200E' or '\u200F' or >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    public static JoiningType TypeOf(char c)
    {
        if (c is Tatweel or ZeroWidthJoiner) return JoiningType.Causing;
        if (IsFormatControl(c)) return JoiningType.Transparent;
        if (IsTransparent(c)) return JoiningType.Transparent;
        return Forms.TryGetValue(c, out var f) ? f.Type : JoiningType.None;
    }
}
