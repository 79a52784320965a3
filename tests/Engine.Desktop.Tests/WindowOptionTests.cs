/*
 * Checks how HostOptions.Parse reads the --window value: two positive whole numbers joined by x or
 * X give a size, while other shapes give null options and an error naming the flag.
 */
using Game;

namespace Engine.Desktop.Tests;

public sealed class WindowOptionTests
{
    [Theory]
    [InlineData("1000x500", 1000, 500)]
    [InlineData("200X150", 200, 150)]
    [InlineData("1000", 0, 0)]
    [InlineData("0x500", 0, 0)]
    [InlineData("-10x5", 0, 0)]
    [InlineData("10x5x2", 0, 0)]
    [InlineData("axb", 0, 0)]
    public void Window_size_flag_takes_width_x_height(string value, int w, int h)
    {
        var o = HostOptions.Parse(new[] { "--window", value }, out var error);
        // A width of 0 in the table marks a value that must be refused.
        if (w == 0)
        {
            Assert.Null(o);
            Assert.Contains("--window needs a size WxH", error);
        }
        else
        {
            Assert.Equal((w, h), o!.Window);
        }
    }
}
