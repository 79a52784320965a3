/*
 * Runs the game as separate processes, one for each combination of language, theme and window, and
 * judges the popup by their screenshots and logs. LayoutFor first builds the same popup headless
 * in this process to learn where its parts lie, because the pixel checks and the scripted tap need
 * window coordinates. Take then passes each shot to Run, a few at a time. The four main shots each
 * have a twin without fonts, and AssertGlyphs compares the two pictures to tell real letters from
 * fallback boxes.
 */
using System.Diagnostics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using GVCommon;
using Rect = Engine.Rect;

namespace EndToEnd.Tests;

/// <summary>
/// The terms popup as the first start shows it in a real window: Korean, Japanese, Chinese and
/// English, both themes, portrait and a landscape window; every title drawn with real glyphs (not
/// the fallback boxes of a run without fonts), and a tap on a row's toggle.
/// </summary>
public class TermsScreenshotTests
{
    private const int Frames = 480;

    /// <summary>
    /// Name becomes the user folder, the file names and the key of the results, so it must be
    /// unique within a test. A null Script means no input is played.
    /// </summary>
    private sealed record Shot(string Name, string Country, string Theme, int Width, int Height, bool NoFonts = false, string? Script = null, int Frames = Frames);

    /// <summary>
    /// Rectangles are in window coordinates. RowTitles and Toggles follow the order of the popup's
    /// terms, so one index means the same row in both.
    /// </summary>
    private sealed record Layout(Rect Title, Rect[] RowTitles, Rect[] Toggles, Rect AllAccept, Rect Confirm, Rect MessageArea);

    /// <summary>Where the template puts its parts in a window of this size (the window letterboxes the canvas).</summary>
    private static Layout LayoutFor(int width, int height)
    {
        // The engine binds its main-thread context to this thread; the test's awaits must not post to it.
        var context = SynchronizationContext.Current;
        EngineRuntime.StartHeadless();
        try
        {
            // Size and fitting are set before the popup is built, so that the rectangles read
            // below belong to this window. A window wider than it is high gets the landscape
            // template.
            UIScreen.Size = new Vector2(width, height);
            UIScreen.FitReference = true;
            var popup = GameObject.Instantiate(CYUITemplates.TermsPopup(width > height)).GetComponent<CYUITermsPopup>()!;
            var area = popup.GameObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.GameObject.Name == "MessageArea");
            // ToArray reads the rectangles at once. A lazy query would run only after the finally
            // block has shut the engine down.
            return new Layout(popup.titleText!.RectTransform.ScreenRect,
                popup.terms.Select(r => r!.title!.RectTransform.ScreenRect).ToArray(),
                popup.terms.Select(r => r!.termToggle!.RectTransform.ScreenRect).ToArray(),
                popup.allConfirmButton!.RectTransform.ScreenRect, popup.confirmButton!.RectTransform.ScreenRect, area.ScreenRect);
        }
        finally
        {
            EngineRuntime.Shutdown();
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    // A few windows at a time: many clients connecting to one X server at once can be refused.
    private static readonly SemaphoreSlim Windows = new(5);

    private static async Task<(RgbaImage Image, string Log)> Take(Shot shot, string dir)
    {
        // Stands before the try, so the finally block releases only a place that was really taken.
        await Windows.WaitAsync().ConfigureAwait(false);
        try
        {
            // The loop needs no end condition: a second attempt cannot reach the continue, so it
            // either returns or fails the assertion.
            for (var attempt = 1; ; attempt++)
            {
                // Run blocks until its process ends, so it goes to a pool thread; otherwise the
                // shots would run one after another.
                var (exit, output, result) = await Task.Run(() => Run(shot, dir)).ConfigureAwait(false);
                // The display refused the connection (a busy X server): once more.
                if (exit != 0 && attempt == 1 && output.Contains("Failed to open display", StringComparison.Ordinal)) continue;
                Assert.True(exit == 0, $"{shot.Name}: exit {exit}\n{output}");
                return result!.Value;
            }
        }
        finally
        {
            Windows.Release();
        }
    }

    /// <summary>
    /// Result is null exactly when the exit code is not zero, so the caller must check the code
    /// before using it.
    /// </summary>
    private static (int Exit, string Output, (RgbaImage, string)? Result) Run(Shot shot, string dir)
    {
        var user = Path.Combine(dir, shot.Name);
        Directory.CreateDirectory(user);
        // Marks the privacy notice as answered before the start, so that it does not stand in
        // front of the terms popup.
        File.WriteAllText(Path.Combine(user, Prefs.FileName), "{\"" + StartController.PrivatePolicykey + "\": 1}");
        var png = Path.Combine(dir, shot.Name + ".png");
        var log = Path.Combine(dir, shot.Name + ".log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string>
        {
            Path.Combine(GameRun.GameOutput, "Game.dll"), "--data-dir", user, "--frames", shot.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", png, "--log", log, "--quiet", "--sandbox-country", shot.Country, "--terms-theme", shot.Theme,
            "--window", $"{shot.Width}x{shot.Height}",
        };
        if (shot.Script != null)
        {
            var script = Path.Combine(dir, shot.Name + ".input");
            File.WriteAllText(script, shot.Script);
            args.Add("--input-script");
            args.Add(script);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A font folder that does not exist leaves the game with its fallback boxes, which gives
        // the picture to compare against.
        if (shot.NoFonts) psi.Environment["GALVOR_FONT_DIRS"] = "/nonexistent";
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If nobody emptied them, a full pipe would
        // stop the game and the wait would last until its timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            throw new TimeoutException(shot.Name + ": the game did not exit");
        }
        // The picture and the log are opened only after a good exit, since a failed run may not
        // have written them.
        if (p.ExitCode != 0) return (p.ExitCode, stdout.Result + stderr.Result, null);
        return (0, "", (Png.Decode(File.ReadAllBytes(png)), File.ReadAllText(log)));
    }

    private static (int R, int G, int B) At(RgbaImage img, float x, float y)
    {
        // Four bytes per pixel, row after row, with fractions cut off: in an image 360 wide, (10,
        // 2) starts at (2 * 360 + 10) * 4 = 2920. The point must lie inside the image.
        var i = ((int)y * img.Width + (int)x) * 4;
        return (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2]);
    }

    private static bool Near((int R, int G, int B) a, string html, int tolerance = 24)
    {
        Assert.True(Engine.Color.TryParse(html, out var c));
        // Parsed channels run from 0 to 1, hence the factor 255. Each channel is judged alone:
        // #00b900 has green 185, so with a tolerance of 24 values from 161 to 209 pass.
        return Math.Abs(a.R - c.R * 255) <= tolerance && Math.Abs(a.G - c.G * 255) <= tolerance && Math.Abs(a.B - c.B * 255) <= tolerance;
    }

    /// <summary>Pixels of a box that differ from its most common colour: where text was drawn.</summary>
    private static bool[] Ink(RgbaImage img, Rect r)
    {
        // The first pass finds the background as the most frequent colour, so it works for both
        // themes; the second marks what differs from it. The box must hold at least one pixel, or
        // there is no colour to choose.
        var (x0, y0, w, h) = ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        var counts = new Dictionary<(int, int, int), int>();
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var px = At(img, x, y);
                counts[px] = counts.GetValueOrDefault(px) + 1;
            }
        var bg = counts.MaxBy(kv => kv.Value).Key;
        var mask = new bool[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var px = At(img, x0 + x, y0 + y);
                // The three channel differences are added: on white, (225, 225, 225) gives 90 and
                // is still background, while (224, 225, 225) gives 91 and counts as ink.
                mask[y * w + x] = Math.Abs(px.R - bg.Item1) + Math.Abs(px.G - bg.Item2) + Math.Abs(px.B - bg.Item3) > 90;
            }
        return mask;
    }

    private static void AssertGlyphs(string what, RgbaImage shot, RgbaImage boxes, Rect r, int minInk)
    {
        var ink = Ink(shot, r);
        var box = Ink(boxes, r);
        var count = ink.Count(b => b);
        Assert.True(count > minInk, $"{what}: almost nothing drawn ({count} pixels)");
        // Counts places where just one of the two pictures has ink. With 300 ink pixels, more than
        // 100 must differ. The minimum above comes first, because an empty picture would also
        // differ from boxes.
        var differ = ink.Zip(box).Count(t => t.First != t.Second);
        Assert.True(differ > count / 3, $"{what}: looks like fallback boxes ({differ} of {count} pixels differ)");
    }

    [DisplayFact]
    public async Task The_popup_is_drawn_in_four_languages_both_themes_portrait_and_landscape_and_a_toggle_tap_shows()
    {
        var dir = Path.Combine(Path.GetTempPath(), "galvor-terms-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Taken one after the other and before any process starts: both use the engine's
            // static state, and the tap below is computed from the portrait one.
            var portrait = LayoutFor(360, 640);
            var landscape = LayoutFor(1000, 500);
            var night = portrait.Toggles[3];
            // Invariant formatting keeps a decimal point in the coordinates whatever the culture
            // of the machine.
            var tap = FormattableString.Invariant($"440 click {night.X + night.Width / 2} {night.Y + night.Height / 2}\n");
            // The tap shot must stay last, since Take(4) picks the shots that get a twin. It ends
            // at frame 455, 15 frames after its click, so that the picture shows the tap's effect.
            var shots = new[]
            {
                new Shot("ko-white", "KR", "WHITE", 360, 640),
                new Shot("ja-black", "JP", "BLACK", 360, 640),
                new Shot("zh-white-landscape", "CN", "WHITE", 1000, 500),
                new Shot("en-black", "US", "BLACK", 360, 640),
                new Shot("ko-tap", "KR", "WHITE", 360, 640, Script: tap, Frames: 455),
            };
            var all = shots.Concat(shots.Take(4).Select(s => s with { Name = s.Name + "-nofonts", NoFonts = true })).ToArray();
            var results = await Task.WhenAll(all.Select(s => Take(s, dir))).ConfigureAwait(false);
            // WhenAll returns results in the order of its tasks, so pairing them with the shots by
            // position is right.
            var byName = all.Zip(results).ToDictionary(p => p.First.Name, p => p.Second);

            foreach (var shot in shots.Take(4))
            {
                var (img, log) = byName[shot.Name];
                var (boxes, _) = byName[shot.Name + "-nofonts"];
                var layout = shot.Width > shot.Height ? landscape : portrait;
                Assert.Contains("[Terms] asking for consent", log);
                Assert.DoesNotContain("[Intro] Account: signed in as guest", log); // nobody signed in behind the popup
                // The accept-all button: green in WHITE, its light sprite in BLACK.
                var all2 = At(img, layout.AllAccept.X + 6, layout.AllAccept.Y + layout.AllAccept.Height / 2);
                Assert.True(Near(all2, shot.Theme == "WHITE" ? "#00b900" : "#e5e5e5"), $"{shot.Name}: accept-all button not drawn: {all2}");
                AssertGlyphs(shot.Name + " title", img, boxes, layout.Title, 150);
                for (var i = 0; i < 4; i++) AssertGlyphs($"{shot.Name} row {i}", img, boxes, layout.RowTitles[i], 80);
                AssertGlyphs(shot.Name + " accept-all", img, boxes, layout.AllAccept, 80);
            }

            // After the tap: the night row's check mark and the consent toast at the message area.
            var (tapped, tapLog) = byName["ko-tap"];
            var (before, _) = byName["ko-white"];
            var check = At(tapped, night.X + night.Width / 2, night.Y + night.Height / 2);
            Assert.True(Near(check, "#00b900", 40), $"the check mark is not drawn: {check}");
            // The same point without the tap must not be green, so the colour above comes from the
            // tap. Only ko-white can serve here, as it shares language, theme and size with
            // ko-tap.
            Assert.False(Near(At(before, night.X + night.Width / 2, night.Y + night.Height / 2), "#00b900", 40));
            var area = portrait.MessageArea;
            var toastPixel = At(tapped, area.X + 8, area.Y + area.Height / 2);
            Assert.True(Near(toastPixel, "#2d7d46", 30), $"the consent toast is not drawn: {toastPixel}");
            Assert.Contains("[Intro] Terms:", tapLog);
        }
        finally
        {
            // A file still in use must not turn a finished test into a failure, so an IOException
            // during the cleanup is ignored.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
