using System.Globalization;
using GVBase;

namespace GVCore;

/// <summary>Posts one prepared report to the error store and hands back the status and the reply text.</summary>
internal interface ISentrySender
{
    /// <param name="answered">called once, on the main thread, when the post has an answer or has failed</param>
    void Send(string endpoint, HttpRequestParam param, Action<int, string?> answered);
}

/// <summary>The SDK's own transport: a NORMAL request through <see cref="HttpRequest"/>.</summary>
internal sealed class HttpRequestSentrySender : ISentrySender
{
    public static readonly HttpRequestSentrySender Shared = new();

    public void Send(string endpoint, HttpRequestParam param, Action<int, string?> answered) =>
        HttpRequest.Create(param).SetDomain(endpoint).SetType((int)ERequestType.NORMAL)
            .Post((HttpRequest.CALLBACK_HTTP_HEADER)((status, response, _) => answered(status, response)));
}

/// <summary>
/// The reports waiting to leave, first in first out and unbounded: each is made ready (body, time-out,
/// headers with the time of queueing) when queued, and posted by <see cref="SendNext"/>, one at a time.
/// </summary>
internal sealed class SentryRequestQueue
{
    private readonly Queue<GVSentry.SentryRequest> _queue = new();
    private readonly ISentrySender _sender;
    private readonly TimeProvider _clock;

    public SentryRequestQueue(ISentrySender sender, TimeProvider clock)
    {
        _sender = sender;
        _clock = clock;
    }

    public int Count => _queue.Count;

    /// <summary>The time of the events and of their headers.</summary>
    public TimeProvider Clock => _clock;

    /// <summary>Queues <paramref name="json"/> for the store of <paramref name="dsn"/>, signed by <paramref name="client"/>.</summary>
    public void Enqueue(string json, GVSentry.Dsn dsn, string client, string? storedEventId)
    {
        var auth = string.Format(CultureInfo.InvariantCulture,
            "Sentry sentry_version=7, sentry_client={0}, sentry_timestamp={1}, sentry_key={2}, sentry_secret={3}",
            client, _clock.GetUtcNow().ToUnixTimeSeconds(), dsn.PublicKey, dsn.SecretKey);
        var param = new HttpRequestParam()
            .SetData(new WebData(json))
            .SetTimeOut(GVSentry.SENTRY_TIMEOUT)
            .SetHeader("Content-Type", "application/json")
            .SetHeader("User-Agent", client)
            .SetHeader("X-Sentry-Auth", auth);
        _queue.Enqueue(new GVSentry.SentryRequest { param = param, storedEventId = storedEventId });
    }

    /// <summary>Posts the oldest report to <paramref name="endpoint"/>; false when nothing waits.</summary>
    public bool SendNext(string endpoint, Action<GVSentry.SentryRequest, int, string?> answered)
    {
        if (_queue.Count == 0) return false;
        var next = _queue.Dequeue();
        _sender.Send(endpoint, next.param, (status, response) => answered(next, status, response));
        return true;
    }
}
