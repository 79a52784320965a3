using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Sandbox.Tests;

/// <summary>Every log entry the servers write, with its exception.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because server threads add entries while the test thread may be reading.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Category, string Message, Exception? Error)> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts every level, so choosing the relevant ones is left to the test that reads
        /// Entries.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The message is formatted at once and the exception is kept beside it, which lets a test
        /// tell a plain one-line message from one logged with a stack trace.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Entries.Enqueue((logLevel, category, formatter(state, exception), exception));
    }
}

public sealed class LimitsTests
{
    private static string StorePath(Running r) => $"/api/{r.S.Options.SentryProjectId}/store/";

    private static string DsnAuth(Running r) => $"Sentry sentry_version=7, sentry_key={r.S.Options.SentryPublicKey}, sentry_secret={r.S.Options.SentrySecretKey}";

    /// <summary>
    /// Returns the status instead of throwing on an error code, so refusals such as 413 and 403 can
    /// be compared directly.
    /// </summary>
    private static async Task<int> Post(Running r, SandboxRole role, string path, string body, bool chunked = false, string? auth = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, r.S.Address(role) + path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // A chunked request carries no Content-Length, so the server learns that the body is too
        // long only while reading it. The plain form announces its length up front.
        if (chunked) req.Headers.TransferEncodingChunked = true;
        if (auth != null) req.Headers.TryAddWithoutValidation("X-Sentry-Auth", auth);
        using var res = await r.Http.SendAsync(req);
        return (int)res.StatusCode;
    }

    [Theory]
    [InlineData(SandboxRole.Platform, "/api/gameServer/list", false)]
    [InlineData(SandboxRole.Platform, "/api/gameServer/list", true)]
    [InlineData(SandboxRole.Game, "/any/route/at/all", false)]
    // The error store reads its body in the route itself: the cap holds there too.
    [InlineData(SandboxRole.ErrorStore, "store", false)]
    [InlineData(SandboxRole.ErrorStore, "store", true)]
    public async Task Body_over_the_cap_is_answered_413_and_logged_in_one_line(SandboxRole role, string path, bool chunked)
    {
        var log = new CapturedLog();
        await using var r = await Running.StartAsync(o =>
        {
            o.MaxRequestBodyBytes = 1000;
            o.LoggerProvider = log;
        });
        // "store" stands for a path that contains the project id. That is known only once the
        // options exist, while attribute arguments must be constants.
        if (path == "store") path = StorePath(r);
        // 4000 filler characters plus 14 of JSON around them make 4014 bytes, well over the cap of
        // 1000.
        var body = "{\"message\":\"" + new string('x', 4000) + "\"}";

        Assert.Equal(413, await Post(r, role, path, body, chunked, DsnAuth(r)));
        Assert.Empty(r.S.State.ErrorEvents);
        // Single covers all categories, so a second warning from anywhere in the server, for the
        // same refusal, fails the test.
        var line = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Null(line.Error);
        Assert.DoesNotContain('\n', line.Message);
        Assert.Contains("413", line.Message, StringComparison.Ordinal);
        Assert.Contains(path, line.Message, StringComparison.Ordinal);

        // Within the cap the route answers as usual.
        Assert.Equal(200, await Post(r, SandboxRole.ErrorStore, StorePath(r), "{\"message\":\"small\"}", chunked, DsnAuth(r)));
        // Exactly one event: the small one was stored and the oversized one left nothing behind.
        Assert.Single(r.S.State.ErrorEvents);
    }

    /// <summary>
    /// Five items are sent in each case. A count of 3 keeps items 3 to 5. With 2500 bytes the
    /// filler alone takes 1000 per item, so two fit, a third does not, and items 4 and 5 stay.
    /// </summary>
    [Theory]
    [InlineData("events", 3, long.MaxValue, 3)]
    [InlineData("events", 100, 2500L, 2)]
    [InlineData("requests", 3, long.MaxValue, 3)]
    [InlineData("requests", 100, 2500L, 2)]
    public async Task Stored_events_and_recorded_requests_are_bounded_by_count_and_bytes(string what, int count, long bytes, int kept)
    {
        await using var r = await Running.StartAsync(o =>
        {
            // Both pairs of limits get the same values, so one theory serves events and requests.
            // long.MaxValue takes the byte limit out of play, and a count of 100 does the same for
            // the count limit.
            o.MaxStoredEvents = o.MaxRecordedRequests = count;
            o.MaxStoredEventBytes = o.MaxRecordedRequestBytes = bytes;
        });
        var filler = new string('x', 1000);
        for (var i = 1; i <= 5; i++)
        {
            if (what == "events")
                Assert.Equal(200, await Post(r, SandboxRole.ErrorStore, StorePath(r), $"{{\"event_id\":\"e{i}\",\"message\":\"{filler}\"}}", auth: DsnAuth(r)));
            else
                await r.PostForm(SandboxRole.Game, Routes.EchoPath, $"n={i}&filler={filler}");
        }
        if (what == "events")
        {
            // The newest items survive, oldest first: kept = 2 gives Range(4, 2), hence "e4" and
            // "e5". The order is part of the check.
            Assert.Equal(Enumerable.Range(6 - kept, kept).Select(i => "e" + i), r.S.State.ErrorEvents.Select(e => e.Id));
            Assert.True(r.S.State.ErrorEvents.Sum(e => e.Bytes) <= bytes);
        }
        else
        {
            var recorded = r.S.State.RequestsTo(SandboxRole.Game, Routes.EchoPath);
            Assert.Equal(Enumerable.Range(6 - kept, kept).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), recorded.Select(q => q.Form["n"]));
            // Sums over all recorded requests, not just those to the echo path, because the byte
            // limit applies to the whole record.
            Assert.True(r.S.State.Requests.Sum(q => q.Bytes) <= bytes);
        }
    }

    [Theory]
    [InlineData("no key", null, 403)]
    // The DSN's key is in every client: it sends events, it does not read or delete them.
    [InlineData("dsn key", null, 403)]
    [InlineData("dsn key", "k-7f3a", 403)]
    [InlineData("wrong dsn key", null, 403)]
    [InlineData("admin key", "k-7f3a", 200)]
    [InlineData("wrong admin key", "k-7f3a", 403)]
    [InlineData("admin key", null, 403)]
    public async Task Admin_routes_need_the_admin_key_not_the_dsn_key(string sent, string? adminKey, int status)
    {
        await using var r = await Running.StartAsync(o => o.AdminKey = adminKey);
        Assert.Equal(200, await Post(r, SandboxRole.ErrorStore, StorePath(r), "{\"event_id\":\"kept\",\"message\":\"boom\"}", auth: DsnAuth(r)));

        HttpRequestMessage Admin(HttpMethod method)
        {
            var req = new HttpRequestMessage(method, r.S.ErrorStoreAddress + Routes.AdminEventsPath);
            switch (sent)
            {
                case "dsn key": req.Headers.TryAddWithoutValidation("X-Sentry-Auth", DsnAuth(r)); break;
                case "wrong dsn key": req.Headers.TryAddWithoutValidation("X-Sentry-Auth", "Sentry sentry_key=aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa, sentry_secret="); break;
                case "admin key": req.Headers.TryAddWithoutValidation(Routes.AdminKeyHeader, "k-7f3a"); break;
                case "wrong admin key": req.Headers.TryAddWithoutValidation(Routes.AdminKeyHeader, "k-0000"); break;
            }
            return req;
        }

        using (var get = Admin(HttpMethod.Get))
        using (var listed = await r.Http.SendAsync(get))
        {
            Assert.Equal(status, (int)listed.StatusCode);
            if (status == 200) Assert.Equal(["kept"], JArray.Parse(await listed.Content.ReadAsStringAsync()).Select(e => (string)e["event_id"]!));
        }
        using (var delete = Admin(HttpMethod.Delete))
        using (var deleted = await r.Http.SendAsync(delete))
        {
            Assert.Equal(status == 200 ? 204 : 403, (int)deleted.StatusCode);
        }
        Assert.Equal(status == 200 ? 0 : 1, r.S.State.ErrorEvents.Count);
    }
}
