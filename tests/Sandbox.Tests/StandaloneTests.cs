/*
 * Runs the built sandbox as a child `dotnet` process and checks it from outside, by its printed
 * lines, exit code, HTTP replies and the files it leaves. Tests of a refused start collect both
 * output streams and expect exit code 1 with a single line. Tests of a working start read standard
 * output until the "serving" line, take the addresses printed before it and then send requests.
 * The persistence tests start a second process on the first one's state file, after the first has
 * ended, and compare what it answers. Temporary folders are deleted only once the child is gone.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;

namespace Sandbox.Tests;

/// <summary>The standalone sandbox as the README starts it, as a real process.</summary>
public sealed class StandaloneTests
{
    /// <summary>
    /// Taken from the test's own output path: a base directory holding "/Release/" gives Release.
    /// The child runs from output that is already built, so it has to be looked up under the
    /// configuration the tests were built with.
    /// </summary>
    private static readonly string Configuration = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";

    private static readonly string RepoRoot = FindRepoRoot();

    /// <summary>
    /// Each flag is followed directly by its value; the port test relies on this when it replaces
    /// the element after a flag. The array is shared, so a test that changes a value works on a
    /// copy.
    /// </summary>
    private static readonly string[] FreePorts = ["--platform-port", "0", "--game-port", "0", "--patch-port", "0", "--asset-port", "0", "--error-port", "0", "--chat-port", "0"];

    private static string FindRepoRoot()
    {
        // Climbs from the test output folder towards the drive root, where Parent is null and the
        // loop ends.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Galvor.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }

    /// <summary>
    /// ArgumentList passes each argument whole, so paths with spaces need no quoting. Both streams
    /// are redirected, which obliges the caller to read them: a child that fills an unread pipe
    /// blocks.
    /// </summary>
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
        // The file body doubles as the expected HTTP reply below.
        File.WriteAllText(Path.Combine(cwd, "out", "SandboxContent", "patch", "VersionInfo.txt"), "<VersionInfo/>");
        // As in the README: `dotnet run --project src/Sandbox -- --content <relative folder>`.
        using var p = Start(cwd, new[] { "run", "--no-build", "-c", Configuration, "--project", Path.Combine(RepoRoot, "src", "Sandbox"), "--", "--content", "out/SandboxContent" }.Concat(FreePorts));
        try
        {
            string? patch = null;
            var seen = new List<string>();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Ends at the "serving" line, or at a null line if the child closes its output first.
            // After 60 seconds the token throws, and the finally block still cleans up.
            while (await p.StandardOutput.ReadLineAsync(wait.Token) is { } line)
            {
                seen.Add(line);
                if (line.StartsWith("Patch ", StringComparison.Ordinal) && line.Contains("http://", StringComparison.Ordinal)) patch = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
                if (line.StartsWith("serving", StringComparison.Ordinal)) break;
            }
            Assert.NotNull(patch);
            // Compares whole lines. The argument was relative, so the absolute path here shows
            // that it was resolved against the child's working directory and not the project
            // folder.
            Assert.Contains("Patch      content " + Path.Combine(cwd, "out", "SandboxContent", "patch"), seen);
            using var http = new HttpClient();
            Assert.Equal("<VersionInfo/>", await http.GetStringAsync(patch + "/VersionInfo.txt"));
        }
        finally
        {
            // `dotnet run` starts the program as a process of its own, so killing only the parent
            // could leave the server running. Waiting for the exit comes before the delete because
            // a live process may still hold the folder.
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            Directory.Delete(cwd, true);
        }
    }

    /// <summary>A loopback listener on a free port; for the chat broker one it can take (at most <see cref="ChatBroker.MaxPort"/>).</summary>
    private static TcpListener TakePort(bool chat)
    {
        // Port 0 lets the system choose, but the chat range needs a random pick that may be taken.
        // Failures at attempts 0 to 49 are retried; the one at attempt 50 fails the filter and
        // reaches the test.
        for (var attempt = 0; ; attempt++)
        {
            // The upper bound of Next is exclusive, hence the + 1 that makes MaxPort itself
            // possible.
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
        // Held until the test ends, so the port is still occupied when the child tries to listen
        // on it.
        using var taken = TakePort(chat: role == "Chat");
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var dll = Path.Combine(RepoRoot, "src", "Sandbox", "bin", Configuration, "net10.0", "Sandbox.dll");
        var args = FreePorts.ToArray();
        // "--chat-port" stands at index 10, for example, so its value at index 11 is replaced; the
        // other servers keep port 0 and cannot cause the clash.
        args[Array.IndexOf(args, flag) + 1] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The working directory is the repository root, and the in-memory state keeps a default
        // state file from being created there.
        using var p = Start(RepoRoot, new[] { dll, "--state", ":memory:" }.Concat(args));
        // Both reads begin before the wait; otherwise a child with much to say could block on a
        // full pipe and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await p.WaitForExitAsync(wait.Token);

        Assert.Equal(1, p.ExitCode);
        // The streams are joined so that the single-line check covers both: a stack trace or a
        // stray line on either one fails the test.
        var lines = (await stdout + await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Equal($"Sandbox: cannot listen: port {port} ({role}) is already in use; choose another with {flag} N (0 takes a free port)", line);
    }

    /// <summary>A standalone sandbox serving on free ports, and the addresses it printed.</summary>
    private sealed class Served : IAsyncDisposable
    {
        public required Process Process { get; init; }
        /// <summary>
        /// Keyed by the role name as printed, with case significant.
        /// </summary>
        public required Dictionary<string, string> Addresses { get; init; }
        public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

        /// <summary>
        /// Returns only after the "serving" line, when the addresses have been read. The dll is run
        /// directly, not through `dotnet run`, so Process is the sandbox itself and a plain kill
        /// reaches it.
        /// </summary>
        public static async Task<Served> Start(string cwd, params string[] args)
        {
            var dll = Path.Combine(RepoRoot, "src", "Sandbox", "bin", Configuration, "net10.0", "Sandbox.dll");
            var p = StandaloneTests.Start(cwd, new[] { dll }.Concat(args).Concat(FreePorts));
            var addresses = new Dictionary<string, string>(StringComparer.Ordinal);
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await p.StandardOutput.ReadLineAsync(wait.Token) is { } line)
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2) addresses[parts[0]] = parts[1];
                if (line.StartsWith("serving", StringComparison.Ordinal)) break;
            }
            // Without a Platform address the start has failed, and the child's error output
            // becomes the failure message.
            if (!addresses.ContainsKey("Platform")) Assert.Fail("the sandbox did not start: " + await p.StandardError.ReadToEndAsync());
            // Keep reading so a full pipe never blocks the servers.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            return new Served { Process = p, Addresses = addresses };
        }

        /// <summary>
        /// The HTTP status is not checked; callers judge the JSON body. A body that is not a JSON
        /// object throws from Parse.
        /// </summary>
        public async Task<JObject> Post(string role, string path, string body, string? session = null)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, Addresses[role] + path)
            {
                Content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"),
            };
            if (session != null) req.Headers.TryAddWithoutValidation("Authorization", "CY-GAME-SESS " + session);
            using var res = await Http.SendAsync(req);
            return JObject.Parse(await res.Content.ReadAsStringAsync());
        }

        public async Task<string> SignIn(string user) =>
            (string)(await Post("Platform", "/api/v1/login/guest/getLoginToken", AccountTests.SignInBody(user)))["data"]!["gvid"]!;

        /// <summary>SIGKILL: no clean-up of any kind.</summary>
        public async Task Kill()
        {
            Process.Kill();
            await Process.WaitForExitAsync();
        }

        /// <summary>
        /// The kill test has already ended the process, hence the HasExited check. In the other
        /// tests leaving the scope kills the sandbox too, so what a second start finds was stored
        /// without an orderly shutdown.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            if (!Process.HasExited) await Kill();
            Process.Dispose();
        }
    }

    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "sandbox-standalone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public async Task Two_games_sign_in_and_chat_at_once_on_one_sandbox_and_every_row_is_kept()
    {
        var cwd = TempDir();
        try
        {
            const int Players = 20;
            var gvids = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
            await using (var s = await Served.Start(cwd, "--state", "state.db"))
            {
                async Task Game(string name)
                {
                    var token = (string)(await s.Post("Platform", "/api/v1/login/guest/getLoginToken", AccountTests.SignInBody(name + "-host")))["data"]!["pfSessionToken"]!;
                    var login = await s.Post("Game", "/user/login", "pfSessionToken=" + token);
                    var session = (string)login["data"]!["sessionId"]!;
                    // The caller tracks the sequence: each request sends the last reply's number
                    // plus one, so a login answering 5 is followed by a chat call with 6.
                    var next = (long)login["sequence"]! + 1;
                    // Calls within one game must be awaited one by one, since they share `next`;
                    // two at once would send the same number.
                    async Task Chat(string path, string fields)
                    {
                        var reply = await s.Post("Game", path, fields + "&sequence=" + next, session);
                        Assert.True((bool?)reply["success"] == true, reply.ToString());
                        next = (long)reply["sequence"]! + 1;
                    }
                    await Chat("/chat/join", $"channel=public%2F{name}&ignoreInvalidChannelJoin=false&getHistory=false");
                    for (var i = 0; i < Players; i++)
                    {
                        // The names of the two games never meet: g1 gives g10 to g19 and g110 to
                        // g119, g2 gives g20 to g29 and g210 to g219.
                        gvids[name + i] = await s.SignIn(name + i);
                        await Chat("/chat/send_pub", $"channel=public%2F{name}&msg={name}{i}");
                    }
                }
                await Task.WhenAll(Task.Run(() => Game("g1")), Task.Run(() => Game("g2")));
                // Expects 40 different ids; a repeat would mean that two simultaneous sign-ins
                // were given the same account.
                Assert.Equal(2 * Players, gvids.Values.Distinct().Count());
            }

            // A second start on the file meets every account and every message, in order.
            await using (var s = await Served.Start(cwd, "--state", "state.db"))
            {
                foreach (var (user, gvid) in gvids) Assert.Equal(gvid, await s.SignIn(user));
                var token = (string)(await s.Post("Platform", "/api/v1/login/guest/getLoginToken", AccountTests.SignInBody("reader")))["data"]!["pfSessionToken"]!;
                var login = await s.Post("Game", "/user/login", "pfSessionToken=" + token);
                var session = (string)login["data"]!["sessionId"]!;
                var next = (long)login["sequence"]! + 1;
                // Both channels are read in one session, so `next` carries over from the first
                // reply to the second request.
                foreach (var name in new[] { "g1", "g2" })
                {
                    var reply = await s.Post("Game", "/chat/get_history", $"channel=public%2F{name}&sequence={next}", session);
                    next = (long)reply["sequence"]! + 1;
                    // Each history entry is a string that itself holds JSON, so it is parsed again
                    // to reach its "msg".
                    var history = ((JArray)reply["data"]!["result"]!["history"]!).Select(m => (string)JObject.Parse((string)m!)["msg"]!);
                    Assert.Equal(Enumerable.Range(0, Players).Select(i => name + i), history);
                }
            }
        }
        finally
        {
            Directory.Delete(cwd, true);
        }
    }

    [Fact]
    public async Task Killed_while_writing_the_sandbox_starts_again_whole_with_every_answered_sign_in()
    {
        var cwd = TempDir();
        try
        {
            var answered = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
            await using (var s = await Served.Start(cwd))
            {
                using var stop = new CancellationTokenSource();
                // A name is recorded only after its reply has arrived. A sign-in cut off by the
                // kill is therefore absent from `answered`, and nothing is asserted about it.
                var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
                {
                    for (var i = 0; !stop.IsCancellationRequested && i < 5_000; i++)
                    {
                        // These exceptions are what a request meets when the server dies, so they
                        // end the writer quietly. Others fault the task and surface at WhenAll.
                        try { answered[$"w{w}-{i}"] = await s.SignIn($"w{w}-{i}"); }
                        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException) { return; }
                    }
                })).ToArray();
                // Killed with sign-ins on the way, once enough were answered.
                while (answered.Count < 200 && !writers.All(t => t.IsCompleted)) await Task.Delay(10);
                await s.Kill();
                stop.Cancel();
                await Task.WhenAll(writers);
            }
            // The waiting loop also ends if every writer stopped early, so the count is checked
            // here.
            Assert.True(answered.Count >= 200);
            // The default state file is in the working directory.
            Assert.True(File.Exists(Path.Combine(cwd, "sandbox.db")));

            await using (var s = await Served.Start(cwd))
            {
                // A state file judged damaged is set aside under this name; its absence shows that
                // the killed file was accepted as it was.
                Assert.False(File.Exists(Path.Combine(cwd, "sandbox.db.bad")));
                foreach (var (user, gvid) in answered) Assert.Equal(gvid, await s.SignIn(user));
            }
        }
        finally
        {
            Directory.Delete(cwd, true);
        }
    }

    [Fact]
    public async Task A_state_file_of_a_newer_schema_stops_the_start_with_one_line()
    {
        var cwd = TempDir();
        try
        {
            // Without pooling, disposing the connection really closes the file before the sandbox
            // opens it.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(cwd, "future.db")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (7)";
                cmd.ExecuteNonQuery();
            }
            var dll = Path.Combine(RepoRoot, "src", "Sandbox", "bin", Configuration, "net10.0", "Sandbox.dll");
            using var p = Start(cwd, new[] { dll, "--state", "future.db" }.Concat(FreePorts));
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await p.WaitForExitAsync(wait.Token);

            Assert.Equal(1, p.ExitCode);
            var line = Assert.Single((await stdout + await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The path was given relative but is reported in full. Only the start of the line is
            // compared, leaving its ending free.
            Assert.StartsWith($"Sandbox: the state file {Path.Combine(cwd, "future.db")} has schema version 7, newer than this sandbox's 1", line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(cwd, true);
        }
    }
}
