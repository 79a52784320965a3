using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using GVBase;
using GVCommon;
using Newtonsoft.Json;

namespace GVCore;

/// <summary>
/// Sends error and log reports to a Sentry-compatible store: log lines at or above the minimum level
/// as message events (one post per frame, while online); exceptions stored in the encrypted
/// preferences and sent at the next start. Its parts: the DSN (<see cref="Dsn"/>), the event records,
/// the stack parsing, the stored events (<see cref="SentryEventStore"/>) and the queue of posts
/// (<see cref="SentryRequestQueue"/>, with the sender and the clock it posts with).
/// </summary>
public partial class GVSentry : Behaviour
{
    public const string OBJECT_NAME = "GVSentry";
    public const int SENTRY_TIMEOUT = 60;
    public const int QUEUE_MAXSIZE = 10;

    private static GVSentry? _instance;
    private static string? s_sentryGvid;

    private readonly string _client = "sentry-vornel-galvor/1.0.0";
    private readonly string SENTRY_LOG_KEY = "SENTRY_LOG_KEY";
    private readonly SentrySDK _sdk = new() { name = "sentry.vornel.galvor", version = "1.0.0" };
    private Dsn? _dsn;
    private LogLevel _minimumReportingLogType = LogLevel.Exception;
    private bool _initialized;
    private SentryRequestQueue _requestQueue = new(HttpRequestSentrySender.Shared, TimeProvider.System);
    private readonly SentryEventStore _store;
    private bool _restored;
    private int _quiet;

    public GVSentry() => _store = new SentryEventStore(SENTRY_LOG_KEY, Diagnostic);

    public static GVSentry Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            var go = new GameObject(OBJECT_NAME);
            GameObject.DontDestroyOnLoad(go);
            _instance = go.AddComponent<GVSentry>();
            return _instance;
        }
    }

    /// <summary>The player's account id for the "gvid" tag; set by the game code.</summary>
    public static string? SentryGvid
    {
        get => s_sentryGvid;
        set => s_sentryGvid = value;
    }

    public bool IsInitialized => _initialized;

    internal int QueuedCount => _requestQueue.Count;

    internal string? Endpoint => _dsn?.Endpoint;

    /// <summary>Posts through <paramref name="sender"/> and takes the time from <paramref name="clock"/>; reports already queued are dropped.</summary>
    internal void UseTransport(ISentrySender sender, TimeProvider clock)
    {
        _requestQueue = new SentryRequestQueue(sender, clock);
    }

    public void Initialize(string? dsn, LogLevel minimumReportingLogType)
    {
        var parsed = new Dsn(dsn);
        _dsn = parsed;
        _minimumReportingLogType = minimumReportingLogType;
        _initialized = true;
        GVDebug.Log("[sentry] Initialized sentry");
    }

    /// <summary>Sends a message event; <paramref name="fmt"/> is a composite format filled with <paramref name="args"/>.</summary>
    public static void ReportLog(LogLevel type, object? fmt, params object?[]? args)
    {
        var text = string.Format(CultureInfo.InvariantCulture, fmt?.ToString() ?? "", args ?? Array.Empty<object?>());
        var self = Instance;
        var packet = new SentryMessagePacket { level = getLeverStr(type), message = text };
        self.MakeSentryPacket(packet);
        self.Request(packet);
    }

    /// <summary>Stores an exception event for <paramref name="ex"/> and its inner exceptions.</summary>
    public static void ReportException(Exception ex)
    {
        var self = Instance;
        var packet = new SentryExceptionPacket { exception = new SentryExceptionWrapper { values = new List<SentryException>() } };
        for (var e = ex; e != null; e = e.InnerException) packet.exception.values.Add(SentryException.From(e));
        self.MakeSentryPacket(packet);
        self.SaveExceptionSentryLog(packet);
    }

    public static string? getLeverStr(LogLevel type) => type switch
    {
        LogLevel.Error or LogLevel.Assert => "error",
        LogLevel.Warning => "warning",
        LogLevel.Log => "info",
        _ => null,
    };

    protected override void OnEnable() => Log.MessageReceived += EngineLogHandler;

    protected override void OnDisable() => Log.MessageReceived -= EngineLogHandler;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        if (_restored) return;
        _restored = true;
        SentryLogRestore();
    }

    protected override void Update()
    {
        if (!Online || _requestQueue.Count == 0 || _dsn == null) return;
        _quiet++;
        try
        {
            _requestQueue.SendNext(_dsn.Endpoint, OnResponse);
        }
        catch (Exception ex)
        {
            GVDebug.Log("[sentry] post failed: " + ex.Message);
        }
        finally
        {
            _quiet--;
        }
    }

    private void OnResponse(SentryRequest request, int status, string? response)
    {
        _quiet++;
        try
        {
            GVDebug.Log("[sentry] Sentry response... code: " + status.ToString(CultureInfo.InvariantCulture) + ", data: " + response);
            GVDebug.Log("[sentry] ========= _requestQueue count end : " + _requestQueue.Count.ToString(CultureInfo.InvariantCulture));
            if (request.storedEventId != null && status is >= 200 and < 300) _store.Remove(request.storedEventId);
        }
        finally
        {
            _quiet--;
        }
    }

    private static bool Online => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The engine log hook: exceptions are stored, other lines at or above the minimum level are sent.</summary>
    public void EngineLogHandler(string message, string stacktrace, LogLevel type)
    {
        if (_quiet > 0 || IsOwnLine(message)) return;
        if (type == LogLevel.Exception)
        {
            var packet = new SentryExceptionPacket
            {
                exception = new SentryExceptionWrapper { values = new List<SentryException> { SentryException.FromLogLine(message, stacktrace) } },
            };
            MakeSentryPacket(packet);
            SaveExceptionSentryLog(packet);
            return;
        }
        if (_minimumReportingLogType == LogLevel.Exception || (int)type > (int)_minimumReportingLogType) return;
        var m = new SentryMessagePacket { level = getLeverStr(type), message = message };
        MakeSentryPacket(m);
        Request(m);
    }

    // The reporter's own lines, and the transport's lines about its posts, are never reported again.
    // The transport's header and body lines are known by what they carry, not only by arriving while
    // a post is being made: a line handed over from another thread arrives a frame later.
    private bool IsOwnLine(string message) =>
        message.StartsWith("[sentry] ", StringComparison.Ordinal)
        || (_dsn != null && message.Contains(_dsn.Endpoint, StringComparison.Ordinal))
        || (message.StartsWith("Header : ", StringComparison.Ordinal) && message.Contains("X-Sentry-Auth", StringComparison.OrdinalIgnoreCase))
        || (message.StartsWith("Request : ", StringComparison.Ordinal) && message.Contains("\"name\":\"" + _sdk.name + "\"", StringComparison.Ordinal));

    private void MakeSentryPacket(SentryPacket packet)
    {
        packet.event_id = Guid.NewGuid().ToString("N");
        packet.timestamp = _requestQueue.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
        packet.logger = "galvor";
        packet.platform = "csharp";
        packet.sdk = _sdk;
        packet.server_name = GVPlayerPrefs.HasKey(CommonAPI.GAMESERVERID) ? GVPlayerPrefs.GetString(CommonAPI.GAMESERVERID, "") : null;
        packet.tags = new Dictionary<string, object?>
        {
            ["platform"] = CommonAPI.RuntimeOS,
            ["os"] = SystemInfo.OperatingSystem,
            ["device_model"] = SystemInfo.DeviceModel,
            ["game_code"] = CommonAPI.GameCode,
            ["store_code"] = (int)CommonAPI.StoreCD,
            ["gvid"] = SentryGvid,
            ["application_version"] = Application.Version,
        };
        packet.environment = CommonAPI.DomainType.ToString().ToLowerInvariant();
        packet.modules = new Dictionary<string, object?> { [CommonAPI.SDK_NAME] = CommonAPI.SDKVersion };
        packet.extra = new Dictionary<string, object?> { ["session_id"] = SessionTag(CommonAPI.SessionID) };
        packet.fingerprint = new List<string>();
    }

    /// <summary>The session id never leaves the device as it is: a short digest still tells sessions apart.</summary>
    internal static string? SessionTag(string? sessionId)
    {
        if (string.IsNullOrEmpty(sessionId)) return null;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sessionId));
        return "sha256:" + Convert.ToHexStringLower(hash, 0, 8);
    }

    private void Request(SentryPacket packet, string? storedEventId = null)
    {
        if (!_initialized || !Online || _dsn == null) return;
        var json = JsonConvert.SerializeObject(packet, packet.GetType(), SerializerSettings);
        _requestQueue.Enqueue(json, _dsn, _client, storedEventId);
    }

    private static readonly JsonSerializerSettings SerializerSettings = new() { Formatting = Formatting.None };

    private void SaveExceptionSentryLog(SentryExceptionPacket packet)
    {
        if (!_initialized) return;
        _store.Save(packet);
    }

    // A line about the reporter itself, kept out of its own reports.
    private void Diagnostic(string line)
    {
        _quiet++;
        try { GVDebug.Log(line); }
        finally { _quiet--; }
    }

    /// <summary>
    /// Queues the stored exception events, oldest first. Each stays stored until the store has
    /// accepted it, so a failed post is tried again at the next start.
    /// </summary>
    public void SentryLogRestore()
    {
        if (!Online) return;
        var stored = _store.Read();
        if (stored == null || stored.Count == 0) return;
        foreach (var e in stored) Request(e, e.event_id ?? "");
    }

    internal static void ResetState()
    {
        _instance = null;
        s_sentryGvid = null;
    }
}
