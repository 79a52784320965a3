/*
 * Plays chat end to end between two kinds of player on the same sandbox servers: a Game, which
 * drives the SDK's ChatClient over MqttChatPublisher, and a PlainPlayer, which uses plain HTTP and
 * a bare MQTT client. Calls of the plain player block in Sync, while the game's results arrive as
 * callbacks and are awaited by stepping frames in Pump. Game.ConnectAndJoin has to run before a
 * test reads Auth or Gvid, because it fills both from the server's replies.
 */
using System.Net.Http.Headers;
using System.Text;
using Engine;
using GVFramework;
using GalvorSDK.Tests.ChatFlows;
using GalvorSDK.Tests.Platform;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using Newtonsoft.Json.Linq;
using SampleGame.Chat;
using Sandbox;

namespace SampleGame.Tests;

/// <summary>The chat client over the sample game's MQTT transport against the sandbox's real broker.</summary>
public class ChatIntegrationTests : IClassFixture<SandboxFixture>
{
    private readonly SandboxFixture _fx;

    public ChatIntegrationTests(SandboxFixture fx)
    {
        _fx = fx;
        // xUnit builds a new instance of this class for each test but shares the fixture among
        // them, so the reset has to sit here to run before every test body.
        fx.ResetFaultsAndRecords();
    }

    private SandboxServers S => _fx.Servers;

    /// <summary>Runs the plain player's network calls away from the engine's main-thread context.</summary>
    private static T Sync<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// Blocking on the work directly could deadlock: its continuations might be posted to the very
    /// main thread that is waiting. Task.Run starts it on a pool thread without that context, and
    /// GetAwaiter().GetResult() rethrows the original exception instead of an AggregateException.
    /// </summary>
    private static void Sync(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Frames with real time between them for the broker's round trips; the engine clock stands still, so no time limit runs out while the test waits.</summary>
    private static bool Pump(Func<bool> until, int maxFrames = 3000) => EngineRuntime.StepUntil(until, maxFrames, dt: 0, sleepMs: 5);

    private sealed class Game : IDisposable
    {
        public readonly SdkWorld World = new();
        public readonly RecordingChatListener Listener = new();
        public readonly MqttChatPublisher Publisher = new();
        public readonly ChatClient Client;
        /// <summary>
        /// Guarded by locking the list itself, since the client raises its event on MQTTnet's
        /// threads while the test reads on its own.
        /// </summary>
        public readonly List<(string Msg, bool OnMain)> Messages = new();
        public GVChatAuthResult Auth = null!;
        public string Gvid = "";

        public Game(SandboxServers s)
        {
            World.InitializeAgainst(s, new RecordingListener());
            GVCore.CommonAPI.serverAddr = s.GameAddress + "/";
            ChatWorld.LogIn();
            Client = new ChatClient(Publisher) { ChatListener = Listener };
            // The thread is tested inside the handler, because asking later, when the test reads
            // the list, would only describe the test's thread.
            Client.OnMessageReceived += m => { lock (Messages) Messages.Add((m, MainThread.IsMainThread)); };
        }

        /// <summary>
        /// ToArray runs the query while the lock is held; returning the lazy query would read the
        /// list later, during a possible Add.
        /// </summary>
        public string[] Texts()
        {
            lock (Messages) return Messages.Select(m => (string)JObject.Parse(m.Msg)["msg"]!).ToArray();
        }

        /// <summary>Account, authentication, connection, own channels and the lobby.</summary>
        public void ConnectAndJoin(string channel)
        {
            // The order is forced by the data: Connect needs the Gvid that Info brings, and the
            // first Subscribe needs the channel names that Connect brings. Each step therefore
            // waits for its callback before the next one starts.
            Client.Info();
            Assert.True(Pump(() => Listener.Of("OnChatInfo").Any()));
            Gvid = ((GVChatInfoResult)Listener.Of("OnChatInfo").Single().Result!).gvid!;
            Client.Connect(Gvid);
            Assert.True(Pump(() => Listener.Of("OnChatConnect").Any()));
            var connect = Listener.Of("OnChatConnect").Single();
            Assert.Null(connect.Error);
            Auth = (GVChatAuthResult)connect.Result!;
            Client.Subscribe([Auth.privateChannel!, Auth.noticeChannel!], 5f);
            Assert.True(Pump(() => Listener.Of("OnChatSubscribe").Any()));
            Assert.True(Client.Join(channel, false, true));
            Assert.True(Pump(() => Listener.Of("OnChatJoin").Any()));
            Client.Subscribe([channel], 5f);
            // The callback of the first Subscribe is still in the listener, so waiting for any
            // would pass at once; a count of 2 proves that the channel's own subscription has
            // ended.
            Assert.True(Pump(() => Listener.Of("OnChatSubscribe").Count() == 2));
            Assert.All(Listener.Of("OnChatSubscribe"), c => Assert.Null(c.Error));
            // The expected order is that of the two Subscribe calls: private and notice first, the
            // joined channel last.
            Assert.Equal(new[] { Auth.privateChannel!, Auth.noticeChannel!, channel }, Client.SubscribedChannelList);
        }

        public void Dispose()
        {
            // The transport goes before the world, so it no longer works on an engine that is
            // being torn down.
            Publisher.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void Public_messages_reach_both_players_a_whisper_only_its_target_and_client_publishes_are_refused()
    {
        using var b = new PlainPlayer(S);
        Sync(() => b.SignInAndConnect());
        using var a = new Game(S);
        a.ConnectAndJoin(ChatChannels.Lobby);

        // PlainPlayer.Subscribe asks for at-least-once delivery, so a full grant reads GrantedQoS1
        // and a lower one would fail here.
        Assert.Equal(MqttClientSubscribeResultCode.GrantedQoS1, Sync(() => b.Subscribe(ChatChannels.Lobby)));
        Assert.Equal(MqttClientSubscribeResultCode.GrantedQoS1, Sync(() => b.Subscribe(b.PrivateChannel)));
        // The nullable cast turns a reply without a success field into null, which fails the
        // comparison instead of throwing.
        Assert.Equal(true, (bool?)Sync(() => b.Post("/chat/join", ("channel", ChatChannels.Lobby)))["success"]);
        // Somebody else's private channel and wildcards are not for this client.
        Assert.Equal(MqttClientSubscribeResultCode.NotAuthorized, Sync(() => b.Subscribe(a.Auth.privateChannel!)));
        Assert.Equal(MqttClientSubscribeResultCode.NotAuthorized, Sync(() => b.Subscribe("#")));

        // A public message from the SDK client reaches both, on MQTTnet's threads for the game.
        a.Client.SendPub("hello from A");
        Assert.True(Pump(() => a.Texts().Contains("hello from A") && b.Messages.Any(m => m.Text.Contains("hello from A", StringComparison.Ordinal))));
        // Assert.All also passes on an empty list; the wait above has made sure that at least one
        // message is in it.
        Assert.All(a.Messages, m => Assert.False(m.OnMain));
        // Single also shows that b got the message once and nothing else so far, although it
        // listens on its private channel too.
        Assert.Equal(ChatChannels.Lobby, b.Messages.Single().Topic);
        Assert.Equal(a.Gvid, (string)JObject.Parse(b.Messages.Single().Text)["from"]!);

        // And one from the plain player reaches the game.
        Assert.Equal(true, (bool?)Sync(() => b.Post("/chat/send_pub", ("channel", ChatChannels.Lobby), ("msg", "hi from B")))["success"]);
        Assert.True(Pump(() => a.Texts().Contains("hi from B")));

        // A whisper reaches only its target, on the target's private channel.
        a.Client.SendWhisper(b.Gvid, "psst, B");
        Assert.True(Pump(() => b.Messages.Any(m => m.Topic == b.PrivateChannel)));
        Assert.Contains("psst, B", b.Messages.Single(m => m.Topic == b.PrivateChannel).Text, StringComparison.Ordinal);
        Assert.Equal(true, (bool?)Sync(() => b.Post("/chat/send_whisper", ("nickname", a.Gvid), ("msg", "psst, A")))["success"]);
        Assert.True(Pump(() => a.Texts().Contains("psst, A")));
        // A message that must not come cannot be waited for, so a misrouted whisper gets 200 ms to
        // turn up before the checks for its absence.
        Thread.Sleep(200);
        Assert.DoesNotContain("psst, B", a.Texts());
        // Exactly one match also means that b's own whisper to a was not echoed back to b.
        Assert.Single(b.Messages, m => m.Text.Contains("psst", StringComparison.Ordinal));

        // A client's own publish into a channel is refused and reaches nobody.
        var refused = Sync(() => b.Mqtt.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(ChatChannels.Lobby)
            .WithPayload("{\"msg\":\"forged\"}").WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build()));
        Assert.Equal(MqttClientPublishReasonCode.NotAuthorized, refused.ReasonCode);
        Assert.Equal(true, (bool?)Sync(() => b.Post("/chat/send_pub", ("channel", ChatChannels.Lobby), ("msg", "after")))["success"]);
        // The later message acts as a marker: had the forged one been passed on, it would be
        // expected in the list before this one, so no further sleep is used.
        Assert.True(Pump(() => a.Texts().Contains("after")));
        Assert.DoesNotContain("forged", a.Texts());
        Assert.Equal(1, S.Broker.RefusedPublishes);

        // Every message arrived once.
        Assert.Equal(a.Texts().Distinct().Count(), a.Texts().Length);
    }

    [Fact]
    public void The_broker_refuses_a_wrong_password_another_players_session_and_a_session_without_chat_auth()
    {
        using var b = new PlainPlayer(S);
        Sync(() => b.SignInAndConnect());
        using var c = new PlainPlayer(S);
        // LogIn alone leaves c with a session but an empty Gvid property, which is why its GVID is
        // read from the reply below.
        Sync(() => c.LogIn());

        // A separate client makes the attempts, so b's live connection stays untouched. It can be
        // reused for all of them because each refusal leaves it disconnected.
        using var probe = new MqttClientFactory().CreateMqttClient();
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, Sync(() => b.Connect(b.Gvid, "wrong-" + b.SessionId, probe)));
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, Sync(() => b.Connect(b.Gvid, "", probe)));
        // Here the password is a real session id and the user name is the invented part, the
        // reverse of the two attempts above.
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, Sync(() => b.Connect("gv-nobody", b.SessionId, probe)));
        // c has a game session but never asked for chat authentication.
        var cInfo = Sync(() => c.Post("/chat/info"));
        var cGvid = (string)cInfo["data"]!["result"]!["GVID"]!;
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, Sync(() => b.Connect(cGvid, "whatever", probe)));
        Assert.False(probe.IsConnected);
    }

    [Fact]
    public void The_game_transport_reconnects_harmlessly_and_reports_a_refused_login()
    {
        using var a = new Game(S);
        // Six hex digits of a new GUID give the room a name that other runs are unlikely to share.
        a.ConnectAndJoin("public/room-" + Guid.NewGuid().ToString("N")[..6]);

        // The same Connect again while up: nothing changes.
        Assert.True(a.Publisher.Connect(a.Auth.host!, a.Auth.port, a.Gvid, GVCore.CommonAPI.SessionID!));
        Assert.True(a.Publisher.IsConnected);

        // A wrong session id: the transport stays down and says why; the client's connect times out.
        using var other = new MqttChatPublisher();
        var client = new ChatClient(other) { ChatListener = new RecordingChatListener() };
        // True here means only that the attempt was started. The refusal comes later through
        // LastConnectError, so the test has to pump for it.
        Assert.True(other.Connect(a.Auth.host!, a.Auth.port, a.Gvid, "not-the-session"));
        Assert.True(Pump(() => other.LastConnectError != null));
        Assert.False(other.IsConnected);
        Assert.Contains("BadUserNameOrPassword", other.LastConnectError, StringComparison.Ordinal);
        // Neither the refused session id nor the valid one may show up in the log, since either
        // would expose a login.
        Assert.DoesNotContain(a.World.Log.Messages, m => m.Contains("not-the-session", StringComparison.Ordinal) || m.Contains(GVCore.CommonAPI.SessionID!, StringComparison.Ordinal));
        Assert.NotNull(client);

        // The disconnect runs off the main thread; its end comes on the main thread.
        string? disconnectError = "none yet";
        // A clean disconnect reports null, so null cannot also mean "not reported yet"; the text
        // "none yet" marks that state.
        a.Publisher.DisconnectCompleted += e => disconnectError = e;
        a.Client.Disconnect();
        Assert.True(Pump(() => disconnectError != "none yet"));
        Assert.Null(disconnectError);
        Assert.False(a.Publisher.IsConnected);
    }

    [Fact]
    public void The_game_transport_connected_as_one_player_logs_in_as_another_when_asked()
    {
        // The second player has a game session and chat authentication, and no broker connection of its own.
        using var b = new PlainPlayer(S);
        // LogIn and the two posts replace SignInAndConnect, which would also open a broker
        // connection for this player.
        Sync(() => b.LogIn());
        var bGvid = (string)Sync(() => b.Post("/chat/info"))["data"]!["result"]!["GVID"]!;
        var bPrivate = (string)Sync(() => b.Post("/chat/auth"))["data"]!["result"]!["private"]!;

        using var a = new Game(S);
        var connections = 0;
        var granted = new List<List<string>>();
        // The handlers may run on another thread than the test, hence Interlocked with Volatile
        // for the counter and a lock for the list.
        a.Publisher.OnConnected += _ => Interlocked.Increment(ref connections);
        a.Publisher.OnSubscribed += (_, names) => { lock (granted) granted.Add(names); };
        a.ConnectAndJoin(ChatChannels.Lobby);
        Assert.Equal(1, Volatile.Read(ref connections));

        // Host and port are unchanged and only the user and session differ, so this call must not
        // be taken for a repeat of the live connection.
        Assert.True(a.Publisher.Connect(a.Auth.host!, a.Auth.port, bGvid, b.SessionId));
        // IsConnected may still be true from the first login, so the count has to reach 2 as well.
        Assert.True(Pump(() => Volatile.Read(ref connections) == 2 && a.Publisher.IsConnected), "the transport did not log in again");
        a.Publisher.Subscribe([bPrivate]);
        // The broker refuses a player somebody else's private channel, so this grant proves that
        // the transport is now logged in as the second player.
        Assert.True(Pump(() => { lock (granted) return granted.Any(g => g.SequenceEqual([bPrivate])); }), "the new player's private channel was not granted");
    }
}
