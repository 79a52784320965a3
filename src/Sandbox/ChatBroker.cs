using System.Net;
using System.Net.Sockets;
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;
using MQTTnet.Server;

namespace Sandbox;

/// <summary>
/// The chat server's MQTT broker on 127.0.0.1: channels are topics, only the chat server publishes
/// into them, and a client logs in with the account id and game session id that chat/auth accepted.
/// A client may subscribe to public channels, the notice channel and its own private channel.
/// The port stays below 32768: the chat/auth reply carries it as a signed 16-bit number.
/// </summary>
public sealed class ChatBroker : IAsyncDisposable
{
    /// <summary>Highest port the broker may use.</summary>
    public const int MaxPort = short.MaxValue;

    /// <summary>Range a free port is picked from (below the system's ephemeral ports).</summary>
    public const int FreePortFrom = 20000;

    private readonly ChatState _chat;
    private readonly MqttServer _server;
    private readonly string _serverClientId = "sandbox-chat-" + SandboxTokens.New();

    private ChatBroker(ChatState chat, MqttServer server, int port)
    {
        _chat = chat;
        _server = server;
        Port = port;
    }

    public int Port { get; }

    /// <summary>"mqtt://127.0.0.1:PORT".</summary>
    public string Address => "mqtt://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Publishes refused because a client, not the chat server, sent them.</summary>
    public int RefusedPublishes => Volatile.Read(ref _refusedPublishes);

    private int _refusedPublishes;

    /// <summary>Starts on <paramref name="port"/>, or on a free port from <see cref="FreePortFrom"/> to <see cref="MaxPort"/> when it is 0.</summary>
    public static async Task<ChatBroker> StartAsync(ChatState chat, int port)
    {
        if (port < 0 || port > MaxPort) throw new ArgumentOutOfRangeException(nameof(port), "the chat port must be from 1 to " + MaxPort);
        if (port != 0) return await StartOn(chat, port).ConfigureAwait(false);
        for (var attempt = 0; ; attempt++)
        {
            var candidate = Random.Shared.Next(FreePortFrom, MaxPort + 1);
            try
            {
                return await StartOn(chat, candidate).ConfigureAwait(false);
            }
            catch (Exception ex) when (attempt < 50 && IsAddressInUse(ex))
            {
                // Taken (another run, another program): try another.
            }
        }
    }

    internal static bool IsAddressInUse(Exception ex) =>
        ex is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }
        || ex.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse };

    private static async Task<ChatBroker> StartOn(ChatState chat, int port)
    {
        var options = new MqttServerOptionsBuilder()
            .WithDefaultEndpoint()
            .WithDefaultEndpointBoundIPAddress(IPAddress.Loopback)
            .WithDefaultEndpointBoundIPV6Address(IPAddress.None)
            .WithDefaultEndpointPort(port)
            .Build();
        var server = new MqttServerFactory().CreateMqttServer(options);
        var broker = new ChatBroker(chat, server, port);
        server.ValidatingConnectionAsync += broker.ValidateConnection;
        server.InterceptingPublishAsync += broker.InterceptPublish;
        server.InterceptingSubscriptionAsync += broker.InterceptSubscription;
        try
        {
            await server.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return broker;
    }

    /// <summary>Publishes <paramref name="message"/> into <paramref name="channel"/> as the chat server.</summary>
    public Task PublishAsync(string channel, string message)
    {
        var m = new MqttApplicationMessageBuilder()
            .WithTopic(channel)
            .WithPayload(Encoding.UTF8.GetBytes(message))
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce)
            .Build();
        return _server.InjectApplicationMessage(new InjectedMqttApplicationMessage(m) { SenderClientId = _serverClientId });
    }

    private Task ValidateConnection(ValidatingConnectionEventArgs e)
    {
        if (e.ClientId == _serverClientId || !_chat.CheckBrokerLogin(e.UserName, e.Password))
            e.ReasonCode = MqttConnectReasonCode.BadUserNameOrPassword;
        return Task.CompletedTask;
    }

    private Task InterceptPublish(InterceptingPublishEventArgs e)
    {
        if (e.ClientId == _serverClientId) return Task.CompletedTask;
        e.ProcessPublish = false;
        e.Response.ReasonCode = MqttPubAckReasonCode.NotAuthorized;
        e.Response.ReasonString = "only the chat server publishes into channels";
        Interlocked.Increment(ref _refusedPublishes);
        return Task.CompletedTask;
    }

    private Task InterceptSubscription(InterceptingSubscriptionEventArgs e)
    {
        var topic = e.TopicFilter.Topic;
        var allowed = ChatChannels.IsPublic(topic)
            || topic == ChatChannels.Notice
            || (e.UserName != null && topic == ChatChannels.PrivatePrefix + e.UserName);
        if (!allowed)
        {
            e.ProcessSubscription = false;
            e.Response.ReasonCode = MqttSubscribeReasonCode.NotAuthorized;
        }
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        try { await _server.StopAsync(new MqttServerStopOptions()).ConfigureAwait(false); }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException) { }
        _server.Dispose();
    }
}
