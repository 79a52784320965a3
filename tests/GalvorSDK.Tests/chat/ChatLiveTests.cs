/*
 * Drives the chat client against a sandbox game server and a scripted transport, then checks what
 * the listener was told, what state the client kept and which transport calls were made. Each test
 * builds its own ChatWorld, starts an operation, and moves time on with ChatWorld.Pump, which
 * waits for a condition, or ChatWorld.Run, which takes a number of seconds. Transport events are
 * raised by hand through the Publisher, so a test decides whether a confirmation comes before the
 * server's reply, after it, or after the time limit. The sandbox servers are shared through the
 * class fixture, so the constructor resets them before each case.
 */
using Engine;
using GVCore;
using GVFramework;
using GalvorSDK.Tests.Platform;
using Sandbox;

namespace GalvorSDK.Tests.ChatFlows;

/// <summary>The flows that wait for the transport: connect, subscribe, move, the channel list, messages.</summary>
public class ChatLiveTests : IClassFixture<SandboxFixture>
{
    private readonly SandboxFixture _fx;

    public ChatLiveTests(SandboxFixture fx)
    {
        _fx = fx;
        // xUnit creates a new instance for each case but keeps one fixture. Without this reset the
        // auth fault set by one connect case would break later connects, and checks that expect a
        // single recorded request would count those of earlier tests.
        fx.ResetFaultsAndRecords();
    }

    private SandboxServers S => _fx.Servers;

    /// <summary>
    /// UpAtOnce has the transport up from the start; UpAfter6s brings it up only once the limit has
    /// passed; FirstConnectFalse makes the transport's Connect answer false; AuthRefused fails the
    /// server request that comes before any transport call.
    /// </summary>
    public enum ConnectCase { UpAtOnce, UpAfter6s, FirstConnectFalse, AuthRefused }

    [Theory]
    [InlineData(ConnectCase.UpAtOnce)]
    [InlineData(ConnectCase.UpAfter6s)]
    [InlineData(ConnectCase.FirstConnectFalse)]
    [InlineData(ConnectCase.AuthRefused)]
    public void Connect_authenticates_then_waits_for_the_transport_up_to_5_seconds(ConnectCase @case)
    {
        using var w = new ChatWorld(S);
        var p = w.Publisher;
        p.ConnectAnswer = @case != ConnectCase.FirstConnectFalse;
        p.Connected = @case == ConnectCase.UpAtOnce;
        if (@case == ConnectCase.AuthRefused) S.Faults.Set(SandboxRole.Game, "/chat/auth", Fault.Error("SYSTEM_ERROR", "no chat today"));

        w.Client.Connect("gv-a");
        if (@case == ConnectCase.UpAfter6s)
        {
            // The second transport Connect marks the start of the wait. From there 4.8 seconds is
            // still inside the 5 second limit and must be silent; 1.2 more makes 6.0, so setting
            // Connected afterwards comes too late to count.
            Assert.True(ChatWorld.Pump(() => p.Ops.Count(o => o == "Connect") == 2));
            ChatWorld.Run(4.8);
            Assert.Empty(w.Listener.Of("OnChatConnect"));
            ChatWorld.Run(1.2);
            p.Connected = true;
        }
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatConnect").Any()));
        // The extra half second gives a wrong second report time to arrive before the single-call
        // check.
        ChatWorld.Run(0.5);
        var call = Assert.Single(w.Listener.Of("OnChatConnect"));
        switch (@case)
        {
            case ConnectCase.UpAtOnce:
                var auth = Assert.IsType<GVChatAuthResult>(call.Result);
                // In unchecked arithmetic the cast turns a port above 32767 negative, for example
                // 40000 into -25536, so the result is compared in that form while the transport
                // arguments below carry the full number.
                Assert.Equal(("127.0.0.1", (short)S.ChatPort), (auth.host, auth.port));
                Assert.StartsWith("private/", auth.privateChannel, StringComparison.Ordinal);
                Assert.True(w.Client.IsAuthed);
                // The same arguments twice: first on the main thread, then on the pool.
                var connects = p.Calls.Where(c => c.Op == "Connect").ToArray();
                Assert.Equal(2, connects.Length);
                Assert.Equal(connects[0].Args, connects[1].Args);
                Assert.Equal($"127.0.0.1|{S.ChatPort}|gv-a|{CommonAPI.SessionID}", connects[0].Args);
                Assert.Equal((true, false), (connects[0].OnMain, connects[1].OnMain));
                // Connect ran twice but one handler is attached: attaching belongs to the wait's
                // success, not to each call. The timeout case accordingly expects zero.
                Assert.Equal(1, p.MessageHandlers);
                break;
            case ConnectCase.UpAfter6s:
                Assert.Equal((GVRESULT.TIMEOUT, "GVRESULT : TIMEOUT"), (call.Error!.Result, call.Error.Message));
                // The server had already accepted the login, so a transport timeout leaves
                // IsAuthed set. A false answer from the first transport Connect, in the next case,
                // ends the attempt with IsAuthed false and no second call.
                Assert.True(w.Client.IsAuthed);
                Assert.Equal(0, p.MessageHandlers);
                break;
            case ConnectCase.FirstConnectFalse:
                Assert.Equal(GVRESULT.UNKNOWN, call.Error!.Result);
                Assert.Contains("ChatPublisher Connect Failed.", call.Error.Message, StringComparison.Ordinal);
                Assert.False(w.Client.IsAuthed);
                Assert.Single(p.Ops, "Connect");
                break;
            case ConnectCase.AuthRefused:
                Assert.Equal(GVRESULT.UNKNOWN, call.Error!.Result);
                // Authentication comes first, so a refused request means the transport is not
                // touched at all.
                Assert.Empty(p.Ops);
                break;
        }
        // A report with a result must carry no error. When the result is null the expression is
        // null and the check passes, because the switch has already examined the error.
        Assert.Null(call.Result == null ? null : call.Error);
    }

    [Fact]
    public void Disconnect_during_the_wait_reports_nothing_and_keeps_the_state()
    {
        using var w = new ChatWorld(S);
        w.Client.Connect("gv-a");
        Assert.True(ChatWorld.Pump(() => w.Publisher.Ops.Count(o => o == "Connect") == 2));
        w.Client.Disconnect();
        w.Publisher.Connected = true;
        // Six seconds outlasts the 5 second limit, so this rules out both a late success, although
        // the transport is now up, and a timeout report.
        ChatWorld.Run(6);
        Assert.Empty(w.Listener.Of("OnChatConnect"));
        Assert.Equal("Disconnect", w.Publisher.Ops.Last());
        Assert.True(w.Client.IsAuthed);
        Assert.Equal(0, w.Publisher.MessageHandlers);
    }

    /// <summary>
    /// Contrasts two endings: a drop raised by the transport empties the channel list and is
    /// reported to the listener, while the client's own Disconnect detaches the handlers and keeps
    /// the list.
    /// </summary>
    [Fact]
    public void A_dropped_connection_clears_the_list_and_a_reconnect_attaches_the_handlers_once()
    {
        using var w = new ChatWorld(S);
        var messages = new List<string>();
        w.Client.OnMessageReceived += m => { lock (messages) messages.Add(m); };
        w.Connect();
        w.Publisher.Connected = true;
        Assert.True(w.Client.Join("public/lobby", false, false));
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatJoin").Any()));
        w.Publisher.RaiseSubscribed("public/lobby", "notice");

        w.Publisher.RaiseDisconnected();
        Assert.Empty(w.Client.SubscribedChannelList);
        Assert.Equal("", w.Client.CurrentChannel);
        Assert.Single(w.Listener.Of("OnDisconnected"));

        w.Connect();
        // Handlers left over from the first connection would make this 2, and "m1" would then be
        // received twice.
        Assert.Equal(1, w.Publisher.MessageHandlers);
        w.Publisher.RaiseMessage("m1");
        w.Publisher.RaiseSubscribed("public/lobby");
        Assert.Equal(new[] { "m1" }, messages);
        Assert.Equal(new[] { "public/lobby" }, w.Client.SubscribedChannelList);
        w.Publisher.RaiseDisconnected();
        Assert.Equal(2, w.Listener.Of("OnDisconnected").Count());

        // After Disconnect nothing reaches the client, and the list it had is kept.
        w.Publisher.RaiseSubscribed("public/garden");
        w.Client.Disconnect();
        w.Publisher.RaiseMessage("m2");
        w.Publisher.RaiseSubscribed("public/other");
        Assert.Equal(new[] { "m1" }, messages);
        Assert.Equal(new[] { "public/garden" }, w.Client.SubscribedChannelList);
        // The kept list still decides here: "public/garden" is in it, so Join returns false and
        // logs the reason even though the client is disconnected.
        Assert.False(w.Client.Join("public/garden", false, false));
        Assert.Contains("This channel is already subscribed.", w.Log.Messages);
    }

    /// <summary>
    /// An event completes the call when every name in it was requested. One of two names is enough,
    /// and an empty event passes because it holds no foreign name. "C" spoils an event that also
    /// names "A", "a" fails because case matters, and null stands for no event at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A" }, true)]
    [InlineData(new[] { "A", "B" }, true)]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "A", "C" }, false)]
    [InlineData(new[] { "a" }, false)]
    [InlineData(null, false)]
    public void Subscribe_succeeds_on_the_first_event_naming_only_requested_channels_else_times_out_once(string[]? reported, bool succeeds)
    {
        using var w = new ChatWorld(S);
        w.Connect();
        // The event comes from inside the transport call, on the pool thread: it must not be missed.
        w.Publisher.DuringSubscribe = _ => { if (reported != null) w.Publisher.RaiseSubscribed(reported); };
        w.Client.Subscribe(["A", "B"], 3f);
        if (succeeds)
        {
            Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatSubscribe").Any()));
            var r = Assert.IsType<GVChatSubscribeResult>(Assert.Single(w.Listener.Of("OnChatSubscribe")).Result);
            // The result carries the requested names, not the reported ones: an event with only
            // "A", or with no names, still gives "A" and "B".
            Assert.Equal(new[] { "A", "B" }, r.channelName);
            return;
        }
        Assert.True(ChatWorld.Pump(() => w.Publisher.Ops.Contains("Subscribe")));
        // With a limit of 3 seconds, 2.8 must still be silent and 0.4 more, 3.2 in all, must have
        // produced the timeout.
        ChatWorld.Run(2.8);
        Assert.Empty(w.Listener.Of("OnChatSubscribe"));
        ChatWorld.Run(0.4);
        var call = Assert.Single(w.Listener.Of("OnChatSubscribe"));
        Assert.Equal((null, GVRESULT.TIMEOUT), (call.Result, call.Error!.Result));
        // A late answer changes nothing.
        w.Publisher.RaiseSubscribed("A");
        ChatWorld.Run(0.2);
        Assert.Single(w.Listener.Of("OnChatSubscribe"));
    }

    [Fact]
    public void Unsubscribe_and_a_failing_transport_call()
    {
        using var w = new ChatWorld(S);
        w.Connect();
        w.Publisher.RaiseSubscribed("X", "Y");
        w.Client.Unsubscribe(["X"], 3f);
        Assert.True(ChatWorld.Pump(() => w.Publisher.Ops.Contains("Unsubscribe")));
        w.Publisher.RaiseUnsubscribed("X");
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatUnsubscribe").Any()));
        Assert.Equal(new[] { "X" }, ((GVChatUnsubscribeResult)w.Listener.Of("OnChatUnsubscribe").Single().Result!).channelName);
        Assert.Equal(new[] { "Y" }, w.Client.SubscribedChannelList);

        // An exception thrown inside the transport call must reach the listener as an UNKNOWN
        // error with its message appended, without waiting for the 3 second limit to turn it into
        // a timeout.
        w.Publisher.SubscribeThrows = new InvalidOperationException("the transport is down");
        w.Client.Subscribe(["Z"], 3f);
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatSubscribe").Any()));
        var e = w.Listener.Of("OnChatSubscribe").Single().Error!;
        Assert.Equal((GVRESULT.UNKNOWN, "GVRESULT : UNKNOWN, Message : the transport is down"), (e.Result, e.Message));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Move_completes_after_both_confirmations_in_either_order_before_or_after_the_reply(bool beforeReply, bool subscribedFirst)
    {
        using var w = new ChatWorld(S);
        w.Connect();
        Assert.True(w.Client.Join("public/p1", false, false));
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatJoin").Any()));
        w.Publisher.RaiseSubscribed("public/p1");

        // The first two events carry the right names on the wrong kind of event: subscribed to the
        // old channel, unsubscribed from the new one. If either counted, the move could complete
        // early.
        void Confirm()
        {
            // Events with other first names do not count.
            w.Publisher.RaiseSubscribed("public/p1");
            w.Publisher.RaiseUnsubscribed("public/p2");
            if (subscribedFirst) w.Publisher.RaiseSubscribed("public/p2");
            w.Publisher.RaiseUnsubscribed("public/p1");
            if (!subscribedFirst) w.Publisher.RaiseSubscribed("public/p2");
        }

        w.Client.Move("public/p2", false, true);
        // No frame is pumped between Move and this call, so the client must already be listening
        // when Move returns and must remember confirmations until the reply is handled.
        if (beforeReply) Confirm();
        Assert.True(ChatWorld.Pump(() => w.Publisher.Ops.Contains("Subscribe")));
        // The old channel is released before the new one is requested, both on the main thread.
        // The exact match also shows that the earlier Join made no transport subscribe call.
        var order = w.Publisher.Calls.Where(c => c.Op is "Subscribe" or "Unsubscribe").Select(c => (c.Op, c.Args, c.OnMain)).ToArray();
        Assert.Equal(new[] { ("Unsubscribe", "public/p1", true), ("Subscribe", "public/p2", true) }, order);
        if (!beforeReply)
        {
            // The reply alone does not finish the move: without confirmations there is no report
            // and CurrentChannel still names the old channel.
            ChatWorld.Run(0.2);
            Assert.Empty(w.Listener.Of("OnChatMove"));
            Assert.Equal("public/p1", w.Client.CurrentChannel);
            Confirm();
        }
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatMove").Any()));
        Assert.IsType<GVChatMoveResult>(w.Listener.Of("OnChatMove").Single().Result);
        Assert.Equal("public/p2", w.Client.CurrentChannel);
        var form = S.State.RequestsTo(SandboxRole.Game, "/chat/move").Single().Form;
        // The order of the first four form fields is fixed; further fields may follow them.
        Assert.Equal(new[] { "leaveChannel", "joinChannel", "ignoreInvalidChannel", "getHistory" }, form.Keys.Take(4));
    }

    /// <summary>
    /// Names the confirmation held back until after the timeout. The other one is raised in time,
    /// and with Both neither is.
    /// </summary>
    public enum LateConfirmation { Both, Unsubscribed, Subscribed }

    [Theory]
    [InlineData(LateConfirmation.Both)]
    [InlineData(LateConfirmation.Unsubscribed)]
    [InlineData(LateConfirmation.Subscribed)]
    public void A_move_that_times_out_after_the_reply_takes_the_servers_channel_and_a_late_confirmation_changes_nothing(LateConfirmation late)
    {
        using var w = new ChatWorld(S);
        w.Connect();
        w.Client.MoveTimeout = 2f;
        Assert.True(w.Client.Join("public/p1", false, false));
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatJoin").Any()));
        w.Publisher.RaiseSubscribed("public/p1");
        w.Client.Move("public/p2", false, false);
        Assert.True(ChatWorld.Pump(() => w.Publisher.Ops.Contains("Subscribe")));
        if (late == LateConfirmation.Unsubscribed) w.Publisher.RaiseSubscribed("public/p2");
        if (late == LateConfirmation.Subscribed) w.Publisher.RaiseUnsubscribed("public/p1");
        // The limit is 2 seconds: at 1.8 the move is still open with the old channel, at 2.2 it
        // has timed out. CurrentChannel then becomes "public/p2" despite the error, because the
        // server had already accepted the move.
        ChatWorld.Run(1.8);
        Assert.Empty(w.Listener.Of("OnChatMove"));
        Assert.Equal("public/p1", w.Client.CurrentChannel);
        ChatWorld.Run(0.4);
        var call = Assert.Single(w.Listener.Of("OnChatMove"));
        Assert.Equal((null, GVRESULT.TIMEOUT), (call.Result, call.Error!.Result));
        Assert.Equal("public/p2", w.Client.CurrentChannel);

        // These conditions complement the two before the wait, so in each case both confirmations
        // are raised exactly once. For Unsubscribed, the subscribe event came early and only the
        // unsubscribe event is raised here.
        if (late != LateConfirmation.Subscribed) w.Publisher.RaiseUnsubscribed("public/p1");
        if (late != LateConfirmation.Unsubscribed) w.Publisher.RaiseSubscribed("public/p2");
        ChatWorld.Run(0.2);
        Assert.Single(w.Listener.Of("OnChatMove"));
        Assert.Equal("public/p2", w.Client.CurrentChannel);
        Assert.Equal(new[] { "public/p2" }, w.Client.SubscribedChannelList);
        Assert.False(w.Client.Join("public/p2", false, false));

        // The server agrees: sending goes to the new channel, and leaving it works.
        w.Client.SendPub("hi");
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatSend").Any()));
        Assert.NotNull(w.Listener.Of("OnChatSend").Single().Result);
        Assert.True(w.Client.Leave());
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatLeave").Any()));
        Assert.NotNull(w.Listener.Of("OnChatLeave").Single().Result);
        Assert.Equal("", w.Client.CurrentChannel);
    }

    [Fact]
    public void A_refused_move_reports_the_requests_error_and_keeps_the_channel()
    {
        using var w = new ChatWorld(S);
        w.Connect();
        Assert.True(w.Client.Join("public/p1", false, false));
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatJoin").Any()));
        w.Client.Move("not-a-channel", false, false);
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatMove").Any()));
        Assert.Equal(GVRESULT.FAILED, w.Listener.Of("OnChatMove").Single().Error!.Result);
        Assert.Equal("public/p1", w.Client.CurrentChannel);
        // The check covers the whole record of the test, so a refused move must stop before the
        // transport is asked to change channels.
        Assert.DoesNotContain("Subscribe", w.Publisher.Ops);
    }

    [Fact]
    public void A_connect_while_one_waits_is_refused_and_changes_nothing()
    {
        using var w = new ChatWorld(S);
        var p = w.Publisher;
        w.Client.Connect("gv-a");
        Assert.True(ChatWorld.Pump(() => p.Ops.Count(o => o == "Connect") == 2));
        Assert.True(w.Client.IsAuthed);

        w.Client.Connect("gv-b");
        // Nothing is pumped after the second Connect, so the refusal must be reported from within
        // that call.
        var refused = Assert.Single(w.Listener.Of("OnChatConnect"));
        Assert.Equal((null, GVRESULT.FAILED), (refused.Result, refused.Error!.Result));
        Assert.Contains(ChatClient.ConnectInProgressMessage, refused.Error.Message, StringComparison.Ordinal);
        Assert.True(w.Client.IsAuthed);
        // Gives a stray auth request or transport call time to show. Two Connect calls and one
        // auth request all belong to the first attempt.
        ChatWorld.Run(0.2);
        Assert.Equal(2, p.Ops.Count(o => o == "Connect"));
        Assert.Single(S.State.RequestsTo(SandboxRole.Game, "/chat/auth"));

        // The first connect goes on and completes once.
        p.Connected = true;
        // The count includes the refusal: one refused report, then one success.
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatConnect").Count() == 2));
        ChatWorld.Run(0.5);
        Assert.Equal(2, w.Listener.Of("OnChatConnect").Count());
        Assert.IsType<GVChatAuthResult>(w.Listener.Of("OnChatConnect").Last().Result);
        Assert.Equal(1, p.MessageHandlers);

        // After it, a connect is taken again; a Disconnect while it waits stops it for good.
        p.Connected = false;
        w.Client.Connect("gv-a");
        // Each attempt makes two transport Connect calls, so four means the second accepted
        // attempt has reached its wait.
        Assert.True(ChatWorld.Pump(() => p.Ops.Count(o => o == "Connect") == 4));
        w.Client.Connect("gv-a");
        Assert.Equal(3, w.Listener.Of("OnChatConnect").Count());
        w.Client.Disconnect();
        p.Connected = true;
        // Longer than the 5 second limit, with the transport up. The count stays at three
        // (refused, success, refused), so the stopped attempt reports neither outcome, and the
        // handler from the earlier connection is gone too.
        ChatWorld.Run(6);
        Assert.Equal(3, w.Listener.Of("OnChatConnect").Count());
        Assert.Equal(0, p.MessageHandlers);
        w.Connect();
        Assert.Equal(1, p.MessageHandlers);
    }

    /// <summary>
    /// NaN and negative infinity must not be taken as already expired. 1e12 is finite, yet more
    /// seconds than a TimeSpan can hold (about 9.2e11).
    /// </summary>
    public static TheoryData<float> UnlimitedTimeouts => new() { float.PositiveInfinity, float.NaN, float.NegativeInfinity, 1e12f, float.MaxValue };

    [Theory]
    [MemberData(nameof(UnlimitedTimeouts))]
    public void A_time_limit_that_is_not_finite_or_too_large_means_no_limit(float timeout)
    {
        using var w = new ChatWorld(S);
        w.Connect();
        w.Client.Subscribe(["A"], timeout);
        w.Client.Unsubscribe(["B"], timeout);
        Assert.True(ChatWorld.Pump(() => w.Publisher.Ops.Contains("Subscribe") && w.Publisher.Ops.Contains("Unsubscribe")));
        EngineRuntime.StepFrames(20, 3600);
        Assert.Empty(w.Listener.Of("OnChatSubscribe"));
        Assert.Empty(w.Listener.Of("OnChatUnsubscribe"));

        // A wait without a limit must still be answerable, so the events complete both calls after
        // the long step.
        w.Publisher.RaiseSubscribed("A");
        w.Publisher.RaiseUnsubscribed("B");
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatSubscribe").Any() && w.Listener.Of("OnChatUnsubscribe").Any()));
        Assert.NotNull(w.Listener.Of("OnChatSubscribe").Single().Result);
        Assert.NotNull(w.Listener.Of("OnChatUnsubscribe").Single().Result);

        // A move's limit follows the same rule.
        w.Client.MoveTimeout = timeout;
        Assert.True(w.Client.Join("public/p1", false, false));
        Assert.True(ChatWorld.Pump(() => w.Listener.Of("OnChatJoin").Any()));
        w.Client.Move("public/p2", false, false);
        // The first Subscribe in the count is the earlier call for "A"; the second belongs to the
        // move and shows that its reply was handled.
        Assert.True(ChatWorld.Pump(() => w.Publisher.Ops.Count(o => o == "Subscribe") == 2));
        EngineRuntime.StepFrames(20, 3600);
        Assert.Empty(w.Listener.Of("OnChatMove"));
    }

    [Fact]
    public void The_channel_list_is_read_as_a_snapshot_while_transport_threads_change_it()
    {
        using var w = new ChatWorld(S);
        w.Connect();
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            // Each task adds and removes only its own pair of names, such as "c0a" and "c0b", so
            // the list must end empty however the four interleave.
            var mine = new[] { "c" + t + "a", "c" + t + "b" };
            for (var i = 0; i < 3000; i++)
            {
                w.Publisher.RaiseSubscribed(mine);
                w.Publisher.RaiseUnsubscribed(mine);
            }
        })).ToArray();
        var reads = 0;
        while (!writers.All(x => x.IsCompleted))
        {
            // Enumerating a live List while another thread changes it can throw, so this loop
            // passes only if the property hands out a copy.
            foreach (var name in w.Client.SubscribedChannelList) Assert.StartsWith("c", name, StringComparison.Ordinal);
            // Join looks the name up in the same list under the same pressure. Its answer is
            // ignored because "c0a" may or may not be present at that moment.
            w.Client.Join("c0a", false, false);
            reads++;
        }
        // IsCompleted is also true for a failed task, so this wait is what brings a writer's
        // exception into the test.
        Task.WaitAll(writers);
        Assert.True(reads > 0);
        Assert.Empty(w.Client.SubscribedChannelList);
        var x = w.Client.SubscribedChannelList;
        // Adding to the returned list must not reach the client's own one.
        x.Add("outside");
        Assert.Empty(w.Client.SubscribedChannelList);
    }
}
