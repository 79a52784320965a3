/*
 * Covers the chat client at two levels: the static reply readers fed hand-written JSON, and a live
 * client inside a ChatWorld whose requests reach the sandbox's game server while a fake transport
 * stands in for the broker. A live test calls the client, pumps frames until the recording
 * listener holds the expected reports, and only then compares them with the forms the server
 * stored and with the log. That wait is needed because replies arrive after the call has returned.
 * The server belongs to a fixture shared by the tests, so its records are reset before each one.
 */
using Engine;
using GVCore;
using GVFramework;
using GalvorSDK.Tests.Platform;
using Newtonsoft.Json.Linq;
using Sandbox;

namespace GalvorSDK.Tests.ChatFlows;

/// <summary>Reading chat replies and the forms of the chat API, against the sandbox's game server.</summary>
public class ChatReplyTests : IClassFixture<SandboxFixture>
{
    private readonly SandboxFixture _fx;

    public ChatReplyTests(SandboxFixture fx)
    {
        _fx = fx;
        // xUnit builds a new instance for each test case, so this runs before each of them.
        // Assertions such as pubs[0] or an empty /chat/join list count requests from zero and
        // would see an earlier test's traffic without it.
        fx.ResetFaultsAndRecords();
    }

    private SandboxServers S => _fx.Servers;

    /// <summary>
    /// The parts are checked in the order success, data, result, and the first one missing decides
    /// the error. An absent success counts as a failure, a null data counts as absent, and the
    /// string "true" is accepted as true. A null code marks the case that must be read without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":false}", GVRESULT.FAILED, "")]
    [InlineData("{\"msg\":\"x\"}", GVRESULT.FAILED, "")]
    [InlineData("{\"success\":true}", GVRESULT.NOT_EXIST_DATA, "Does not have 'data' key.")]
    [InlineData("{\"success\":true,\"data\":null}", GVRESULT.NOT_EXIST_DATA, "Does not have 'data' key.")]
    [InlineData("{\"success\":true,\"data\":{}}", GVRESULT.NOT_EXIST_DATA, "Does not have 'result' key.")]
    [InlineData("{\"success\":\"true\",\"data\":{\"result\":{}}}", null, null)]
    public void Reply_reading_fails_with_the_code_and_text_of_the_first_missing_part(string reply, GVRESULT? code, string? text)
    {
        var json = JToken.Parse(reply);
        if (code == null)
        {
            Assert.NotNull(ChatClient.ResultOf(json));
            return;
        }
        var ex = Assert.Throws<GVException>(() => ChatClient.ResultOf(json));
        // An exception without its own text has just "GVRESULT : " and the code as its message,
        // which is mapped to "". Otherwise the part after "Message : " is compared, for example
        // "Does not have 'data' key.".
        Assert.Equal((code.Value, text), (ex.Result, ex.Message == "GVRESULT : " + code ? "" : ex.Message.Split("Message : ")[1]));
    }

    /// <summary>
    /// A missing key and a value that is not an array both give an empty list rather than an error.
    /// An entry that itself holds JSON, such as {"m":1}, stays an unparsed string.
    /// </summary>
    [Theory]
    [InlineData("{}", new string[0])]
    [InlineData("{\"history\":\"a\"}", new string[0])]
    [InlineData("{\"history\":[]}", new string[0])]
    [InlineData("{\"history\":[\"one\",\"two\",\"{\\\"m\\\":1}\"]}", new[] { "one", "two", "{\"m\":1}" })]
    public void History_is_the_array_in_order_or_empty(string result, string[] expected) =>
        Assert.Equal(expected, ChatClient.History(JToken.Parse(result)));

    /// <summary>
    /// A port too large for 16 bits wraps instead of failing: 70000 - 65536 = 4464. Text that is no
    /// number and a missing port both give -1.
    /// </summary>
    [Theory]
    [InlineData("{\"port\":1883}", (short)1883)]
    [InlineData("{\"port\":70000}", (short)4464)]
    [InlineData("{\"port\":\"x\"}", (short)-1)]
    [InlineData("{}", (short)-1)]
    public void Auth_port_is_narrowed_to_16_bits(string result, short port)
    {
        var auth = ChatClient.ReadAuth(JToken.Parse("{\"success\":true,\"data\":{\"result\":" + result + "}}"));
        Assert.Equal(port, auth.port);
    }

    [Fact]
    public void Forms_carry_the_fields_in_order_before_the_common_ones()
    {
        using var w = new ChatWorld(S);
        // Setting the flag is enough here: Join tests the transport's state, so no Connect call
        // has to come first.
        w.Publisher.Connected = true;
        var c = w.Client;

        // Before any join the channel is null: the form fails at once and nothing is sent.
        var ex = Assert.Throws<ArgumentNullException>(() => c.SendPub("hi"));
        Assert.Contains("channel value is null", ex.Message, StringComparison.Ordinal);
        Assert.Contains(w.Log.Messages, m => m == "channel value is null");

        Assert.True(c.Join("public/lobby", false, true));
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatJoin").Any()));
        Assert.Equal("public/lobby", c.CurrentChannel);
        c.SendPub("hello");
        c.SendPub("hello", "raw-x");
        c.SendWhisper("gv999", "psst");
        c.GetHistory("public/lobby");
        // Three reports are due on OnChatSend, two from SendPub and one from SendWhisper, because
        // a refused whisper is reported there as well.
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatSend").Count() == 3 && w.Listener.Of("OnChatGetHistory").Any()));

        // Takes the latest request to the path and keeps the fields ahead of "os", the first
        // common field, so both the values and their order are compared.
        string[] Own(string path) => S.State.RequestsTo(SandboxRole.Game, path).Last().Form.Fields
            .TakeWhile(f => f.Key != "os").Select(f => f.Key + "=" + f.Value).ToArray();
        Assert.Equal(new[] { "channel=public/lobby", "ignoreInvalidChannelJoin=false", "getHistory=true" }, Own("/chat/join"));
        var pubs = S.State.RequestsTo(SandboxRole.Game, "/chat/send_pub");
        // Looking one field past the message shows that rawMsg is left out when not given, not
        // sent empty: "os" follows "msg" directly.
        Assert.Equal(new[] { "channel", "msg", "os" }, pubs[0].Form.Keys.Take(3));
        Assert.Equal(new[] { "channel", "msg", "rawMsg", "os" }, pubs[1].Form.Keys.Take(4));
        Assert.Equal("raw-x", pubs[1].Form["rawMsg"]);
        Assert.Equal(new[] { "nickname=gv999", "msg=psst" }, Own("/chat/send_whisper"));
        Assert.Equal(new[] { "channel=public/lobby" }, Own("/chat/get_history"));

        // The whisper's target is unknown to the server: the failure reaches the listener with a null result.
        var sends = w.Listener.Of("OnChatSend").ToArray();
        Assert.Equal(2, sends.Count(s => s.Result != null));
        Assert.Contains(sends, s => s.Result == null && s.Error?.Result == GVRESULT.FAILED);
        Assert.All(w.Listener.Calls, call => Assert.True(call.OnMain));

        // Leave: the transport unsubscribes the channel, the channel becomes "" and the reply's JSON is the message.
        Assert.True(c.Leave());
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatLeave").Any()));
        var leave = Assert.IsType<GVChatLeaveResult>(w.Listener.Of("OnChatLeave").Single().Result);
        Assert.StartsWith("{\"success\":true", leave.msg, StringComparison.Ordinal);
        Assert.Equal("", c.CurrentChannel);
        Assert.Contains(w.Publisher.Calls, call => call is { Op: "Unsubscribe", Args: "public/lobby", OnMain: true });
        Assert.Equal(new[] { "channel=public/lobby" }, Own("/chat/leave"));

        // After a leave the channel is "", sent as an empty field.
        c.SendPub("after");
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatSend").Count() == 4));
        Assert.Equal("", S.State.RequestsTo(SandboxRole.Game, "/chat/send_pub").Last().Form["channel"]);
    }

    [Fact]
    public void Info_reads_the_account_and_no_token_or_session_reaches_the_log()
    {
        using var w = new ChatWorld(S);
        w.Client.Info();
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatInfo").Any()));
        var info = Assert.IsType<GVChatInfoResult>(w.Listener.Of("OnChatInfo").Single().Result);
        var account = S.State.Chat.FindByGvid(info.gvid!)!;
        Assert.Equal((account.GvidToken, account.Nickname, -1L, 0, -1L, -1L, ""),
            (info.gvidToken, info.nickname, info.blockedUntilTs, info.lastBlockCnt, info.opBlockStartTs, info.opBlockEndTs, info.opBlockRsn));

        // Connecting after Info means both secrets have been in use before the log is searched.
        // The last assertion shows that the session id did reach the transport, as the final part
        // of the recorded arguments, so its absence from the log proves something.
        w.Connect(info.gvid!);
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains(account.GvidToken, StringComparison.Ordinal));
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains(CommonAPI.SessionID!, StringComparison.Ordinal));
        Assert.Contains(w.Publisher.Calls, c => c.Op == "Connect" && c.Args.EndsWith("|" + CommonAPI.SessionID, StringComparison.Ordinal));
    }

    [Fact]
    public void Guards_refuse_without_sending_and_a_missing_listener_is_logged_per_dropped_report()
    {
        using var w = new ChatWorld(S);
        var c = w.Client;

        // Leave with no channel is refused before the connection is tested.
        Assert.False(c.Leave());
        Assert.Contains("The channel name is invalidate.", w.Log.Messages);
        Assert.False(c.Join("public/lobby", false, false));
        Assert.Contains("Publisher is not connected.", w.Log.Messages);

        w.Connect();
        // The raised event alone marks the channel as subscribed in the client, so no join request
        // is sent and the /chat/join list can be expected empty below.
        w.Publisher.RaiseSubscribed("public/lobby");
        // Already subscribed wins over the connection test.
        w.Publisher.Connected = false;
        Assert.False(c.Join("public/lobby", false, false));
        Assert.Contains("This channel is already subscribed.", w.Log.Messages);
        Assert.Empty(S.State.RequestsTo(SandboxRole.Game, "/chat/join"));

        c.ChatListener = null;
        var before = w.Log.Messages.Count(m => m == "ChatListener is null");
        c.Info();
        c.GetHistory("public/lobby");
        // Without a listener the requests are still sent and only their reports are dropped. Info
        // and GetHistory each add one log line, hence before + 2.
        Assert.True(ChatWorld.Pump(() => S.State.RequestsTo(SandboxRole.Game, "/chat/get_history").Count == 1 && w.Log.Messages.Count(m => m == "ChatListener is null") == before + 2));
    }
}
