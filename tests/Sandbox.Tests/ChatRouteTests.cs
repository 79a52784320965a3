using MQTTnet;
using Newtonsoft.Json.Linq;

namespace Sandbox.Tests;

/// <summary>The game server's chat paths: one game session each, its sequence numbers, and their refusals.</summary>
public class ChatRouteTests
{
    /// <summary>One player's game session over plain HTTP, numbering its requests as the client does.</summary>
    internal sealed class Player(Running r)
    {
        public string Session = "";
        public long Next;

        public async Task<JObject> Post(string path, string fields = "", long? sequence = null)
        {
            var body = fields + (fields.Length > 0 ? "&" : "") + "sequence=" + (sequence ?? Next);
            var headers = Session.Length > 0 ? new Dictionary<string, string> { ["Authorization"] = "CY-GAME-SESS " + Session } : null;
            var (_, text) = await r.PostForm(SandboxRole.Game, path, body, headers);
            if (Running.Sequence(text) is { } n) Next = n + 1;
            return JObject.Parse(text);
        }

        public static async Task<Player> LogIn(Running r)
        {
            var p = new Player(r);
            var (_, text) = await r.PostForm(SandboxRole.Game, "/user/login", "os=android");
            p.Session = (string)JObject.Parse(text)["data"]!["sessionId"]!;
            p.Next = Running.Sequence(text)!.Value + 1;
            return p;
        }
    }

    internal static string? Code(JObject reply) => (bool?)reply["success"] == true ? null : (string?)reply["errorCd"];

    [Theory]
    [InlineData("/chat/auth", "")]
    [InlineData("/chat/info", "")]
    [InlineData("/chat/get_history", "channel=public%2Flobby")]
    [InlineData("/chat/join", "channel=public%2Flobby&ignoreInvalidChannelJoin=false&getHistory=true")]
    [InlineData("/chat/send_whisper", "nickname=gv1&msg=hi")]
    public async Task Every_chat_path_needs_the_session_header_and_its_sequence_number(string path, string fields)
    {
        await using var r = await Running.StartAsync();
        var p = await Player.LogIn(r);

        // Without the header there is no fallback to the latest session.
        var anonymous = new Player(r) { Next = p.Next };
        // Both requests carry the number that p would send next, so only the missing or unknown
        // session can explain the refusal.
        Assert.Equal("INVALID_SESSION", Code(await anonymous.Post(path, fields)));
        Assert.Equal("INVALID_SESSION", Code(await new Player(r) { Session = "nope", Next = p.Next }.Post(path, fields)));

        var expected = p.Next;
        // Two ahead is refused, and the expected number is still accepted afterwards, so a refusal
        // does not use up a number.
        Assert.Equal("INVALID_SEQUENCE", Code(await p.Post(path, fields, sequence: expected + 2)));
        var reply = await p.Post(path, fields, sequence: expected);
        Assert.Equal(expected + 1, (long?)reply["sequence"]);
        // A path may still refuse for its own reasons, so only the two session codes are ruled
        // out.
        Assert.NotEqual("INVALID_SEQUENCE", Code(reply));
        Assert.NotEqual("INVALID_SESSION", Code(reply));
    }

    [Fact]
    public async Task Channels_membership_messages_and_history()
    {
        await using var r = await Running.StartAsync();
        var a = await Player.LogIn(r);
        var b = await Player.LogIn(r);
        var auth = (JObject)(await a.Post("/chat/auth"))["data"]!["result"]!;
        Assert.Equal(r.S.ChatPort, (int)auth["port"]!);
        Assert.True(r.S.ChatPort is > 0 and <= 32767);
        var bGvid = (string)(await b.Post("/chat/info"))["data"]!["result"]!["GVID"]!;
        Assert.Equal("private/" + (string)(await a.Post("/chat/info"))["data"]!["result"]!["GVID"]!, (string)auth["private"]!);

        Assert.Equal("NOT_JOINED", Code(await a.Post("/chat/send_pub", "channel=public%2Flobby&msg=hi")));
        Assert.Equal("INVALID_CHANNEL", Code(await a.Post("/chat/join", "channel=private%2F" + bGvid + "&ignoreInvalidChannelJoin=false&getHistory=false")));
        Assert.Equal("INVALID_CHANNEL", Code(await a.Post("/chat/join", "channel=public%2F%23&ignoreInvalidChannelJoin=false&getHistory=false")));
        Assert.Null(Code(await a.Post("/chat/join", "channel=notice&ignoreInvalidChannelJoin=true&getHistory=false")));
        Assert.Equal("NOT_JOINED", Code(await a.Post("/chat/send_pub", "channel=notice&msg=hi")));

        Assert.Null(Code(await a.Post("/chat/join", "channel=public%2Flobby&ignoreInvalidChannelJoin=false&getHistory=true")));
        for (var i = 0; i < ChatState.HistoryLimit + 5; i++)
            Assert.Null(Code(await a.Post("/chat/send_pub", "channel=public%2Flobby&msg=m" + i)));
        Assert.Equal("INVALID_PARAMETER", Code(await a.Post("/chat/send_pub", "channel=public%2Flobby&msg=")));
        Assert.Equal("INVALID_PARAMETER", Code(await a.Post("/chat/send_pub", "channel=public%2Flobby&msg=" + new string('x', Routes.ChatMessageLimit + 1))));
        // The raw form is capped like the text: it is kept in the history too.
        Assert.Equal("INVALID_PARAMETER", Code(await a.Post("/chat/send_pub", "channel=public%2Flobby&msg=hi&rawMsg=" + new string('x', Routes.ChatMessageLimit + 1))));
        Assert.Equal("INVALID_PARAMETER", Code(await a.Post("/chat/send_whisper", "nickname=" + bGvid + "&msg=hi&rawMsg=" + new string('x', Routes.ChatMessageLimit + 1))));
        Assert.Equal("UNKNOWN_TARGET", Code(await a.Post("/chat/send_whisper", "nickname=gv-nobody&msg=hi")));
        Assert.Null(Code(await a.Post("/chat/send_whisper", "nickname=" + bGvid + "&msg=hi")));

        var history = (JArray)(await b.Post("/chat/join", "channel=public%2Flobby&ignoreInvalidChannelJoin=false&getHistory=true"))["data"]!["result"]!["history"]!;
        Assert.Equal(ChatState.HistoryLimit, history.Count);
        Assert.Equal("m5", (string)JObject.Parse((string)history[0]!)["msg"]!);

        Assert.Null(Code(await b.Post("/chat/move", "leaveChannel=public%2Flobby&joinChannel=public%2Fgarden&ignoreInvalidChannel=false&getHistory=true")));
        Assert.Equal("NOT_JOINED", Code(await b.Post("/chat/leave", "channel=public%2Flobby")));
        Assert.Null(Code(await b.Post("/chat/leave", "channel=public%2Fgarden")));
    }

    private static async Task<MqttClientConnectResultCode> ConnectBroker(Running r, string user, string password)
    {
        using var client = new MqttClientFactory().CreateMqttClient();
        var options = new MqttClientOptionsBuilder()
            .WithTcpServer("127.0.0.1", r.S.ChatPort)
            .WithCredentials(user, password)
            .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V500)
            .WithTimeout(TimeSpan.FromSeconds(10))
            .Build();
        var result = (await client.ConnectAsync(options)).ResultCode;
        if (client.IsConnected) await client.DisconnectAsync();
        return result;
    }

    [Fact]
    public async Task The_broker_takes_a_session_id_as_password_only_after_that_session_did_chat_auth()
    {
        await using var r = await Running.StartAsync();
        var p = await Player.LogIn(r);
        // chat/info makes the session's chat account without authenticating it.
        var gvid = (string)(await p.Post("/chat/info"))["data"]!["result"]!["GVID"]!;

        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, await ConnectBroker(r, gvid, p.Session));
        Assert.Null(Code(await p.Post("/chat/auth")));
        Assert.Equal(MqttClientConnectResultCode.Success, await ConnectBroker(r, gvid, p.Session));
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, await ConnectBroker(r, gvid, p.Session + "0"));
    }

    [Fact]
    public async Task History_is_bounded_by_bytes_over_all_channels_keeping_the_newest()
    {
        await using var r = await Running.StartAsync(o => o.MaxChatHistoryBytes = 3_000);
        var p = await Player.LogIn(r);
        var filler = new string('x', 900);
        var sent = new List<string>();
        foreach (var channel in new[] { "a", "b" })
        {
            Assert.Null(Code(await p.Post("/chat/join", $"channel=public%2F{channel}&ignoreInvalidChannelJoin=false&getHistory=false")));
            for (var i = 0; i < 3; i++)
            {
                Assert.Null(Code(await p.Post("/chat/send_pub", $"channel=public%2F{channel}&msg={channel}{i}&rawMsg={filler}")));
                sent.Add(channel + i);
            }
        }
        Assert.InRange(r.S.State.Chat.HistoryBytes, 1, 3_000);
        var kept = new[] { "public/a", "public/b" }.SelectMany(c => r.S.State.Chat.History(c)).Select(m => (string)JObject.Parse(m)["msg"]!).ToArray();
        // The newest messages, whichever channel they are in.
        Assert.InRange(kept.Length, 2, 3);
        Assert.Equal(sent.TakeLast(kept.Length), kept);
    }
}
