/*
 * Exercises WebRequest against a loopback HTTP server and against file and jar addresses; the
 * first class covers replies held in memory, the second downloads written to a target file. Each
 * server is built from a delegate that returns the reply, and a null reply leaves the request
 * unanswered. The transfer runs off the test thread, and its outcome shows on the request only
 * after a frame has been stepped there. Tests therefore call Send, step frames through Finish, and
 * then read the result. Byte counters move without a frame, and Abort completes the request inside
 * the call.
 */
using System.Collections;

using System.Net.Sockets;
using System.Text;
using Engine.Tests.Platform;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IoFixture
{
    /// <summary>
    /// Upper bound for waits on state that changes without a frame, such as the pending queue or
    /// the server's received list; waits that need frames go through Finish instead.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>Steps real-time frames until the request is done (bounded).</summary>
    private static void Finish(WebRequest r) =>
        Assert.True(EngineRuntime.StepUntil(() => r.IsDone, maxFrames: 1000, sleepMs: 10), "the request did not finish");

    [Fact]
    public void A_reply_completes_only_when_a_frame_runs_on_the_main_thread()
    {
        using var server = new LoopbackServer(_ => Reply.Text(200, "OK", "héllo 한국", new Dictionary<string, string> { ["X-Answer"] = "42" }));
        using var r = WebRequest.Get(server.Url("/hello"));
        int? completedOn = null;
        var op = r.Send();
        // Subscribing after Send cannot miss the completion, because it is raised only while this
        // thread steps a frame.
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // The transfer ends on the pool; its completion waits in the main thread's queue.
        Assert.True(SpinWait.SpinUntil(() => MainThread.PendingCount > 0, Wait));
        // Leaves time for a completion that wrongly skips the queue to show up; no frame has run,
        // so the request must still look untouched.
        Thread.Sleep(50);
        Assert.False(r.IsDone);
        Assert.False(op.IsDone);
        Assert.Equal(WebRequestResult.InProgress, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.Null(completedOn);

        EngineRuntime.StepFrames(1);

        Assert.True(r.IsDone);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Error);
        Assert.Equal("héllo 한국", r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo 한국"), r.Data);
        // Counts bytes, not characters: the text has 8 characters but takes 13 bytes in UTF-8 (é
        // is 2, each Hangul syllable 3).
        Assert.Equal(r.Data.Length, r.DownloadedBytes);
        Assert.Equal(1f, r.DownloadProgress);
        // The server sent "X-Answer", so both the method and the dictionary have to ignore case.
        Assert.Equal("42", r.GetResponseHeader("x-answer"));
        Assert.Equal("42", r.ResponseHeaders!["X-ANSWER"]);
        Assert.Equal("GET", server.Received.Single().Method);
    }

    [Fact]
    public void A_post_carries_its_body_and_headers_and_an_unsendable_header_is_skipped_with_a_warning()
    {
        using var server = new LoopbackServer(_ => Reply.Text(200, "OK", "{}"));
        using var r = WebRequest.Post(server.Url("/api/gameServer/list"), Encoding.UTF8.GetBytes("gameCd=75&x=%ED%95%9C"), "application/x-www-form-urlencoded");
        r.SetRequestHeader("User-Agent", "GalvorSDK/1.0 (게임)");
        r.SetRequestHeader("X-Time", "a: b: c");
        // A line break inside a value would start a second header line on the wire, which is why
        // "Injected" is looked for below as well as "X-Bad".
        r.SetRequestHeader("X-Bad", "line\r\nInjected: yes");
        r.SetRequestHeader("Bad Name", "v");
        // The length has to follow the real body of 21 bytes; announcing 999 would leave the
        // server waiting for bytes that never come.
        r.SetRequestHeader("Content-Length", "999");
        r.Send();
        Finish(r);

        Assert.Equal(WebRequestResult.Success, r.Result);
        var got = server.Received.Single();
        Assert.Equal("POST", got.Method);
        Assert.Equal("/api/gameServer/list", got.Path);
        Assert.Equal("gameCd=75&x=%ED%95%9C", got.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
        Assert.Equal("GalvorSDK/1.0 (게임)", got.Headers["User-Agent"]);
        Assert.Equal("a: b: c", got.Headers["X-Time"]);
        Assert.False(got.Headers.ContainsKey("X-Bad"));
        Assert.False(got.Headers.ContainsKey("Injected"));
        Assert.False(got.Headers.ContainsKey("Bad Name"));
        // One warning each for X-Bad, Bad Name and Content-Length. The exact count also shows that
        // the non-ASCII User-Agent and the value with colons pass without one.
        Assert.Equal(3, Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("WebRequest:", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_that_keeps_the_body()
    {
        using var server = new LoopbackServer(_ => Reply.Text(404, "Not Found", "{\"isSuccess\":false}"));
        using var r = WebRequest.Get(server.Url("/missing"));
        r.Send();
        Finish(r);

        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        Assert.Equal("{\"isSuccess\":false}", r.Text);
        Assert.NotNull(r.ResponseHeaders);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_without_a_reply()
    {
        // Port 0 lets the system pick a free port. It must be read before Stop; afterwards nothing
        // listens on that number, so the connection is refused.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var r = WebRequest.Get($"http://127.0.0.1:{port}/");
        r.Send();
        Finish(r);

        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal(WebRequest.ErrorCannotConnect, r.Error);
        Assert.Null(r.ResponseHeaders);
        Assert.Empty(r.Data);
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_timeout()
    {
        using var server = new LoopbackServer(_ => null);
        using var r = WebRequest.Get(server.Url("/hold"));
        // One second ends well inside the budget of Finish, which is 1000 frames with a 10 ms
        // sleep, about 10 seconds.
        r.TimeoutSeconds = 1;
        r.Send();
        Finish(r);

        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(WebRequest.ErrorTimeout, r.Error);
        Assert.True(r.TimedOut);
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void Abort_ends_a_held_request_at_once()
    {
        using var server = new LoopbackServer(_ => null);
        using var r = WebRequest.Get(server.Url("/hold"));
        r.Send();
        // Waits until the server holds the request, so that Abort meets a transfer in flight and
        // not one still connecting.
        Assert.True(SpinWait.SpinUntil(() => server.Received.Count == 1, Wait));
        r.Abort();
        // No frame has been stepped since Send, so Abort itself must set the final state.
        Assert.True(r.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(WebRequest.ErrorAborted, r.Error);
        // The cancelled transfer may still queue something for the main thread; these frames give
        // it the chance to overwrite the abort result, which must not happen.
        EngineRuntime.StepFrames(2);
        Assert.Equal(WebRequest.ErrorAborted, r.Error);
        // A request is good for one Send, even when it ended by being aborted.
        Assert.Throws<InvalidOperationException>(() => r.Send());
    }

    [Fact]
    public void Received_bytes_are_counted_while_the_body_is_still_arriving()
    {
        using var server = new LoopbackServer(_ => new Reply(200, "OK", new byte[1000], SendOnly: 250));
        using var r = WebRequest.Get(server.Url("/bundle"));
        // Long enough that the first bytes arrive before it even on a busy machine.
        r.TimeoutSeconds = 3;
        var op = r.Send();

        // Only the counter is polled here, without frames, so it has to be updated by the transfer
        // itself. 250 of 1000 bytes then gives a progress of 0.25.
        Assert.True(SpinWait.SpinUntil(() => r.DownloadedBytes == 250, Wait));
        Assert.False(r.IsDone);
        Assert.Equal(0.25f, r.DownloadProgress);
        Assert.Equal(0.25f, op.Progress);

        Finish(r); // the rest never comes: the time limit ends it
        Assert.Equal(WebRequest.ErrorTimeout, r.Error);
    }

    [Fact]
    public void A_step_sequence_waits_for_the_request_by_yielding_it()
    {
        var path = Write("Data/StreamingAssets/AssetBundles/VersionInfo.txt", "<VersionInfo/>");
        string? seen = null;
        IEnumerator Routine()
        {
            using var r = WebRequest.Get(new Uri(path).AbsoluteUri);
            // Yielding the operation suspends the routine until the request is done, so the next
            // line can read the text without checking; the using block disposes the request only
            // after that.
            yield return r.Send();
            seen = r.Text;
        }
        var c = Dispatcher.StartCoroutine(Routine());
        Assert.True(EngineRuntime.StepUntil(() => c.IsFinished, maxFrames: 1000, sleepMs: 5));
        Assert.Equal("<VersionInfo/>", seen);
    }

    /// <summary>
    /// Each row expects either a text or an error, and the other is null. The placeholders are
    /// needed because these static rows exist without a fixture instance, whose folders differ per
    /// run. Escapes are decoded before the path is judged: "%49" is "I" and finds VersionInfo.txt,
    /// while "%2e%2e" is ".." and is refused. The archive path before "!" does not choose the file,
    /// as the "/any/base.apk" row shows.
    /// </summary>
    public static TheoryData<string, string?, string?> FileCases => new()
    {
        // url (ROOT = the temporary root, DATA = Application.DataPath), expected text, expected error
        { "file://ROOT/Data/StreamingAssets/AssetBundles/VersionInfo.txt", "packaged", null },
        { "jar:file://DATA!/assets/AssetBundles/VersionInfo.txt", "packaged", null },
        { "jar:file:///any/base.apk!/assets/AssetBundles/VersionInfo.txt", "packaged", null },
        { "jar:file://DATA!/assets/AssetBundles/Version%49nfo.txt", "packaged", null },
        { "file://ROOT/Data/StreamingAssets/AssetBundles/missing.txt", null, WebRequest.ErrorCannotConnect },
        { "jar:file://DATA!/assets/AssetBundles/missing.txt", null, WebRequest.ErrorCannotConnect },
        { "jar:file://DATA!/assets/../secret.txt", null, WebRequest.ErrorOutsideAssets },
        { "jar:file://DATA!/assets/AssetBundles/../../secret.txt", null, WebRequest.ErrorOutsideAssets },
        { "jar:file://DATA!/assets/%2e%2e/secret.txt", null, WebRequest.ErrorOutsideAssets },
        { "jar:file://DATA/no-assets-marker/secret.txt", null, WebRequest.ErrorBadUrl },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void File_and_packaged_addresses_read_files_and_never_leave_the_streaming_assets(string url, string? text, string? error)
    {
        // "!/assets/" maps to Data/StreamingAssets, so one step up from there is Data/secret.txt.
        // That file really exists, so an escape would succeed with "secret" instead of failing as
        // merely missing.
        Write("Data/StreamingAssets/AssetBundles/VersionInfo.txt", "packaged");
        Write("Data/secret.txt", "secret");
        using var r = WebRequest.Get(url.Replace("ROOT", Root).Replace("DATA", Application.DataPath));
        r.Send();
        Finish(r);

        if (text != null)
        {
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal(text, r.Text);
            // Comparing characters with bytes works here only because the expected text is plain
            // ASCII, 8 of each.
            Assert.Equal(text.Length, r.DownloadedBytes);
        }
        else
        {
            Assert.Equal(WebRequestResult.ConnectionError, r.Result);
            Assert.Equal(error, r.Error);
            Assert.Empty(r.Data);
        }
    }
}

/// <summary>
/// In these downloads the body goes to a temporary file beside the target, is checked by
/// VerifyDownload, and only then takes the target's place. A failure on the way must leave an
/// existing target as it was.
/// </summary>
public sealed class FileDownloadTests : IoFixture
{
    private static void Finish(WebRequest r) =>
        Assert.True(EngineRuntime.StepUntil(() => r.IsDone, maxFrames: 2000, sleepMs: 5), "the request did not finish");

    private string Target => Path.Combine(UserDir, "bundle", "data");

    /// <summary>
    /// Sorted names of everything in the target's folder; equality with the single name "data"
    /// proves both that the target is there and that no ".part-" file stayed behind.
    /// </summary>
    private string[] FolderFiles() => Directory.GetFiles(Path.GetDirectoryName(Target)!).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void A_file_download_streams_into_the_target_and_leaves_no_temporary_file()
    {
        // Random bytes from a fixed seed are the same in each run, and unlike zeros they reveal a
        // chunk that is lost, repeated or out of order.
        var body = new byte[300_000];
        new Random(3).NextBytes(body);
        using var server = new LoopbackServer(_ => new Reply(200, "OK", body));
        using var r = WebRequest.GetFile(server.Url("/b"), Target);
        string? seen = null;
        // The callback receives the temporary path: null accepts the file, and a text rejects it
        // and becomes the request's error. The file must be complete and readable by then, since
        // it is opened here.
        r.VerifyDownload = temp => { seen = temp; return File.ReadAllBytes(temp).Length == body.Length ? null : "short"; };
        r.Send();
        Finish(r);

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.Empty(r.Data);
        Assert.Equal(body.Length, r.DownloadedBytes);
        Assert.StartsWith(Target + ".part-", seen, StringComparison.Ordinal);
        Assert.Equal(["data"], FolderFiles());
    }

    public static TheoryData<string> Failures => ["404", "rejected", "idle"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_file_download_leaves_the_old_target_and_no_temporary_file(string failure)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "old good copy");
        var body = new byte[200_000];
        // The stalled reply sends 1000 of its 200,000 bytes and then goes quiet; the default
        // branch sends a whole, valid reply that only VerifyDownload turns down.
        using var server = new LoopbackServer(_ => failure switch
        {
            "404" => Reply.Text(404, "Not Found", "no such file"),
            "idle" => new Reply(200, "OK", body, SendOnly: 1000),
            _ => new Reply(200, "OK", body),
        });
        using var r = WebRequest.GetFile(server.Url("/b"), Target);
        // Only the stalled reply meets the idle limit; the others keep the default one, so a busy
        // machine that is slow to deliver a whole reply does not turn them into timeouts.
        if (failure == "idle") r.IdleTimeoutSeconds = 2;
        if (failure == "rejected") r.VerifyDownload = _ => "md5 differs";
        r.Send();
        Finish(r);

        Assert.Equal("old good copy", File.ReadAllText(Target));
        Assert.Equal(["data"], FolderFiles());
        switch (failure)
        {
            case "404":
                Assert.Equal(WebRequestResult.ProtocolError, r.Result);
                // An error page is kept in memory for the caller to read and never reaches the
                // target file.
                Assert.Equal("no such file", r.Text);
                break;
            case "rejected":
                Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
                Assert.Equal("md5 differs", r.Error);
                break;
            default:
                Assert.Equal(WebRequest.ErrorTimeout, r.Error);
                Assert.True(r.TimedOut);
                Assert.Equal(1000, r.DownloadedBytes);
                break;
        }
    }
}
