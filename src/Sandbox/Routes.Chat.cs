using Newtonsoft.Json.Linq;

namespace Sandbox;

// The game server's chat paths. Each needs the Authorization header of a game session (no fallback
// to the latest session: a chat request speaks for one player), checks and advances that session's
// sequence number, and answers in the game envelope with "data"."result".
internal static partial class Routes
{
    public const string ChatAuthPath = "/chat/auth";
    public const string ChatInfoPath = "/chat/info";
    public const string ChatHistoryPath = "/chat/get_history";
    public const string ChatJoinPath = "/chat/join";
    public const string ChatLeavePath = "/chat/leave";
    public const string ChatMovePath = "/chat/move";
    public const string ChatSendPubPath = "/chat/send_pub";
    public const string ChatSendWhisperPath = "/chat/send_whisper";

    /// <summary>Longest chat message text taken.</summary>
    public const int ChatMessageLimit = 1_000;

    private static void MapChat(WebApplication app, SandboxRole role, SandboxServers s)
    {
        if (role != SandboxRole.Game) return;
        app.MapPost(ChatAuthPath, ctx => ChatAnswer(ctx, s, (a, _) =>
        {
            a.ChatAuthed = true;
            return Replies.ChatAuth("127.0.0.1", s.ChatPort, ChatChannels.Lobby, a.PrivateChannel, ChatChannels.Notice);
        }));
        app.MapPost(ChatInfoPath, ctx => ChatAnswer(ctx, s, (a, _) => Replies.ChatInfo(a)));
        app.MapPost(ChatHistoryPath, ctx => ChatAnswer(ctx, s, (_, f) =>
            Replies.ChatResult(new JObject { ["history"] = new JArray(s.State.Chat.History(f["channel"] ?? "")) })));
        app.MapPost(ChatJoinPath, ctx => ChatAnswer(ctx, s, (a, f) => JoinChannel(s, a, f["channel"], f["ignoreInvalidChannelJoin"], f["getHistory"])));
        app.MapPost(ChatLeavePath, ctx => ChatAnswer(ctx, s, (a, f) =>
        {
            if (a.Channel == null || a.Channel != f["channel"]) return Replies.GameError("NOT_JOINED", "not in this channel");
            a.Channel = null;
            return Replies.Game(null);
        }));
        app.MapPost(ChatMovePath, ctx => ChatAnswer(ctx, s, (a, f) =>
        {
            if (a.Channel == null || a.Channel != f["leaveChannel"]) return Replies.GameError("NOT_JOINED", "not in the channel to leave");
            return JoinChannel(s, a, f["joinChannel"], f["ignoreInvalidChannel"], f["getHistory"]);
        }));
        app.MapPost(ChatSendPubPath, ctx => ChatAnswerAsync(ctx, s, async (a, f) =>
        {
            var channel = f["channel"];
            if (channel == null || a.Channel != channel) return Replies.GameError("NOT_JOINED", "not in this channel");
            if (MessageError(f["msg"], f["rawMsg"]) is { } bad) return bad;
            var text = Replies.ChatMessage("pub", a, channel, f["msg"]!, f["rawMsg"]);
            s.State.Chat.AddHistory(channel, text);
            await s.Broker.PublishAsync(channel, text).ConfigureAwait(false);
            return Replies.Game(null);
        }));
        app.MapPost(ChatSendWhisperPath, ctx => ChatAnswerAsync(ctx, s, async (a, f) =>
        {
            // The target's account id comes in the field "nickname".
            var target = f["nickname"] is { Length: > 0 } gvid ? s.State.Chat.FindByGvid(gvid) : null;
            if (target == null) return Replies.GameError("UNKNOWN_TARGET", "no such player");
            if (MessageError(f["msg"], f["rawMsg"]) is { } bad) return bad;
            var text = Replies.ChatMessage("whisper", a, target.PrivateChannel, f["msg"]!, f["rawMsg"]);
            await s.Broker.PublishAsync(target.PrivateChannel, text).ConfigureAwait(false);
            return Replies.Game(null);
        }));
    }

    /// <summary>
    /// Puts the player in a public channel, replacing the one before. For other names the account
    /// is left unchanged, and ignoreInvalid "true" only turns the error into a success with an
    /// empty history.
    /// </summary>
    private static JObject JoinChannel(SandboxServers s, ChatAccount a, string? channel, string? ignoreInvalid, string? getHistory)
    {
        if (!ChatChannels.IsPublic(channel))
        {
            return ignoreInvalid == "true"
                ? Replies.ChatResult(new JObject { ["history"] = new JArray() })
                : Replies.GameError("INVALID_CHANNEL", "not a public channel");
        }
        a.Channel = channel;
        var history = getHistory == "true" ? new JArray(s.State.Chat.History(channel!)) : new JArray();
        return Replies.ChatResult(new JObject { ["history"] = history });
    }

    /// <summary>A message needs its text; the text and its raw form are each at most <see cref="ChatMessageLimit"/> characters.</summary>
    private static JObject? MessageError(string? msg, string? rawMsg) =>
        string.IsNullOrEmpty(msg) ? Replies.GameError("INVALID_PARAMETER", "msg is missing")
        : msg.Length > ChatMessageLimit ? Replies.GameError("INVALID_PARAMETER", "msg is too long")
        : rawMsg?.Length > ChatMessageLimit ? Replies.GameError("INVALID_PARAMETER", "rawMsg is too long")
        : null;

    /// <summary>
    /// Wraps a handler that has nothing to await, so that both kinds share one session and sequence
    /// check.
    /// </summary>
    private static Task ChatAnswer(HttpContext ctx, SandboxServers s, Func<ChatAccount, FormBody, JObject> handle) =>
        ChatAnswerAsync(ctx, s, (a, f) => Task.FromResult(handle(a, f)));

    /// <summary>The session named by the header, its sequence check, then the reply with the next number.</summary>
    private static async Task ChatAnswerAsync(HttpContext ctx, SandboxServers s, Func<ChatAccount, FormBody, Task<JObject>> handle)
    {
        // GameSessionOf would answer a request without the header with the latest session, so that
        // case has to be stopped before the call.
        if (ctx.Request.Headers.Authorization.ToString().Length == 0)
        {
            await WriteJson(ctx, Replies.GameError("INVALID_SESSION", "no game session")).ConfigureAwait(false);
            return;
        }
        var session = GameSessionOf(ctx, s, out _);
        if (session == null)
        {
            await WriteJson(ctx, Replies.GameError("INVALID_SESSION", "unknown game session")).ConfigureAwait(false);
            return;
        }
        // The check comes before the handler, so a request with a wrong number changes no chat
        // state and sends no message.
        var answer = session.Sequence.Answer(Form(ctx)["sequence"], out var refused);
        if (refused)
        {
            await WriteJson(ctx, Replies.GameError("INVALID_SEQUENCE", $"sequence mismatch: expected {session.Sequence.Expected}")).ConfigureAwait(false);
            return;
        }
        // An error that the handler returns, such as NOT_JOINED, also gets the next number; the
        // refusals above are sent without a "sequence" member.
        var reply = await handle(s.State.Chat.AccountOf(session), Form(ctx)).ConfigureAwait(false);
        reply["sequence"] = answer;
        await WriteJson(ctx, reply).ConfigureAwait(false);
    }
}
