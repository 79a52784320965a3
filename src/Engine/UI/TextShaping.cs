using System.Runtime.InteropServices;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Shaping and bidirectional order for text layout. Text stays in logical order everywhere else;
/// at layout time each paragraph has its Arabic letters turned into their joined presentation
/// forms (lam-alef as one ligature, vowel marks not drawn: the renderer advances per code point),
/// lines are broken on that logical text, and each line is then put in visual order by the
/// Unicode bidirectional algorithm (brackets mirrored in right-to-left runs). Both steps use the
/// platform's ICU; without it a simplified built-in shaper stands in, with one warning line.
/// </summary>
public static class TextShaping
{
    private static TextEngine? _engine;
    private static readonly object Gate = new();

    internal static TextEngine Engine
    {
        get
        {
            if (_engine != null) return _engine;
            lock (Gate)
            {
                if (_engine != null) return _engine;
                _engine = Choose(() => (IcuText.Load(out var reason), reason));
                return _engine;
            }
        }
        set => _engine = value; // tests
    }

    /// <summary>ICU when <paramref name="load"/> finds it, else the built-in shaper and one warning line.</summary>
    internal static TextEngine Choose(Func<(IcuText? Icu, string Reason)> load)
    {
        var (icu, reason) = load();
        if (icu != null) return new IcuTextEngine(icu);
        Log.Warning("text: " + reason + "; Arabic shaping and right-to-left order use the " + FallbackTextEngine.Instance.Name);
        return FallbackTextEngine.Instance;
    }

    /// <summary>Whether the platform's ICU does the shaping and ordering (false: the built-in fallback).</summary>
    public static bool UsesIcu => Engine is IcuTextEngine;

    /// <summary>Arabic letters of <paramref name="text"/> in their joined forms, still in logical order (vowel marks kept).</summary>
    public static string ShapeArabic(string text) => HasArabicLetter(text) ? Engine.ShapeArabic(text) : text;

    /// <summary>
    /// <paramref name="text"/> as it is drawn: shaped, each "\n" line in visual order (left to right),
    /// without rich-text tags, marks and bidi controls. For logs and tests; labels lay out runs.
    /// </summary>
    public static string Visual(string text) =>
        string.Join('\n', TextLayout.Layout([new TextRun(text, Color.White, 10)], 1f, float.PositiveInfinity, 1f, ApproximateTextMetrics.Instance)
            .Lines.Select(l => l.Text));

    /// <summary>Strong right-to-left characters and controls: a paragraph without them needs no reordering.</summary>
    internal static bool IsRightToLeft(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE
        or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF
        or 0x200F or 0x202B or 0x202E or 0x2067 or 0x061C;

    /// <summary>Invisible characters that steer joining or order: no advance, not drawn.</summary>
    internal static bool IsInvisibleControl(int cp) =>
        cp is 0x061C or >= 0x200B and <= 0x200F or >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069 or 0xFEFF;

    /// <summary>Bidi marks, embeddings and isolates: joining looks through them.</summary>
    internal static bool IsBidiControl(int cp) => cp is 0x061C or 0x200E or 0x200F or >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    /// <summary>Arabic vowel and Quranic marks: left out of layout (the renderer cannot place marks).</summary>
    internal static bool IsArabicMark(int cp) =>
        cp is >= 0x0610 and <= 0x061A or >= 0x064B and <= 0x065F or 0x0670
        or >= 0x06D6 and <= 0x06DC or >= 0x06DF and <= 0x06E4 or 0x06E7 or 0x06E8 or >= 0x06EA and <= 0x06ED
        or >= 0x08D3 and <= 0x08E1 or >= 0x08E3 and <= 0x08FF;

    private static bool IsArabicLetter(int cp) => cp is >= 0x0620 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08C9;

    private static bool HasArabicLetter(string text)
    {
        foreach (var c in text)
            if (IsArabicLetter(c)) return true;
        return false;
    }

    /// <summary>One code point of a paragraph and the run it came from.</summary>
    internal readonly record struct Glyph(int CodePoint, int Run);

    /// <summary>
    /// One paragraph's logical glyphs made ready for layout: Arabic marks taken out, Arabic letters
    /// shaped. Format controls stay (they steer the order) but joining looks through them. The
    /// result keeps each glyph's run, so rich text survives shaping.
    /// </summary>
    internal static List<Glyph> ShapeParagraph(List<Glyph> logical)
    {
        var glyphs = logical.Where(g => !IsArabicMark(g.CodePoint)).ToList();
        if (!glyphs.Any(g => IsArabicLetter(g.CodePoint))) return glyphs;

        // Shape the text without the controls, then put each shaped letter back in place.
        var letters = new List<int>(glyphs.Count);
        var sb = new StringBuilder(glyphs.Count);
        for (var i = 0; i < glyphs.Count; i++)
        {
            if (IsBidiControl(glyphs[i].CodePoint)) continue;
            letters.Add(i);
            sb.Append(char.ConvertFromUtf32(glyphs[i].CodePoint));
        }
        var source = sb.ToString();
        var shaped = Engine.ShapeArabic(source);

        var result = new Glyph?[glyphs.Count];
        for (var i = 0; i < glyphs.Count; i++)
            if (IsBidiControl(glyphs[i].CodePoint)) result[i] = glyphs[i];
        var si = 0; // UTF-16 position in source
        var li = 0; // index in letters
        var oi = 0; // UTF-16 position in shaped
        while (li < letters.Count && oi < shaped.Length)
        {
            var inCp = char.ConvertToUtf32(source, si);
            var outCp = char.ConvertToUtf32(shaped, oi);
            var glyph = glyphs[letters[li]];
            result[letters[li]] = glyph with { CodePoint = outCp };
            si += char.IsSurrogatePair(source, si) ? 2 : 1;
            oi += char.IsSurrogatePair(shaped, oi) ? 2 : 1;
            li++;
            // A lam-alef ligature stands for two letters: the alef has no glyph of its own.
            if (inCp == 0x0644 && outCp is >= 0xFEF5 and <= 0xFEFC && li < letters.Count)
            {
                si += 1;
                li++;
            }
        }
        // Anything the shaper did not account for stays as it was.
        for (; li < letters.Count; li++) result[letters[li]] = glyphs[letters[li]];
        return result.Where(g => g != null).Select(g => g!.Value).ToList();
    }
}

/// <summary>A shaping and ordering implementation.</summary>
internal abstract class TextEngine
{
    public abstract string Name { get; }

    /// <summary>Logical text with Arabic letters in their joined forms; lam-alef pairs become one ligature, nothing else changes length.</summary>
    public abstract string ShapeArabic(string text);

    /// <summary>The bidirectional analysis of one paragraph (no "\n" in it), one entry per code point.</summary>
    public abstract BidiParagraph Paragraph(int[] codePoints);
}

/// <summary>One paragraph's bidirectional levels, from which each of its lines is ordered.</summary>
internal abstract class BidiParagraph : IDisposable
{
    /// <summary>The paragraph's direction (from its first strong character; left to right without one).</summary>
    public bool RightToLeft { get; protected set; }

    /// <summary>Code points [start, end) of the paragraph in visual order, left to right: their indices and whether each is mirrored (right-to-left level).</summary>
    public abstract (int Index, bool Mirror)[] Line(int start, int end);

    public abstract int Mirror(int cp);

    public abstract void Dispose();
}

internal sealed class IcuTextEngine(IcuText icu) : TextEngine
{
    public override string Name => "ICU " + icu.Description;

    public override string ShapeArabic(string text)
    {
        if (text.Length == 0) return text;
        var src = text.ToCharArray();
        var dest = new char[src.Length + 8];
        var error = 0;
        var n = icu.ShapeArabic(src, src.Length, dest, dest.Length, IcuText.ShapeLetters | IcuText.PreservePresentation, ref error);
        if (error > 0 || n < 0 || n > dest.Length) return text;
        return new string(dest, 0, n);
    }

    public override BidiParagraph Paragraph(int[] codePoints) => new Bidi(icu, codePoints);

    private sealed class Bidi : BidiParagraph
    {
        private readonly IcuText _icu;
        private readonly int[] _offsets; // code point → UTF-16 offset (one past the end at the last place)
        private readonly int[] _unitToIndex;
        private GCHandle _pin;
        private IntPtr _para;

        public Bidi(IcuText icu, int[] cps)
        {
            _icu = icu;
            var text = string.Concat(cps.Select(char.ConvertFromUtf32)).ToCharArray();
            _offsets = new int[cps.Length + 1];
            _unitToIndex = new int[text.Length];
            for (int i = 0, u = 0; i < cps.Length; i++)
            {
                _offsets[i] = u;
                var len = cps[i] >= 0x10000 ? 2 : 1;
                for (var k = 0; k < len; k++) _unitToIndex[u + k] = i;
                u += len;
                _offsets[i + 1] = u;
            }
            // ICU keeps a pointer to the text for as long as the paragraph is used.
            _pin = GCHandle.Alloc(text, GCHandleType.Pinned);
            _para = icu.Open();
            var error = 0;
            if (_para != IntPtr.Zero) icu.SetPara(_para, _pin.AddrOfPinnedObject(), text.Length, IcuText.DefaultLtr, IntPtr.Zero, ref error);
            if (_para == IntPtr.Zero || error > 0)
            {
                Dispose();
                throw new InvalidOperationException("ubidi_setPara failed (" + error + ")");
            }
            RightToLeft = (icu.GetParaLevel(_para) & 1) == 1;
        }

        public override (int Index, bool Mirror)[] Line(int start, int end)
        {
            if (end <= start) return [];
            var uStart = _offsets[start];
            var uLimit = _offsets[end];
            var line = _icu.Open();
            try
            {
                var error = 0;
                _icu.SetLine(_para, uStart, uLimit, line, ref error);
                if (error > 0) throw new InvalidOperationException("ubidi_setLine failed (" + error + ")");
                var map = new int[uLimit - uStart];
                _icu.GetVisualMap(line, map, ref error);
                if (error > 0) throw new InvalidOperationException("ubidi_getVisualMap failed (" + error + ")");
                var result = new List<(int, bool)>(end - start);
                var last = -1;
                foreach (var logical in map)
                {
                    if (logical < 0) continue;
                    var index = _unitToIndex[uStart + logical];
                    if (index == last) continue; // the other half of a surrogate pair
                    last = index;
                    result.Add((index, (_icu.GetLevelAt(line, logical) & 1) == 1));
                }
                return result.ToArray();
            }
            finally
            {
                _icu.Close(line);
            }
        }

        public override int Mirror(int cp) => _icu.CharMirror(cp);

        public override void Dispose()
        {
            if (_para != IntPtr.Zero) _icu.Close(_para);
            _para = IntPtr.Zero;
            if (_pin.IsAllocated) _pin.Free();
        }
    }
}
