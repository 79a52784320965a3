namespace Sandbox;

/// <summary>The sandbox's roles; each gets its own listener on 127.0.0.1.</summary>
public enum SandboxRole
{
    /// <summary>Platform and version server ("/api/gameServer/list", the version request).</summary>
    Platform,

    /// <summary>Game server ("user/login" and the game's requests).</summary>
    Game,

    /// <summary>GM server, always on the game server's port + 1.</summary>
    Gm,

    /// <summary>Patch server: "VersionInfo.txt" and "&lt;ab_ver&gt;/assembly.vornel".</summary>
    Patch,

    /// <summary>Asset server: "&lt;platform&gt;/assetVersion.json" and the bundles.</summary>
    Asset,

    /// <summary>Sentry-compatible error store.</summary>
    ErrorStore,
}

/// <summary>Settings of one sandbox run. Port 0 takes a free port (tests).</summary>
public sealed class SandboxOptions
{
    public const int DefaultPlatformPort = 18080;
    public const int DefaultGamePort = 18081;
    public const int DefaultPatchPort = 18083;
    public const int DefaultAssetPort = 18084;
    public const int DefaultErrorStorePort = 18085;

    /// <summary>The chat broker's port (below 32768: the chat port is a signed 16-bit number).</summary>
    public const int DefaultChatPort = 18086;

    public int PlatformPort { get; set; } = DefaultPlatformPort;

    /// <summary>Game server port; the GM server listens on this port + 1.</summary>
    public int GamePort { get; set; } = DefaultGamePort;

    public int PatchPort { get; set; } = DefaultPatchPort;
    public int AssetPort { get; set; } = DefaultAssetPort;
    public int ErrorStorePort { get; set; } = DefaultErrorStorePort;

    /// <summary>The MQTT chat broker's port, at most 32767; 0 picks a free one from 20000 up.</summary>
    public int ChatPort { get; set; } = DefaultChatPort;

    /// <summary>Folder the patch server serves. Default: "SandboxContent/patch" beside the program.</summary>
    public string? PatchContentRoot { get; set; }

    /// <summary>Folder the asset server serves. Default: "SandboxContent/assets" beside the program.</summary>
    public string? AssetContentRoot { get; set; }

    /// <summary>When set, the game-server list and version requests must carry this gameCd.</summary>
    public string? GameCode { get; set; }

    /// <summary>Error-store project id in the DSN and the store route.</summary>
    public string SentryProjectId { get; set; } = "1";

    /// <summary>Public key of the error store's DSN (32 characters from 0-9 and a-h).</summary>
    public string SentryPublicKey { get; set; } = "0123456789abcdef0123456789abcdef";

    /// <summary>Secret key of the DSN; empty for a DSN without one.</summary>
    public string SentrySecretKey { get; set; } = "";

    /// <summary>The sequence number the game server's "user/login" reply starts with.</summary>
    public long SequenceStart { get; set; } = 10;

    /// <summary>Logs the servers' own warnings and errors to the console (the standalone program).</summary>
    public bool ConsoleLogging { get; set; }

    /// <summary>Largest request body a route reads, in bytes; a larger one is answered 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Recorded requests kept (count); the oldest go first.</summary>
    public int MaxRecordedRequests { get; set; } = SandboxState.RecordedRequestLimit;

    /// <summary>Recorded requests kept (bodies, headers and paths, in bytes); the oldest go first.</summary>
    public long MaxRecordedRequestBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Error events kept (count); the oldest go first.</summary>
    public int MaxStoredEvents { get; set; } = SandboxState.ErrorEventLimit;

    /// <summary>Error events kept (their JSON text, in bytes); the oldest go first.</summary>
    public long MaxStoredEventBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Chat history kept over all channels (the messages' JSON text, in bytes); the oldest go first.</summary>
    public long MaxChatHistoryBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>
    /// The key that opens the error store's admin routes (header "X-Sandbox-Admin-Key"); the routes
    /// stay shut when it is null or empty. The DSN's key does not open them: every client holds it.
    /// </summary>
    public string? AdminKey { get; set; }

    /// <summary>
    /// The SQLite file the servers keep their state in (created with its folder on first use);
    /// null or ":memory:" keeps it in memory only, for this run.
    /// </summary>
    public string? StatePath { get; set; }

    /// <summary>Hears the servers' one-line warnings about their state (a damaged file put aside).</summary>
    public Action<string>? OnWarning { get; set; }

    /// <summary>Also receives the servers' warnings and errors (tests).</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>Options with every port free-chosen, for tests.</summary>
    public static SandboxOptions ForTests(string? contentRoot = null) => new()
    {
        PlatformPort = 0,
        GamePort = 0,
        PatchPort = 0,
        AssetPort = 0,
        ErrorStorePort = 0,
        ChatPort = 0,
        PatchContentRoot = contentRoot == null ? null : Path.Combine(contentRoot, "patch"),
        AssetContentRoot = contentRoot == null ? null : Path.Combine(contentRoot, "assets"),
    };

    internal string ResolvedPatchRoot => Path.GetFullPath(PatchContentRoot ?? Path.Combine(AppContext.BaseDirectory, "SandboxContent", "patch"));
    internal string ResolvedAssetRoot => Path.GetFullPath(AssetContentRoot ?? Path.Combine(AppContext.BaseDirectory, "SandboxContent", "assets"));
}
