using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The game host as its own process, headless, with a per-user folder and a log file: the code it
/// loads is the code that runs (an in-process start reuses game code loaded by an earlier test).
/// </summary>
public sealed class GameProcess : IDisposable
{
    public const string SIGINT = "INT";
    public const string SIGTERM = "TERM";

    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    private GameProcess(string userFolder, IEnumerable<string> args, bool headless = true)
    {
        UserFolder = userFolder;
        LogFile = Path.Combine(userFolder, "run-" + Guid.NewGuid().ToString("N") + ".log");
        // Through `env`, which execs in place: SIGINT as a terminal gives it, even when the test run
        // itself was started in the background (where SIGINT is ignored and children inherit that).
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(GameRun.GameOutput, "Game.dll"));
        foreach (var a in new[] { "--headless", "--data-dir", userFolder, "--log", LogFile }.Skip(headless ? 0 : 1).Concat(args)) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _stdout = _process.StandardOutput.ReadToEndAsync();
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    public string UserFolder { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>The game's process id (`env` execs in place).</summary>
    public int Id => _process.Id;

    public string LogFile { get; }

    /// <summary>Starts the game; with <paramref name="acceptNotice"/> the privacy notice counts as accepted before.</summary>
    public static GameProcess Start(string userFolder, bool acceptNotice = true, params string[] args)
    {
        if (acceptNotice && !File.Exists(Path.Combine(userFolder, Engine.Prefs.FileName)))
            File.WriteAllText(Path.Combine(userFolder, Engine.Prefs.FileName), "{\"" + StartController.PrivatePolicykey + "\": 1}");
        return new GameProcess(userFolder, args);
    }

    /// <summary>Starts the game in a window (on the test run's display), the privacy notice as the folder has it.</summary>
    public static GameProcess StartInWindow(string userFolder, params string[] args) => new(userFolder, args, headless: false);

    public string Log
    {
        get
        {
            try
            {
                using var s = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(s).ReadToEnd();
            }
            catch (FileNotFoundException) { return ""; }
        }
    }

    /// <summary>Waits until the log holds <paramref name="text"/> (false when the process ends or time runs out first).</summary>
    public bool WaitForLog(string text, int seconds = 90)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (Log.Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited) return Log.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Sends a signal ("INT", "TERM") to the game's process, as `kill` does.</summary>
    public void Signal(string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException($"kill -{signal} {_process.Id} failed");
    }

    /// <summary>SIGKILL at once: the game gets no chance to save or clean up.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit(10_000);
    }

    /// <summary>Waits for the exit; gives the exit code and everything printed.</summary>
    public (int Exit, string Output) WaitForExit(int seconds = 60)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(true);
            throw new TimeoutException("the game did not exit; it printed:\n" + Log);
        }
        return (_process.ExitCode, _stdout.Result + _stderr.Result);
    }

    /// <summary>Runs until "Intro" is built, then ends the game with SIGTERM; gives the log.</summary>
    public static string RunToIntro(string userFolder, params string[] args)
    {
        using var game = Start(userFolder, true, args);
        Assert.True(game.WaitForLog("[Intro] "), "the game did not reach Intro:\n" + game.Log);
        game.Signal(SIGTERM);
        var (exit, output) = game.WaitForExit();
        Assert.True(exit == 143, $"exit {exit}: {output}");
        return game.Log;
    }

    /// <summary>Runs until the log holds <paramref name="text"/>, then ends the game with SIGTERM; gives the log.</summary>
    public static string RunToLog(string userFolder, string text, params string[] args)
    {
        using var game = Start(userFolder, true, args);
        Assert.True(game.WaitForLog(text), $"the log never held '{text}':\n" + game.Log);
        game.Signal(SIGTERM);
        var (exit, output) = game.WaitForExit();
        Assert.True(exit == 143, $"exit {exit}: {output}");
        return game.Log;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(true); }
            catch (InvalidOperationException) { }
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}
