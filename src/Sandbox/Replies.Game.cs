using Newtonsoft.Json.Linq;

namespace Sandbox;

// The game server's replies.
public static partial class Replies
{
    /// <summary>The game server's "user/login" reply; "sequence" starts the client's numbering.</summary>
    public static JObject Login(long userNo, string sessionId, long sequence, string? gvid = null)
    {
        var data = new JObject { ["userNo"] = userNo, ["nickname"] = "Player" + userNo, ["sessionId"] = sessionId };
        if (gvid != null) data["gvid"] = gvid;
        return Game(data, sequence);
    }
}
