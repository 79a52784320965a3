/*
 * Acts as a chat player by hand, keeping the state that ties the steps together. Login yields the
 * session id, which later posts carry as authorization; chat info yields the Gvid, and chat
 * authentication the private channel and, if needed, the port. The broker login then uses Gvid and
 * session id as user and password. SignInAndConnect runs this whole chain, while LogIn and Post
 * allow a test to stop partway.
 */
using System.Net.Http.Headers;
using System.Text;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using Newtonsoft.Json.Linq;
using Sandbox;

namespace SampleGame.Tests;

/// <summary>
/// A second player outside the SDK: plain HTTP to the game server (its own session and sequence
/// numbers) and a bare MQTTnet client to the broker.
/// </summary>
internal sealed class PlainPlayer : IDisposable
{
    private readonly string _gameAddress;
    /// <summary>
    /// With 0 passed in, Connect has no usable port until SignInAndConnect has read one from the
    /// authentication reply.
    /// </summary>
    private int _chatPort;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// The number the next post sends. A reply with sequence 7 sets it to 8, and a reply without
    /// one leaves it alone, so posts must run one after another.
    /// </summary>
    private long _sequence;

    /// <summary>
    /// Filled from MQTTnet's callback under a lock on the list; readers go through Messages, which
    /// takes the same lock.
    /// </summary>
    public readonly List<(string Topic, string Text)> Received = new();
    public IMqttClient Mqtt { get; } = new MqttClientFactory().CreateMqttClient();
    public string SessionId { get; private set; } = "";
    public string Gvid { get; private set; } = "";
    public string PrivateChannel { get; private set; } = "";

    public PlainPlayer(SandboxServers s) : this(s.GameAddress, s.ChatPort)
    {
    }

    /// <summary>A player of the servers at these addresses (a sandbox in another process); chat port 0 takes the one chat authentication names.</summary>
    public PlainPlayer(string gameAddress, int chatPort)
    {
        (_gameAddress, _chatPort) = (gameAddress.TrimEnd('/'), chatPort);
        Mqtt.ApplicationMessageReceivedAsync += e =>
        {
            lock (Received) Received.Add((e.ApplicationMessage.Topic, e.ApplicationMessage.ConvertPayloadToString()));
            return Task.CompletedTask;
        };
    }

    public async Task<JObject> Post(string path, params (string Key, string Value)[] fields)
    {
        // The login request leaves the sequence out. Keys and values are both escaped, so "hi from
        // B" travels as "hi%20from%20B" and an ampersand cannot split a field.
        var body = string.Join("&", fields.Append(("sequence", _sequence.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .Where(f => path != "/user/login" || f.Item1 != "sequence")
            .Select(f => Uri.EscapeDataString(f.Item1) + "=" + Uri.EscapeDataString(f.Item2)));
        using var req = new HttpRequestMessage(HttpMethod.Post, _gameAddress + path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        if (SessionId.Length > 0) req.Headers.Authorization = new AuthenticationHeaderValue("CY-GAME-SESS", SessionId);
        using var res = await _http.SendAsync(req);
        var reply = JObject.Parse(await res.Content.ReadAsStringAsync());
        if (reply["sequence"] is { } n) _sequence = (long)n + 1;
        return reply;
    }

    public async Task LogIn() => SessionId = (string)(await Post("/user/login"))["data"]!["sessionId"]!;

    /// <summary>Game-server login, chat account, chat authentication, broker connection.</summary>
    public async Task SignInAndConnect()
    {
        await LogIn();
        Gvid = (string)(await Post("/chat/info"))["data"]!["result"]!["GVID"]!;
        var auth = (await Post("/chat/auth"))["data"]!["result"]!;
        PrivateChannel = (string)auth["private"]!;
        if (_chatPort == 0) _chatPort = (int)auth["port"]!;
        var result = await Connect(Gvid, SessionId);
        Assert.Equal(MqttClientConnectResultCode.Success, result);
    }

    /// <summary>
    /// A refused login comes back as a result code for the caller to compare; only a connect that
    /// throws becomes an exception. Without a client argument the player's own one is used.
    /// </summary>
    public async Task<MqttClientConnectResultCode> Connect(string user, string password, IMqttClient? client = null)
    {
        var options = new MqttClientOptionsBuilder()
            .WithTcpServer("127.0.0.1", _chatPort)
            .WithCredentials(user, password)
            .WithProtocolVersion(MqttProtocolVersion.V500)
            .WithTimeout(TimeSpan.FromSeconds(10))
            .Build();
        try
        {
            return (await (client ?? Mqtt).ConnectAsync(options)).ResultCode;
        }
        catch (MQTTnet.Adapter.MqttConnectingFailedException ex)
        {
            throw new InvalidOperationException("connect threw: " + ex.Message, ex);
        }
    }

    public async Task<MqttClientSubscribeResultCode> Subscribe(string topic)
    {
        var r = await Mqtt.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter(topic, MqttQualityOfServiceLevel.AtLeastOnce).Build());
        // One topic filter was sent, so exactly one result is expected.
        return r.Items.Single().ResultCode;
    }

    public IReadOnlyList<(string Topic, string Text)> Messages
    {
        // Returns a copy, so a caller can enumerate it while further messages arrive.
        get { lock (Received) return Received.ToArray(); }
    }

    public void Dispose()
    {
        // The wait is capped at five seconds so that an unresponsive broker cannot hang the test's
        // clean-up.
        if (Mqtt.IsConnected) Task.Run(() => Mqtt.DisconnectAsync()).Wait(TimeSpan.FromSeconds(5));
        Mqtt.Dispose();
        _http.Dispose();
    }
}
