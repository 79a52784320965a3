/*
 * Shapes and orders text in managed code, as two independent steps. ShapeArabic rewrites a string
 * letter by letter, choosing each glyph from whether its neighbours join. Paragraph builds a Bidi
 * over code points, whose constructor does the whole direction analysis once and stores one level
 * per code point. Line then only reads those levels to order any slice of the paragraph, so where
 * a line breaks never changes a character's direction.
 */
using System.Text;

namespace Engine.UI;

/// <summary>
/// Shaping and ordering for machines without ICU: presentation forms from our own joining table
/// (<see cref="ArabicJoiningData"/>) and a simplified bidirectional algorithm (paragraph direction
/// from the first strong character, numbers after Latin text count as Latin, neutrals between two
/// runs of one direction take it, else the paragraph's). Numbers with separators and brackets
/// around mixed text can come out in another order than the standard algorithm gives.
/// </summary>
internal sealed class FallbackTextEngine : TextEngine
{
    public static readonly FallbackTextEngine Instance = new();

    public override string Name => "built-in simplified shaper";

    /// <summary>Contextual forms in logical order; lam-alef pairs become one ligature.</summary>
    public override string ShapeArabic(string text)
    {
        var chars = text;
        var sb = new StringBuilder(chars.Length);
        for (var i = 0; i < chars.Length; i++)
        {
            var ch = chars[i];
            // Characters without an entry in the table, and letters already in presentation form,
            // are copied as they stand.
            if (!ArabicJoiningData.Forms.TryGetValue(ch, out var forms) || IsPresentationForm(ch))
            {
                sb.Append(ch);
                continue;
            }
            // Neighbours are read from the source text, never from the shaped output, since
            // joining types are looked up for the unshaped letters. '\0' stands for no neighbour
            // at either end.
            var prev = i > 0 ? chars[i - 1] : '\0';
            var joinsPrev = JoinsForward(prev) && JoinsBackward(ch);

            // Lam followed by an alef: one ligature glyph.
            if (ch == ArabicJoiningData.Lam && i + 1 < chars.Length && ArabicJoiningData.LamAlef.TryGetValue(chars[i + 1], out var lig))
            {
                sb.Append(joinsPrev ? lig.Final : lig.Isolated);
                // Skips the alef, which the ligature already contains, so the result is one char
                // shorter than the input for each pair.
                i++;
                continue;
            }

            var next = i + 1 < chars.Length ? chars[i + 1] : '\0';
            var joinsNext = JoinsForward(ch) && JoinsBackward(next);
            var form = (joinsPrev, joinsNext) switch
            {
                (true, true) => forms.Medial,
                (true, false) => forms.Final,
                (false, true) => forms.Initial,
                _ => forms.Isolated,
            };
            // A '\0' in the table marks a form the letter lacks; the isolated one replaces it.
            sb.Append(form != '\0' ? form : forms.Isolated);
        }
        return sb.ToString();
    }

    private static bool JoinsForward(char c) => ArabicJoiningData.TypeOf(c) is JoiningType.Dual or JoiningType.Causing;

    private static bool JoinsBackward(char c) => ArabicJoiningData.TypeOf(c) is JoiningType.Dual or JoiningType.Right or JoiningType.Causing;

    public override BidiParagraph Paragraph(int[] codePoints) => new Bidi(codePoints);

    /// <summary>
    /// EN covers ASCII and both Arabic digit ranges; N is everything neutral, such as spaces and
    /// punctuation.
    /// </summary>
    private enum Kind : byte { L, R, EN, N }

    private sealed class Bidi : BidiParagraph
    {
        private readonly int[] _levels;
        private readonly int[] _cps;

        public Bidi(int[] cps)
        {
            _cps = cps;
            var types = cps.Select(Classify).ToArray();
            var rtl = false;
            foreach (var t in types)
            {
                if (t == Kind.L) break;
                if (t == Kind.R) { rtl = true; break; }
            }
            RightToLeft = rtl;

            // Starting from the paragraph's direction makes digits that open a left-to-right
            // paragraph count as L.
            var lastStrong = rtl ? Kind.R : Kind.L;
            for (var i = 0; i < types.Length; i++)
            {
                if (types[i] is Kind.L or Kind.R) lastStrong = types[i];
                else if (types[i] == Kind.EN && lastStrong == Kind.L) types[i] = Kind.L;
            }

            var resolved = new Kind[types.Length];
            for (var i = 0; i < types.Length; i++)
            {
                if (types[i] != Kind.N) { resolved[i] = types[i]; continue; }
                var j = i;
                while (j < types.Length && types[j] == Kind.N) j++;
                // A run of neutrals touching either end of the paragraph takes the paragraph's
                // direction as its missing neighbour.
                var before = i == 0 ? (rtl ? Kind.R : Kind.L) : Strongish(types[i - 1]);
                var after = j == types.Length ? (rtl ? Kind.R : Kind.L) : Strongish(types[j]);
                var dir = before == after ? before : rtl ? Kind.R : Kind.L;
                for (var k = i; k < j; k++) resolved[k] = dir;
                i = j - 1;
            }

            var baseLevel = rtl ? 1 : 0;
            // Odd levels run right to left, even ones left to right. Digits still EN here get 2,
            // so they keep their reading order inside right-to-left text.
            _levels = resolved.Select(r => (r, baseLevel) switch
            {
                (Kind.R, _) => 1,
                (Kind.L, 0) => 0,
                (Kind.L, _) => 2,
                (Kind.EN, _) => 2,
                _ => baseLevel,
            }).ToArray();
        }

        /// <summary>
        /// Takes code point indices with end exclusive, and returns paragraph indices from left to
        /// right.
        /// </summary>
        public override (int Index, bool Mirror)[] Line(int start, int end)
        {
            var order = Enumerable.Range(start, end - start).ToArray();
            // Max throws on an empty sequence, so an empty line leaves early.
            if (order.Length == 0) return [];
            var max = order.Max(i => _levels[i]);
            // Reverses every stretch at or above each level, highest first. Levels 0 0 1 1 2 2
            // give 0 1 2 3 5 4 after level 2 and 0 1 4 5 3 2 after level 1: the digits end up left
            // of the letters, yet still read forwards.
            for (var level = max; level >= 1; level--)
            {
                var i = 0;
                while (i < order.Length)
                {
                    if (_levels[order[i]] < level) { i++; continue; }
                    var j = i;
                    while (j < order.Length && _levels[order[j]] >= level) j++;
                    Array.Reverse(order, i, j - i);
                    i = j;
                }
            }
            return order.Select(i => (i, (_levels[i] & 1) == 1)).ToArray();
        }

        public override int Mirror(int cp) => cp switch
        {
            '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{',
            '<' => '>', '>' => '<', '«' => '»', '»' => '«',
            _ => cp,
        };

        public override void Dispose() { }

        /// <summary>
        /// Next to neutrals a remaining number acts as R, so a space between Hebrew and a number
        /// stays right to left.
        /// </summary>
        private static Kind Strongish(Kind t) => t == Kind.EN ? Kind.R : t;

        private static Kind Classify(int cp)
        {
            // Must come before the range test below, which also contains the Arabic digits.
            if (cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9) return Kind.EN;
            if (cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE or 0x200F or 0x061C) return Kind.R;
            if (cp == 0x200E) return Kind.L;
            if (cp < 0x10000 && char.IsLetter((char)cp)) return Kind.L;
            // The Rune constructor throws on surrogate values; those are below 0x10000 and so
            // never reach it.
            if (cp >= 0x10000 && Rune.IsLetter(new Rune(cp))) return Kind.L;
            return Kind.N;
        }
    }

    private static bool IsPresentationForm(char c) => c is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE';
}
