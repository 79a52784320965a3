using System.Reactive.Linq;
using Engine;
using Engine.UI;
using GVBase;
using GVCommon;
using GVCore;
using GVFramework;
using Newtonsoft.Json.Linq;
using SampleGame.Chat;

namespace SampleGame.Hub;

/// <summary>
/// Chat: connect (chat account, authentication, live transport), join the lobby, send canned
/// messages, whisper to the last other player seen, move between two public channels. Every
/// listener call and message may come on a transport thread; each is posted to the main thread
/// before it touches the panel.
/// </summary>
public sealed class ChatSection : IntroSection, IChatListener
{
    public const string StatusKey = "Chat";
    public const string LobbyChannel = "public/lobby";
    public const string GardenChannel = "public/garden";
    public const float SubscribeTimeout = 5f;
    public const int ShownMessages = 9;

    public static readonly string[] CannedMessages =
    [
        "Hello!",
        "Nice combo! ^^",
        "안녕하세요 · こんにちは · 你好",
        "Anyone up for the next episode?",
    ];

    public static readonly string[] CannedWhispers =
    [
        "psst, the shop has a sale",
        "thanks for the hearts!",
    ];

    private readonly List<string> _messages = [];
    private IntroHub? _hub;
    private MqttChatPublisher? _publisher;
    private ChatClient? _chat;
    private Label? _state;
    private Label? _log;
    private int _canned;
    private int _whispers;
    private string? _gvid;
    private string? _nickname;
    private GVChatAuthResult? _auth;
    private Button? _connectButton;
    private bool _connecting;

    public override string Title => StatusKey;

    /// <summary>The chat service, once the panel has started it.</summary>
    public ChatClient? Client => _chat;

    /// <summary>The account id the chat server gave, once known.</summary>
    public string? Gvid => _gvid;

    /// <summary>The last other player whose message arrived: the whisper's target.</summary>
    public string? LastOtherPlayer { get; private set; }

    /// <summary>
    /// Set together with LastOtherPlayer and used only for display; the whisper itself is addressed
    /// by id.
    /// </summary>
    private string? _lastOtherNickname;

    /// <summary>True from a Connect tap until the connect has an answer (or Disconnect stops it); the Connect button is off meanwhile.</summary>
    public bool Connecting => _connecting;

    /// <summary>The messages shown, oldest first (the newest <see cref="ShownMessages"/>).</summary>
    public IReadOnlyList<string> Messages => _messages;

    public override void OnIntroStart(IntroHub hub)
    {
        _hub = hub;
        hub.SetStatus(StatusKey, HubText.L("chat_not_connected", "not connected"));
    }

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        _hub = hub;
        _state = UIFactory.Label(content.GameObject, "ChatState", "", 12, new Color(0.15f, 0.15f, 0.2f), TextAnchor.UpperLeft).Show(StateText());
        _state.RichText = false; // names from the chat server
        _state.RectTransform.Place(new Vector2(0, 1), new Vector2(320, 34), new Vector2(0, 0), new Vector2(0, 1));

        (string Name, LocalText Text, Action Click)[] buttons =
        [
            ("Chat_Connect", HubText.L("chat_connect", "Connect"), ConnectChat),
            ("Chat_Join", HubText.L("chat_join", "Join lobby"), JoinLobby),
            ("Chat_Move", HubText.L("chat_move", "Move"), MoveChannel),
            ("Chat_Send", HubText.L("chat_send", "Send"), SendCanned),
            ("Chat_Whisper", HubText.L("chat_whisper", "Whisper"), WhisperCanned),
            ("Chat_Disconnect", HubText.L("chat_disconnect", "Disconnect"), DisconnectChat),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, text, click) = buttons[i];
            var b = UIFactory.Button(content.GameObject, name, "", click, new Color(0.2f, 0.5f, 0.35f), 13).Show(text);
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(102, 30), new Vector2(i % 3 * 109, -38 - i / 3 * 36), new Vector2(0, 1));
            if (name == "Chat_Connect") _connectButton = b;
        }
        SetConnecting(_connecting);

        var box = UIFactory.Panel(content.GameObject, "ChatLogBox", new Color(0.9f, 0.92f, 0.96f), 6);
        box.RectTransform.Place(new Vector2(0, 1), new Vector2(320, 206), new Vector2(0, -114), new Vector2(0, 1));
        _log = UIFactory.Label(box.GameObject, "ChatLog", "", 12, new Color(0.1f, 0.1f, 0.15f), TextAnchor.UpperLeft);
        _log.RichText = false; // other players' names and messages, shown as written
        _log.RectTransform.Stretch(6, 6, 6, 6);
        ShowMessages();
    }

    // ---- actions (buttons) -------------------------------------------------------------

    /// <summary>
    /// Starts chat: the sign-in's game session (or one of its own when there is none), the chat
    /// account (its id is the transport's user name), then authentication and the live connection.
    /// A tap while a connect is under way does nothing (the button is off then).
    /// </summary>
    public void ConnectChat()
    {
        if (_connecting) return;
        EnsureClient();
        if (string.IsNullOrEmpty(CommonAPI.serverAddr))
        {
            // The platform gave no list of game servers: say why (the server does not answer, say).
            Say(_hub?.Find<ServersSection>()?.ListFailure is { } why
                ? HubText.L("chat_no_game_server_why", "no game server: {0}", IntroHub.Brief(why))
                : HubText.L("chat_no_game_server", "no game server yet"));
            return;
        }
        SetConnecting(true);
        ContinueConnect();
    }

    private void ContinueConnect()
    {
        if (!_connecting) return;
        if (string.IsNullOrEmpty(CommonAPI.SessionID) && AccountSection.Current is { GameSessionPending: true } account)
        {
            // The sign-in is opening the player's game session: use that one.
            Say(HubText.L("chat_waiting_sign_in", "waiting for the sign-in…"));
            account.WhenGameSessionSettled(ContinueConnect);
            return;
        }
        if (string.IsNullOrEmpty(CommonAPI.SessionID))
        {
            LogInToGameServer();
            return;
        }
        Say(HubText.L("chat_reading_account", "reading the chat account…"));
        _chat!.Info();
    }

    public void JoinLobby()
    {
        if (_chat == null) { Say(HubText.L("chat_connect_first", "connect first")); return; }
        if (!_chat.Join(LobbyChannel, false, true)) Say(HubText.L("chat_cannot_join", "cannot join now (already in or not connected)"));
    }

    public void MoveChannel()
    {
        if (_chat == null || string.IsNullOrEmpty(_chat.CurrentChannel)) { Say(HubText.L("chat_join_first", "join a channel first")); return; }
        var to = _chat.CurrentChannel == LobbyChannel ? GardenChannel : LobbyChannel;
        Say(HubText.L("chat_moving", "moving to {0}…", to));
        _chat.Move(to, false, true);
    }

    public void SendCanned()
    {
        if (_chat == null || string.IsNullOrEmpty(_chat.CurrentChannel)) { Say(HubText.L("chat_join_first", "join a channel first")); return; }
        _chat.SendPub(CannedMessages[_canned++ % CannedMessages.Length]);
    }

    public void WhisperCanned()
    {
        if (_chat == null) { Say(HubText.L("chat_connect_first", "connect first")); return; }
        if (LastOtherPlayer == null) { Say(HubText.L("chat_nobody", "nobody to whisper to yet")); return; }
        var text = CannedWhispers[_whispers++ % CannedWhispers.Length];
        _chat.SendWhisper(LastOtherPlayer, text);
        AddMessage(HubText.L("chat_whisper_to", "→ {0} (whisper): {1}", _lastOtherNickname ?? LastOtherPlayer, text).ToString());
    }

    /// <summary>Stops a connect under way, or ends the connection; the transport lets go on its own thread.</summary>
    public void DisconnectChat()
    {
        if (_chat == null) return;
        SetConnecting(false);
        _chat.Disconnect();
        Say(HubText.L("chat_disconnecting", "disconnecting…"));
    }

    private void SetConnecting(bool connecting)
    {
        _connecting = connecting;
        if (_connectButton != null) _connectButton.Interactable = !connecting;
    }

    private void EnsureClient()
    {
        if (_chat != null) return;
        _publisher = new MqttChatPublisher();
        _chat = new ChatClient(_publisher) { ChatListener = this };
        _chat.OnMessageReceived += msg => MainThread.Post(() => OnMessage(msg));
        _publisher.DisconnectCompleted += error => Say(error == null ? HubText.L("chat_disconnected", "disconnected") : HubText.L("chat_disconnected_error", "disconnected ({0})", error));
    }

    /// <summary>
    /// The game server's own login, when the sign-in opened no game session (it failed or is off):
    /// "user/login" opens the session whose id the chat transport logs in with.
    /// </summary>
    private void LogInToGameServer()
    {
        Say(HubText.L("chat_logging_in", "logging in to the game server…"));
        CommonAPI.__Observable.RequestAsObservable("user/login", new WebData())
            .Subscribe(reply =>
            {
                var session = GVJson.GetPropAsString(GVJson.GetPropAsObject(reply, "data"), "sessionId", "");
                if (!GVJson.GetPropAsBool(reply, "success", false) || session.Length == 0)
                {
                    SetConnecting(false);
                    Say(HubText.L("chat_login_refused", "game-server login refused"));
                    return;
                }
                CommonAPI.SessionID = session;
                ContinueConnect();
            }, ex =>
            {
                SetConnecting(false);
                Say(HubText.L("chat_login_failed", "game-server login failed: {0}", ex.Message));
            });
    }

    // ---- listener (any thread) ---------------------------------------------------------

    public void OnChatInfo(GVChatInfoResult? result, GVException? error) => OnMain(() =>
    {
        if (!_connecting) return;
        if (result == null || string.IsNullOrEmpty(result.gvid))
        {
            SetConnecting(false);
            Say(HubText.L("chat_account_failed", "account failed: {0}", error?.Message));
            return;
        }
        _gvid = result.gvid;
        _nickname = result.nickname;
        Say(HubText.L("chat_connecting", "connecting as {0}…", _nickname));
        _chat!.Connect(_gvid);
    });

    public void OnChatConnect(GVChatAuthResult? result, GVException? error) => OnMain(() =>
    {
        // A refusal of a second connect says nothing about the one under way.
        if (result == null && error?.Message.Contains(ChatClient.ConnectInProgressMessage, StringComparison.Ordinal) == true) return;
        SetConnecting(false);
        if (result == null)
        {
            var why = _publisher?.LastConnectError is { } reason ? " (" + reason + ")" : "";
            Say(HubText.L("chat_connect_failed", "connect failed: {0}{1}", error?.Result, why));
            return;
        }
        _auth = result;
        Say(HubText.L("chat_connected", "connected as {0}", _nickname));
        var own = new List<string>();
        if (!string.IsNullOrEmpty(result.privateChannel)) own.Add(result.privateChannel);
        if (!string.IsNullOrEmpty(result.noticeChannel)) own.Add(result.noticeChannel);
        if (own.Count > 0) _chat!.Subscribe(own, SubscribeTimeout);
    });

    public void OnChatJoin(GVChatJoinResult? result, GVException? error) => OnMain(() =>
    {
        if (result == null)
        {
            Say(HubText.L("chat_join_failed", "join failed: {0}", error?.Message));
            return;
        }
        foreach (var h in result.history) AddMessage(Describe(h, fromHistory: true));
        _chat!.Subscribe([_chat.CurrentChannel!], SubscribeTimeout);
    });

    public void OnChatSubscribe(GVChatSubscribeResult? result, GVException? error) => OnMain(() =>
    {
        if (result == null) Say(HubText.L("chat_subscribe_failed", "subscribe failed: {0}", error?.Result));
        else Say(StateText());
    });

    public void OnChatUnsubscribe(GVChatUnsubscribeResult? result, GVException? error) => OnMain(() => Say(StateText()));

    public void OnChatMove(GVChatMoveResult? result, GVException? error) => OnMain(() =>
    {
        if (result == null)
        {
            Say(HubText.L("chat_move_failed", "move failed: {0}", error?.Message is { } m ? m : HubText.L("chat_refused", "refused")));
            return;
        }
        AddMessage(HubText.L("chat_now_in", "— now in {0} —", _chat!.CurrentChannel).ToString());
        foreach (var h in result.history) AddMessage(Describe(h, fromHistory: true));
        Say(StateText());
    });

    public void OnChatLeave(GVChatLeaveResult? result, GVException? error) => OnMain(() => Say(StateText()));

    public void OnChatSend(GVChatSendResult? result, GVException? error) => OnMain(() =>
    {
        if (result == null) Say(HubText.L("chat_send_failed", "send failed: {0}", error?.Message));
    });

    public void OnChatGetHistory(GVChatGetHistoryResult? result, GVException? error) => OnMain(() =>
    {
        if (result != null) foreach (var h in result.history) AddMessage(Describe(h, fromHistory: true));
    });

    public void OnDisconnected() => OnMain(() => Say(HubText.L("chat_lost", "connection lost")));

    private static void OnMain(Action work) => MainThread.Run(work);

    // ---- showing ---------------------------------------------------------------------

    private void OnMessage(string raw)
    {
        var json = raw.StartsWith('{') ? GVJson.ParseJson(raw) : null;
        var from = GVJson.GetPropAsString(json, "from", "");
        if (from.Length > 0 && from != _gvid)
        {
            LastOtherPlayer = from;
            _lastOtherNickname = GVJson.GetPropAsString(json, "nickname", from);
            Log.Info("[Chat] a message from another player arrived");
        }
        AddMessage(Describe(raw, fromHistory: false));
    }

    /// <summary>The chat server's message text as a line: "[whisper] name: text", "name: text".</summary>
    private string Describe(string raw, bool fromHistory)
    {
        var json = raw.StartsWith('{') ? GVJson.ParseJson(raw) as JObject : null;
        if (json == null) return raw;
        var name = GVJson.GetPropAsString(json, "nickname", "?");
        var text = GVJson.GetPropAsString(json, "msg", "");
        if (GVJson.GetPropAsString(json, "type", "") == "whisper") return HubText.L("chat_whisper_from", "[whisper] {0}: {1}", name, text).ToString();
        return (fromHistory ? "· " : "") + name + ": " + text;
    }

    private void AddMessage(string line)
    {
        _messages.Add(line);
        // Drops from the front: a tenth line makes the count 10, so 10 - 9 = 1 line, the oldest,
        // is removed.
        if (_messages.Count > ShownMessages) _messages.RemoveRange(0, _messages.Count - ShownMessages);
        ShowMessages();
    }

    private void ShowMessages()
    {
        if (_log == null) return;
        if (_messages.Count == 0) _log.Show(HubText.L("chat_no_messages", "(no messages yet)"));
        else TextFit.Newest(_log.Unfollow(), Enumerable.Reverse(_messages), oldestOnTop: true); // the newest that fit the box
    }

    private LocalText StateText()
    {
        if (_chat == null || !_chat.IsAuthed) return HubText.L("chat_not_connected", "not connected");
        var channel = string.IsNullOrEmpty(_chat.CurrentChannel) ? HubText.L("chat_no_channel", "no channel") : _chat.CurrentChannel;
        return HubText.L("chat_state", "{0} · {1} · {2} subscribed", _nickname ?? _gvid, channel, _chat.SubscribedChannelList.Count);
    }

    private void Say(LocalText text)
    {
        _hub?.SetStatus(StatusKey, text);
        _state?.Show(text);
    }
}
