using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Sandbox.Tests;

/// <summary>The standalone sandbox as the README starts it, as a real process.</summary>
public sealed class StandaloneTests
{
    private static readonly string Configuration = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";

    private static readonly string RepoRoot = FindRepoRoot();

    private static readonly string[] FreePorts = ["--platform-port", "0", "--game-port", "0", "--patch-port", "0", "--asset-port", "0", "--error-port", "0", "--chat-port", "0"];

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Galvor.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }

    private static Process Start(string workingDirectory, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task Readme_command_serves_a_content_folder_given_relative_to_the_working_directory()
    {
        var cwd = Path.Combine(Path.GetTempPath(), "sandbox-standalone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(cwd, "out", "SandboxContent", "patch"));
        Directory.CreateDirectory(Path.Combine(cwd, "out", "SandboxContent", "assets"));
        File.WriteAllText(Path.Combine(cwd, "out", "SandboxContent", "patch", "VersionInfo.txt"), "<VersionInfo/>");
        // As in the README: `dotnet run --project src/Sandbox -- --content <relative folder>`.
        using var p = Start(cwd, new[] { "run", "--no-build", "-c", Configuration, "--project", Path.Combine(RepoRoot, "src", "Sandbox"), "--", "--content", "out/SandboxContent" }.Concat(FreePorts));
        try
        {
            string? patch = null;
            var seen = new List<string>();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await p.StandardOutput.ReadLineAsync(wait.Token) is { } line)
            {
                seen.Add(line);
                if (line.StartsWith("Patch ", StringComparison.Ordinal) && line.Contains("http://", StringComparison.Ordinal)) patch = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
                if (line.StartsWith("serving", StringComparison.Ordinal)) break;
            }
            Assert.NotNull(patch);
            Assert.Contains("Patch      content " + Path.Combine(cwd, "out", "SandboxContent", "patch"), seen);
            using var http = new HttpClient();
            Assert.Equal("<VersionInfo/>", await http.GetStringAsync(patch + "/VersionInfo.txt"));
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            Directory.Delete(cwd, true);
        }
    }

    /// <summary>A loopback listener on a free port; for the chat broker one it can take (at most <see cref="ChatBroker.MaxPort"/>).</summary>
    private static TcpListener TakePort(bool chat)
    {
        for (var attempt = 0; ; attempt++)
        {
            var l = new TcpListener(IPAddress.Loopback, chat ? Random.Shared.Next(ChatBroker.FreePortFrom, ChatBroker.MaxPort + 1) : 0);
            try
            {
                l.Start();
                return l;
            }
            catch (SocketException) when (attempt < 50)
            {
                l.Dispose();
            }
        }
    }

    [Theory]
    [InlineData("--platform-port", "Platform")]
    [InlineData("--chat-port", "Chat")]
    public async Task Port_in_use_gives_one_line_naming_the_port(string flag, string role)
    {
        using var taken = TakePort(chat: role == "Chat");
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var dll = Path.Combine(RepoRoot, "src", "Sandbox", "bin", Configuration, "net10.0", "Sandbox.dll");
        var args = FreePorts.ToArray();
        args[Array.IndexOf(args, flag) + 1] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var p = Start(RepoRoot, new[] { dll, "--state", ":memory:" }.Concat(args));
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await p.WaitForExitAsync(wait.Token);

        Assert.Equal(1, p.ExitCode);
        var lines = (await stdout + await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Equal($"Sandbox: cannot listen: port {port} ({role}) is already in use; choose another with {flag} N (0 takes a free port)", line);
    }
}
