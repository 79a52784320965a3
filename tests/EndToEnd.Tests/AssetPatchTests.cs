/*
 * Checks the bundle patch through the log, the files under "_patch" and the pixels of screenshots.
 * The headless tests run the game through GameProcess, killing it in mid-patch or ending it once
 * the content is shown, while the window test runs it for a fixed number of frames. Starts that
 * share a user folder build on each other: what one leaves in "_patch" decides how much the next
 * has to download. The expected counts come from the served list, so they follow the sandbox
 * content.
 */
using System.Diagnostics;
using Engine.Desktop;

namespace EndToEnd.Tests;

/// <summary>The game's content patch at Intro, across starts of the game as its own process.</summary>
public class AssetPatchTests
{
    // The bundles the sandbox serves, as its "assetVersion.json" lists them.
    private static readonly string[] Served = Newtonsoft.Json.Linq.JObject
        .Parse(File.ReadAllText(Path.Combine(GameRun.GameOutput, "SandboxContent", "assets", "Android", "assetVersion.json")))["list"]!
        .Select(e => (string)e["fileName"]!).ToArray();
    /// <summary>
    /// The log line continues with the bundle's url, so this prefix occurs once for each download
    /// started.
    /// </summary>
    private const string DownloadStart = "[PatchSystem] 파일 다운로드를 시작합니다. url:[";

    /// <summary>
    /// Split gives one piece more than there are matches: a log holding the text twice splits into
    /// 3 pieces, which counts as 2.
    /// </summary>
    private static int Count(string log, string text) => log.Split(text).Length - 1;

    [Fact]
    public void A_patch_killed_half_way_is_finished_by_the_next_start_and_the_start_after_patches_nothing()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            var patch = Path.Combine(user, "_patch");
            // The server holds back sample_ui, so the patch cannot complete and the kill is sure
            // to land in the middle of it.
            using (var game = GameProcess.Start(user, true, "--asset-hold", "sample_ui"))
            {
                Assert.True(game.WaitForLog(DownloadStart), "no download started:\n" + game.Log);
                var deadline = DateTime.UtcNow.AddSeconds(30);
                // A bundle is finished when its "data" exists and its "_lock" is gone. The kill
                // waits for all the others to get there, so that just one is left for the next
                // start. Running out of time does not fail here; the download count of the second
                // start would show it.
                while (DateTime.UtcNow < deadline && !Served.Where(n => n != "sample_ui")
                           .All(n => File.Exists(Path.Combine(patch, n, "data")) && !File.Exists(Path.Combine(patch, n, "_lock"))))
                    Thread.Sleep(50);
                // KILL cannot be caught, so the game gets no chance to tidy up and the held bundle
                // keeps its lock.
                game.Signal("KILL");
                game.WaitForExit();
                Assert.DoesNotContain("[Intro] Assets: patched", game.Log);
            }
            // A lock without data is the half-done state that the second start has to recover
            // from.
            Assert.True(File.Exists(Path.Combine(patch, "sample_ui", "_lock")));
            Assert.False(File.Exists(Path.Combine(patch, "sample_ui", "data")));

            var second = GameProcess.RunToLog(user, "content shown");
            // One download shows that the finished bundles were kept and only sample_ui was
            // fetched again.
            Assert.Equal(1, Count(second, DownloadStart));
            Assert.Contains("/Android/sample_ui]", second);
            Assert.Contains("[Intro] Assets: patched 1 files, 약 1.0KB · content shown", second);
            // Comparing the whole file list also proves that "_lock" was removed.
            Assert.Equal(["_manifest", "data"], Directory.GetFiles(Path.Combine(patch, "sample_ui")).Select(Path.GetFileName).Order());

            var third = GameProcess.RunToLog(user, "content shown");
            Assert.Equal(0, Count(third, DownloadStart));
            Assert.Contains($"[Intro] Assets: up to date ({Served.Length} bundles) · content shown", third);
        }
        finally { Directory.Delete(user, true); }
    }

    [Fact]
    public void A_first_start_patches_every_served_bundle_and_shows_the_content()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            var log = GameProcess.RunToLog(user, "content shown");
            Assert.Equal(Served.Length, Count(log, DownloadStart));
            Assert.Contains($"[Intro] Assets: patched {Served.Length} files, 약 ", log);
            Assert.Contains("KB · content shown", log);
            Assert.Contains("[AssetManager] Loading sample_scenes bundle", log);
        }
        finally { Directory.Delete(user, true); }
    }

    private static (int Exit, string Output) RunWindow(string user, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        // Preferences are written only when absent, so a second run on the same folder keeps what
        // the first one stored. The key marks the privacy notice as accepted; otherwise it would
        // stand in front of the patch screen.
        if (!File.Exists(Path.Combine(user, Engine.Prefs.FileName)))
            File.WriteAllText(Path.Combine(user, Engine.Prefs.FileName), "{\"" + StartController.PrivatePolicykey + "\": 1}");
        return WindowRun.Run(new[] { "--data-dir", user }.Concat(args), env);
    }

    private static (int R, int G, int B) Pixel(RgbaImage img, int x, int y) => WindowRun.Pixel(img, x, y);

    [DisplayFact]
    public void The_patch_screen_shows_its_progress_bar_and_afterwards_the_panel_shows_the_content()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            // One bundle held by the server: the patch screen stays up with one file to go.
            var shot = Path.Combine(user, "patch.png");
            var log = Path.Combine(user, "patch.log");
            // With the bundle held, the run ends by its frame count and must still exit with 0.
            var (exit, output) = RunWindow(user, null, "--frames", "300", "--screenshot", shot, "--asset-hold", "sample_ui", "--log", log);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Assets: patched", File.ReadAllText(log));
            var img = Png.Decode(File.ReadAllBytes(shot));
            var dim = Pixel(img, 5, 5);
            Assert.True(dim.R < 60 && dim.B < 90, $"patch screen not drawn: {dim}");
            // The sample point lies near the left end of the bar, and green must clearly outweigh
            // red there.
            var fill = Pixel(img, 44, 320);
            Assert.True(fill.G > 150 && fill.G > fill.R + 60, $"progress bar fill not drawn: {fill}");
            var text = Pixel(img, 180, 265);
            // A single point could fall between two letters, so the row is scanned from x = 60 to
            // 299 for one bright pixel.
            Assert.True(Enumerable.Range(60, 240).Any(x => Pixel(img, x, 265).R > 200), $"no title text: {text}");

            // The next start finishes the patch; the Assets panel shows the gem, the text and the scene's strip.
            shot = Path.Combine(user, "content.png");
            log = Path.Combine(user, "content.log");
            (exit, output) = RunWindow(user, new Dictionary<string, string> { ["SAMPLEGAME_OPEN"] = "Assets" }, "--frames", "300", "--screenshot", shot, "--log", log);
            Assert.True(exit == 0, output);
            Assert.Contains("Assets: patched 1 files", File.ReadAllText(log));
            img = Png.Decode(File.ReadAllBytes(shot));
            // Three points, one for each piece of content: a red one for the sprite, a blue one
            // for the strip and a green one for the scene's gem.
            var gem = Pixel(img, 56, 200);
            Assert.True(gem.R > 150 && gem.G < 90, $"ruby sprite not drawn: {gem}");
            var strip = Pixel(img, 180, 395);
            Assert.True(strip.B > strip.G + 20 && strip.R < 90, $"scene strip not drawn: {strip}");
            var emerald = Pixel(img, 150, 442);
            Assert.True(emerald.G > 120 && emerald.G > emerald.R + 60, $"scene's gem not drawn: {emerald}");
        }
        finally { Directory.Delete(user, true); }
    }
}
