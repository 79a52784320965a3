using Engine;
using GVBase;
using GVCore;
using GVFramework;
using GalvorSDK.Tests.Platform;
using Sandbox;

namespace GalvorSDK.Tests.ChatFlows;

/// <summary>A transport whose state and events the test drives; records every call with its thread.</summary>
internal sealed class FakePublisher : BaseChatPublisher
{
    private readonly List<(string Op, string Args, bool OnMain)> _calls = new();

    public volatile bool Connected;
    public volatile bool ConnectAnswer = true;
    public Exception? SubscribeThrows;

    /// <summary>Runs inside the transport's Subscribe (for events raised at once).</summary>
    public Action<List<string>>? DuringSubscribe;

    public override event ConnectEventHandler? OnConnected;
    public override event DisconnectEventHandler? OnDisconnected;
    public override event SubscribedEventHandler? OnSubscribed;
    public override event UnsubscribedEventHandler? OnUnsubscribed;
    public override event MessageReceivedEventHandler? OnMessageReceived;

    public override bool IsConnected => Connected;

    public IReadOnlyList<(string Op, string Args, bool OnMain)> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public IEnumerable<string> Ops => Calls.Select(c => c.Op);

    private void Note(string op, string args)
    {
        lock (_calls) _calls.Add((op, args, MainThread.IsMainThread));
    }

    public override bool Connect(string serverAddr, short port, string username, string password)
    {
        Note("Connect", $"{serverAddr}|{port}|{username}|{password}");
        return ConnectAnswer;
    }

    public override void Disconnect() => Note("Disconnect", "");

    public override void Subscribe(List<string> channelName)
    {
        Note("Subscribe", string.Join(",", channelName));
        if (SubscribeThrows != null) throw SubscribeThrows;
        DuringSubscribe?.Invoke(channelName);
    }

    public override void Unsubscribe(List<string> channelName) => Note("Unsubscribe", string.Join(",", channelName));

    public int MessageHandlers => OnMessageReceived?.GetInvocationList().Length ?? 0;

    public void RaiseConnected() => OnConnected?.Invoke(this);
    public void RaiseDisconnected() => OnDisconnected?.Invoke(this);
    public void RaiseSubscribed(params string[] names) => OnSubscribed?.Invoke(this, names.ToList());
    public void RaiseUnsubscribed(params string[] names) => OnUnsubscribed?.Invoke(this, names.ToList());
    public void RaiseMessage(string msg) => OnMessageReceived?.Invoke(this, msg);
}

/// <summary>Records every listener call with its result, error and whether it came on the main thread.</summary>
internal sealed class RecordingChatListener : IChatListener
{
    private readonly List<(string Name, object? Result, GVException? Error, bool OnMain)> _calls = new();

    public IReadOnlyList<(string Name, object? Result, GVException? Error, bool OnMain)> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public IEnumerable<(string Name, object? Result, GVException? Error, bool OnMain)> Of(string name) => Calls.Where(c => c.Name == name);

    private void Add(string name, object? result, GVException? error)
    {
        lock (_calls) _calls.Add((name, result, error, MainThread.IsMainThread));
    }

    public void OnChatConnect(GVChatAuthResult? result, GVException? error) => Add(nameof(OnChatConnect), result, error);
    public void OnChatGetHistory(GVChatGetHistoryResult? result, GVException? error) => Add(nameof(OnChatGetHistory), result, error);
    public void OnChatInfo(GVChatInfoResult? result, GVException? error) => Add(nameof(OnChatInfo), result, error);
    public void OnChatJoin(GVChatJoinResult? result, GVException? error) => Add(nameof(OnChatJoin), result, error);
    public void OnChatLeave(GVChatLeaveResult? result, GVException? error) => Add(nameof(OnChatLeave), result, error);
    public void OnChatMove(GVChatMoveResult? result, GVException? error) => Add(nameof(OnChatMove), result, error);
    public void OnChatSend(GVChatSendResult? result, GVException? error) => Add(nameof(OnChatSend), result, error);
    public void OnDisconnected() => Add(nameof(OnDisconnected), null, null);
    public void OnChatSubscribe(GVChatSubscribeResult? result, GVException? error) => Add(nameof(OnChatSubscribe), result, error);
    public void OnChatUnsubscribe(GVChatUnsubscribeResult? result, GVException? error) => Add(nameof(OnChatUnsubscribe), result, error);
}

/// <summary>
/// A headless engine and an initialised SDK pointed at the sandbox's game server, optionally logged
/// in there ("user/login" opens the game session whose id the transport logs in with), and a chat
/// client over a <see cref="FakePublisher"/>.
/// </summary>
internal sealed class ChatWorld : IDisposable
{
    public readonly SdkWorld World = new();
    public readonly FakePublisher Publisher = new();
    public readonly RecordingChatListener Listener = new();
    public readonly ChatClient Client;

    public ChatWorld(SandboxServers s, bool login = true)
    {
        World.InitializeAgainst(s, new RecordingListener());
        CommonAPI.serverAddr = s.GameAddress + "/";
        if (login) LogIn();
        Client = new ChatClient(Publisher) { ChatListener = Listener };
    }

    public MemoryLogSink Log => World.Log;

    public static void LogIn()
    {
        string? session = null;
        Exception? error = null;
        CommonAPI.__Observable.RequestAsObservable("user/login", new WebData())
            .Subscribe(r => session = (string?)r["data"]?["sessionId"], e => error = e);
        Assert.True(SdkWorld.Pump(() => session != null || error != null), "no login reply");
        Assert.Null(error);
        CommonAPI.SessionID = session;
    }

    /// <summary>
    /// Steps frames without moving the engine clock until <paramref name="until"/> holds, so no time
    /// limit of the client runs out while the test waits on real work (a reply, a pool thread).
    /// </summary>
    public static bool Pump(Func<bool> until, int maxFrames = 10_000) => EngineRuntime.StepUntil(until, maxFrames, dt: 0, sleepMs: 1);

    /// <summary>Steps frames for <paramref name="seconds"/> of engine time.</summary>
    public static void Run(double seconds) => EngineRuntime.StepFrames((int)Math.Ceiling(seconds * 60), 1.0 / 60);

    /// <summary>Connects with a transport that is up at once; the listener has had OnChatConnect.</summary>
    public void Connect(string gvid = "gv-test")
    {
        Publisher.Connected = true;
        var before = Listener.Of("OnChatConnect").Count();
        Client.Connect(gvid);
        Assert.True(Pump(() => Listener.Of("OnChatConnect").Count() > before), "no OnChatConnect");
        Assert.NotNull(Listener.Of("OnChatConnect").Last().Result);
    }

    public void Dispose() => World.Dispose();
}
