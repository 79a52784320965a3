using System.Reactive;
using System.Reactive.Concurrency;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine;
using GVBase;
using GVCommon;
using GVCore;

namespace GVFramework;

// The flows that wait for the transport: connect, disconnect, subscribe, unsubscribe, the end of a
// move, the subscribed-channel list and incoming messages.
public partial class ChatClient
{
    /// <summary>How long the connect flow waits for the transport to report itself connected.</summary>
    public const double ConnectTimeoutSeconds = 5;

    /// <summary>
    /// How long a move waits, after its reply, for the transport to confirm both the unsubscribe and
    /// the subscribe; then it ends with TIMEOUT, the server's channel (the one moved to) becomes
    /// current, and later confirmations change nothing. A value that is not finite, or too large
    /// for a time span, means no limit.
    /// </summary>
    public float MoveTimeout { get; set; } = 10f;

    /// <summary>The text of the refusal of a <see cref="Connect"/> while another one waits.</summary>
    public const string ConnectInProgressMessage = "A chat connect is already under way.";

    // The connect under way (null when none): its own token, so a connect that ends or is stopped
    // clears only itself.
    private readonly object _connectGate = new();
    private object? _connectAttempt;

    private readonly BaseChatPublisher.SubscribedEventHandler _onSubscribed;
    private readonly BaseChatPublisher.UnsubscribedEventHandler _onUnsubscribed;
    private readonly BaseChatPublisher.DisconnectEventHandler _onDisconnected;
    private readonly BaseChatPublisher.MessageReceivedEventHandler _onMessage;

    /// <summary>The time limit of a wait, told apart from a transport's own time-out.</summary>
    private sealed class WaitTimedOut : Exception { }

    /// <summary>
    /// Chat authentication, then the transport's connection: a second <c>Connect</c> with the same
    /// arguments on the thread pool, and a once-per-frame <c>IsConnected</c> test that must succeed
    /// within <see cref="ConnectTimeoutSeconds"/>. Reports to <c>OnChatConnect</c>. While another
    /// connect waits, a call is refused with FAILED and changes nothing.
    /// </summary>
    public void Connect(string gvid)
    {
        var attempt = new object();
        lock (_connectGate)
        {
            if (_connectAttempt != null)
            {
                GVDebug.LogWarning(ConnectInProgressMessage);
                ChatListener?.OnChatConnect(null, new GVException(GVRESULT.FAILED, ConnectInProgressMessage));
                return;
            }
            _connectAttempt = attempt;
        }
        IsAuthed = false;
        IObservable<Newtonsoft.Json.Linq.JToken> request;
        try
        {
            request = CommonAPI.__Observable.RequestAsObservable(AuthPath, new WebData());
        }
        catch
        {
            // Failed in the caller's frame (no game server address): no connect is under way.
            EndConnect(attempt);
            throw;
        }
        string? password = null;
        var auth = request.Select(reply =>
        {
            var result = ReadAuth(reply);
            password = CommonAPI.SessionID;
            if (!ChatPublisher.Connect(result.host!, result.port, gvid, password!))
                throw new GVException(GVRESULT.FAILED, "ChatPublisher Connect Failed.");
            IsAuthed = true;
            return result;
        });
        var connected = auth.SelectMany(result =>
        {
            var second = Observable.Start(() => { ChatPublisher.Connect(result.host!, result.port, gvid, password!); }, TaskPoolScheduler.Default);
            var up = EveryFrameUntil(() => ChatPublisher.IsConnected)
                .Timeout(TimeSpan.FromSeconds(ConnectTimeoutSeconds), Observable.Throw<Unit>(new WaitTimedOut()), MainThread.Scheduler);
            return Observable.Zip(second, up, (_, _) => result).Take(1);
        });
        var subscription = new SingleAssignmentDisposable();
        lock (_connectGate)
            if (_connectAttempt == attempt) connectingDisposable = subscription;
        subscription.Disposable = connected.Subscribe(
            result =>
            {
                if (!EndConnect(attempt)) return;
                AttachToTransport();
                ChatListener?.OnChatConnect(result, null);
            },
            ex =>
            {
                if (!EndConnect(attempt)) return;
                ChatListener?.OnChatConnect(null, ex is WaitTimedOut
                    ? new GVException(GVRESULT.TIMEOUT, "")
                    : new GVException(GVRESULT.UNKNOWN, ex.Message));
            });
    }

    /// <summary>Ends the connect <paramref name="attempt"/>; false when it was stopped (or ended) before.</summary>
    private bool EndConnect(object attempt)
    {
        lock (_connectGate)
        {
            if (_connectAttempt != attempt) return false;
            _connectAttempt = null;
            return true;
        }
    }

    /// <summary>Stops a connect under way and the list updates, detaches from the transport and disconnects it.</summary>
    public void Disconnect()
    {
        lock (_connectGate) _connectAttempt = null;
        connectingDisposable?.Dispose();
        subscribeDisposable?.Dispose();
        unsubscribeDisposable?.Dispose();
        DetachFromTransport();
        ChatPublisher.Disconnect();
    }

    public void Subscribe(List<string> channelName, float timeout) =>
        WaitForTransport(channelName, timeout, SubscribedSubject, ChatPublisher.Subscribe,
            () => ChatListener?.OnChatSubscribe(new GVChatSubscribeResult(true, channelName), null),
            e => ChatListener?.OnChatSubscribe(null, e));

    public void Unsubscribe(List<string> channelName, float timeout) =>
        WaitForTransport(channelName, timeout, UnsubscribedSubject, ChatPublisher.Unsubscribe,
            () => ChatListener?.OnChatUnsubscribe(new GVChatUnsubscribeResult(true, channelName), null),
            e => ChatListener?.OnChatUnsubscribe(null, e));

    /// <summary>
    /// Moves to another public channel: chat/move, then the transport leaves the old channel and
    /// subscribes the new one; the move ends when both are confirmed, in either order.
    /// </summary>
    public void Move(string joinChannel, bool ignoreInvalidChannel, bool getHistory)
    {
        var leaveChannel = CurrentChannel;
        var form = new WebData()
            .Add("leaveChannel", leaveChannel)
            .Add("joinChannel", joinChannel)
            .Add("ignoreInvalidChannel", ignoreInvalidChannel)
            .Add("getHistory", getHistory);
        var request = CommonAPI.__Observable.RequestAsObservable(MovePath, form);

        // Confirmations count from the call on, also those that come before the reply.
        var joined = new AsyncSubject<Unit>();
        var left = new AsyncSubject<Unit>();
        var listening = new CompositeDisposable(
            SubscribedSubject.Where(n => n.Count > 0 && n[0] == joinChannel).Take(1).Select(_ => Unit.Default).Subscribe(joined),
            UnsubscribedSubject.Where(n => n.Count > 0 && n[0] == leaveChannel).Take(1).Select(_ => Unit.Default).Subscribe(left));

        var timeout = TimeLimit(MoveTimeout);
        var outcome = new SingleAssignmentDisposable();
        outcome.Disposable = request
            .ObserveOn(MainThread.Scheduler)
            .Select(reply =>
            {
                var history = History(ResultOf(reply));
                ChatPublisher.Unsubscribe(new List<string> { leaveChannel! });
                ChatPublisher.Subscribe(new List<string> { joinChannel });
                return history;
            })
            .SelectMany(history => WithinLimit(Observable.Zip(joined, left, (_, _) => history).Take(1), timeout))
            .Finally(listening.Dispose)
            .Subscribe(
                history =>
                {
                    CurrentChannel = joinChannel;
                    ChatListener?.OnChatMove(new GVChatMoveResult(true, history), null);
                },
                ex =>
                {
                    if (ex is WaitTimedOut)
                    {
                        // The time limit only runs after the server's success reply: the server has
                        // moved the player and the transport was told to follow, so its channel is current.
                        CurrentChannel = joinChannel;
                        ChatListener?.OnChatMove(null, new GVException(GVRESULT.TIMEOUT, ""));
                        return;
                    }
                    ChatListener?.OnChatMove(null, ex as GVException);
                });
    }

    /// <summary>
    /// A wait's time limit in seconds as a time span: at once for zero or less; none (null) for a
    /// value that is not finite or too large for a time span.
    /// </summary>
    internal static TimeSpan? TimeLimit(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds >= TimeSpan.MaxValue.TotalSeconds) return null;
        return seconds <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(seconds);
    }

    /// <summary>The source, failed with <see cref="WaitTimedOut"/> when it has not produced within the limit (none: no limit).</summary>
    private static IObservable<T> WithinLimit<T>(IObservable<T> source, TimeSpan? limit) =>
        limit is { } l ? source.Timeout(l, Observable.Throw<T>(new WaitTimedOut()), MainThread.Scheduler) : source;

    /// <summary>
    /// Starts the transport call on the thread pool while listening for the first names list of
    /// which every name was asked for; succeeds when both have happened, within the time limit.
    /// </summary>
    private void WaitForTransport(List<string> channelName, float timeout, IObservable<List<string>> events,
        Action<List<string>> transportCall, Action succeed, Action<GVException> fail)
    {
        var confirmed = events.Where(names => names.All(n => channelName.Contains(n, StringComparer.Ordinal))).Take(1);
        // Observable.Start runs at once; deferred, the call starts only when Zip subscribes to it,
        // after it has subscribed to the events.
        var call = Observable.Defer(() => Observable.Start(() => transportCall(channelName), TaskPoolScheduler.Default));
        // The event stream is listened to first, so an event raised inside the call is not missed.
        WithinLimit(Observable.Zip(confirmed, call, (_, _) => Unit.Default).Take(1), TimeLimit(timeout))
            .Subscribe(
                _ => succeed(),
                ex => fail(ex is WaitTimedOut ? new GVException(GVRESULT.TIMEOUT, "") : new GVException(GVRESULT.UNKNOWN, ex.Message)));
    }

    /// <summary>Completes in the first frame in which <paramref name="test"/> holds (tested on the main thread).</summary>
    private static IObservable<Unit> EveryFrameUntil(Func<bool> test) => Observable.Create<Unit>(o =>
    {
        var cancel = new BooleanDisposable();
        void Check()
        {
            if (cancel.IsDisposed) return;
            bool ok;
            try { ok = test(); }
            catch (Exception ex)
            {
                o.OnError(ex);
                return;
            }
            if (ok)
            {
                o.OnNext(Unit.Default);
                o.OnCompleted();
            }
            else
            {
                MainThread.Post(Check);
            }
        }
        MainThread.Post(Check);
        return cancel;
    });

    /// <summary>
    /// Attaches the four handlers and starts the list updates. Whatever an earlier connection left
    /// attached is detached first, so a reconnect never delivers an event twice.
    /// </summary>
    private void AttachToTransport()
    {
        DetachFromTransport();
        subscribeDisposable?.Dispose();
        unsubscribeDisposable?.Dispose();
        ChatPublisher.OnSubscribed += _onSubscribed;
        ChatPublisher.OnUnsubscribed += _onUnsubscribed;
        ChatPublisher.OnDisconnected += _onDisconnected;
        ChatPublisher.OnMessageReceived += _onMessage;
        subscribeDisposable = SubscribedSubject.Subscribe(names =>
        {
            lock (_subscribedChannels) _subscribedChannels.AddRange(names);
        });
        unsubscribeDisposable = UnsubscribedSubject.Subscribe(names =>
        {
            lock (_subscribedChannels)
            {
                foreach (var n in names) _subscribedChannels.Remove(n);
            }
        });
    }

    private void DetachFromTransport()
    {
        ChatPublisher.OnSubscribed -= _onSubscribed;
        ChatPublisher.OnUnsubscribed -= _onUnsubscribed;
        ChatPublisher.OnDisconnected -= _onDisconnected;
        ChatPublisher.OnMessageReceived -= _onMessage;
    }

    private void HandleSubscribed(object sender, List<string> name) => SubscribedSubject.OnNext(new List<string>(name ?? []));

    private void HandleUnsubscribed(object sender, List<string> name) => UnsubscribedSubject.OnNext(new List<string>(name ?? []));

    private void HandleDisconnected(object sender)
    {
        lock (_subscribedChannels) _subscribedChannels.Clear();
        CurrentChannel = "";
        ChatListener?.OnDisconnected();
    }

    private void HandleMessage(object sender, string msg) => OnMessageReceived?.Invoke(msg);
}
