/*
 * Starts the game as a separate process and judges it from outside, by its log, exit code, output
 * and the files it leaves. This covers what a run inside the test process cannot show: which game
 * code gets loaded, how signals end the game, how two copies compete for one data folder, and how
 * bad arguments are refused. Each test works in a new temporary folder and deletes it in a finally
 * block, after the processes declared inside the try have been disposed.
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
            // The first start has an empty cache, so it must download the code; the second start
            // on the same folder must reach the same versions without this line.
            Assert.Contains("[DownloadAssembly] url:", first);
            Assert.Contains("[Intro] Galvor Puzzle: code 1.0.1 · app 1.0.0 · bundles 2 · git sample-2", first);

            var second = GameProcess.RunToIntro(user);
            Assert.DoesNotContain("[DownloadAssembly]", second);
            Assert.Contains("[Intro] Galvor Puzzle: code 1.0.1 · app 1.0.0 · bundles 2 · git sample-2", second);

            // Single also asserts that exactly one cached copy exists under the folder.
            var cache = Directory.GetFiles(user, "assembly.vornel", SearchOption.AllDirectories).Single();
            var bytes = File.ReadAllBytes(cache);
            // XOR with 0xFF flips all eight bits, so the last byte is sure to change whatever it
            // was: 0x1A becomes 0xE5. The length stays the same, so the damage shows in the
            // content alone.
            bytes[^1] ^= 0xFF;
            File.WriteAllBytes(cache, bytes);
            var third = GameProcess.RunToIntro(user);
            Assert.Contains("does not match its stored tag", third);
            // The fallback must report its own versions, code 1.0.0 with one bundle, and not those
            // of the download it refused.
            Assert.Contains("[Intro] Galvor Puzzle: code 1.0.0 · app 1.0.0 · bundles 1 · git sample-1", third);
        }
        finally { Directory.Delete(user, true); }
    }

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
            // One second is taken off so that a file system with coarse time stamps cannot make a
            // save at quit look older than the signal.
            var sent = DateTime.UtcNow.AddSeconds(-1);
            game.Signal(signal);
            var (exit, output) = game.WaitForExit();
            Assert.True(exit == exitCode, $"exit {exit}: {output}");
            // The SDK's store is written when the game quits.
            var sdkPrefs = Path.Combine(user, GVCommon.GVPlayerPrefs.fileName);
            Assert.True(File.Exists(sdkPrefs) && File.GetLastWriteTimeUtc(sdkPrefs) >= sent, "the preferences were not saved at quit");
            Assert.Contains("Game: SIG" + signal + ": quitting", output);
        }
        finally { Directory.Delete(user, true); }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_who_has_it_and_exits_4_and_the_folder_is_free_after_the_first_ends()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            using var first = GameProcess.Start(user);
            Assert.True(first.WaitForLog("[Intro] "), "the game did not reach Intro:\n" + first.Log);
            // The second copy is started and awaited while the first still runs and holds the
            // folder.
            using (var second = GameProcess.Start(user))
            {
                var (exit, output) = second.WaitForExit();
                Assert.True(exit == 4, $"exit {exit}: {output}");
                Assert.Equal($"Game: the data folder {user} is in use by process {first.Id} (dotnet); one copy of the game runs on a data folder at a time (another folder: --data-dir PATH)",
                    Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
                Assert.Equal("", second.Log); // it stopped before its start did anything
            }

            first.Signal(GameProcess.SIGTERM);
            Assert.Equal(143, first.WaitForExit().Exit);
            Assert.Contains("[Intro] ", GameProcess.RunToIntro(user)); // the lock went with the first copy
        }
        finally { Directory.Delete(user, true); }
    }

    [Theory]
    [InlineData("--data-dir", "", "Game: --data-dir needs a folder path")]
    [InlineData("--data-dir", "FILE", "Game: --data-dir needs a folder path; FILE is a file")]
    [InlineData("--log", "DIR", "Game: --log needs a file path; DIR is a folder")]
    [InlineData("--log", "", "Game: --log needs a file path")]
    public void A_data_folder_or_log_path_that_cannot_be_used_is_one_line_and_exit_2(string flag, string value, string line)
    {
        var dir = GameRun.NewUserFolder();
        try
        {
            var file = Path.Combine(dir, "a-file");
            File.WriteAllText(file, "x");
            // Puts the real paths in place of FILE and DIR, in the argument and in the expected
            // message alike, since the attribute data must be constant.
            string Fill(string s) => s.Replace("FILE", file, StringComparison.Ordinal).Replace("DIR", dir, StringComparison.Ordinal);
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList passes each entry as its own argument, so the empty value arrives as an
            // empty string instead of vanishing from a joined command line.
            foreach (var a in new[] { Path.Combine(GameRun.GameOutput, "Game.dll"), "--headless", "--frames", "1", flag, Fill(value) }) psi.ArgumentList.Add(a);
            // The log cases need a usable data folder, so that the log path is the one bad
            // argument.
            if (flag == "--log") { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dir); }
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Standard output is drained in the background while standard error is read to its
            // end; reading them in turn could block both processes once a pipe fills up.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            Assert.Equal(2, p.ExitCode);
            Assert.Equal(Fill(line), stderr.Split('\n')[0]);
            Assert.DoesNotContain("Unhandled exception", stderr + stdout.Result, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }
}
