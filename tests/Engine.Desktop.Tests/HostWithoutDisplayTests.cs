/*
 * Starts the game host as a separate process through GameHost.Run with both display variables
 * removed, then checks its exit code together with its output. Code 3 goes with a display that
 * cannot be opened, 2 with refused arguments or a bad input script, and 0 with a completed
 * headless run.
 */
namespace Engine.Desktop.Tests;

/// <summary>What the host does when there is no display to open a window on.</summary>
public sealed class HostWithoutDisplayTests
{
    /// <summary>
    /// A null value makes GameHost.Run remove the variable from the child's environment, so a
    /// display inherited from the test process cannot reach the host.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":987", "cannot open the display ':987'")]
    public void Without_a_display_the_host_says_so_and_exits_3(string? display, string message)
    {
        // Copies the shared table so the other test still sees DISPLAY as null.
        var env = new Dictionary<string, string?>(NoDisplay) { ["DISPLAY"] = display };
        var run = GameHost.Run(new[] { "--scene", "desktop-test", "--frames", "5" }, env);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains(message, run.Error);
        Assert.Contains("--headless", run.Error);
    }

    [Fact]
    public void Headless_runs_the_desktop_scene_without_a_display_and_a_screenshot_needs_the_window()
    {
        var dir = new TempDir();
        using var _ = dir;
        var script = Path.Combine(dir.Path, "in.txt");
        File.WriteAllText(script, "2 back\n");
        var run = GameHost.Run(new[] { "--headless", "--scene", "desktop-test", "--frames", "5", "--input-script", script }, NoDisplay);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("desktop-test: back key (1)", run.Output);

        var shot = GameHost.Run(new[] { "--headless", "--screenshot", Path.Combine(dir.Path, "x.png") }, NoDisplay);
        Assert.Equal(2, shot.ExitCode);
        Assert.Contains("--screenshot needs the window", shot.Error);

        File.WriteAllText(script, "2 jump 1 2\n");
        var bad = GameHost.Run(new[] { "--headless", "--input-script", script }, NoDisplay);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("input script line 1", bad.Error);
    }
}
