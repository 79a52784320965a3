/*
 * Checks line breaking, line height and run positions in TextLayout.Layout. GridMetrics gives
 * every glyph a width that can be worked out by hand, so the expected breaks and offsets do not
 * depend on a real font. Text goes through RichText.Parse first, because the layout takes runs and
 * not a string.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>Every glyph is exactly one em wide, a space half; lines are 1.5 em apart.</summary>
    private sealed class GridMetrics : ITextMetrics
    {
        public float Advance(int codePoint, float pixelSize) => codePoint == ' ' ? pixelSize / 2 : pixelSize;
        public float Ascent(float pixelSize) => pixelSize;
        public float LineHeight(float pixelSize) => pixelSize * 1.5f;
    }

    private static readonly GridMetrics Grid = new();

    /// <summary>
    /// Lays the text out at scale 1 and line spacing 1, so width is in the same units as size.
    /// </summary>
    private static string[] Lines(string text, float width, float size = 10) =>
        TextLayout.Layout(RichText.Parse(text, Color.Black, size), 1, width, 1, Grid).Lines.Select(l => l.Text).ToArray();

    /// <summary>
    /// At size 10 a letter takes 10 and a space 5. "aa bb" needs 45 and fits in 55, but adding "
    /// cc" would need 70, so the line breaks there and drops the space. A word wider than the line,
    /// such as "abcdefgh" in 30, is cut after the last letter that fits.
    /// </summary>
    [Theory]
    [InlineData("aa bb cc", 55, new[] { "aa bb", "cc" })]
    [InlineData("aa bb cc", 1000, new[] { "aa bb cc" })]
    [InlineData("aa\n\nbb", 1000, new[] { "aa", "", "bb" })]
    [InlineData("abcdefgh", 30, new[] { "abc", "def", "gh" })]
    [InlineData("你好世界和平", 40, new[] { "你好世界", "和平" })]
    [InlineData("すべてに同意して始める", 50, new[] { "すべてに同", "意して始め", "る" })]
    [InlineData("전체 동의하고 시작하기", 60, new[] { "전체", "동의하고", "시작하기" })]
    [InlineData("aa   bb", 25, new[] { "aa", "bb" })]
    [InlineData("  lead", 1000, new[] { "  lead" })]
    public void Breaks_lines_at_spaces_or_between_east_asian_characters(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Mixed_sizes_set_the_line_height_and_runs_keep_their_place()
    {
        var runs = RichText.Parse("ab<size=20>C</size>d\nx", Color.Black, 10);
        var layout = TextLayout.Layout(runs, 2f, float.PositiveInfinity, 2f, Grid);

        var first = layout.Lines[0];
        // Scale 2 doubles the sizes to 20 and 40, so "ab" ends at 40, "C" at 80 and "d" at 100,
        // the layout width.
        Assert.Equal(new[] { ("ab", 0f, 20f), ("C", 40f, 40f), ("d", 80f, 20f) }, first.Runs.Select(r => (r.Text, r.X, r.PixelSize)));
        Assert.Equal(40f, first.Ascent);
        // The tallest run sets the line: 40 · 1.5 · spacing 2 = 120, which is also where the next
        // line starts.
        Assert.Equal(40f * 1.5f * 2f, first.Height);
        Assert.Equal(first.Height, layout.Lines[1].Y);
        Assert.Equal(100f, layout.Width);
    }
}
