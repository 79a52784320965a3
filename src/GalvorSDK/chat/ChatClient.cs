using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine;
using GVBase;
using GVCommon;
using GVCore;
using Newtonsoft.Json.Linq;

namespace GVFramework;

/// <summary>
/// The chat service: the game server's chat API over the game-server request route, and the live
/// connection through the transport the game code supplies (ChatClient.Live.cs). Called on the main
/// thread; API replies are read and reported there.
/// </summary>
public partial class ChatClient
{
    public delegate void MessageReceivedEventHandler(string msg);

    public const string AuthPath = "chat/auth";
    public const string GetHistoryPath = "chat/get_history";
    public const string InfoPath = "chat/info";
    public const string JoinPath = "chat/join";
    public const string LeavePath = "chat/leave";
    public const string MovePath = "chat/move";
    public const string SendPubPath = "chat/send_pub";
    public const string SendWhisperPath = "chat/send_whisper";

    /// <summary>Raised for every message the transport delivers, on the transport's thread.</summary>
    public event MessageReceivedEventHandler? OnMessageReceived;

    private volatile bool _isAuthed;
    private volatile string? _currentChannel;
    private readonly List<string> _subscribedChannels;

    public bool IsAuthed
    {
        get => _isAuthed;
        private set => _isAuthed = value;
    }

    /// <summary>The public channel the player is in: null at start, "" after a leave or a dropped connection.</summary>
    public string? CurrentChannel
    {
        get => _currentChannel;
        private set => _currentChannel = value;
    }

    /// <summary>
    /// A copy of the channels the transport reported subscribed, taken under the list's lock: the
    /// transport's threads change the list itself at any time.
    /// </summary>
    public List<string> SubscribedChannelList
    {
        get
        {
            lock (_subscribedChannels) return new List<string>(_subscribedChannels);
        }
        private set
        {
            lock (_subscribedChannels)
            {
                _subscribedChannels.Clear();
                _subscribedChannels.AddRange(value);
            }
        }
    }

    private readonly BaseChatPublisher ChatPublisher;
    private readonly ISubject<List<string>> SubscribedSubject;
    private readonly ISubject<List<string>> UnsubscribedSubject;
    private IDisposable? subscribeDisposable;
    private IDisposable? unsubscribeDisposable;
    private IDisposable? connectingDisposable;
    private IChatListener? mChatListener;

    public ChatClient(BaseChatPublisher chatPublisher)
    {
        ArgumentNullException.ThrowIfNull(chatPublisher);
        SubscribedSubject = Subject.Synchronize(new Subject<List<string>>());
        UnsubscribedSubject = Subject.Synchronize(new Subject<List<string>>());
        _subscribedChannels = new List<string>();
        IsAuthed = false;
        ChatPublisher = chatPublisher;
        _onSubscribed = HandleSubscribed;
        _onUnsubscribed = HandleUnsubscribed;
        _onDisconnected = HandleDisconnected;
        _onMessage = HandleMessage;
    }

    /// <summary>The game's receiver of results; reading it while none is set logs a warning.</summary>
    public IChatListener? ChatListener
    {
        get
        {
            var l = mChatListener;
            if (l == null) GVDebug.LogWarning("ChatListener is null");
            return l;
        }
        set => mChatListener = value;
    }

    // ---- chat API -----------------------------------------------------------------------

    public void GetHistory(string channel)
    {
        var form = new WebData().Add("channel", channel);
        Send(GetHistoryPath, form, reply => History(ResultOf(reply)),
            h => ChatListener?.OnChatGetHistory(new GVChatGetHistoryResult(true, h), null),
            e => ChatListener?.OnChatGetHistory(null, e));
    }

    public void Info()
    {
        Send(InfoPath, new WebData(), reply =>
            {
                var r = ResultOf(reply);
                return new GVChatInfoResult(
                    JsonRead.Str(r, "GVID", null),
                    JsonRead.Str(r, "GVIDToken", null),
                    JsonRead.Str(r, "Nickname", null),
                    GVJson.GetPropAsLong(r, "blocked_until_ts", -1),
                    GVJson.GetPropAsInt(r, "last_block_cnt", -1),
                    GVJson.GetPropAsLong(r, "op_block_start_ts", -1),
                    GVJson.GetPropAsLong(r, "op_block_end_ts", -1),
                    JsonRead.Str(r, "op_block_rsn", null));
            },
            info => ChatListener?.OnChatInfo(info, null),
            e => ChatListener?.OnChatInfo(null, e));
    }

    /// <summary>Joins a public channel; false (nothing sent) when it is already subscribed or the transport is down.</summary>
    public bool Join(string publicChannel, bool ignoreInvalidChannelJoin, bool getHistory)
    {
        bool subscribed;
        lock (_subscribedChannels) subscribed = _subscribedChannels.Contains(publicChannel, StringComparer.Ordinal);
        if (subscribed)
        {
            GVDebug.Log("This channel is already subscribed.");
            return false;
        }
        if (!ChatPublisher.IsConnected)
        {
            GVDebug.Log("Publisher is not connected.");
            return false;
        }
        var form = new WebData()
            .Add("channel", publicChannel)
            .Add("ignoreInvalidChannelJoin", ignoreInvalidChannelJoin)
            .Add("getHistory", getHistory);
        Send(JoinPath, form, reply => History(ResultOf(reply)),
            h =>
            {
                CurrentChannel = publicChannel;
                ChatListener?.OnChatJoin(new GVChatJoinResult(true, h), null);
            },
            e => ChatListener?.OnChatJoin(null, e),
            hopToMain: true);
        return true;
    }

    /// <summary>Leaves the current channel; false (nothing sent) when there is none or the transport is down.</summary>
    public bool Leave()
    {
        var channel = CurrentChannel;
        if (string.IsNullOrEmpty(channel))
        {
            GVDebug.Log("The channel name is invalidate.");
            return false;
        }
        if (!ChatPublisher.IsConnected)
        {
            GVDebug.Log("Publisher is not connected.");
            return false;
        }
        var form = new WebData().Add("channel", channel);
        Send(LeavePath, form, reply =>
            {
                Succeeded(reply);
                return GVJson.ToJson(reply);
            },
            text =>
            {
                ChatPublisher.Unsubscribe(new List<string> { CurrentChannel ?? "" });
                CurrentChannel = "";
                ChatListener?.OnChatLeave(new GVChatLeaveResult(true, text), null);
            },
            e => ChatListener?.OnChatLeave(null, e),
            hopToMain: true);
        return true;
    }

    public void SendPub(string msg) => SendPub(msg, "");

    public void SendPub(string msg, string? rawMsg)
    {
        var form = new WebData().Add("channel", CurrentChannel).Add("msg", msg);
        if (!string.IsNullOrEmpty(rawMsg)) form.Add("rawMsg", rawMsg);
        SendMessage(SendPubPath, form);
    }

    public void SendWhisper(string targetGVID, string msg) => SendWhisper(targetGVID, msg, "");

    public void SendWhisper(string targetGVID, string msg, string? rawMsg)
    {
        // The server takes the whisper's target account id in the field "nickname".
        var form = new WebData().Add("nickname", targetGVID).Add("msg", msg);
        if (!string.IsNullOrEmpty(rawMsg)) form.Add("rawMsg", rawMsg);
        SendMessage(SendWhisperPath, form);
    }

    private void SendMessage(string path, WebData form) =>
        Send(path, form, reply =>
            {
                Succeeded(reply);
                return true;
            },
            _ => ChatListener?.OnChatSend(new GVChatSendResult(true, ""), null),
            e => ChatListener?.OnChatSend(null, e));

    // ---- reply reading ------------------------------------------------------------------

    /// <summary>
    /// Sends one chat request (the form is built and the request started in the caller's frame, so a
    /// bad form or a missing server address fails at once) and reports its reply on the main thread.
    /// </summary>
    private static void Send<T>(string path, WebData form, Func<JToken, T> read, Action<T> report, Action<GVException?> fail, bool hopToMain = false)
    {
        var request = CommonAPI.__Observable.RequestAsObservable(path, form);
        if (hopToMain) request = request.ObserveOn(MainThread.Scheduler);
        request.Select(read).Subscribe(report, ex => fail(ex as GVException));
    }

    /// <summary>Fails with FAILED unless "success" reads as true.</summary>
    internal static void Succeeded(JToken reply)
    {
        if (!GVJson.GetPropAsBool(reply, "success", false)) throw new GVException(GVRESULT.FAILED, "");
    }

    /// <summary>The reply's "data"."result", after the success test.</summary>
    internal static JToken? ResultOf(JToken reply)
    {
        Succeeded(reply);
        var data = GVJson.GetPropAsObject(reply, "data") ?? throw new GVException(GVRESULT.NOT_EXIST_DATA, "Does not have 'data' key.");
        if (!GVJson.HasKey(data, "result")) throw new GVException(GVRESULT.NOT_EXIST_DATA, "Does not have 'result' key.");
        return data["result"];
    }

    /// <summary>"history" as texts, in order; empty when it is missing or not an array.</summary>
    internal static List<string> History(JToken? result)
    {
        var list = new List<string>();
        if (GVJson.GetPropAsList(result, "history") is { } items)
        {
            foreach (var item in items)
                list.Add(item.Type == JTokenType.String ? (string)item! : item.ToString(Newtonsoft.Json.Formatting.None));
        }
        return list;
    }

    /// <summary>The chat/auth reply's values; the port is narrowed to 16 bits as the transport takes it.</summary>
    internal static GVChatAuthResult ReadAuth(JToken reply)
    {
        var r = ResultOf(reply);
        return new GVChatAuthResult(true,
            JsonRead.Str(r, "host", null),
            unchecked((short)GVJson.GetPropAsInt(r, "port", -1)),
            JsonRead.Str(r, "public", null),
            JsonRead.Str(r, "private", null),
            JsonRead.Str(r, "notice_ch", null));
    }
}
