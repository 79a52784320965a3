/*
 * Turns engine log lines and reported exceptions into events for an error store. Initialize must
 * parse a DSN first, because until then packets are dropped. Message events go through Request
 * into an in-memory queue that Update posts from, while exceptions go to SaveExceptionSentryLog
 * and wait in the preferences. Start calls SentryLogRestore to queue the saved ones, and
 * OnResponse deletes each after a 2xx reply. The _quiet counter and IsOwnLine keep the reporter's
 * own log output from becoming new events, which would loop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using GVBase;
using GVCommon;
using Newtonsoft.Json;

namespace GVCore;

/// <summary>
/// Sends error and log reports to a Sentry-compatible store: log lines at or above the minimum level
/// as message events (one post per frame, while online); exceptions stored in the encrypted
/// preferences and sent at the next start.
/// </summary>
public partial class GVSentry : Behaviour
{
    public const string OBJECT_NAME = "GVSentry";
    public const int SENTRY_TIMEOUT = 60;
    /// <summary>
    /// Caps the stored exceptions, not the in-memory request queue.
    /// </summary>
    public const int QUEUE_MAXSIZE = 10;

    private static GVSentry? _instance;
    private static string? s_sentryGvid;

    private readonly string _client = "sentry-vornel-galvor/1.0.0";
    /// <summary>
    /// Preferences key of the stored exception queue; changing it would strand events saved under
    /// the old name.
    /// </summary>
    private readonly string SENTRY_LOG_KEY = "SENTRY_LOG_KEY";
    private readonly SentrySDK _sdk = new() { name = "sentry.vornel.galvor", version = "1.0.0" };
    private Dsn? _dsn;
    /// <summary>
    /// Until Initialize sets another level, the log hook sends no message events, since Exception
    /// as the minimum switches them off.
    /// </summary>
    private LogLevel _minimumReportingLogType = LogLevel.Exception;
    private bool _initialized;
    /// <summary>
    /// Lives in memory only, so message events still waiting at quit are lost; exceptions survive
    /// through their stored copy.
    /// </summary>
    private readonly Queue<SentryRequest> _requestQueue = new();
    /// <summary>
    /// Keeps a repeated Start from queueing the stored events a second time.
    /// </summary>
    private bool _restored;
    /// <summary>
    /// Above zero, the log hook ignores what it receives. It is a counter because scopes can nest:
    /// a reply handled inside the post must not lift the silence that Update still needs.
    /// </summary>
    private int _quiet;

    /// <summary>
    /// Creates the component on first use, or again once the old one is no longer alive, so any
    /// static report call may bring it into being. The object is kept across scene loads.
    /// </summary>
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

    /// <summary>
    /// Null until Initialize has accepted a DSN.
    /// </summary>
    internal string? Endpoint => _dsn?.Endpoint;

    public void Initialize(string? dsn, LogLevel minimumReportingLogType)
    {
        // Throws ArgumentException on a null or malformed DSN before any field is touched, so a
        // failed call leaves an earlier configuration working.
        var parsed = new Dsn(dsn);
        _dsn = parsed;
        _minimumReportingLogType = minimumReportingLogType;
        _initialized = true;
        GVDebug.Log("[sentry] Initialized sentry");
    }

    /// <summary>Sends a message event; <paramref name="fmt"/> is a composite format filled with <paramref name="args"/>.</summary>
    public static void ReportLog(LogLevel type, object? fmt, params object?[]? args)
    {
        // Literal braces in fmt must be doubled or string.Format throws; "{0} of {1}" with 3 and 5
        // gives "3 of 5". The minimum level is not consulted here, only in the log hook.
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
        // The outermost exception comes first, followed by its causes: a wrapper around an
        // IOException gives two entries, wrapper then IOException.
        for (var e = ex; e != null; e = e.InnerException) packet.exception.values.Add(SentryException.From(e));
        self.MakeSentryPacket(packet);
        self.SaveExceptionSentryLog(packet);
    }

    /// <summary>
    /// Exception has no text here and gives null; exception packets leave their level unset.
    /// </summary>
    public static string? getLeverStr(LogLevel type) => type switch
    {
        LogLevel.Error or LogLevel.Assert => "error",
        LogLevel.Warning => "warning",
        LogLevel.Log => "info",
        _ => null,
    };

    /// <summary>
    /// Paired with OnDisable, so a disabled component stops receiving lines and a re-enabled one is
    /// not subscribed twice.
    /// </summary>
    protected override void OnEnable() => Log.MessageReceived += EngineLogHandler;

    protected override void OnDisable() => Log.MessageReceived -= EngineLogHandler;

    protected override void OnDestroy()
    {
        // The check matters when an older component is destroyed late: it must not clear a newer
        // instance.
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
        // Requests queued while online stay here if the connection drops and resume when it
        // returns.
        if (!Online || _requestQueue.Count == 0 || _dsn == null) return;
        // Removed before the post, so a failed post is not repeated in this run. A message event
        // is then lost, whereas an exception still has its stored copy.
        var next = _requestQueue.Dequeue();
        var endpoint = _dsn.Endpoint;
        // Covers the lines logged while the post is being made, including the failure line in the
        // catch below.
        _quiet++;
        try
        {
            HttpRequest.Create(next.param).SetDomain(endpoint).SetType((int)ERequestType.NORMAL)
                .Post((HttpRequest.CALLBACK_HTTP_HEADER)((status, response, _) => OnResponse(next, status, response)));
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
        // Raised again because the reply may arrive after Update has already lowered its own
        // count.
        _quiet++;
        try
        {
            GVDebug.Log("[sentry] Sentry response... code: " + status.ToString(CultureInfo.InvariantCulture) + ", data: " + response);
            GVDebug.Log("[sentry] ========= _requestQueue count end : " + _requestQueue.Count.ToString(CultureInfo.InvariantCulture));
            // Message events carry no stored id and skip this. For a restored exception, status
            // 200 deletes the saved copy, while 429 or 500 keeps it for another start.
            if (request.storedEventId != null && status is >= 200 and < 300) RemoveStored(request.storedEventId);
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
        // Must stay the first check: handling one of the reporter's own lines would log or post
        // again and feed itself.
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
        // A larger number counts as less severe, so lines numbered above the minimum are dropped.
        // Exceptions have already returned above, which is why Exception as the minimum leaves
        // nothing to send.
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

    /// <summary>
    /// Fills the fields common to both packet kinds; the caller sets level, message or exception.
    /// Values are read now, so a stored exception describes the session it happened in, not the one
    /// that sends it.
    /// </summary>
    private void MakeSentryPacket(SentryPacket packet)
    {
        // 32 hex digits without hyphens. RemoveStored later finds the saved copy by this id.
        packet.event_id = Guid.NewGuid().ToString("N");
        // UTC time, written without a zone suffix.
        packet.timestamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
        packet.logger = "galvor";
        packet.platform = "csharp";
        packet.sdk = _sdk;
        // Null when no game server id has been saved.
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
        // No session gives null rather than a digest of nothing, so it cannot be mistaken for a
        // real session.
        if (string.IsNullOrEmpty(sessionId)) return null;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sessionId));
        // Takes the first 8 of the 32 hash bytes, giving 16 hex digits after the prefix. The same
        // session gives the same tag each time.
        return "sha256:" + Convert.ToHexStringLower(hash, 0, 8);
    }

    private void Request(SentryPacket packet, string? storedEventId = null)
    {
        // Drops the packet silently when there is no DSN or no connection. A restored exception
        // loses nothing by this, as its stored copy is untouched.
        if (!_initialized || !Online || _dsn == null) return;
        // The JSON is fixed here, so later changes to the packet do not reach the queued request.
        var json = JsonConvert.SerializeObject(packet, packet.GetType(), SerializerSettings);
        // The header's timestamp is the time of queueing; for a restored exception it is later
        // than the packet's own timestamp.
        var auth = string.Format(CultureInfo.InvariantCulture,
            "Sentry sentry_version=7, sentry_client={0}, sentry_timestamp={1}, sentry_key={2}, sentry_secret={3}",
            _client, GVUtility.GetUnixTimestamp(), _dsn.PublicKey, _dsn.SecretKey);
        var param = new HttpRequestParam()
            .SetData(new WebData(json))
            .SetTimeOut(SENTRY_TIMEOUT)
            .SetHeader("Content-Type", "application/json")
            .SetHeader("User-Agent", _client)
            .SetHeader("X-Sentry-Auth", auth);
        _requestQueue.Enqueue(new SentryRequest { param = param, storedEventId = storedEventId });
    }

    /// <summary>
    /// Must stay compact: IsOwnLine searches request lines for the name field with no space after
    /// the colon, and indented output would put one there.
    /// </summary>
    private static readonly JsonSerializerSettings SerializerSettings = new() { Formatting = Formatting.None };

    private void SaveExceptionSentryLog(SentryExceptionPacket packet)
    {
        // Without a successful Initialize nothing is saved, so exceptions raised before it are not
        // kept.
        if (!_initialized) return;
        // Missing or unreadable storage starts an empty queue, which then replaces whatever was
        // saved under the key.
        var queue = ReadStored() ?? new Queue<SentryExceptionPacket>();
        while (queue.Count >= QUEUE_MAXSIZE) queue.Dequeue();
        // Room was made first by dropping the oldest: with 10 stored, one leaves and this one
        // brings the count back to 10.
        queue.Enqueue(packet);
        GVPlayerPrefs.SetObject(SENTRY_LOG_KEY, queue);
    }

    private Queue<SentryExceptionPacket>? ReadStored()
    {
        try
        {
            return GVPlayerPrefs.GetObject<Queue<SentryExceptionPacket>>(SENTRY_LOG_KEY);
        }
        catch (Exception ex)
        {
            // Silenced because this can run inside the log hook, where a reported line would lead
            // back into the reporter.
            _quiet++;
            try { GVDebug.Log("[sentry] stored events unreadable: " + ex.Message); }
            finally { _quiet--; }
            return null;
        }
    }

    /// <summary>
    /// Queues the stored exception events, oldest first. Each stays stored until the store has
    /// accepted it, so a failed post is tried again at the next start.
    /// </summary>
    public void SentryLogRestore()
    {
        // Offline, the events simply stay stored; Start does not try again for this component.
        if (!Online) return;
        var stored = ReadStored();
        if (stored == null || stored.Count == 0) return;
        // Needs Initialize to have run, since Request drops packets without a DSN. The event id
        // travels along so that the reply can find the saved copy; a missing id becomes an empty
        // string, as in RemoveStored.
        foreach (var e in stored) Request(e, e.event_id ?? "");
    }

    private void RemoveStored(string eventId)
    {
        // Read afresh rather than kept from the restore, because new exceptions may have been
        // saved while the post was under way and must not be overwritten.
        var stored = ReadStored();
        if (stored == null) return;
        var left = new Queue<SentryExceptionPacket>(stored.Where(e => !string.Equals(e.event_id ?? "", eventId, StringComparison.Ordinal)));
        // No match means the event was already gone, for example pushed out by the size cap, so
        // nothing is written.
        if (left.Count == stored.Count) return;
        if (left.Count == 0) GVPlayerPrefs.DeleteKey(SENTRY_LOG_KEY);
        else GVPlayerPrefs.SetObject(SENTRY_LOG_KEY, left);
    }

    internal static void ResetState()
    {
        // Clears the static references only; the next use of Instance creates a new component.
        _instance = null;
        s_sentryGvid = null;
    }

    public class SentryRequest
    {
        public HttpRequestParam param = null!;
        /// <summary>
        /// Null for message events, which have no saved copy to delete.
        /// </summary>
        internal string? storedEventId;
    }

    /// <summary>The parts of a DSN: scheme, keys, host and project.</summary>
    public partial class Dsn
    {
        public static readonly Regex Pattern = DsnPattern();

        /// <summary>
        /// The secret and its colon are optional. The host group is greedy and runs to the last
        /// slash that is followed by digits, so a port or a path prefix stays part of Host.
        /// </summary>
        [GeneratedRegex(@"(?<protocol>https?)://(?<public>[0-9a-h]{32})(:(?<secret>[0-9a-h]{32}))?@(?<host>.+)/(?<project>[0-9]+)", RegexOptions.CultureInvariant)]
        private static partial Regex DsnPattern();

        public Dsn(string? dsn)
        {
            // Match.Empty is an unsuccessful match, so null and malformed text end in the same
            // exception.
            var m = dsn == null ? Match.Empty : Pattern.Match(dsn);
            if (!m.Success) throw new ArgumentException("Invalid sentry dsn.");
            Protocol = m.Groups["protocol"].Value;
            PublicKey = m.Groups["public"].Value;
            SecretKey = m.Groups["secret"].Success ? m.Groups["secret"].Value : "";
            Host = m.Groups["host"].Value;
            ProjectId = m.Groups["project"].Value;
        }

        public string Protocol { get; }
        public string PublicKey { get; }
        public string SecretKey { get; }
        public string Host { get; }
        public string ProjectId { get; }

        /// <summary>
        /// Project 42 gives a path ending in /api/42/store/. IsOwnLine also searches log lines for
        /// this text to recognise the transport's own output.
        /// </summary>
        public string Endpoint => string.Format(CultureInfo.InvariantCulture, "{0}://{1}/api/{2}/store/", Protocol, Host, ProjectId);
    }

    public class SentrySDK
    {
        public string? name;
        public string? version;
        public List<string>? integrations;
        public List<string>? packages;

        public override string ToString() => name + "/" + version;
    }

    /// <summary>
    /// Field names become the JSON keys the store receives, so renaming one changes the payload.
    /// </summary>
    public class SentryPacket
    {
        public string? event_id;
        public string? timestamp;
        public string? logger;
        public string? platform;
        public SentrySDK? sdk;
        public string? level;
        public string? transaction;
        public string? server_name;
        public string? release;
        public Dictionary<string, object?>? tags;
        public string? environment;
        public Dictionary<string, object?>? modules;
        public Dictionary<string, object?>? extra;
        public List<string>? fingerprint;
    }

    public class SentryMessagePacket : SentryPacket
    {
        public string? message;
    }

    public class SentryExceptionPacket : SentryPacket
    {
        public SentryExceptionWrapper? exception;
    }

    public class SentryExceptionWrapper
    {
        /// <summary>
        /// Holds one entry for a log line, or the whole chain of causes from ReportException.
        /// </summary>
        public List<SentryException> values = new();
    }

    public class SentryStacktrace
    {
        /// <summary>
        /// Ordered from the outermost caller to the point of failure; both builders below reverse
        /// their input to get this.
        /// </summary>
        public List<SentryStacktraceFrame> frames = new();
    }

    public partial class SentryException
    {
        public string? type;
        public string? value;
        public string? module;
        public SentryStacktrace? stacktrace;

        /// <summary>
        /// Splits at the first ": ", so "IOException: disk: full" gives type "IOException" and
        /// message "disk: full". Text without that separator becomes the type alone.
        /// </summary>
        [GeneratedRegex(@"^(?<type>.+?)(: (?<message>.*))?$", RegexOptions.CultureInvariant)]
        private static partial Regex MessagePattern();

        internal static SentryException From(Exception e)
        {
            var ex = new SentryException { type = e.GetType().FullName, value = e.Message, module = e.Source };
            // An exception that was created but not thrown has no frames, and its stacktrace then
            // stays null.
            var frames = new StackTrace(e, true).GetFrames();
            if (frames.Length > 0)
            {
                ex.stacktrace = new SentryStacktrace();
                // StackTrace lists the innermost call first, so the loop runs backwards: C, B, A
                // becomes A, B, C.
                for (var i = frames.Length - 1; i >= 0; i--) ex.stacktrace.frames.Add(SentryStacktraceFrame.From(frames[i]));
            }
            return ex;
        }

        internal static SentryException FromLogLine(string message, string? stack)
        {
            var ex = new SentryException();
            var m = MessagePattern().Match(message);
            if (m.Success)
            {
                ex.type = m.Groups["type"].Value;
                ex.value = m.Groups["message"].Success ? m.Groups["message"].Value : null;
            }
            else
            {
                // Reached for an empty message or one spanning several lines, as the pattern's dot
                // does not cross a line break; the full text is kept as the value.
                ex.value = message;
            }
            // Splitting on both characters leaves empty pieces for each CR LF pair, which the
            // filter removes before the order is reversed.
            var lines = (stack ?? "").Split('\r', '\n').Where(l => l.Length > 0).Reverse().ToList();
            if (lines.Count > 0)
            {
                ex.stacktrace = new SentryStacktrace();
                foreach (var line in lines) ex.stacktrace.frames.Add(SentryStacktraceFrame.FromLine(line));
            }
            return ex;
        }
    }

    public partial class SentryStacktraceFrame
    {
        public string? filename;
        public string? function;
        public string? module;
        /// <summary>
        /// A source line number, or the IL offset when From finds no line information.
        /// </summary>
        public int lineno;
        public int colno;
        public string? abs_path;
        public string? context_line;
        public List<string>? pre_context;
        public List<string>? post_context;
        public bool in_app;

        [GeneratedRegex(@"^(?<method>.+?)\s*\((?<parameters>.*?)\)( \(at (?<path>.+?):(?<lineno>\d+?)\))?$", RegexOptions.CultureInvariant)]
        private static partial Regex StackLinePattern();

        // The runtime's own stack form: "   at Type.Method(params) in /path/file.cs:line 12".
        [GeneratedRegex(@"^\s*at (?<method>.+?)\((?<parameters>.*?)\)( in (?<path>.+):line (?<lineno>\d+))?$", RegexOptions.CultureInvariant)]
        private static partial Regex RuntimeStackLinePattern();

        /// <summary>
        /// Matches the name of a lambda's method, such as "&lt;Load&gt;b__3_0", and captures
        /// "Load".
        /// </summary>
        [GeneratedRegex(@"^<(?<method>[^>]+)>b__[0-9_]+$", RegexOptions.CultureInvariant)]
        private static partial Regex ClosurePattern();

        /// <summary>
        /// Matches the nested type behind an async or iterator method:
        /// "Game.Loader+&lt;Load&gt;d__5" gives type "Game.Loader" and method "Load".
        /// </summary>
        [GeneratedRegex(@"^(?<type>.+)\+<(?<method>[^>]+)>d__[0-9]+$", RegexOptions.CultureInvariant)]
        private static partial Regex ResumablePattern();

        /// <summary>
        /// The trailing dots matter: "Systems.Player" is not taken for a "System." name.
        /// </summary>
        private static readonly string[] SystemPrefixes = { "System.", "Microsoft.", "Engine." };

        internal static SentryStacktraceFrame From(StackFrame frame)
        {
            var f = new SentryStacktraceFrame
            {
                filename = frame.GetFileName(),
                lineno = frame.GetFileLineNumber() != 0 ? frame.GetFileLineNumber() : frame.GetILOffset(),
                colno = frame.GetFileColumnNumber(),
            };
            var method = frame.GetMethod();
            // The runtime may not be able to name a frame's method; the placeholder text keeps the
            // frame in the trace.
            if (method == null)
            {
                f.function = "(null)";
                f.module = "(null)";
                f.context_line = "(null)";
            }
            else
            {
                f.function = method.Name;
                f.context_line = method.ToString();
                f.module = method.DeclaringType?.FullName;
            }
            f.in_app = !IsSystemModule(f.module);
            f.Tidy();
            return f;
        }

        internal static SentryStacktraceFrame FromLine(string line)
        {
            var f = new SentryStacktraceFrame();
            var m = StackLinePattern().Match(line);
            var runtime = RuntimeStackLinePattern().Match(line);
            // A runtime line without a file, such as "   at A.B(int)", matches both patterns.
            // Preferring this one keeps "at" out of the function name, which the prefix test below
            // depends on.
            if (runtime.Success) m = runtime;
            if (m.Success)
            {
                f.function = string.Format(CultureInfo.InvariantCulture, "{0}({1})", m.Groups["method"].Value, m.Groups["parameters"].Value);
                if (m.Groups["path"].Success)
                {
                    f.filename = m.Groups["path"].Value;
                    // A number too large for an int becomes 0 instead of failing the report.
                    f.lineno = int.TryParse(m.Groups["lineno"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
                }
                else
                {
                    f.filename = "(null)";
                    f.lineno = 0;
                }
            }
            else
            {
                // An unrecognised line is kept whole, so its text still reaches the report.
                f.filename = line;
            }
            // Text lines give no separate module, so the prefix test uses the function, which
            // begins with the type name. A null function counts as application code.
            f.in_app = !IsSystemModule(f.function);
            f.Tidy();
            return f;
        }

        internal static bool IsSystemModule(string? name) =>
            !string.IsNullOrEmpty(name) && SystemPrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));

        /// <summary>
        /// Rewrites generated names into the ones written in the source; names that fit neither
        /// pattern are left alone.
        /// </summary>
        private void Tidy()
        {
            if (function != null)
            {
                var c = ClosurePattern().Match(function);
                if (c.Success) function = c.Groups["method"].Value + " { <lambda> }";
            }
            // MoveNext alone says nothing about the method, so both names are taken from the
            // nested type: module "Game.Loader+<Load>d__5" becomes "Game.Loader" with function
            // "Load".
            if (module != null && function == "MoveNext")
            {
                var r = ResumablePattern().Match(module);
                if (r.Success)
                {
                    module = r.Groups["type"].Value;
                    function = r.Groups["method"].Value;
                }
            }
        }
    }
}
