using System.Globalization;

namespace Sandbox;

/// <summary>Standalone sandbox: prints every address and serves until stopped (Ctrl+C).</summary>
public static class Program
{
    public const string Usage = """
        usage: Sandbox [--platform-port N] [--game-port N] [--patch-port N] [--asset-port N]
                       [--error-port N] [--chat-port N] [--content DIR] [--max-body BYTES]
                       [--state PATH]
          ports default to 18080 (platform), 18081 (game; GM on the next port), 18083 (patch),
          18084 (asset), 18085 (error store), 18086 (MQTT chat broker, at most 32767); 0 takes a
          free port.
          --content DIR     folder with "patch/" and "assets/", relative to the working directory
                            (default: SandboxContent beside the program)
          --max-body BYTES  largest request body a route reads (default 1048576); larger ones get 413
          --state PATH      the SQLite file that keeps accounts, consent, links, push tokens, error
                            events and chat history across starts (default: sandbox.db in the
                            working directory); ":memory:" keeps nothing; delete the file to start
                            from nothing
          The error store's admin routes (/admin/events) need the header X-Sandbox-Admin-Key with the
          key in the environment variable SANDBOX_ADMIN_KEY; without it they stay shut.
        """;

    /// <summary>The state file of a standalone run without --state, in the working directory.</summary>
    public const string DefaultStateFile = "sandbox.db";

    public const string AdminKeyVariable = "SANDBOX_ADMIN_KEY";

    public static async Task<int> Main(string[] args)
    {
        var options = new SandboxOptions
        {
            ConsoleLogging = true,
            AdminKey = Environment.GetEnvironmentVariable(AdminKeyVariable),
            StatePath = DefaultStateFile,
        };
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Port() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535
                ? p : throw new ArgumentException("a port is a number from 0 to 65535");
            try
            {
                switch (args[i])
                {
                    case "--platform-port": options.PlatformPort = Port(); break;
                    case "--game-port": options.GamePort = Port(); break;
                    case "--patch-port": options.PatchPort = Port(); break;
                    case "--asset-port": options.AssetPort = Port(); break;
                    case "--error-port": options.ErrorStorePort = Port(); break;
                    case "--chat-port":
                        options.ChatPort = Port();
                        if (options.ChatPort > ChatBroker.MaxPort) throw new ArgumentException("the chat port is at most " + ChatBroker.MaxPort);
                        break;
                    case "--max-body":
                        options.MaxRequestBodyBytes = long.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var max) && max > 0
                            ? max : throw new ArgumentException("--max-body needs a positive number of bytes");
                        break;
                    case "--state":
                        options.StatePath = Next();
                        if (options.StatePath.Length == 0) throw new ArgumentException("--state needs a file (or :memory:)");
                        break;
                    case "--content":
                        var dir = Path.GetFullPath(Next());
                        options.PatchContentRoot = Path.Combine(dir, "patch");
                        options.AssetContentRoot = Path.Combine(dir, "assets");
                        break;
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine("Sandbox: " + ex.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        // `kill` stops it as cleanly as Ctrl+C does.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                stop.Cancel();
            });
        SandboxServers servers;
        try
        {
            servers = await SandboxServers.StartAsync(options, stop.Token);
        }
        catch (SandboxStateException ex)
        {
            Console.Error.WriteLine("Sandbox: " + ex.Message);
            return 1;
        }
        catch (PortInUseException ex)
        {
            Console.Error.WriteLine($"Sandbox: cannot listen: {ex.Message}; choose another with {PortFlag(ex.Role)} N (0 takes a free port)");
            return 1;
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine("Sandbox: cannot listen: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ChatBroker.IsAddressInUse(ex))
        {
            Console.Error.WriteLine($"Sandbox: cannot listen: port {options.ChatPort} (Chat) is already in use; choose another with --chat-port N (0 takes a free port)");
            return 1;
        }
        await using (servers)
        {
            foreach (var (role, address) in servers.Addresses.OrderBy(kv => kv.Key))
                Console.WriteLine($"{role,-10} {address}");
            Console.WriteLine($"{"Chat",-10} {servers.ChatAddress}");
            Console.WriteLine($"{"SentryDsn",-10} {servers.SentryDsn}");
            Console.WriteLine($"{"Patch",-10} content {options.ResolvedPatchRoot}");
            Console.WriteLine($"{"Asset",-10} content {options.ResolvedAssetRoot}");
            Console.WriteLine($"{"State",-10} {servers.State.Database.Path ?? SandboxDatabase.InMemory}");
            if (!Directory.Exists(options.ResolvedPatchRoot) || !Directory.Exists(options.ResolvedAssetRoot))
                Console.WriteLine("no content folder yet: build src/Game and pass --content <Game output>/SandboxContent");
            Console.WriteLine("serving; Ctrl+C stops");
            try { await Task.Delay(Timeout.Infinite, stop.Token); }
            catch (OperationCanceledException) { }
        }
        return 0;
    }

    /// <summary>
    /// GM has no option of its own because it listens on the port after the game's: with the game
    /// on 18081, a clash on 18082 is solved by moving --game-port.
    /// </summary>
    private static string PortFlag(SandboxRole role) => role switch
    {
        SandboxRole.Platform => "--platform-port",
        SandboxRole.Game or SandboxRole.Gm => "--game-port",
        SandboxRole.Patch => "--patch-port",
        SandboxRole.Asset => "--asset-port",
        _ => "--error-port",
    };
}
