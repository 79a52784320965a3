/*
 * Tests how text with colour, size, bold and italic tags is split into runs, each with one style.
 * Describe writes a run as one line of text so that whole results can be compared, order included.
 * Tags that are not understood must stay visible as text. Text from outside must never act as
 * markup, whether shown in a plain label or escaped beside the game's own tags.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RichTextTests
{
    private static readonly Color Base = Color.Black;

    // Each run written as text|#rrggbb|size
    [Theory]
    [InlineData("plain", "plain|#000000|14")]
    [InlineData("a<color=#ff0000>b</color>c", "a|#000000|14", "b|#ff0000|14", "c|#000000|14")]
    [InlineData("<color=blue>x</color>", "x|#0000ff|14")]
    [InlineData("<color=\"#0f0\">x</color>", "x|#00ff00|14")]
    [InlineData("<color=#424242>A<size=16>B<color=#888888>C</color>D</size>E</color>",
        "A|#424242|14", "B|#424242|16", "C|#888888|16", "D|#424242|16", "E|#424242|14")]
    [InlineData("<size=20>open to the end", "open to the end|#000000|20")]
    [InlineData("a<b>c", "a|#000000|14", "c|#000000|14")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0|#000000|14")]
    [InlineData("<colour=red>x", "<colour=red>x|#000000|14")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>|#000000|14")]
    [InlineData("<size=-3>x", "<size=-3>x|#000000|14")]
    [InlineData("<color=#fff>a</size>b</color>", "a</size>b|#ffffff|14")]
    [InlineData("<size=16>a</color></size>", "a</color>|#000000|16")]
    public void Parses_nested_tags_and_keeps_what_it_does_not_understand(string text, params string[] expected)
    {
        // Styles nest: in the long case B takes size 16 inside the first colour, C changes only
        // the colour, D returns to the first colour at 16, and E is back at 14. A closing tag that
        // does not match the innermost open one stays as text, and an unclosed tag lasts to the
        // end.
        var runs = RichText.Parse(text, Base, 14);
        Assert.Equal(expected, runs.Select(Describe));
    }

    [Fact]
    public void Rich_text_off_keeps_the_tags_as_text()
    {
        // With richText off the result is a single run in the base style, tags included.
        var runs = RichText.Parse("<color=red>x</color>", Base, 14, richText: false);
        Assert.Equal(new[] { "<color=red>x</color>|#000000|14" }, runs.Select(Describe));
        Assert.Equal("전체 동의하고 시작하기", RichText.Strip("<color=#ffffff>전체 동의하고 시작하기</color>"));
    }

    // Text from other players and servers: shown as written, in the label's own colour and size.
    [Theory]
    [InlineData("<size=40><color=red>FREE GEMS</color></size>")]
    [InlineData("<color=#ff0000>push</color> <b>now</b>")]
    [InlineData("<lt> and <size=40")]
    [InlineData("a <3 b > c")]
    public void Outside_text_is_shown_as_written_in_a_plain_label_and_when_escaped(string outside)
    {
        EngineRuntime.StartHeadless();
        var label = new GameObject("L").AddComponent<Label>();
        label.FontSize = 14;
        label.Color = Base;
        label.RichText = false;
        label.Text = outside;
        // One run in the label's own colour and size: nothing in the text was taken as a tag or
        // removed.
        Assert.Equal(new[] { outside + "|#000000|14" }, label.Runs.Select(Describe));

        // Beside tags of the game's own in one line.
        var runs = RichText.Parse("<color=#ffe082>Chat</color>  " + RichText.Escape(outside), Base, 14);
        // The two spaces join the escaped text in one run because both have the base style. The
        // escaping itself must leave no trace in the displayed text.
        Assert.Equal(new[] { "Chat|#ffe082|14", "  " + outside + "|#000000|14" }, runs.Select(Describe));
    }

    [Fact]
    public void Bold_and_italic_mark_their_runs()
    {
        // The inner run keeps bold from the outer tag and adds italic, so B is (true, false) and
        // BI is (true, true).
        var runs = RichText.Parse("<b>B<i>BI</i></b>", Base, 14);
        Assert.Equal(new[] { (true, false), (true, true) }, runs.Select(r => (r.Bold, r.Italic)));
    }

    /// <summary>
    /// Channels from 0 to 1 become two lower-case hex digits, so pure red at size 14 gives
    /// "x|#ff0000|14". Bold and italic are left out, which is why they have their own test.
    /// </summary>
    private static string Describe(TextRun r) =>
        $"{r.Text}|#{(int)Math.Round(r.Color.R * 255):x2}{(int)Math.Round(r.Color.G * 255):x2}{(int)Math.Round(r.Color.B * 255):x2}|{r.Size}";
}
