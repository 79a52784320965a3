/*
 * Checks two formats in process: InputScript.Parse turns text lines into steps of frame, action
 * and position, and Png.Encode writes bytes that both Png.Decode and Texture2D.ReadPngSize can
 * read.
 */
using Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class InputScriptAndPngTests
{
    [Fact]
    public void Input_scripts_parse_events_and_reject_bad_lines()
    {
        // The comment and the blank line give no step, BACK comes out in lower case with a default
        // position, and the CRLF ending does not spoil the last number.
        var s = InputScript.Parse("# comment\n\n3 click 10.5 20\n4 BACK\n5 move 1 2\r\n");
        Assert.Equal(new[] { (3, "click", new Vector2(10.5f, 20)), (4, "back", default), (5, "move", new Vector2(1, 2)) },
            s.Steps.Select(x => (x.Frame, x.Action, x.Position)));
    }

    [Theory]
    [InlineData("0 back", "frame number")]
    [InlineData("x back", "frame number")]
    [InlineData("2", "action is missing")]
    [InlineData("2 click 1", "expected")]
    [InlineData("2 click a b", "numbers")]
    [InlineData("2 fly 1 2", "expected")]
    public void Bad_script_lines_name_the_line(string line, string message)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("1 back\n" + line));
        Assert.Contains("line 2", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Png_round_trips_and_reads_its_own_size()
    {
        var img = new RgbaImage(3, 2);
        img[0, 0] = (255, 0, 0, 255);
        img[2, 1] = (1, 2, 3, 4);
        var bytes = Png.Encode(img);
        Assert.Equal((3, 2), Texture2D.ReadPngSize(bytes));
        var back = Png.Decode(bytes);
        Assert.Equal(img.Pixels, back.Pixels);
        Assert.Throws<InvalidDataException>(() => Png.Decode(bytes[..20]));
    }
}
