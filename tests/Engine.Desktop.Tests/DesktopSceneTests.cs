/*
 * Starts the game host as a separate process, lets it draw the desktop test scene and judges the
 * decoded screenshot by its pixels. GameHost supplies the run's output and the image, while the
 * private helpers turn scene colours and rectangles into comparisons with a tolerance. The drawing
 * and input tests each compare two runs that differ in one thing, the fonts or the input script,
 * so a difference in the pixels can be put down to it. The last test covers the failure path and
 * reads only the exit code and the output.
 */
using Engine.Desktop;
using Game.Desktop;

namespace Engine.Desktop.Tests;

/// <summary>The game host in a real window: what a person would see in the screenshot.</summary>
public sealed class DesktopSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Scene colours are floats from 0 to 1 and screenshot channels are bytes, so 0.2 becomes 51.
    /// </summary>
    private static (int R, int G, int B) Rgb(Engine.Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    /// <summary>
    /// Compares channel by channel and ignores alpha. With the default tolerance a red of 100
    /// matches 94 to 106, which leaves room for rounding and blending.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) px, (int R, int G, int B) c, int tolerance = 6) =>
        Math.Abs(px.R - c.R) <= tolerance && Math.Abs(px.G - c.G) <= tolerance && Math.Abs(px.B - c.B) <= tolerance;

    /// <summary>
    /// fx and fy are fractions of the box, so the defaults read its centre: a box at X 10 with
    /// width 20 is read at column 20. Coordinates are truncated to whole pixels, and a fraction of
    /// 1 would land just past the box.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(RgbaImage img, Engine.Rect r, float fx = 0.5f, float fy = 0.5f) =>
        img[(int)(r.X + r.Width * fx), (int)(r.Y + r.Height * fy)];

    /// <summary>Pixels of a box that are not the panel colour: where something was drawn.</summary>
    private static bool[] Ink(RgbaImage img, Engine.Rect r)
    {
        var panel = Rgb(DesktopTestScene.PanelColor);
        // Row-major, one entry per pixel of the box. Masks made from the same rectangle therefore
        // line up index by index, which the comparison with the fallback boxes relies on.
        var mask = new bool[(int)r.Width * (int)r.Height];
        for (var y = 0; y < (int)r.Height; y++)
            for (var x = 0; x < (int)r.Width; x++)
                mask[y * (int)r.Width + x] = !Near(img[(int)r.X + x, (int)r.Y + y], panel, 24);
        // The tolerance of 24 is wider than the default, so faint edge pixels close to the panel
        // colour do not count as ink.
        return mask;
    }

    [DisplayFact]
    public void The_scene_is_drawn_with_its_panel_in_place_and_real_glyphs_in_every_script()
    {
        var (run, shot) = GameHost.Screenshot(_dir.Path, "scene", 5);
        // Without any font every character falls back to the box: the reference for "not drawn".
        var (bare, boxes) = GameHost.Screenshot(_dir.Path, "no-fonts", 5, env: new Dictionary<string, string?> { ["GALVOR_FONT_DIRS"] = "/nonexistent" });

        // The fixed size matters further down too: 180 is used as the middle of the 360 pixel
        // width.
        Assert.Equal((360, 640), (shot.Width, shot.Height));
        var colours = new HashSet<int>();
        // Pixels are four bytes each; red, green and blue are packed into one int and alpha is
        // left out, so the set counts distinct visible colours.
        for (var i = 0; i < shot.Pixels.Length; i += 4) colours.Add(shot.Pixels[i] << 16 | shot.Pixels[i + 1] << 8 | shot.Pixels[i + 2]);
        Assert.True(colours.Count > 100, $"only {colours.Count} colours: the screenshot looks blank");

        // The panel where the layout puts it: panel colour just inside its edges, backdrop just outside.
        var p = DesktopTestScene.PanelRect;
        var panel = Rgb(DesktopTestScene.PanelColor);
        // The four corners of the panel, each 14 pixels in from the outermost pixel. The far side
        // uses 15 because XMax and YMax lie one past the last pixel.
        foreach (var (x, y) in new[] { (p.X + 14, p.Y + 14), (p.XMax - 15, p.Y + 14), (p.X + 14, p.YMax - 15), (p.XMax - 15, p.YMax - 15) })
        {
            Assert.True(Near(shot[(int)x, (int)y], panel), $"panel colour expected at ({x}, {y}), got {shot[(int)x, (int)y]}");
            // A left corner is checked 4 pixels left of the panel and a right corner 4 pixels
            // right of it, at the same height.
            Assert.False(Near(shot[(int)x < 180 ? (int)p.X - 4 : (int)p.XMax + 4, (int)y], panel), $"backdrop expected beside ({x}, {y})");
        }
        // Only the centre pixel of the image is read, so the test picture must differ from the
        // panel colour there by more than 40 in some channel.
        var image = At(shot, DesktopTestScene.ImageRect);
        Assert.False(Near(image, panel, 40), "the image is missing");

        foreach (var (script, _, rect) in DesktopTestScene.Lines)
        {
            var ink = Ink(shot, rect);
            var box = Ink(boxes, rect);
            var inkCount = ink.Count(b => b);
            Assert.True(inkCount > 200, $"{script}: almost nothing drawn ({inkCount} pixels)");
            // Counts pixels that are ink in one run and blank in the other. Both runs draw the
            // same text in the same place, so real glyphs must differ from the boxes.
            var differ = ink.Zip(box).Count(t => t.First != t.Second);
            // Integer division: with 300 ink pixels at least 101 must differ.
            Assert.True(differ > inkCount / 3, $"{script}: the line looks like fallback boxes ({differ} of {inkCount} pixels differ)");
        }
        Assert.DoesNotContain("no font has", run.All);

        // The missing fonts were each named once, with their Debian packages, and nothing crashed.
        foreach (var package in new[] { "fonts-noto-cjk", "fonts-nanum", "fonts-dejavu-core", "fonts-symbola" })
            Assert.Single(bare.All.Split('\n'), l => l.Contains("install the Debian package " + package, StringComparison.Ordinal));
    }

    [DisplayFact]
    public void Clicks_on_the_button_and_toggle_and_the_back_key_change_what_is_drawn()
    {
        // Gives the centre of a box as "x y". Invariant formatting keeps a decimal point on
        // machines whose culture writes a comma, which would break the script's numbers.
        static string At2(Engine.Rect r) => FormattableString.Invariant($"{r.X + r.Width / 2} {r.Y + r.Height / 2}");
        var script = $"""
            # button, then the toggle's box, then the back key (Escape)
            3 click {At2(DesktopTestScene.ButtonRect)}
            4 click {At2(DesktopTestScene.ToggleBoxRect)}
            5 back
            """;
        // Both runs stop at frame 8, three frames after the last scripted event, so the changes
        // have time to reach the screen and the images are taken at the same moment.
        var (before, idle) = GameHost.Screenshot(_dir.Path, "idle", 8);
        var (after, used) = GameHost.Screenshot(_dir.Path, "used", 8, script);

        var idleColour = Rgb(DesktopTestScene.IdleColor);
        Assert.True(Near(At(idle, DesktopTestScene.ClickIndicatorRect), idleColour));
        Assert.True(Near(At(idle, DesktopTestScene.BackIndicatorRect), idleColour));
        Assert.True(Near(At(used, DesktopTestScene.ClickIndicatorRect), Rgb(DesktopTestScene.ClickedColor)), "the button click did not show");
        Assert.True(Near(At(used, DesktopTestScene.BackIndicatorRect), Rgb(DesktopTestScene.BackColor)), "the back key did not show");

        // The toggle's check mark fills the middle of its box once it is on.
        var boxIdle = At(idle, DesktopTestScene.ToggleBoxRect);
        var boxOn = At(used, DesktopTestScene.ToggleBoxRect);
        // The centre must be clearly green, more than 60 above red, and must also differ from the
        // idle run, so a box that was green from the start would not pass.
        Assert.True(boxOn.G > boxOn.R + 60 && !Near(boxIdle, (boxOn.R, boxOn.G, boxOn.B), 30), $"check mark not drawn: {boxIdle} → {boxOn}");

        Assert.Contains("desktop-test: button clicked (1)", after.Output);
        Assert.Contains("desktop-test: toggle on", after.Output);
        Assert.Contains("desktop-test: back key (1)", after.Output);
        // The idle run logs no events, which shows that the messages above come from the scripted
        // input.
        Assert.DoesNotContain("desktop-test:", before.Output);
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        // A regular file stands where the screenshot's folder should be, so the write fails
        // whatever rights the user has.
        var blocker = Path.Combine(_dir.Path, "file");
        File.WriteAllText(blocker, "not a folder");
        // Calls Run directly because GameHost.Screenshot asserts exit code 0, and here 1 is the
        // expected result.
        var run = GameHost.Run(new[] { "--scene", "desktop-test", "--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png") });
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Screenshot failed", run.All);
    }
}
