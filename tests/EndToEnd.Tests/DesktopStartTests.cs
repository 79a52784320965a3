/*
 * Runs the game through WindowRun with a frame count and a screenshot path, then judges the run by
 * its exit code, its log and a few pixels of the decoded PNG. The positions to probe and to click
 * come from the rectangles in LaunchScenes, so the tests follow the layout when it moves. Runs
 * within one test share a user folder, and the notice keeps appearing there until a scripted click
 * on OK. Colours are compared by channel differences and thresholds, not by exact values.
 */
using Engine.Desktop;

namespace EndToEnd.Tests;

public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // An empty DISPLAY counts the same as an unset one. A non-null Skip makes xUnit report the
        // test as skipped, with this text as the reason.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is unset; run under xvfb-run)";
    }
}

/// <summary>The game in a real window: the privacy notice, a click on OK, then "Intro".</summary>
public class DesktopStartTests
{
    private static (int Exit, string Output) RunGame(params string[] args) => WindowRun.Run(args);

    private static (int R, int G, int B) Pixel(RgbaImage img, int x, int y) => WindowRun.Pixel(img, x, y);

    [DisplayFact]
    public void Privacy_notice_then_OK_then_Intro()
    {
        // The new folder holds the terms agreement but no acceptance of the privacy notice, so the
        // notice is what the first run draws.
        var user = GameRun.NewUserFolder();
        try
        {
            var notice = Path.Combine(user, "notice.png");
            var (exit, output) = RunGame("--frames", "30", "--screenshot", notice, "--data-dir", user);
            Assert.True(exit == 0, output);
            var img = Png.Decode(File.ReadAllBytes(notice));
            // The dimmed overlay around the white notice box, the box itself, and the blue OK button.
            var ok = Game.Launch.LaunchScenes.OkRect;
            // Layout coordinates serve directly as pixels here, which holds only while the default
            // window has the size of the 360×640 layout. Other sizes need the scaling done in the
            // next test.
            var okPixel = Pixel(img, (int)(ok.X + 10), (int)(ok.Y + 5));
            Assert.True(okPixel.B > okPixel.R + 60, $"OK button not drawn: {okPixel}");
            var box = Pixel(img, 180, 130);
            Assert.True(box.R > 240 && box.G > 240 && box.B > 240, $"notice box not drawn: {box}");
            var dim = Pixel(img, 5, 5);
            Assert.True(dim.R < 180, $"overlay not drawn: {dim}");

            var script = Path.Combine(user, "ok.txt");
            // The first run clicked nothing, so this second run in the same folder meets the
            // notice again and the click has something to hit.
            File.WriteAllText(script, $"20 click {ok.X + ok.Width / 2} {ok.Y + ok.Height / 2}\n");
            var intro = Path.Combine(user, "intro.png");
            var log = Path.Combine(user, "run.log");
            (exit, output) = RunGame("--frames", "400", "--screenshot", intro, "--data-dir", user, "--input-script", script, "--log", log);
            Assert.True(exit == 0, output);
            var lines = File.ReadAllText(log);
            Assert.Contains("[DownloadAssembly] url:", lines);
            Assert.Contains("NextScene", lines);
            // "Intro" of the downloaded code: its blue title screen, no notice left on top.
            Assert.Contains("[Intro] Galvor Puzzle: code 1.0.1", lines);
            Assert.Contains("[Intro] Account: signed in as guest", lines);
            var after = Png.Decode(File.ReadAllBytes(intro));
            var corner = Pixel(after, 5, 5);
            Assert.True(corner.B > corner.R + 60, $"Intro background not drawn: {corner}");
            // The same point that had to be near white while the notice was up. One channel at 240
            // or below is enough to pass.
            var centre = Pixel(after, 180, 130);
            Assert.False(centre.R > 240 && centre.G > 240 && centre.B > 240, $"notice still drawn: {centre}");
        }
        finally { Directory.Delete(user, true); }
    }

    [DisplayFact]
    public void Landscape_and_very_small_windows_show_the_whole_notice_and_OK_goes_on()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            // Both sizes are limited by their height. 1000×500 gives k = min(2.78, 0.78125) =
            // 0.78125, a drawn width of 281.25 and ox = 359.375; 200×150 gives k = 0.234375 and ox
            // = 57.8125. In both, oy is 0.
            foreach (var (w, h) in new[] { (1000, 500), (200, 150) })
            {
                var shot = Path.Combine(user, $"notice-{w}x{h}.png");
                var (exit, output) = RunGame("--window", $"{w}x{h}", "--frames", "30", "--screenshot", shot, "--data-dir", user);
                Assert.True(exit == 0, output);
                var img = Png.Decode(File.ReadAllBytes(shot));
                Assert.Equal((w, h), (img.Width, img.Height));
                // The 360×640 layout scaled by the smaller side and centred.
                var k = MathF.Min(w / 360f, h / 640f);
                var (ox, oy) = ((w - 360 * k) / 2, (h - 640 * k) / 2);
                (int X, int Y) At(float x, float y) => ((int)(ox + x * k), (int)(oy + y * k));
                var ok = Game.Launch.LaunchScenes.OkRect;
                var close = Game.Launch.LaunchScenes.CloseRect;
                var panel = Game.Launch.LaunchScenes.PanelRect;
                var okPixel = Pixel(img, At(ok.X + ok.Width / 2, ok.Y + 6).X, At(ok.X + ok.Width / 2, ok.Y + 6).Y);
                Assert.True(okPixel.B > okPixel.R + 60, $"{w}x{h}: OK button not drawn inside the window: {okPixel}");
                var closePixel = Pixel(img, At(close.X + 8, close.Y + 6).X, At(close.X + 8, close.Y + 6).Y);
                // Grey means red and blue less than 30 apart, with red from 101 to 199; this
                // rejects both the white box and the blue button.
                Assert.True(Math.Abs(closePixel.R - closePixel.B) < 30 && closePixel.R is > 100 and < 200, $"{w}x{h}: Close button not drawn: {closePixel}");
                // A point just inside the panel's corner with the largest x and y, so a panel cut
                // off at that end fails. At the smallest scale the 4 units are just under one
                // pixel.
                var corner = At(panel.XMax - 14, panel.YMax - 4);
                var box = Pixel(img, corner.X, corner.Y);
                Assert.True(box.R > 240 && box.G > 240 && box.B > 240, $"{w}x{h}: notice box not whole: {box}");
            }

            // In landscape the player can go on: a click on OK where it is drawn.
            var (lw, lh) = (1000, 500);
            var lk = MathF.Min(lw / 360f, lh / 640f);
            var okRect = Game.Launch.LaunchScenes.OkRect;
            var script = Path.Combine(user, "ok-landscape.txt");
            // Only x gets an offset: the scale comes from the height, so 640 × lk equals lh and
            // the layout starts at y = 0.
            File.WriteAllText(script, $"20 click {(lw - 360 * lk) / 2 + (okRect.X + okRect.Width / 2) * lk} {(okRect.Y + okRect.Height / 2) * lk}\n");
            var log = Path.Combine(user, "landscape.log");
            var intro = Path.Combine(user, "intro-landscape.png");
            var (code, text) = RunGame("--window", $"{lw}x{lh}", "--frames", "400", "--screenshot", intro, "--data-dir", user, "--input-script", script, "--log", log);
            Assert.True(code == 0, text);
            Assert.Contains("NextScene", File.ReadAllText(log));
        }
        finally { Directory.Delete(user, true); }
    }
}
