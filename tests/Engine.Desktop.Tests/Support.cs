/*
 * Shared helpers for the desktop tests: attributes that skip tests when the machine lacks a
 * display or fonts, the runner for the game host, and a temporary folder. GameHost.Screenshot
 * builds the arguments, Run starts the process and collects its output, and the PNG it wrote is
 * decoded for the caller. The caller owns the folder and must keep it until the image has been
 * read.
 */
using System.Diagnostics;
using Engine.Desktop;

namespace Engine.Desktop.Tests;

/// <summary>A test that needs a display; skipped when DISPLAY is unset.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped with this reason. An empty DISPLAY
        // counts as unset.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is unset; run under xvfb-run)";
    }
}

/// <summary>A test that needs the Debian fonts the desktop uses; skipped when they are not installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        // One missing file is enough to skip, because the tests expect the whole chain of fonts.
        if (!File.Exists(Fonts.NotoCjk) || !File.Exists(Fonts.Nanum) || !File.Exists(Fonts.DejaVu) || !File.Exists(Fonts.Symbola))
            Skip = "needs fonts-noto-cjk, fonts-nanum, fonts-dejavu-core and fonts-symbola (scripts/setup installs them)";
    }
}

/// <summary>A table of cases that needs the Debian fonts the desktop uses.</summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute()
    {
        // The same condition as in FontFactAttribute; a font added to one must be added to the
        // other.
        if (!File.Exists(Fonts.NotoCjk) || !File.Exists(Fonts.Nanum) || !File.Exists(Fonts.DejaVu) || !File.Exists(Fonts.Symbola))
            Skip = "needs fonts-noto-cjk, fonts-nanum, fonts-dejavu-core and fonts-symbola (scripts/setup installs them)";
    }
}

/// <summary>
/// Paths where the Debian packages install the fonts. On a system that keeps them elsewhere the
/// font tests are skipped.
/// </summary>
public static class Fonts
{
    public const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public const string Nanum = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf";
    public const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string Symbola = "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf";
}

public sealed record HostRun(int ExitCode, string Output, string Error)
{
    /// <summary>
    /// All of stdout followed by all of stderr, so the order of lines across the two streams is not
    /// the order in time.
    /// </summary>
    public string All => Output + Error;
}

/// <summary>Runs the game host (Game.dll beside the tests) as its own process: one window per process.</summary>
public static class GameHost
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Game.dll");

    public static HostRun Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 90)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                // A null value removes a variable the child would otherwise inherit from the test
                // process.
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If nobody emptied the pipes, a host that writes a lot
        // would block on a full one and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // Also ends any processes the host started, so no window is left behind after a
            // timeout.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game host did not exit within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new HostRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs the desktop test scene to frame <paramref name="frames"/> and decodes its screenshot.</summary>
    public static (HostRun Run, RgbaImage Image) Screenshot(string dir, string name, int frames, string? script = null, IDictionary<string, string?>? env = null)
    {
        // The name is used for both the PNG and the script file, so two runs in one folder need
        // different names.
        var png = Path.Combine(dir, name + ".png");
        var args = new List<string> { "--scene", "desktop-test", "--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (script != null)
        {
            var path = Path.Combine(dir, name + ".input");
            File.WriteAllText(path, script);
            args.Add("--input-script");
            args.Add(path);
        }
        var run = Run(args, env);
        // Checked before the PNG is read, so a failed run shows the host's own output and not just
        // a missing file.
        Assert.True(run.ExitCode == 0, $"host exited {run.ExitCode}:\n{run.All}");
        return (run, Png.Decode(File.ReadAllBytes(png)));
    }
}

public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The random part keeps folders of parallel or earlier runs apart. System.IO.Path is
        // written in full because the property Path hides it here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "galvor-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        // A file still in use must not fail a test that has otherwise passed, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
