using System.Text;

namespace Engine.UI;

/// <summary>
/// Arabic text made ready for a code-point renderer: every letter replaced by its contextual
/// presentation form (isolated, final, initial, medial, from the Unicode joining data), lam-alef
/// pairs as their ligatures, and each line put in visual order (right-to-left runs reversed,
/// numbers and Latin words kept left to right inside them, brackets mirrored). Vowel marks are
/// dropped: the renderer advances per code point and has no mark positioning.
/// Text that already holds presentation forms is taken as shaped and left alone, so shaping twice
/// changes nothing.
/// </summary>
public static class ArabicShaping
{
    /// <summary>Whether <paramref name="text"/> holds Arabic letters in logical order that still need shaping.</summary>
    public static bool NeedsShaping(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var logical = false;
        foreach (var ch in text)
        {
            if (IsPresentationForm(ch)) return false;
            if (ch is >= '\u0600' and <= '\u06FF' && (ArabicJoiningData.Forms.ContainsKey(ch) || ArabicJoiningData.IsTransparent(ch)))
                logical = true;
        }
        return logical;
    }

    /// <summary>
    /// Shapes and orders <paramref name="text"/> for display, line by line. Digits stay as written
    /// (Western digits are not turned into Arabic-Indic ones).
    /// </summary>
    public static string Shape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (!NeedsShaping(text)) return text;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++) lines[i] = Reorder(JoinForms(lines[i]));
        return string.Join('\n', lines);
    }

    /// <summary>Contextual forms in logical order (marks dropped); <see cref="Shape"/> without the reordering.</summary>
    public static string JoinForms(string line)
    {
        // Marks are transparent to joining and not drawn: take them out first.
        var chars = new List<char>(line.Length);
        foreach (var ch in line)
            if (!ArabicJoiningData.IsTransparent(ch)) chars.Add(ch);

        var sb = new StringBuilder(chars.Count);
        for (var i = 0; i < chars.Count; i++)
        {
            var ch = chars[i];
            if (!ArabicJoiningData.Forms.TryGetValue(ch, out var forms))
            {
                sb.Append(ch);
                continue;
            }
            var prev = i > 0 ? chars[i - 1] : '\0';
            var joinsPrev = JoinsForward(prev) && JoinsBackward(ch);

            // Lam followed by an alef: one ligature glyph.
            if (ch == ArabicJoiningData.Lam && i + 1 < chars.Count && ArabicJoiningData.LamAlef.TryGetValue(chars[i + 1], out var lig))
            {
                sb.Append(joinsPrev ? lig.Final : lig.Isolated);
                i++;
                continue;
            }

            var next = i + 1 < chars.Count ? chars[i + 1] : '\0';
            var joinsNext = JoinsForward(ch) && JoinsBackward(next);
            var form = (joinsPrev, joinsNext) switch
            {
                (true, true) => forms.Medial,
                (true, false) => forms.Final,
                (false, true) => forms.Initial,
                _ => forms.Isolated,
            };
            sb.Append(form != '\0' ? form : forms.Isolated);
        }
        return sb.ToString();
    }

    private static bool JoinsForward(char c) => ArabicJoiningData.TypeOf(c) is JoiningType.Dual or JoiningType.Causing;

    private static bool JoinsBackward(char c) => ArabicJoiningData.TypeOf(c) is JoiningType.Dual or JoiningType.Right or JoiningType.Causing;

    private enum Bidi : byte { L, R, EN, N }

    /// <summary>
    /// One line from logical into visual order: a simplified bidirectional algorithm (paragraph
    /// direction from the first strong character, numbers after Latin text count as Latin, neutrals
    /// between two runs of one direction take it, else the paragraph's; then runs reversed level by level).
    /// </summary>
    public static string Reorder(string line)
    {
        if (line.Length == 0) return line;
        var text = line.EnumerateRunes().ToArray();
        var types = new Bidi[text.Length];
        for (var i = 0; i < text.Length; i++) types[i] = Classify(text[i].Value);

        var rtl = false;
        foreach (var t in types)
        {
            if (t == Bidi.L) break;
            if (t == Bidi.R) { rtl = true; break; }
        }

        // Numbers whose nearest strong character before them is Latin (or none, in a left-to-right line) are Latin.
        var lastStrong = rtl ? Bidi.R : Bidi.L;
        for (var i = 0; i < types.Length; i++)
        {
            if (types[i] is Bidi.L or Bidi.R) lastStrong = types[i];
            else if (types[i] == Bidi.EN && lastStrong == Bidi.L) types[i] = Bidi.L;
        }

        // Neutrals: the direction of both sides when they agree (numbers count as right-to-left here), else the line's.
        var resolved = new Bidi[types.Length];
        for (var i = 0; i < types.Length; i++)
        {
            if (types[i] != Bidi.N) { resolved[i] = types[i]; continue; }
            var j = i;
            while (j < types.Length && types[j] == Bidi.N) j++;
            var before = i == 0 ? (rtl ? Bidi.R : Bidi.L) : Strongish(types[i - 1]);
            var after = j == types.Length ? (rtl ? Bidi.R : Bidi.L) : Strongish(types[j]);
            var dir = before == after ? before : rtl ? Bidi.R : Bidi.L;
            for (var k = i; k < j; k++) resolved[k] = dir;
            i = j - 1;
        }

        var levels = new int[text.Length];
        var baseLevel = rtl ? 1 : 0;
        for (var i = 0; i < text.Length; i++)
        {
            levels[i] = (resolved[i], baseLevel) switch
            {
                (Bidi.R, _) => 1,
                (Bidi.L, 0) => 0,
                (Bidi.L, _) => 2,
                (Bidi.EN, _) => 2,
                _ => baseLevel,
            };
        }

        var order = Enumerable.Range(0, text.Length).ToArray();
        var max = levels.Max();
        for (var level = max; level >= 1; level--)
        {
            var i = 0;
            while (i < order.Length)
            {
                if (levels[order[i]] < level) { i++; continue; }
                var j = i;
                while (j < order.Length && levels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }

        var sb = new StringBuilder(line.Length);
        foreach (var idx in order)
        {
            var r = text[idx];
            if ((levels[idx] & 1) == 1 && Mirror(r.Value) is { } m) sb.Append(m);
            else sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    private static Bidi Strongish(Bidi t) => t == Bidi.EN ? Bidi.R : t;

    private static Bidi Classify(int cp)
    {
        if (cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9) return Bidi.EN;
        if (cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE) return Bidi.R;
        if (cp < 0x10000 && char.IsLetter((char)cp)) return Bidi.L;
        if (cp >= 0x10000 && Rune.IsLetter(new Rune(cp))) return Bidi.L;
        return Bidi.N;
    }

    private static char? Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{',
        '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => null,
    };

    private static bool IsPresentationForm(char c) => c is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE';
}
