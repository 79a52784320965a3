using System.Text;
using Engine;
using GVFramework;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;

namespace SampleGame.Chat;

/// <summary>
/// The game's chat transport: MQTT (version 5) over MQTTnet's client. Channels are topics; the
/// user name is the chat account id and the password the game session id (never logged).
/// <see cref="Connect"/> starts the connection and returns at once; a repeated call with the same
/// arguments while the connection is up or being made changes nothing. <see cref="Subscribe"/> and
/// <see cref="Unsubscribe"/> return at once too and report the channels the broker granted through
/// the events. <see cref="Disconnect"/> returns at once as well: it ends a connection attempt
/// under way and disconnects on a pool thread, then raises <see cref="DisconnectCompleted"/> on
/// the main thread. Connects and disconnects run one after another, in the order they were asked.
/// Every other event is raised on MQTTnet's threads.
/// </summary>
public sealed class MqttChatPublisher : BaseChatPublisher, IDisposable
{
    /// <summary>How long one connection attempt may take.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    private readonly IMqttClient _client;
    private readonly object _gate = new();
    private string? _target;
    // The last connect or disconnect asked for; the next one starts after it.
    private Task? _pending;
    private bool _connectingNow;
    private CancellationTokenSource? _connectCancel;
    private bool _disposed;

    public MqttChatPublisher()
    {
        _client = new MqttClientFactory().CreateMqttClient();
        _client.ConnectedAsync += _ =>
        {
            OnConnected?.Invoke(this);
            return Task.CompletedTask;
        };
        _client.DisconnectedAsync += e =>
        {
            // The client also reports a disconnect when an attempt ends without a connection; the
            // check limits OnDisconnected to connections that were really up.
            if (e.ClientWasConnected) OnDisconnected?.Invoke(this);
            return Task.CompletedTask;
        };
        _client.ApplicationMessageReceivedAsync += e =>
        {
            // Listeners get the text only, not the topic, and an empty string in place of null.
            OnMessageReceived?.Invoke(this, e.ApplicationMessage.ConvertPayloadToString() ?? "");
            return Task.CompletedTask;
        };
    }

    public override event ConnectEventHandler? OnConnected;
    public override event DisconnectEventHandler? OnDisconnected;
    public override event SubscribedEventHandler? OnSubscribed;
    public override event UnsubscribedEventHandler? OnUnsubscribed;
    public override event MessageReceivedEventHandler? OnMessageReceived;

    public override bool IsConnected => _client.IsConnected;

    /// <summary>Why the last connection attempt failed (the broker's reason or the network error), or null.</summary>
    public string? LastConnectError { get; private set; }

    /// <summary>
    /// Raised on the main thread when a <see cref="Disconnect"/> has finished: with null, or with
    /// why the disconnect failed (the connection is dropped either way).
    /// </summary>
    public event Action<string?>? DisconnectCompleted;

    /// <summary>True from a <see cref="Disconnect"/> until its work on the pool thread has ended.</summary>
    public bool IsDisconnecting => Volatile.Read(ref _disconnects) > 0;

    private int _disconnects;

    public override bool Connect(string serverAddr, short port, string username, string password)
    {
        if (string.IsNullOrEmpty(serverAddr) || port <= 0 || string.IsNullOrEmpty(username)) return false;
        var target = serverAddr + ":" + port + "/" + username + "/" + password;
        lock (_gate)
        {
            if (_disposed) return false;
            if (target == _target && (_connectingNow || _client.IsConnected)) return true;
            _target = target;
            var previous = _pending;
            _connectCancel?.Cancel();
            var cancel = _connectCancel = new CancellationTokenSource();
            _connectingNow = true;
            var options = new MqttClientOptionsBuilder()
                .WithTcpServer(serverAddr, port)
                .WithCredentials(username, password)
                .WithClientId("gv-" + username + "-" + Guid.NewGuid().ToString("N")[..8])
                .WithProtocolVersion(MqttProtocolVersion.V500)
                .WithCleanSession(true)
                .WithTimeout(ConnectTimeout)
                .Build();
            _pending = Task.Run(async () =>
            {
                if (previous != null) await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                try
                {
                    cancel.Token.ThrowIfCancellationRequested();
                    if (_client.IsConnected) await _client.DisconnectAsync(new MqttClientDisconnectOptions(), cancel.Token).ConfigureAwait(false);
                    var result = await _client.ConnectAsync(options, cancel.Token).ConfigureAwait(false);
                    LastConnectError = result.ResultCode == MqttClientConnectResultCode.Success ? null : result.ResultCode.ToString();
                    if (LastConnectError != null) Log.Warning("[Chat] MQTT connection to " + serverAddr + ":" + port + " refused: " + LastConnectError);
                }
                catch (Exception) when (cancel.IsCancellationRequested)
                {
                    LastConnectError = "the connection attempt was stopped";
                }
                catch (Exception ex)
                {
                    LastConnectError = ReasonOf(ex);
                    Log.Warning("[Chat] MQTT connection to " + serverAddr + ":" + port + " failed: " + LastConnectError);
                }
                finally
                {
                    lock (_gate)
                        if (_connectCancel == cancel) _connectingNow = false;
                }
            });
        }
        return true;
    }

    /// <summary>
    /// Ends the connection without waiting for it: a connection attempt under way stops, then the
    /// client disconnects on a pool thread (at most <see cref="ConnectTimeout"/>);
    /// <see cref="DisconnectCompleted"/> follows on the main thread.
    /// </summary>
    public override void Disconnect()
    {
        Task work;
        lock (_gate)
        {
            _target = null;
            _connectCancel?.Cancel();
            _connectingNow = false;
            var previous = _pending;
            Interlocked.Increment(ref _disconnects);
            work = _pending = Task.Run(async () =>
            {
                if (previous != null) await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                if (!_client.IsConnected) return;
                using var limit = new CancellationTokenSource(ConnectTimeout);
                await _client.DisconnectAsync(new MqttClientDisconnectOptions(), limit.Token).ConfigureAwait(false);
            });
        }
        work.ContinueWith(t =>
        {
            var error = t.Exception != null ? ReasonOf(t.Exception.GetBaseException())
                : t.IsCanceled ? "the broker did not answer within " + ConnectTimeout.TotalSeconds + " s" : null;
            if (error != null) Log.Warning("[Chat] MQTT disconnect: " + error);
            Interlocked.Decrement(ref _disconnects);
            MainThread.Post(() => DisconnectCompleted?.Invoke(error));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Throws to the caller only when not connected; later failures just reach the log.
    /// </summary>
    public override void Subscribe(List<string> channelName)
    {
        if (!_client.IsConnected) throw new InvalidOperationException("the chat transport is not connected");
        var names = channelName.ToList();
        var builder = new MqttClientSubscribeOptionsBuilder();
        // Filled before the task starts, so the caller may change its list after the return.
        // At-least-once delivery can repeat a message.
        foreach (var n in names) builder.WithTopicFilter(n, MqttQualityOfServiceLevel.AtLeastOnce);
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await _client.SubscribeAsync(builder.Build()).ConfigureAwait(false);
                // A broker may grant a lower quality than asked, so all three levels count. If one
                // of three topics is refused, the event carries two and one warning is logged.
                var granted = result.Items
                    .Where(i => i.ResultCode is MqttClientSubscribeResultCode.GrantedQoS0 or MqttClientSubscribeResultCode.GrantedQoS1 or MqttClientSubscribeResultCode.GrantedQoS2)
                    .Select(i => i.TopicFilter.Topic).ToList();
                foreach (var refused in result.Items.Where(i => !granted.Contains(i.TopicFilter.Topic)))
                    Log.Warning("[Chat] subscription to " + refused.TopicFilter.Topic + " refused: " + refused.ResultCode);
                if (granted.Count > 0) OnSubscribed?.Invoke(this, granted);
            }
            catch (Exception ex)
            {
                Log.Warning("[Chat] subscribe failed: " + ex.Message);
            }
        });
    }

    public override void Unsubscribe(List<string> channelName)
    {
        if (!_client.IsConnected) throw new InvalidOperationException("the chat transport is not connected");
        var builder = new MqttClientUnsubscribeOptionsBuilder();
        foreach (var n in channelName) builder.WithTopicFilter(n);
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await _client.UnsubscribeAsync(builder.Build()).ConfigureAwait(false);
                // A topic that had no subscription counts as gone too, since the end state is the
                // same.
                var gone = result.Items
                    .Where(i => i.ResultCode is MqttClientUnsubscribeResultCode.Success or MqttClientUnsubscribeResultCode.NoSubscriptionExisted)
                    .Select(i => i.TopicFilter).ToList();
                if (gone.Count > 0) OnUnsubscribed?.Invoke(this, gone);
            }
            catch (Exception ex)
            {
                Log.Warning("[Chat] unsubscribe failed: " + ex.Message);
            }
        });
    }

    private static string ReasonOf(Exception ex) => ex.GetType().Name + ": " + ex.Message;

    /// <summary>Disconnects and lets the client go; waits at most <see cref="ConnectTimeout"/> for the disconnect (not for the frame loop).</summary>
    public void Dispose()
    {
        Task? pending;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        Disconnect();
        lock (_gate) pending = _pending;
        try
        {
            pending?.Wait(ConnectTimeout);
        }
        catch (AggregateException)
        {
            // Logged by the disconnect.
        }
        finally
        {
            _client.Dispose();
        }
    }
}
