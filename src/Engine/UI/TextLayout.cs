using System.Text;

namespace Engine.UI;

/// <summary>Glyph measurements for layout. The window backend installs the real fonts' metrics.</summary>
public interface ITextMetrics
{
    /// <summary>Horizontal advance of a code point at a pixel size.</summary>
    float Advance(int codePoint, float pixelSize);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(float pixelSize);

    /// <summary>Distance between baselines of two lines at line spacing 1.</summary>
    float LineHeight(float pixelSize);
}

/// <summary>
/// Metrics without fonts, for headless runs: East Asian wide characters one em, spaces a quarter,
/// everything else a little over half.
/// </summary>
public sealed class ApproximateTextMetrics : ITextMetrics
{
    public static readonly ApproximateTextMetrics Instance = new();

    public float Advance(int codePoint, float pixelSize) =>
        codePoint == ' ' ? pixelSize * 0.25f : TextLayout.IsWide(codePoint) ? pixelSize : pixelSize * 0.55f;

    public float Ascent(float pixelSize) => pixelSize * 0.9f;

    public float LineHeight(float pixelSize) => pixelSize * 1.2f;
}

public static class TextMetrics
{
    static TextMetrics() => EngineRuntime.ResetRequested += () => Current = ApproximateTextMetrics.Instance;

    /// <summary>The metrics used for layout; the window backend replaces the default.</summary>
    public static ITextMetrics Current { get; set; } = ApproximateTextMetrics.Instance;
}

/// <summary>One piece of a laid-out line, in visual order, in pixels from the line's left edge.</summary>
public readonly record struct PlacedRun(string Text, float X, float Width, Color Color, float PixelSize, bool Bold, bool Italic);

public sealed class TextLine
{
    public List<PlacedRun> Runs { get; } = new();

    /// <summary>Top of the line, in pixels from the top of the text block.</summary>
    public float Y { get; internal set; }

    public float Width { get; internal set; }

    /// <summary>The line belongs to a right-to-left paragraph (its start side is the right).</summary>
    public bool RightToLeft { get; internal set; }

    public float Height { get; internal set; }

    /// <summary>From the top of the line to its baseline.</summary>
    public float Ascent { get; internal set; }

    public string Text => string.Concat(Runs.Select(r => r.Text));
}

public sealed class TextLayoutResult
{
    public List<TextLine> Lines { get; } = new();

    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

    public float Height => Lines.Count == 0 ? 0 : Lines[^1].Y + Lines[^1].Height;
}

/// <summary>
/// Breaks runs into lines. With a finite width, lines break at spaces; Chinese and Japanese
/// characters may break anywhere; a word longer than the line breaks between characters.
/// "\n" always breaks and ends a paragraph. Each paragraph is shaped first (<see cref="TextShaping"/>),
/// lines are broken on its logical order, and each line is then put in visual order on its own,
/// over all its runs at once, and split back into runs.
/// </summary>
public static class TextLayout
{
    private readonly record struct Item(string Glyph, int CodePoint, int Run, float Advance, int Para, int Index);

    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, float pixelScale, float maxWidth, float lineSpacing, ITextMetrics? metrics = null)
    {
        metrics ??= TextMetrics.Current;
        var (items, paragraphs) = Prepare(runs, pixelScale, metrics);
        try
        {
            return Break(runs, items, paragraphs, pixelScale, maxWidth, lineSpacing, metrics);
        }
        finally
        {
            foreach (var p in paragraphs) p?.Dispose();
        }
    }

    private static TextLayoutResult Break(IReadOnlyList<TextRun> runs, List<Item> items, BidiParagraph?[] paragraphs, float pixelScale, float maxWidth, float lineSpacing, ITextMetrics metrics)
    {
        var wrap = float.IsFinite(maxWidth) && maxWidth > 0;
        var result = new TextLayoutResult();
        var line = new List<Item>();
        var lineWidth = 0f;
        var lastSize = runs.Count > 0 ? runs[0].Size * pixelScale : 0;

        var wrappedBreak = false;

        void Commit(bool wrapped)
        {
            wrappedBreak = wrapped;
            var visual = Visual(line, paragraphs, out var rightToLeft);
            var tl = new TextLine { RightToLeft = rightToLeft };
            var x = 0f;
            var height = 0f;
            var ascent = 0f;
            var i = 0;
            while (i < visual.Count)
            {
                var runIndex = visual[i].Run;
                var run = runs[runIndex];
                var sb = new StringBuilder();
                var start = x;
                while (i < visual.Count && visual[i].Run == runIndex)
                {
                    sb.Append(visual[i].Glyph);
                    x += visual[i].Advance;
                    i++;
                }
                var px = run.Size * pixelScale;
                height = MathF.Max(height, metrics.LineHeight(px));
                ascent = MathF.Max(ascent, metrics.Ascent(px));
                tl.Runs.Add(new PlacedRun(sb.ToString(), start, x - start, run.Color, px, run.Bold, run.Italic));
            }
            if (tl.Runs.Count == 0)
            {
                height = metrics.LineHeight(lastSize);
                ascent = metrics.Ascent(lastSize);
            }
            tl.Width = x;
            tl.Ascent = ascent;
            tl.Height = height * lineSpacing;
            tl.Y = result.Lines.Count == 0 ? 0 : result.Lines[^1].Y + result.Lines[^1].Height;
            result.Lines.Add(tl);
            line = new List<Item>();
            lineWidth = 0;
        }

        var tokens = Tokens(items);
        foreach (var token in tokens)
        {
            var first = token[0];
            lastSize = runs[first.Run].Size * pixelScale;
            if (first.CodePoint == '\n')
            {
                Commit(false);
                continue;
            }
            if (first.CodePoint == ' ')
            {
                if (wrap && line.Count == 0 && wrappedBreak) continue;
                line.Add(first);
                lineWidth += first.Advance;
                continue;
            }
            var w = token.Sum(t => t.Advance);
            if (wrap && line.Any(t => t.CodePoint != ' ') && lineWidth + w > maxWidth)
            {
                Commit(true);
            }
            if (wrap && w > maxWidth)
            {
                foreach (var it in token)
                {
                    if (line.Count > 0 && lineWidth + it.Advance > maxWidth)
                    {
                        Commit(true);
                    }
                    line.Add(it);
                    lineWidth += it.Advance;
                }
            }
            else
            {
                line.AddRange(token);
                lineWidth += w;
            }
            wrappedBreak = false;
        }
        if (line.Count > 0 || result.Lines.Count > 0 || tokens.Count > 0) Commit(false);
        return result;
    }

    /// <summary>
    /// One line's items (logical order, one paragraph) in visual order: trailing spaces dropped,
    /// reordered when the paragraph holds right-to-left text, brackets mirrored, controls left out.
    /// </summary>
    private static List<Item> Visual(List<Item> line, BidiParagraph?[] paragraphs, out bool rightToLeft)
    {
        var end = line.Count;
        while (end > 0 && line[end - 1].CodePoint == ' ') end--;
        rightToLeft = false;
        var visual = new List<Item>(end);
        if (end == 0) return visual;
        var bidi = paragraphs[line[0].Para];
        if (bidi == null)
        {
            for (var i = 0; i < end; i++)
                if (!TextShaping.IsInvisibleControl(line[i].CodePoint)) visual.Add(line[i]);
            return visual;
        }
        rightToLeft = bidi.RightToLeft;
        var first = line[0].Index;
        foreach (var (index, mirror) in bidi.Line(first, line[end - 1].Index + 1))
        {
            var item = line[index - first];
            if (TextShaping.IsInvisibleControl(item.CodePoint)) continue;
            if (mirror && bidi.Mirror(item.CodePoint) is var m && m != item.CodePoint)
                item = item with { CodePoint = m, Glyph = char.ConvertFromUtf32(m) };
            visual.Add(item);
        }
        return visual;
    }

    /// <summary>
    /// The runs as one list of shaped glyphs in logical order, "\n" between paragraphs, and each
    /// paragraph's bidirectional analysis (null for a paragraph without right-to-left text).
    /// </summary>
    private static (List<Item> Items, BidiParagraph?[] Paragraphs) Prepare(IReadOnlyList<TextRun> runs, float pixelScale, ITextMetrics metrics)
    {
        var items = new List<Item>();
        var paragraphs = new List<BidiParagraph?>();
        var glyphs = new List<TextShaping.Glyph>();

        void EndParagraph()
        {
            var shaped = TextShaping.ShapeParagraph(glyphs);
            var para = paragraphs.Count;
            for (var i = 0; i < shaped.Count; i++)
            {
                var (cp, r) = (shaped[i].CodePoint, shaped[i].Run);
                var advance = TextShaping.IsInvisibleControl(cp) ? 0 : metrics.Advance(cp, runs[r].Size * pixelScale);
                items.Add(new Item(cp == ' ' ? " " : char.ConvertFromUtf32(cp), cp, r, advance, para, i));
            }
            paragraphs.Add(shaped.Any(g => TextShaping.IsRightToLeft(g.CodePoint))
                ? TextShaping.Engine.Paragraph(shaped.Select(g => g.CodePoint).ToArray())
                : null);
            glyphs.Clear();
        }

        for (var r = 0; r < runs.Count; r++)
        {
            foreach (var rune in runs[r].Text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\t') cp = ' ';
                if (cp == '\n')
                {
                    EndParagraph();
                    items.Add(new Item("\n", '\n', r, 0, paragraphs.Count - 1, -1));
                    continue;
                }
                glyphs.Add(new TextShaping.Glyph(cp, r));
            }
        }
        EndParagraph();
        return (items, paragraphs.ToArray());
    }

    private static List<List<Item>> Tokens(List<Item> items)
    {
        var tokens = new List<List<Item>>();
        List<Item>? word = null;
        foreach (var item in items)
        {
            var cp = item.CodePoint;
            if (cp == '\n' || cp == ' ' || BreaksAnywhere(cp))
            {
                word = null;
                tokens.Add(new List<Item> { item });
                continue;
            }
            if (word == null)
            {
                word = new List<Item>();
                tokens.Add(word);
            }
            word.Add(item);
        }
        return tokens;
    }

    /// <summary>Chinese characters, kana and full-width forms: a line may break before or after each.</summary>
    public static bool BreaksAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF and not (>= 0x3130 and <= 0x318F)
        || cp is >= 0xF900 and <= 0xFAFF
        || cp is >= 0xFF00 and <= 0xFF60
        || cp is >= 0x20000 and <= 0x3FFFF;

    /// <summary>East Asian wide characters (Hangul, Chinese characters, kana, full-width forms).</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        || cp is >= 0x2E80 and <= 0xA4CF
        || cp is >= 0xAC00 and <= 0xD7A3
        || cp is >= 0xF900 and <= 0xFAFF
        || cp is >= 0xFE30 and <= 0xFE4F
        || cp is >= 0xFF00 and <= 0xFF60
        || cp is >= 0xFFE0 and <= 0xFFE6
        || cp is >= 0x20000 and <= 0x3FFFF;
}
