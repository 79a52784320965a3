using GVBase;

namespace GVCore;

// The event records as the error store reads them: every public member is a key of the event's JSON.
public partial class GVSentry
{
    /// <summary>One prepared post: the event's body, time-out and headers.</summary>
    public class SentryRequest
    {
        public HttpRequestParam param = null!;
        // Set for a stored exception event: it leaves the store once the post is accepted.
        internal string? storedEventId;
    }

    public class SentrySDK
    {
        public string? name;
        public string? version;
        public List<string>? integrations;
        public List<string>? packages;

        public override string ToString() => name + "/" + version;
    }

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
        public List<SentryException> values = new();
    }

    public class SentryStacktrace
    {
        public List<SentryStacktraceFrame> frames = new();
    }
}
