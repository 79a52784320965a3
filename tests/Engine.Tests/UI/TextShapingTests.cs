using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Shaping and order at layout time. The wide table of mixed sentences against an independent
/// implementation of the bidirectional algorithm is in the SDK's localization tests.
/// </summary>
public sealed class TextShapingTests
{
    private static string U(params int[] cps) => string.Concat(cps.Select(char.ConvertFromUtf32));

    public static TheoryData<string, int[]> Words => new()
    {
        // marhaban: meem initial, reh final (reh never joins forward), hah initial, beh medial, alef final; then right to left
        { "مرحبا", [0xFE8E, 0xFE92, 0xFEA3, 0xFEAE, 0xFEE3] },
        // salam: seen initial, lam+alef as one final ligature, meem alone after the alef
        { "سلام", [0xFEE1, 0xFEFC, 0xFEB3] },
        // lam-alef at the start of a word is the isolated ligature
        { "لا", [0xFEFB] },
        // vowel marks are not drawn and do not break the join
        { "مَرْحَبًا", [0xFE8E, 0xFE92, 0xFEA3, 0xFEAE, 0xFEE3] },
        // beh between two dual-joining letters is medial
        { "ببب", [0xFE90, 0xFE92, 0xFE91] },
        // alef maksura joins on both sides: ala is ain initial, lam medial, alef maksura final
        { "على", [0xFEF0, 0xFEE0, 0xFECB] },
        // a zero-width joiner makes the beh join forward; bidi marks are looked through
        { "ب\u200D", [0xFE91] },
        { "ب\u200Eب", [0xFE90, 0xFE91] },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Letters_take_their_joined_forms_and_run_right_to_left(string logical, int[] visual)
    {
        Assert.True(TextShaping.UsesIcu, "ICU was not found (scripts/setup installs libicu72)");
        Assert.Equal(U(visual), TextShaping.Visual(logical));
    }

    [Theory]
    [MemberData(nameof(Words))]
    public void Without_icu_the_built_in_shaper_gives_the_same_letters(string logical, int[] visual)
    {
        var engine = TextShaping.Engine;
        TextShaping.Engine = FallbackTextEngine.Instance;
        try
        {
            Assert.Equal(U(visual), TextShaping.Visual(logical));
        }
        finally
        {
            TextShaping.Engine = engine;
        }
    }

    [Fact]
    public void Icu_is_found_with_its_versioned_entry_points()
    {
        var icu = IcuText.Load(out var reason);
        Assert.True(icu != null, reason);
        Assert.Matches(@"libicuuc\.so\.\d+ \(entry points _\d+\)|libicuuc", icu!.Description);
        Assert.Equal(')', icu.CharMirror('('));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("안녕하세요 こんにちは")]
    [InlineData("Level 3 (ok)")]
    [InlineData("")]
    public void Left_to_right_text_stays_as_it_is(string text) => Assert.Equal(text, TextShaping.Visual(text));

    [Fact]
    public void Rich_text_runs_are_ordered_over_the_whole_line_and_keep_their_colours()
    {
        var red = new Color(1, 0, 0);
        var label = new Label { Text = "<color=#FF0000>مرحبا</color> بك" };
        Assert.Equal(["مرحبا", " بك"], label.Runs.Select(r => r.Text)); // runs stay logical
        var line = Assert.Single(TextLayout.Layout(label.Runs, 1f, float.PositiveInfinity, 1f, ApproximateTextMetrics.Instance).Lines);
        // the first word is read first, so it is drawn rightmost, still red
        Assert.Equal(TextShaping.Visual("بك") + " ", line.Runs[0].Text);
        Assert.Equal((TextShaping.Visual("مرحبا"), red), (line.Runs[1].Text, line.Runs[1].Color));
        Assert.True(line.Runs[1].X > line.Runs[0].X);
    }

    [Fact]
    public void Wrapped_arabic_comes_in_reading_order_and_starts_at_the_right()
    {
        var label = new Label { Text = "واحد اثنان ثلاثة أربعة", FontSize = 10 };
        var layout = TextLayout.Layout(label.Runs, 1f, 60, 1f, ApproximateTextMetrics.Instance);
        Assert.Equal([TextShaping.Visual("واحد اثنان"), TextShaping.Visual("ثلاثة أربعة")], layout.Lines.Select(l => l.Text));
        Assert.All(layout.Lines, l => Assert.True(l.RightToLeft));

        // a start-aligned label puts a right-to-left paragraph against its right edge; explicit centre stays
        var box = new Rect(0, 0, 200, 100);
        float DrawnX(TextAnchor anchor, string text)
        {
            var r = new RecordingUIRenderer();
            new Label { Text = text, FontSize = 10, Alignment = anchor }.Draw(r, new UIDrawContext(box, Vector2.One, 1));
            var t = r.Texts.First();
            return t.Baseline.X;
        }
        var width = TextLayout.Layout(new Label { Text = "مرحبا", FontSize = 10 }.Runs, 1f, float.PositiveInfinity, 1f).Width;
        Assert.Equal(200 - width, DrawnX(TextAnchor.UpperLeft, "مرحبا"), 3);
        Assert.Equal(0, DrawnX(TextAnchor.UpperLeft, "hello"), 3);
        Assert.Equal((200 - width) / 2, DrawnX(TextAnchor.MiddleCenter, "مرحبا"), 3);
    }

    [Fact]
    public void Without_icu_one_warning_line_names_the_fallback()
    {
        var lines = new List<string>();
        void OnLog(string message, string stack, LogLevel level) { if (level == LogLevel.Warning && message.StartsWith("text: ", StringComparison.Ordinal)) lock (lines) lines.Add(message); }
        Log.MessageReceivedThreaded += OnLog;
        try
        {
            Assert.Same(FallbackTextEngine.Instance, TextShaping.Choose(() => (null, "no libicuuc here")));
        }
        finally
        {
            Log.MessageReceivedThreaded -= OnLog;
        }
        Assert.Equal(["text: no libicuuc here; Arabic shaping and right-to-left order use the built-in simplified shaper"], lines);
    }
}
