using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ArabicShapingTests
{
    private static string U(params int[] cps) => string.Concat(cps.Select(c => char.ConvertFromUtf32(c)));

    [Theory]
    // marhaban: meem initial, reh final (reh never joins forward), hah initial, beh medial, alef final; then right to left
    [InlineData("مرحبا", new[] { 0xFE8E, 0xFE92, 0xFEA3, 0xFEAE, 0xFEE3 })]
    // salam: seen initial, lam+alef as one final ligature, meem alone after the alef
    [InlineData("سلام", new[] { 0xFEE1, 0xFEFC, 0xFEB3 })]
    // lam-alef at the start of a word is the isolated ligature; hamza never joins
    [InlineData("لا", new[] { 0xFEFB })]
    [InlineData("ء", new[] { 0xFE80 })]
    // vowel marks are not drawn and do not break the join
    [InlineData("مَرْحَبًا", new[] { 0xFE8E, 0xFE92, 0xFEA3, 0xFEAE, 0xFEE3 })]
    // beh between two dual-joining letters is medial
    [InlineData("ببب", new[] { 0xFE90, 0xFE92, 0xFE91 })]
    public void Letters_take_their_joined_forms_and_run_right_to_left(string logical, int[] visual)
    {
        Assert.True(ArabicShaping.NeedsShaping(logical));
        Assert.Equal(U(visual), ArabicShaping.Shape(logical));
    }

    [Fact]
    public void Numbers_and_latin_words_keep_their_own_order_inside_a_right_to_left_line()
    {
        var word = ArabicShaping.Shape("مرحبا");
        Assert.Equal("25 " + word, ArabicShaping.Shape("مرحبا 25"));
        Assert.Equal("Level 3 " + word, ArabicShaping.Shape("Level 3 مرحبا"));
        Assert.Equal("(" + word + ")", ArabicShaping.Shape("(مرحبا)"));
        // each line on its own
        Assert.Equal(word + "\n" + word, ArabicShaping.Shape("مرحبا\nمرحبا"));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("안녕하세요 こんにちは")]
    [InlineData("")]
    public void Other_text_and_shaped_text_stay_as_they_are(string text)
    {
        Assert.False(ArabicShaping.NeedsShaping(text));
        Assert.Equal(text, ArabicShaping.Shape(text));
        var shaped = ArabicShaping.Shape("مرحبا بالعالم");
        Assert.False(ArabicShaping.NeedsShaping(shaped));
        Assert.Equal(shaped, ArabicShaping.Shape(shaped));
    }

    [Fact]
    public void A_label_lays_out_the_shaped_text()
    {
        var label = new Label { Text = "<color=#FF0000>مرحبا</color>" };
        Assert.Equal(ArabicShaping.Shape("مرحبا"), string.Concat(label.Runs.Select(r => r.Text)));
    }
}
