/*
 * Carries the outcome of chat operations from ChatClient to the game's IChatListener. ChatClient's
 * request methods read a reply, build the matching result with success set to true and pass it on
 * with a null error; a failed request gives the listener a null result and a GVException instead.
 * Success and message go to GVBaseResult, while the data of each operation sits in public mutable
 * fields. Lists are stored by reference, so a listener that edits one edits the result itself.
 */
using GVCore;

namespace GVFramework;

/// <summary>The chat/auth reply: where the live transport is and the player's channels.</summary>
public class GVChatAuthResult : GVBaseResult
{
    public string? host;
    /// <summary>
    /// Signed 16 bits: ReadAuth narrows the number unchecked, so port 40000 is stored as -25536,
    /// and casting to ushort gives 40000 back. A reply without a port gives -1.
    /// </summary>
    public short port;
    public string? publicChannel;
    public string? privateChannel;
    public string? noticeChannel;

    public GVChatAuthResult(bool success, string? host, short port, string? publicChannel, string? privateChannel, string? noticeChannel)
        : base(success, "")
    {
        this.host = host;
        this.port = port;
        this.publicChannel = publicChannel;
        this.privateChannel = privateChannel;
        this.noticeChannel = noticeChannel;
    }
}

public class GVChatGetHistoryResult : GVBaseResult
{
    /// <summary>
    /// Filled by ChatClient.History in reply order; a missing history gives an empty list, not
    /// null.
    /// </summary>
    public List<string> history;

    public GVChatGetHistoryResult(bool success, List<string> history) : base(success, "")
    {
        this.history = history;
    }
}

/// <summary>The chat account; the timestamps are as the server sends them, -1 when absent.</summary>
public class GVChatInfoResult : GVBaseResult
{
    public string? gvid;
    public string? gvidToken;
    public string? nickname;
    public long blockedUntilTs;
    /// <summary>
    /// Reads -1 when the reply lacks the count, like the timestamps.
    /// </summary>
    public int lastBlockCnt;
    public long opBlockStartTs;
    public long opBlockEndTs;
    public string? opBlockRsn;

    public GVChatInfoResult(string? gvid, string? gvidToken, string? nickname, long blockedUntilTs, int lastBlockCnt,
        long opBlockStartTs, long opBlockEndTs, string? opBlockRsn)
        : base(true, "")
    {
        this.gvid = gvid;
        this.gvidToken = gvidToken;
        this.nickname = nickname;
        this.blockedUntilTs = blockedUntilTs;
        this.lastBlockCnt = lastBlockCnt;
        this.opBlockStartTs = opBlockStartTs;
        this.opBlockEndTs = opBlockEndTs;
        this.opBlockRsn = opBlockRsn;
    }

    /// <summary>
    /// Sets only the base values: the texts stay null and the numbers stay 0, not the -1 that marks
    /// an absent value in a parsed reply.
    /// </summary>
    public GVChatInfoResult(bool success, string? msg) : base(success, msg) { }

    /// <summary>Never shows the token.</summary>
    public override string ToString() => $"GVChatInfoResult gvid={gvid} nickname={nickname} gvidToken=****";
}

public class GVChatJoinResult : GVBaseResult
{
    public List<string> history;

    public GVChatJoinResult(bool success, List<string> history) : base(success, "")
    {
        this.history = history;
    }
}

public class GVChatLeaveResult : GVBaseResult
{
    /// <summary>
    /// On success ChatClient.Leave passes the whole reply as JSON text in msg.
    /// </summary>
    public GVChatLeaveResult(bool success, string? msg) : base(success, msg) { }
}

public class GVChatMoveResult : GVBaseResult
{
    public List<string> history;

    public GVChatMoveResult(bool success, List<string> history) : base(success, "")
    {
        this.history = history;
    }
}

/// <summary>
/// Shared by public messages and whispers, so the result alone does not tell which one was sent.
/// </summary>
public class GVChatSendResult : GVBaseResult
{
    public GVChatSendResult(bool success, string? msg) : base(success, msg) { }
}

public class GVChatSubscribeResult : GVBaseResult
{
    /// <summary>
    /// Holds a list of channels despite the singular name.
    /// </summary>
    public List<string> channelName;

    public GVChatSubscribeResult(bool success, List<string> channelName) : base(success, "")
    {
        this.channelName = channelName;
    }
}

public class GVChatUnsubscribeResult : GVBaseResult
{
    public List<string> channelName;

    public GVChatUnsubscribeResult(bool success, List<string> channelName) : base(success, "")
    {
        this.channelName = channelName;
    }
}
