using Newtonsoft.Json.Linq;

namespace Sandbox;

// The chat server's replies and the messages it publishes.
public static partial class Replies
{
    /// <summary>A chat reply: the game envelope with the values under "data"."result".</summary>
    public static JObject ChatResult(JObject result) => Game(new JObject { ["result"] = result });

    public static JObject ChatAuth(string host, int port, string publicChannel, string privateChannel, string noticeChannel) =>
        ChatResult(new JObject
        {
            ["host"] = host,
            ["port"] = port,
            ["public"] = publicChannel,
            ["private"] = privateChannel,
            ["notice_ch"] = noticeChannel,
        });

    public static JObject ChatInfo(ChatAccount a) => ChatResult(new JObject
    {
        ["GVID"] = a.Gvid,
        ["GVIDToken"] = a.GvidToken,
        ["Nickname"] = a.Nickname,
        ["blocked_until_ts"] = -1,
        ["last_block_cnt"] = 0,
        ["op_block_start_ts"] = -1,
        ["op_block_end_ts"] = -1,
        ["op_block_rsn"] = "",
    });

    /// <summary>The text published into a channel (and kept as its history): compact JSON.</summary>
    public static string ChatMessage(string type, ChatAccount from, string channel, string msg, string? rawMsg)
    {
        var o = new JObject
        {
            ["type"] = type,
            ["channel"] = channel,
            ["from"] = from.Gvid,
            ["nickname"] = from.Nickname,
            ["msg"] = msg,
            ["ts"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        if (!string.IsNullOrEmpty(rawMsg)) o["rawMsg"] = rawMsg;
        return Text(o);
    }
}
