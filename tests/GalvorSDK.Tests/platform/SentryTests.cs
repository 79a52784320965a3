/*
 * Checks how GVSentry turns log lines and exceptions into posts to an error store. Log lines at or
 * above the minimum level go into a queue and are posted as frames run, while exceptions are kept
 * in the player prefs and posted at the next start. The tests reach the store in two ways: through
 * the sandbox servers, whose recorded requests and events are then read, or through
 * FakeSentrySender, which answers on a later frame with a chosen status. FixedClock makes the
 * timestamps predictable. Frames must be stepped, by Pump or StepFrames, before a post or an
 * answer can be seen.
 */
using Engine;
using GVBase;
using GVCommon;
using GVCore;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Sandbox;

namespace GalvorSDK.Tests.Platform;

public class SentryTests : IClassFixture<SandboxFixture>
{
    /// <summary>
    /// 32 hex digits: the refused DSNs below show that 31 digits, or a non-hex character among 32,
    /// are not accepted.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef";
    private readonly SandboxFixture _fx;

    /// <summary>
    /// xUnit builds a new instance for each test but shares the fixture, so faults and recorded
    /// requests are reset here; otherwise one test's events would count in the next.
    /// </summary>
    public SentryTests(SandboxFixture fx)
    {
        _fx = fx;
        fx.ResetFaultsAndRecords();
    }

    private SandboxServers S => _fx.Servers;

    /// <summary>
    /// The last path segment becomes the project in the endpoint, so "/42" gives "/api/42/store/".
    /// Scheme and port are kept, the keys leave the address, and a DSN without a secret yields an
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData("https://" + Key + ":" + Key + "@sentry.example.com/42", "https://sentry.example.com/api/42/store/", Key)]
    [InlineData("http://" + Key + "@127.0.0.1:9000/7", "http://127.0.0.1:9000/api/7/store/", "")]
    public void Dsn_gives_the_endpoint_and_keys(string dsn, string endpoint, string secret)
    {
        var d = new GVSentry.Dsn(dsn);
        Assert.Equal((endpoint, Key, secret), (d.Endpoint, d.PublicKey, d.SecretKey));
    }

    [Theory]
    [InlineData("https://0123456789abcdef0123456789abcde@h/1")]
    [InlineData("https://0123456789abcdef0123456789abcdez@h/1")]
    [InlineData("no dsn at all")]
    public void Bad_dsn_is_refused(string dsn)
    {
        Assert.Equal("Invalid sentry dsn.", Assert.ThrowsAny<Exception>(() => new GVSentry.Dsn(dsn)).Message);
    }

    [Fact]
    public void Error_lines_reach_the_store_with_the_auth_header_and_the_event_members()
    {
        using var w = new SdkWorld();
        w.InitializeAgainst(S, new RecordingListener());
        CommonAPI.SessionID = "sess-plain";
        Assert.True(GVSentry.Instance.IsInitialized);
        SdkWorld.Pump(() => false, 50);

        Log.Warning("a warning that stays below the minimum");
        // The placeholder and the unclosed brace would break string formatting, so the text
        // arriving unchanged shows that a logged line is not treated as a format.
        Log.Error("something {0} broke {");
        Assert.True(SdkWorld.Pump(() => S.State.ErrorEvents.Count >= 1));
        // A condition that stays false makes Pump run out its limit. This gives a wrongly reported
        // warning time to arrive before Assert.Single counts the events.
        SdkWorld.Pump(() => false, 200);

        var stored = Assert.Single(S.State.ErrorEvents);
        var e = stored.Event;
        Assert.Equal(("error", "something {0} broke {", "dev", "galvor"), ((string?)e["level"], (string?)e["message"], (string?)e["environment"], (string?)e["logger"]));
        Assert.Equal("testgame", (string?)e["tags"]!["game_code"]);
        Assert.Equal(1, (int)e["tags"]!["store_code"]!);
        Assert.Equal(32, ((string)e["event_id"]!).Length);
        Assert.Equal("sentry-vornel-galvor/1.0.0", stored.UserAgent);
        // A session id must be sent, but the plain value set above may not appear anywhere in the
        // event.
        var session = (string?)e["extra"]!["session_id"];
        Assert.NotNull(session);
        Assert.DoesNotContain("sess-plain", e.ToString(), StringComparison.Ordinal);
        var auth = S.State.Requests.Last(r => r.Role == SandboxRole.ErrorStore).Headers["X-Sentry-Auth"];
        Assert.StartsWith("Sentry sentry_version=7, sentry_client=sentry-vornel-galvor/1.0.0, sentry_timestamp=", auth, StringComparison.Ordinal);
        Assert.EndsWith("sentry_key=" + Key + ", sentry_secret=", auth, StringComparison.Ordinal);
    }

    /// <summary>
    /// An Error line waits in the queue, an Exception goes to the prefs and leaves the queue at 0,
    /// and lower levels do neither.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Log, 0, false)]
    [InlineData(LogLevel.Warning, 0, false)]
    [InlineData(LogLevel.Error, 1, false)]
    [InlineData(LogLevel.Exception, 0, true)]
    public void Minimum_level_error_sends_error_lines_and_stores_exceptions(LogLevel level, int queued, bool stored)
    {
        using var w = new SdkWorld();
        var sentry = GVSentry.Instance;
        sentry.Initialize("http://" + Key + "@127.0.0.1:9/1", LogLevel.Error);
        // No frame is stepped between this call and the check, so the count shows what the call
        // itself queued.
        sentry.EngineLogHandler("System.Exception: boom", "A.B (int x) (at /p.cs:12)", level);
        Assert.Equal((queued, stored), (sentry.QueuedCount, GVPlayerPrefs.HasKey("SENTRY_LOG_KEY")));
    }

    /// <summary>
    /// With status 500 the count must still be one: a failed post is neither repeated nor allowed
    /// to cause a report about its own failure.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void At_minimum_level_log_one_info_line_makes_one_post_and_the_reporters_own_lines_make_none(int storeStatus)
    {
        using var w = new SdkWorld();
        var sender = new FakeSentrySender(storeStatus);
        // The transport is replaced before the start because the start's own info lines are
        // already reported through it.
        GVSentry.Instance.UseTransport(sender, new FixedClock(new DateTimeOffset(2026, 5, 1, 12, 34, 56, TimeSpan.Zero)));
        w.InitializeAgainst(S, new RecordingListener(), c => c["DevSentryInfo"]!["minReportingLogType"] = "Log");
        int Posts() => sender.Posts.Count;
        // An empty queue is not enough: a post may have left and still await its answer, whose log
        // line could itself cause another post.
        bool Settled() => GVSentry.Instance.QueuedCount == 0 && sender.Posts.Count == sender.Answered;
        // Steps frames until nothing has been queued, posted or answered for a while.
        void StepUntilQuiet()
        {
            // Quiet means 20 settled frames in a row with no new post. The 2,000-frame bound ends
            // the loop even if the reporter keeps reporting its own lines, so the test then fails
            // instead of hanging.
            for (int frames = 0, quiet = 0; frames < 2_000 && quiet < 20; frames++)
            {
                var seen = Posts();
                EngineRuntime.StepFrames(1);
                quiet = Settled() && seen == Posts() ? quiet + 1 : 0;
            }
        }

        // The start's own info lines are reported first; wait until nothing more goes out.
        StepUntilQuiet();
        Assert.True(Settled());
        var before = Posts();

        Log.Info("one info line");
        StepUntilQuiet();

        Assert.True(before + 1 == Posts(), $"{Posts() - before} posts after the line; the log from it on:\n"
            + string.Join("\n", w.Log.Messages.SkipWhile(m => m != "one info line").Take(60)));
        Assert.Equal(0, GVSentry.Instance.QueuedCount);
        Assert.Equal(Posts(), sender.Answered);
        var (endpoint, param) = sender.Posts[^1];
        Assert.Equal(GVSentry.Instance.Endpoint, endpoint);
        // Date parsing is off because Json.NET would otherwise turn the timestamp into a date, and
        // casting that to a string would not return the text that was sent.
        var e = JsonConvert.DeserializeObject<JObject>(param.WebData!.ToString()!, new JsonSerializerSettings { DateParseHandling = DateParseHandling.None })!;
        Assert.Equal(("one info line", "info", "2026-05-01T12:34:56"), ((string?)e["message"], (string?)e["level"], (string?)e["timestamp"]));
        // 1777638896 is the fixed clock's 2026-05-01 12:34:56 UTC in Unix seconds.
        Assert.Contains("sentry_timestamp=1777638896,", param.HeaderTable["X-Sentry-Auth"], StringComparison.Ordinal);
    }

    [Fact]
    public void Server_text_in_a_report_is_not_a_format()
    {
        using var w = new SdkWorld();
        w.InitializeAgainst(S, new RecordingListener());
        // The server text is an argument, not the format. Formatting the result a second time
        // would fail on {9}, as there is no tenth argument.
        GVSentry.ReportLog(LogLevel.Log, "{0}", "country {9} from the server");
        Assert.True(SdkWorld.Pump(() => S.State.ErrorEvents.Count == 1));
        Assert.Equal("country {9} from the server", (string?)S.State.ErrorEvents[0].Event["message"]);
    }

    [Fact]
    public void Eleven_exceptions_keep_ten_which_are_sent_at_the_next_start_and_removed_once_accepted()
    {
        using (var w = new SdkWorld())
        {
            w.InitializeAgainst(S, new RecordingListener());
            EngineRuntime.StepFrames(2); // the reporter has started and restored nothing
            // Throws away nothing by itself, but storage holds ten: "boom 0", the oldest, gives
            // way to "boom 10".
            for (var i = 0; i < 11; i++) GVSentry.ReportException(new InvalidOperationException("boom " + i));
            SdkWorld.Pump(() => false, 100);
            Assert.Empty(S.State.ErrorEvents);
            GVPlayerPrefs.Save();
        }

        // Next start, but the store is failing: the events stay stored.
        S.Faults.Set(SandboxRole.ErrorStore, FaultSwitch.AnyPath, Fault.HttpStatus(500));
        using (var w = new SdkWorld(keepPrefs: true))
        {
            w.InitializeAgainst(S, new RecordingListener());
            // All ten are tried although each one fails; a failure does not stop the rest.
            Assert.True(SdkWorld.Pump(() => S.State.RequestsTo(SandboxRole.ErrorStore, "/api/1/store/").Count == 10));
            SdkWorld.Pump(() => false, 200);
            Assert.True(GVPlayerPrefs.HasKey("SENTRY_LOG_KEY"));
        }

        // The fault belongs to the shared sandbox and outlives the SdkWorld, so it must be cleared
        // before the third start.
        S.Faults.ClearAll();
        using (var w = new SdkWorld(keepPrefs: true))
        {
            w.InitializeAgainst(S, new RecordingListener());
            // The count is exactly 10 over all three starts, so the posts answered with 500 left
            // no event. The key goes once the events are accepted, which may be after the last one
            // is recorded, hence the joint wait.
            Assert.True(SdkWorld.Pump(() => S.State.ErrorEvents.Count == 10 && !GVPlayerPrefs.HasKey("SENTRY_LOG_KEY")));
            var values = S.State.ErrorEvents.Select(e => (string?)e.Event["exception"]!["values"]![0]!["value"]).ToArray();
            // Posts leave one per frame, oldest first; they may reach the store in another order.
            Assert.Equal(Enumerable.Range(1, 10).Select(i => "boom " + i).Order(), values.Order());
            Assert.Equal("System.InvalidOperationException", (string?)S.State.ErrorEvents[0].Event["exception"]!["values"]![0]!["type"]);
        }
    }
}

/// <summary>
/// Takes the reporter's posts and answers each in a later frame with one status. It logs what the
/// HTTP transport logs for a post (the request lines at once, the completion line with the answer),
/// so the reporter meets its own traffic in the log as it does over the network.
/// </summary>
internal sealed class FakeSentrySender(int status) : ISentrySender
{
    public readonly List<(string Endpoint, HttpRequestParam Param)> Posts = new();
    public int Answered;

    public void Send(string endpoint, HttpRequestParam param, Action<int, string?> answered)
    {
        Posts.Add((endpoint, param));
        HttpRequest.LogRequest(endpoint, HttpRequest.HeaderText(param.HeaderTable), param.WebData?.ToString());
        // Answering through the main thread's queue keeps the callback out of Send, so the
        // reporter sees a post in flight as it would with a real request.
        MainThread.Post(() =>
        {
            Log.Info("[EngineRequest] URL : " + endpoint + "  status : " + status);
            // Raised before the callback, so that anything the callback does already sees this
            // post as answered.
            Answered++;
            answered(status, status == 200 ? "{\"id\":\"" + Guid.NewGuid().ToString("N") + "\"}" : "store failed");
        });
    }
}

internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
