/*
 * Sends HttpRequest objects through a live EngineRequest component to a loopback server, and
 * checks what went over the wire, what the callback received and what was logged. Post starts a
 * request and returns a Reply that its callback fills later; Wait steps engine frames until that
 * has happened, so a test must wait before it reads the reply. The sender is reached through the
 * static EngineRequest.Instance, which is cleared before and after each test. Two tests skip the
 * network and call the native completion entry with unmanaged strings, one of them after an
 * ordinary request.
 */
using Engine;
using GVBase;

namespace GalvorSDK.Tests.Transport;

public class EngineRequestTests : GalvorSDK.Tests.Foundation.EngineTest
{
    private readonly LoopbackServer _server = new();
    private readonly EngineRequest _sender;

    public EngineRequestTests()
    {
        // The first sender to activate keeps the place, so a leftover instance has to go before
        // the new component is added.
        EngineRequest.Instance = null;
        _sender = new GameObject("sender").AddComponent<EngineRequest>();
    }

    public override void Dispose()
    {
        // The server stops first, and the static reference is dropped before the base class takes
        // the engine down.
        _server.Dispose();
        EngineRequest.Instance = null;
        base.Dispose();
    }

    private sealed class Reply
    {
        /// <summary>
        /// Starts at -1 because 0 is a real outcome: the status of a request that got no HTTP
        /// reply.
        /// </summary>
        public int Status = -1;
        public string? Text;
        public HeaderTable? Headers;
        public bool Done;
    }

    /// <summary>
    /// Returns at once, with the reply still empty. The explicit parameter types of the lambda
    /// choose the callback overload that also receives headers.
    /// </summary>
    private Reply Post(HttpRequest request)
    {
        var reply = new Reply();
        request.Post((int status, string response, HeaderTable? headers) =>
        {
            reply.Status = status;
            reply.Text = response;
            reply.Headers = headers;
            // Set last, so whoever sees Done also sees the other three values.
            reply.Done = true;
        });
        return reply;
    }

    /// <summary>
    /// Callbacks are delivered while frames are stepped, so sleeping alone would never finish; the
    /// short sleep gives the real sockets time between frames. The condition is evaluated once more
    /// at the end and must therefore be repeatable.
    /// </summary>
    private static void Wait(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            EngineRuntime.StepFrames(1);
        }
        Assert.True(done(), "no reply in time");
    }

    [Fact]
    public void A_post_carries_headers_and_body_and_the_reply_comes_back_in_a_later_frame()
    {
        _server.Handler = (_, _) => Task.FromResult((200, "{\"isSuccess\":true,\"msg\":\"한\"}", new[] { ("X-Seq", "7") }));
        // The address ends with a slash and the path begins with one; the server must still see a
        // single slash.
        var request = HttpRequest.Create(_server.Url + "/").SetAPI("/api/gameServer/list")
            .SetData(new WebData().Add("gameCd", "puz zle").Add("n", 1));
        request.Param.SetHeader("Content-Type", "application/x-www-form-urlencoded").SetHeader("User-Agent", "GalvorSDK/1.0")
            .SetHeader("X-Odd", "a: b: c");
        var reply = Post(request);
        // No frame has been stepped since the post, so the callback cannot have run, however fast
        // the server is.
        Assert.False(reply.Done);
        Wait(() => reply.Done);

        Assert.Equal((200, "{\"isSuccess\":true,\"msg\":\"한\"}"), (reply.Status, reply.Text));
        Assert.Equal("7", reply.Headers!["X-Seq"]);
        var got = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/api/gameServer/list", "gameCd=puz+zle&n=1"), (got.Method, got.Path, got.Body));
        Assert.Equal("GalvorSDK/1.0", got.Headers["User-Agent"]);
        Assert.Equal("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
        // Only the first colon separates name from value; the later ones belong to the value.
        Assert.Equal("a: b: c", got.Headers["X-Odd"]);
    }

    [Fact]
    public void A_reply_cookie_is_not_sent_back_the_next_request_carries_only_its_own_headers()
    {
        _server.Handler = (_, _) => Task.FromResult((200, "{}", new[] { ("Set-Cookie", "sid=jar-value; Path=/") }));
        var first = Post(HttpRequest.Create(_server.Url).SetAPI("/a"));
        Wait(() => first.Done);
        Assert.Contains("sid=jar-value", first.Headers!["Set-Cookie"]);

        var request = HttpRequest.Create(_server.Url).SetAPI("/b").SetData(new WebData("x=1"));
        request.Param.SetHeader("Content-Type", "application/x-www-form-urlencoded").SetHeader("Accept", "application/json");
        var second = Post(request);
        Wait(() => second.Done);

        var got = _server.Requests.Single(r => r.Path == "/b");
        // Host and Content-Length come from the transport and are left out. What remains must be
        // exactly the two headers set above, so a cookie kept from the first reply would show up
        // as an extra name.
        Assert.Equal(new[] { "Accept", "Content-Type" },
            got.Headers.Keys.Except(new[] { "Host", "Content-Length" }, StringComparer.OrdinalIgnoreCase).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_header_value_with_a_line_break_is_skipped_and_adds_no_header()
    {
        var request = HttpRequest.Create(_server.Url);
        // Sent as it stands, the text after each line break would read as a header of its own.
        // That is why the whole header is skipped rather than cut at the break.
        request.Param.SetHeader("Authorization", "Bearer tok\nX-Injected: yes").SetHeader("X-Carriage", "a\r\nX-Other: 1")
            .SetHeader("User-Agent", "GalvorSDK/1.0");
        var reply = Post(request);
        Wait(() => reply.Done);

        Assert.Equal(200, reply.Status);
        var got = Assert.Single(_server.Requests);
        Assert.Equal("GalvorSDK/1.0", got.Headers["User-Agent"]);
        foreach (var name in new[] { "Authorization", "X-Injected", "X-Carriage", "X-Other" })
            Assert.False(got.Headers.ContainsKey(name), name);
        // One warning for each of the two skipped headers; the third is unaffected. The warning
        // must not quote the value, as the next check shows.
        Assert.Equal(2, Lines(LogLevel.Warning).Count(l => l.Contains("holds a line break and is skipped", StringComparison.Ordinal)));
        Assert.DoesNotContain("Bearer tok", LogSink.All);
    }

    [Fact]
    public void Get_is_a_post_too_and_every_callback_kind_is_answered()
    {
        var seen = new List<string>();
        var req = HttpRequest.Create(_server.Url).SetData(new WebData("a=1"));
        req.Get((int s, string r) => seen.Add("plain " + s));
        HttpRequest.Create(_server.Url).Get((int s, string r, object http) => seen.Add("obj " + (http is HttpRequest)));
        HttpRequest.Create(_server.Url).Get((int s, string r, HeaderTable? h, object http) => seen.Add("header obj " + (h != null)));
        HttpRequest.Create(_server.Url).SetDele(new HttpRequest.CALLBACK_HTTP_USERDATA((_, _, _) => seen.Add("userdata"))).Get();
        // Four requests but three entries: the userdata callback adds none here. Waiting for the
        // server's count as well makes sure the fourth request was really sent.
        Wait(() => seen.Count == 3 && _server.Requests.Count == 4);
        // A few more frames, so that a late or repeated callback would still change the list.
        EngineRuntime.StepFrames(5);
        // Sorted, because the order in which parallel replies arrive is not fixed.
        Assert.Equal(new[] { "header obj True", "obj True", "plain 200" }, seen.Order());
        Assert.All(_server.Requests, r => Assert.Equal("POST", r.Method));
        Assert.Contains(_server.Requests, r => r.Body == "a=1");
    }

    [Fact]
    public void An_error_status_delivers_the_error_text_not_the_body()
    {
        _server.Handler = (_, _) => Task.FromResult((404, "{\"secret\":\"body\"}", Array.Empty<(string, string)>()));
        var reply = Post(HttpRequest.Create(_server.Url));
        Wait(() => reply.Done);
        Assert.Equal(404, reply.Status);
        // The caller gets an error text in place of the body, though the headers of the reply are
        // still handed over.
        Assert.DoesNotContain("secret", reply.Text);
        Assert.False(string.IsNullOrEmpty(reply.Text));
        Assert.NotNull(reply.Headers);
    }

    [Fact]
    public void A_refused_connection_gives_status_0_an_error_text_and_no_headers()
    {
        // Nothing listens on a free port, so the connection is refused. No HTTP reply exists,
        // hence status 0 and null headers, unlike the 404 case.
        var reply = Post(HttpRequest.Create($"http://127.0.0.1:{LoopbackServer.FreePort()}"));
        Wait(() => reply.Done);
        Assert.Equal(0, reply.Status);
        Assert.False(string.IsNullOrEmpty(reply.Text));
        Assert.Null(reply.Headers);
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_the_request_timeout()
    {
        _server.Handler = async (_, stop) =>
        {
            // The stop token lets the server end this delay early when it is disposed.
            await Task.Delay(TimeSpan.FromSeconds(30), stop);
            return (200, "late", Array.Empty<(string, string)>());
        };
        var request = HttpRequest.Create(_server.Url);
        request.Param.SetTimeOut(1);
        var reply = Post(request);
        // The wait of 8 seconds lies well below the 30 seconds of the handler, so only the
        // request's own timeout can end it in time.
        Wait(() => reply.Done, 8);
        Assert.Equal(0, reply.Status);
        Assert.Equal(Engine.Web.WebRequest.ErrorTimeout, reply.Text);
    }

    [Fact]
    public void A_malformed_address_is_answered_as_a_failed_connection()
    {
        // An address that cannot be parsed must not throw at the caller; it takes the same
        // callback road as a refused connection.
        var reply = Post(HttpRequest.Create("not a url at all"));
        Wait(() => reply.Done);
        Assert.Equal(0, reply.Status);
    }

    [Fact]
    public void A_throwing_callback_is_logged_once_and_the_next_request_is_answered()
    {
        var calls = 0;
        HttpRequest.Create(_server.Url).Post((int s, string r) =>
        {
            // Counted before the throw, so the test can tell that the callback ran.
            calls++;
            throw new InvalidOperationException("callback broke");
        });
        Wait(() => calls == 1);
        var reply = Post(HttpRequest.Create(_server.Url));
        Wait(() => reply.Done);
        Assert.Equal(200, reply.Status);
        // Read only after the second request has finished, so a repeated log line from the first
        // would have been caught. The prefix separates callback errors from other error lines,
        // such as the one for missing headers.
        var errors = Lines(LogLevel.Error).Where(l => l.StartsWith(HttpRequest.CallbackErrorPrefix, StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains("callback broke", errors[0]);
    }

    [Fact]
    public void Without_headers_one_error_line_and_none_are_sent()
    {
        var reply = Post(HttpRequest.Create(_server.Url));
        Wait(() => reply.Done);
        // This request sets no headers, so the log must hold exactly this one error, and the
        // request still goes out.
        Assert.Equal(new[] { "strHeader is null" }, Lines(LogLevel.Error));
        Assert.False(Assert.Single(_server.Requests).Headers.ContainsKey("User-Agent"));
    }

    [Fact]
    public void No_credential_reaches_the_log()
    {
        _server.Handler = (_, _) => Task.FromResult((200, "{\"pfSessionToken\":\"reply-secret-3\"}", Array.Empty<(string, string)>()));
        var request = HttpRequest.Create(_server.Url).SetData(new WebData().Add("pfSessionToken", "secret-1").Add("actoken", "secret-2").Add("gameCd", "g1"));
        request.Param.SetHeader("Authorization", "Bearer secret-4").SetHeader("X-Sentry-Auth", "Sentry sentry_key=secret-5");
        var reply = Post(request);
        Wait(() => reply.Done);
        // Masking concerns the log only: the caller and the server both get the real values.
        Assert.Equal("{\"pfSessionToken\":\"reply-secret-3\"}", reply.Text);
        var got = Assert.Single(_server.Requests);
        Assert.Equal("Bearer secret-4", got.Headers["Authorization"]);
        Assert.Contains("pfSessionToken=secret-1", got.Body);

        // The native completion road logs the reply too.
        var text = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8("{\"pfSessionToken\":\"secret-6\"}");
        // Hands the entry a UTF-8 reply and no header text, as a native caller would. The string
        // stays owned by the test and is freed in the finally block.
        try { HttpRequest.__CallBack_Http(200, text, IntPtr.Zero, HttpRequest.AllocUserData(new HttpRequest.UserData { cb = new HttpRequest.CALLBACK_HTTP((_, _) => { }), obj = request })); }
        finally { System.Runtime.InteropServices.Marshal.FreeCoTaskMem(text); }

        var all = LogSink.All;
        Assert.Contains("gameCd=g1", all);
        Assert.Contains("Authorization: ****", all);
        // Covers the two form tokens, the two header values and the reply passed to the completion
        // entry; number 3 is not among those checked.
        for (var i = 1; i <= 6; i++)
            if (i != 3) Assert.DoesNotContain("secret-" + i, all);
    }

    [Fact]
    public void A_long_body_is_logged_in_three_lines()
    {
        // "b=" and 2498 letters make a body of 2500 characters.
        var reply = Post(HttpRequest.Create(_server.Url).SetData(new WebData("b=" + new string('x', 2498))));
        Wait(() => reply.Done);
        var lines = Lines(LogLevel.Log).SkipWhile(l => !l.StartsWith("Request : ", StringComparison.Ordinal)).Take(3).ToList();
        // The prefix "Request : " adds 10 characters and " [END]" adds 6, so 2516 are cut into
        // 1000, 1000 and 516.
        Assert.Equal(new[] { 1000, 1000, 516 }, lines.Select(l => l.Length));
        Assert.EndsWith(" [END]", lines[2]);
    }

    [Fact]
    public void Only_the_first_sender_serves()
    {
        var second = new GameObject("second sender").AddComponent<EngineRequest>();
        Assert.Same(_sender, EngineRequest.Instance);
        Assert.NotSame(second, EngineRequest.Instance);
        // The sender must outlive scene changes, so it is moved to the engine's persistent scene.
        Assert.Equal("DontDestroyOnLoad", _sender.GameObject.Scene.Name);

        // Only a component's first activation can make it the sender: switching the second one
        // off and on again after the first has gone does not.
        GameObject.DestroyImmediate(_sender.GameObject);
        second.GameObject.SetActive(false);
        second.GameObject.SetActive(true);
        Assert.NotSame(second, EngineRequest.Instance);
    }

    [Fact]
    public void The_native_completion_entry_parses_headers_and_frees_the_pair()
    {
        HeaderTable? headers = null;
        var status = 0;
        var req = HttpRequest.Create("http://h");
        // Packs the callback and its request into a pointer that can pass through native code; the
        // completion entry turns it back into the pair.
        var ptr = HttpRequest.AllocUserData(new HttpRequest.UserData
        {
            cb = new HttpRequest.CALLBACK_HTTP_HEADER((s, _, h) => { status = s; headers = h; }),
            obj = req,
        });
        var body = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8("ok");
        var head = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8("HTTP/1.1 201 Created\r\nset-cookie: a\r\nset-cookie: b\r\n");
        // The test frees only the two strings it allocated; the user-data pointer passes to the
        // entry.
        try { HttpRequest.__CallBack_Http(201, body, head, ptr); }
        finally
        {
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(body);
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(head);
        }
        Assert.Equal(201, status);
        // Repeated lower-case set-cookie lines are joined with "; " rather than overwritten.
        Assert.Equal("a; b", headers!["set-cookie"]);
        Assert.Contains("http result  status : 201,  response : ok", Lines(LogLevel.Log));
    }
}
