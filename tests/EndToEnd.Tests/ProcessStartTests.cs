/*
 * Runs the game host as a separate process and judges it by its output, its exit code and the
 * files in its user folder. The first test chains three starts on one folder: download, reuse of
 * the cache, and a return to the packaged code after the cache is damaged. The second sends a
 * signal to a running game and checks that it quits in order.
 */
namespace EndToEnd.Tests;

/// <summary>Starts of the game host as its own process: the game code named in the log is the code that runs.</summary>
public class ProcessStartTests
{
    [Fact]
    public void Downloaded_code_runs_from_the_cache_and_a_damaged_cache_gives_the_packaged_code_and_its_versions()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            var first = GameProcess.RunToIntro(user);
            Assert.Contains("[DownloadAssembly] url:", first);
            Assert.Contains("[Intro] Galvor Puzzle: code 1.0.1 · app 1.0.0 · bundles 2 · git sample-2", first);

            var second = GameProcess.RunToIntro(user);
            Assert.DoesNotContain("[DownloadAssembly]", second);
            Assert.Contains("[Intro] Galvor Puzzle: code 1.0.1 · app 1.0.0 · bundles 2 · git sample-2", second);

            // Single also checks that exactly one cached bundle exists, since it throws on none or
            // on several.
            var cache = Directory.GetFiles(user, "assembly.vornel", SearchOption.AllDirectories).Single();
            var bytes = File.ReadAllBytes(cache);
            // Flips all bits of the last byte, 0x0F becoming 0xF0, so the content is sure to
            // change while the file length stays the same.
            bytes[^1] ^= 0xFF;
            File.WriteAllBytes(cache, bytes);
            var third = GameProcess.RunToIntro(user);
            Assert.Contains("does not match its stored tag", third);
            // All the version fields have to fall back together; code 1.0.0 beside bundles 2 would
            // mean the log names code that is not running.
            Assert.Contains("[Intro] Galvor Puzzle: code 1.0.0 · app 1.0.0 · bundles 1 · git sample-1", third);
        }
        finally { Directory.Delete(user, true); }
    }

    /// <summary>
    /// The exit codes follow the shell convention of 128 plus the signal number: 128 + 2 for
    /// SIGINT, 128 + 15 for SIGTERM.
    /// </summary>
    [Theory]
    [InlineData(GameProcess.SIGINT, 130)]
    [InlineData(GameProcess.SIGTERM, 143)]
    public void Ctrl_C_and_SIGTERM_quit_the_game_with_the_sandbox_saving_the_preferences(string signal, int exitCode)
    {
        var user = GameRun.NewUserFolder();
        try
        {
            using var game = GameProcess.Start(user);
            Assert.True(game.WaitForLog("[Intro] "), "the game did not reach Intro:\n" + game.Log);
            // Set one second back so that a file system with coarse timestamps does not make a
            // fresh write look older than the signal.
            var sent = DateTime.UtcNow.AddSeconds(-1);
            game.Signal(signal);
            var (exit, output) = game.WaitForExit();
            Assert.True(exit == exitCode, $"exit {exit}: {output}");
            // The SDK's store is written when the game quits.
            var sdkPrefs = Path.Combine(user, GVCommon.GVPlayerPrefs.fileName);
            // Existence alone proves little, as the file may have been written earlier in the run;
            // the write time ties it to the quit.
            Assert.True(File.Exists(sdkPrefs) && File.GetLastWriteTimeUtc(sdkPrefs) >= sent, "the preferences were not saved at quit");
            Assert.Contains("Game: SIG" + signal + ": quitting", output);
        }
        finally { Directory.Delete(user, true); }
    }
}
