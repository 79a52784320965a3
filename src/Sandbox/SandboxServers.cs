using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Sandbox;

/// <summary>
/// The sandbox servers, one Kestrel listener per role on 127.0.0.1. Start them with
/// <see cref="StartAsync"/>, read their addresses, change <see cref="State"/> and <see cref="Faults"/>
/// from tests, and stop them with <see cref="StopAsync"/>.
/// </summary>
public sealed class SandboxServers : IAsyncDisposable
{
    /// <summary>
    /// Holds only hosts that have started. StartRole and StopRole change it together with _ports,
    /// so a role is in both or in neither.
    /// </summary>
    private readonly Dictionary<SandboxRole, WebApplication> _apps = new();
    private readonly Dictionary<SandboxRole, int> _ports = new();
    private bool _stopped;

    private SandboxServers(SandboxOptions options, SandboxDatabase database)
    {
        Options = options;
        State = new SandboxState(database);
        State.Limit(options);
    }

    public SandboxOptions Options { get; }

    public SandboxState State { get; }

    public FaultSwitch Faults { get; } = new();

    /// <summary>
    /// The port actually bound, which differs from the option when that is 0. Throws
    /// KeyNotFoundException while the role is not running.
    /// </summary>
    public int Port(SandboxRole role) => _ports[role];

    /// <summary>"http://127.0.0.1:PORT" (no trailing slash) of a role.</summary>
    public string Address(SandboxRole role) => "http://127.0.0.1:" + Port(role).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string PlatformAddress => Address(SandboxRole.Platform);
    public string GameAddress => Address(SandboxRole.Game);
    public string GmAddress => Address(SandboxRole.Gm);
    public string PatchAddress => Address(SandboxRole.Patch);
    public string AssetAddress => Address(SandboxRole.Asset);
    public string ErrorStoreAddress => Address(SandboxRole.ErrorStore);

    /// <summary>The MQTT chat broker (started with the other servers).</summary>
    public ChatBroker Broker => _broker ?? throw new InvalidOperationException("the chat broker is not running");

    public int ChatPort => Broker.Port;

    /// <summary>"mqtt://127.0.0.1:PORT" of the chat broker.</summary>
    public string ChatAddress => Broker.Address;

    /// <summary>
    /// Null until the last step of StartAsync and again after StopAsync; Broker, ChatPort and
    /// ChatAddress throw during those times.
    /// </summary>
    private ChatBroker? _broker;

    /// <summary>The error store's DSN: scheme, key (and secret), "@", host and port, "/", project id.</summary>
    public string SentryDsn
    {
        get
        {
            // Gives "key@" in the DSN without a secret and "key:secret@" with one.
            var keys = Options.SentrySecretKey.Length > 0 ? Options.SentryPublicKey + ":" + Options.SentrySecretKey : Options.SentryPublicKey;
            return $"http://{keys}@127.0.0.1:{Port(SandboxRole.ErrorStore)}/{Options.SentryProjectId}";
        }
    }

    /// <summary>
    /// A new dictionary on each read, so one kept by a caller does not follow later changes.
    /// </summary>
    public IReadOnlyDictionary<SandboxRole, string> Addresses => _ports.Keys.ToDictionary(r => r, Address);

    public static async Task<SandboxServers> StartAsync(SandboxOptions? options = null, CancellationToken cancel = default)
    {
        options ??= new SandboxOptions();
        var database = SandboxDatabase.Open(options.StatePath, line =>
        {
            if (options.ConsoleLogging) Console.Error.WriteLine("Sandbox: warning: " + line);
            options.OnWarning?.Invoke(line);
        });
        var s = new SandboxServers(options, database);
        try
        {
            await s.StartRole(SandboxRole.Platform, options.PlatformPort, cancel).ConfigureAwait(false);
            await s.StartGameAndGm(options.GamePort, cancel).ConfigureAwait(false);
            await s.StartRole(SandboxRole.Patch, options.PatchPort, cancel).ConfigureAwait(false);
            await s.StartRole(SandboxRole.Asset, options.AssetPort, cancel).ConfigureAwait(false);
            await s.StartRole(SandboxRole.ErrorStore, options.ErrorStorePort, cancel).ConfigureAwait(false);
            s._broker = await ChatBroker.StartAsync(s.State.Chat, options.ChatPort).ConfigureAwait(false);
            return s;
        }
        catch
        {
            await s.StopAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task StartGameAndGm(int gamePort, CancellationToken cancel)
    {
        // GM must listen on the game port + 1. If Game gets free port 50000 and 50001 cannot be
        // bound, Game is stopped and a new pair is tried. Attempts 0 to 19 may be retried, so the
        // 21st failure is passed on; with a fixed game port the first one is.
        for (var attempt = 0; ; attempt++)
        {
            await StartRole(SandboxRole.Game, gamePort, cancel).ConfigureAwait(false);
            try
            {
                await StartRole(SandboxRole.Gm, _ports[SandboxRole.Game] + 1, cancel).ConfigureAwait(false);
                return;
            }
            catch (IOException) when (gamePort == 0 && attempt < 20)
            {
                // The port after the free one was taken: try another pair.
                await StopRole(SandboxRole.Game).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Leaves either a running host listed in _apps and _ports, or nothing: a host that fails to
    /// start is disposed here, since StopAsync would not know of it. An address already in use
    /// becomes a PortInUseException that names the role and port.
    /// </summary>
    private async Task StartRole(SandboxRole role, int port, CancellationToken cancel)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A host that cannot start is reported by the caller in one line, not with a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        if (Options.ConsoleLogging) builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        if (Options.LoggerProvider != null) builder.Logging.AddProvider(Options.LoggerProvider);
        // The embedded servers leave SIGINT and SIGTERM to the program that hosts them.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, port);
        });
        var app = builder.Build();
        Routes.Map(app, role, this);
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch (IOException ex) when (ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new PortInUseException(role, port, ex);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var bound = app.Urls.Select(u => new Uri(u).Port).FirstOrDefault();
        _apps[role] = app;
        _ports[role] = bound;
    }

    private async Task StopRole(SandboxRole role)
    {
        // Taking the host out first makes a second call for the same role do nothing. Disposal
        // runs even if the graceful stop throws.
        if (!_apps.Remove(role, out var app)) return;
        _ports.Remove(role);
        try { await app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
        finally { await app.DisposeAsync().ConfigureAwait(false); }
    }

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        Faults.Stop();
        foreach (var role in _apps.Keys.ToArray()) await StopRole(role).ConfigureAwait(false);
        if (_broker != null) await _broker.DisposeAsync().ConfigureAwait(false);
        _broker = null;
        State.Database.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

internal static class WebApplicationStopExtensions
{
    /// <summary>
    /// Lets requests in progress finish until the timeout, five seconds when called from StopRole;
    /// then the token is cancelled and the host stops waiting for them. The inner call passes a
    /// token, so it picks the host's own StopAsync and does not call itself.
    /// </summary>
    public static async Task StopAsync(this WebApplication app, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        await app.StopAsync(cts.Token).ConfigureAwait(false);
    }
}
