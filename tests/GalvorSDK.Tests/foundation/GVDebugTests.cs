/*
 * Checks how log calls become log lines: long texts are cut at 1000 characters, and each call gets
 * its level and markup.
 */
using Engine;
using GVBase;
using GVCommon;

namespace GalvorSDK.Tests.Foundation;

public class GVDebugTests : GalvorSDK.Tests.Foundation.EngineTest
{
    [Theory]
    [InlineData(2001, new[] { 1000, 1000, 1 })]
    [InlineData(1000, new[] { 1000 })]
    [InlineData(0, new int[0])]
    public void Log_cuts_long_texts_into_lines_of_at_most_1000(int length, int[] expected)
    {
        // The letters repeat every 26 places, which does not divide 1000, so a lost or swapped
        // piece would change the joined text. Length 0 logs no line at all.
        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        GVDebug.Log(text);
        var lines = Lines(LogLevel.Log).ToList();
        Assert.Equal(expected, lines.Select(l => l.Length));
        Assert.Equal(text, string.Concat(lines));
    }

    [Fact]
    public void SL_logs_a_2500_character_body_line_in_three_lines()
    {
        var body = new string('x', 2500);
        SL.Log("Request : " + body + " [END]");
        var lines = Lines(LogLevel.Log).ToList();
        // The prefix has 10 characters and the suffix 6, so 2516 are cut into 1000, 1000 and 516.
        Assert.Equal(new[] { 1000, 1000, 516 }, lines.Select(l => l.Length));
        Assert.StartsWith("Request : ", lines[0]);
        Assert.EndsWith(" [END]", lines[2]);
    }

    [Fact]
    public void LogError_is_an_info_line_in_a_colour_tag_and_LogWarning_a_warning()
    {
        GVDebug.LogError("bad");
        GVDebug.LogWarning("careful");
        Assert.Equal(new[] { (LogLevel.Log, "<color=#fe25fd>bad</color>"), (LogLevel.Warning, "careful") }, LogSink.Lines);
    }
}
