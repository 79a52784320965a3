/*
 * Times chat messages over two roads that share one sandbox: SDK chat clients, which advance as
 * the engine is stepped, and an HTTP poster with an MQTT subscriber, which run as tasks. On both,
 * a message's text is its id, the receive handler stamps that id's arrival in a dictionary, and
 * the sending side polls the dictionary. Set-up runs in a fixed order: sandbox, SDK session, the
 * two clients, the subscription, the bare pair, then a warm-up. Ids stay in the dictionaries, so
 * each run needs a tag of its own.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Engine;
using GVBase;
using GVCore;
using GVFramework;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using Newtonsoft.Json.Linq;
using Sandbox;
using SampleGame.Chat;

namespace Bench;

/// <summary>
/// Channel messages from send to the other client's message event, through the sandbox's game server
/// and broker. System: <c>ChatClient.SendPub</c> (request pipeline) to a second <c>ChatClient</c> over
/// the game's <c>MqttChatPublisher</c>. Baseline: a bare pair on the same broker, an HttpClient posting
/// "chat/send_pub" and a bare MQTTnet subscriber. Throughput with every message queued at once, then
/// latency (median, 99th percentile) one message at a time.
/// </summary>
public sealed class ChatBench : IBenchmark
{
    private const int Throughput = 2000;
    private const int Latency = 500;
    private const string Channel = ChatChannels.Lobby;

    public string Name => "chat";

    public void Run(Report report)
    {
        var sandbox = SandboxServers.StartAsync(SandboxOptions.ForTests()).GetAwaiter().GetResult();
        var root = Path.Combine(Path.GetTempPath(), "gv-chat-bench-" + Guid.NewGuid().ToString("N"));
        // Declared outside the try so that the finally block can dispose whatever set-up got as
        // far as creating; the rest is still null there.
        MqttChatPublisher? sendTransport = null, receiveTransport = null;
        BarePair? bare = null;
        try
        {
            StartSdk(root, sandbox);
            // SendPub is given no channel, so the sender joins one first. The receiver does not
            // join and gets its messages through the subscription below.
            var (sender, senderTransport) = Connected(sandbox, join: true);
            var (receiver, receiverTransport) = Connected(sandbox, join: false);
            sendTransport = senderTransport;
            receiveTransport = receiverTransport;
            var arrivals = new ConcurrentDictionary<string, long>();
            // TryAdd keeps the first arrival: a message delivered twice neither moves its
            // timestamp nor raises the count that SystemRun waits for. The handler is attached
            // before subscribing, so no early message is missed.
            receiver.OnMessageReceived += m => arrivals.TryAdd(Id(m), Stopwatch.GetTimestamp());
            Subscribe(receiver, Channel);

            // Task.Run starts the work on the thread pool, so its continuations do not need this
            // thread, which is blocked in GetResult until they finish.
            bare = Task.Run(() => BarePair.StartAsync(sandbox)).GetAwaiter().GetResult();

            // Warm both roads up.
            SystemRun(sender, arrivals, 50, "sw");
            Task.Run(() => bare.Run(50, "bw", sequential: false)).GetAwaiter().GetResult();

            var sys = SystemRun(sender, arrivals, Throughput, "st");
            var baseT = Task.Run(() => bare.Run(Throughput, "bt", sequential: false)).GetAwaiter().GetResult();
            // Both values are rates, so higher is better: 2,000 messages in 4 s are reported as
            // 500 msg/s.
            report.Figure("chat-throughput", $"{Throughput:N0} channel messages queued at once, send to the other client's message event",
                Throughput / sys.Seconds, Throughput / baseT.Seconds, "msg/s", GoalKind.AtLeast, 200);
            report.Ratio("  the same against the bare HTTP and MQTTnet pair", Throughput / sys.Seconds, Throughput / baseT.Seconds, "msg/s");

            var sysL = SystemLatency(sender, arrivals, Latency);
            var baseL = Task.Run(() => bare.Run(Latency, "bl", sequential: true)).GetAwaiter().GetResult();
            report.Figure("chat-latency-p50", "one channel message, send to the other client's message event, median vs bare pair",
                Percentile(sysL, 0.5), Percentile(baseL.Latencies, 0.5), "ms", GoalKind.AboveBaselineAtMost, 2);
            report.Figure("chat-latency-p99", "one channel message, send to the other client's message event, 99th percentile vs bare pair",
                Percentile(sysL, 0.99), Percentile(baseL.Latencies, 0.99), "ms", GoalKind.AboveBaselineAtMost, 15);
        }
        finally
        {
            // Clients go first and the sandbox last, so that the server and broker are still up
            // while the transports and the bare pair close their connections.
            sendTransport?.Dispose();
            receiveTransport?.Dispose();
            EngineRuntime.Shutdown();
            Task.Run(async () =>
            {
                if (bare != null) await bare.DisposeAsync();
                await sandbox.DisposeAsync();
            }).GetAwaiter().GetResult();
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes the sent text back out of the JSON message. A message without "msg" gives an empty id,
    /// which matches none of the ids waited for.
    /// </summary>
    private static string Id(string message) => (string?)JObject.Parse(message)["msg"] ?? "";

    private static double Percentile(List<double> samples, double p)
    {
        var sorted = samples.OrderBy(x => x).ToList();
        // Nearest rank: with 500 samples, p = 0.99 gives rank 495, index 494, and p = 0.5 gives
        // index 249. The list must not be empty, or the index becomes -1 and throws.
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }

    /// <summary>
    /// Runs engine frames on the calling thread until the condition holds; one that holds already
    /// costs no frame. The limit is checked only between frames, so a frame that blocks is not cut
    /// short.
    /// </summary>
    private static void Step(Func<bool> until, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            EngineRuntime.Step();
            if (sw.Elapsed > limit) throw new TimeoutException("chat benchmark: no progress");
        }
    }

    private static (double Seconds, int Count) SystemRun(ChatClient sender, ConcurrentDictionary<string, long> arrivals, int count, string tag)
    {
        // Earlier runs left their ids behind, so the target is relative: after 50 warm-up messages
        // a run of 2,000 waits for 2,050. Reusing a tag would add no new ids, and the wait would
        // end in a timeout.
        var target = arrivals.Count + count;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) sender.SendPub(tag + i);
        Step(() => arrivals.Count >= target, TimeSpan.FromMinutes(3));
        // The count alone could be met by ids from elsewhere, so each id of this run is looked up
        // as well.
        if (!Enumerable.Range(0, count).All(i => arrivals.ContainsKey(tag + i))) throw new InvalidOperationException("messages were lost");
        return (sw.Elapsed.TotalSeconds, count);
    }

    private static List<double> SystemLatency(ChatClient sender, ConcurrentDictionary<string, long> arrivals, int count)
    {
        var result = new List<double>();
        for (var i = 0; i < count; i++)
        {
            var id = "sl" + i;
            var sent = Stopwatch.GetTimestamp();
            sender.SendPub(id);
            Step(() => arrivals.ContainsKey(id), TimeSpan.FromSeconds(30));
            // Uses the time stamped by the receive handler, not the time at which Step noticed it,
            // so the rest of that frame is not counted.
            result.Add(Stopwatch.GetElapsedTime(sent, arrivals[id]).TotalMilliseconds);
        }
        return result;
    }

    private static void StartSdk(string root, SandboxServers sandbox)
    {
        // The paths and both JSON files are in place before the engine starts and the SDK is
        // initialised. Version information, login and session id then follow in turn, each step
        // waiting for the one before.
        Directory.CreateDirectory(root);
        Application.PersistentDataPath = Path.Combine(root, "persistent");
        Resources.Root = Path.Combine(root, "Resources");
        Write(root, CommonAPI.SETUPDATA_FILENAME, new JObject { ["domainType"] = "Dev", ["gameCode"] = "bench", ["clientVersion"] = "1.0.0" });
        JObject Url(string name) => new() { ["name"] = name, ["dev"] = sandbox.PlatformAddress };
        Write(root, CommonAPI.PLATFORMSETUPDATA_FILENAME, new JObject { ["domainURLList"] = new JArray(Url("Platform"), Url("GetVersion")) });
        EngineRuntime.Start();
        new GameObject("EngineRequest").AddComponent<EngineRequest>();
        if (CommonAPI.Initialize(new NullListener()) != 0) throw new InvalidOperationException("SDK set-up failed");
        CommonAPI.RequestVersion("1");
        Step(() => CommonAPI.IsGetVersionInfo, TimeSpan.FromSeconds(30));
        string? session = null;
        // The callback sets the session while Step runs frames. A reply without a session id
        // leaves it null, and the wait below fails after 30 seconds.
        CommonAPI.__Observable.RequestAsObservable("user/login", new WebData())
            .Subscribe(r => session = (string?)r["data"]?["sessionId"], e => throw e);
        Step(() => session != null, TimeSpan.FromSeconds(30));
        CommonAPI.SessionID = session;
    }

    /// <summary>A chat client of the SDK's session (two of them are two devices of one player), connected.</summary>
    private static (ChatClient Client, MqttChatPublisher Transport) Connected(SandboxServers sandbox, bool join)
    {
        var transport = new MqttChatPublisher();
        var listener = new Listener();
        var client = new ChatClient(transport) { ChatListener = listener };
        // Info has to answer first because Connect takes the GVID it returns.
        client.Info();
        Step(() => listener.Gvid != null, TimeSpan.FromSeconds(30));
        client.Connect(listener.Gvid!);
        Step(() => listener.Connected, TimeSpan.FromSeconds(30));
        if (join)
        {
            client.Join(Channel, false, false);
            // Polls the client's own state, since the listener's join callback does nothing.
            Step(() => client.CurrentChannel == Channel, TimeSpan.FromSeconds(30));
        }
        return (client, transport);
    }

    private static void Subscribe(ChatClient client, string channel)
    {
        // The cast holds for clients made by Connected, which gives each one a Listener.
        var listener = (Listener)client.ChatListener!;
        client.Subscribe([channel], 10f);
        Step(() => listener.Subscribed, TimeSpan.FromSeconds(30));
    }

    private static void Write(string root, string path, JToken json)
    {
        var file = Path.Combine(root, "Resources", path + ".json");
        // The path may itself contain folders, so the file's own directory is created and not just
        // "Resources".
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json.ToString());
    }

    /// <summary>An HttpClient with its own game session posting to the chat paths, and a bare MQTTnet subscriber.</summary>
    private sealed class BarePair : IAsyncDisposable
    {
        private readonly HttpClient _http = new();
        private readonly IMqttClient _mqtt = new MqttClientFactory().CreateMqttClient();
        /// <summary>
        /// Filled by the MQTT receive handler while Run polls it from another task, hence the
        /// concurrent dictionary.
        /// </summary>
        private readonly ConcurrentDictionary<string, long> _arrivals = new();
        private readonly string _game;
        /// <summary>
        /// Empty until login has answered; while it is empty, Post sends no Authorization header.
        /// </summary>
        private string _session = "";
        /// <summary>
        /// The number for the next request, taken from the last reply. Posts must therefore run one
        /// at a time: two at once would send the same number.
        /// </summary>
        private long _sequence;

        private BarePair(SandboxServers s) => _game = s.GameAddress;

        public static async Task<BarePair> StartAsync(SandboxServers s)
        {
            var p = new BarePair(s);
            // Login comes first: its session id authorises the later posts and is also the MQTT
            // password, with the GVID as user name.
            p._session = (string)(await p.Post("user/login"))["data"]!["sessionId"]!;
            var gvid = (string)(await p.Post("chat/info"))["data"]!["result"]!["GVID"]!;
            await p.Post("chat/auth");
            await p.Post("chat/join", "channel=" + Uri.EscapeDataString(Channel));
            p._mqtt.ApplicationMessageReceivedAsync += e =>
            {
                p._arrivals.TryAdd(Id(e.ApplicationMessage.ConvertPayloadToString()), Stopwatch.GetTimestamp());
                return Task.CompletedTask;
            };
            await p._mqtt.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", s.ChatPort)
                .WithCredentials(gvid, p._session).WithProtocolVersion(MqttProtocolVersion.V500).Build());
            // At-least-once delivery may repeat a message; the TryAdd in the handler ignores the
            // repeat.
            await p._mqtt.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter(Channel, MqttQualityOfServiceLevel.AtLeastOnce).Build());
            return p;
        }

        private async Task<JObject> Post(string path, string fields = "")
        {
            var body = fields;
            // Login carries no sequence. Other bodies end with it: "channel=x&msg=bt0" becomes
            // "channel=x&msg=bt0&sequence=8", and an empty body becomes "sequence=8".
            if (path != "user/login") body += (body.Length > 0 ? "&" : "") + "sequence=" + _sequence;
            using var req = new HttpRequestMessage(HttpMethod.Post, _game + "/" + path)
            {
                Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
            };
            if (_session.Length > 0) req.Headers.Authorization = new AuthenticationHeaderValue("CY-GAME-SESS", _session);
            using var res = await _http.SendAsync(req);
            var reply = JObject.Parse(await res.Content.ReadAsStringAsync());
            // A reply with sequence 7 makes the next request send 8; a reply without one leaves
            // the number as it was.
            if (reply["sequence"] is { } n) _sequence = (long)n + 1;
            return reply;
        }

        /// <summary>Posts one after another; with <paramref name="sequential"/>, each waits for its arrival (latency).</summary>
        public async Task<(double Seconds, List<double> Latencies)> Run(int count, string tag, bool sequential)
        {
            var latencies = new List<double>();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < count; i++)
            {
                var id = tag + i;
                var sent = Stopwatch.GetTimestamp();
                await Post("chat/send_pub", "channel=" + Uri.EscapeDataString(Channel) + "&msg=" + id);
                // In a throughput run the next post follows as soon as the HTTP reply is in.
                // Arrivals are awaited together after the loop, and the latency list stays empty.
                if (!sequential) continue;
                while (!_arrivals.ContainsKey(id)) await Task.Delay(0);
                latencies.Add(Stopwatch.GetElapsedTime(sent, _arrivals[id]).TotalMilliseconds);
            }
            while (!Enumerable.Range(0, count).All(i => _arrivals.ContainsKey(tag + i))) await Task.Delay(1);
            return (sw.Elapsed.TotalSeconds, latencies);
        }

        public async ValueTask DisposeAsync()
        {
            if (_mqtt.IsConnected) await _mqtt.DisconnectAsync();
            _mqtt.Dispose();
            _http.Dispose();
        }
    }

    /// <summary>
    /// Turns callbacks into flags that the Step conditions poll; they are volatile so that a write
    /// from another thread is seen. Failures surface in two ways: connect and send throw, while
    /// info and subscribe leave their flag unset and the waiting Step times out.
    /// </summary>
    private sealed class Listener : IChatListener
    {
        public volatile string? Gvid;
        public volatile bool Connected;
        public volatile bool Subscribed;

        public void OnChatConnect(GVChatAuthResult? result, GVException? error) =>
            Connected = result != null ? true : throw new InvalidOperationException("chat connect failed: " + error?.Message);
        public void OnChatGetHistory(GVChatGetHistoryResult? result, GVException? error) { }
        public void OnChatInfo(GVChatInfoResult? result, GVException? error) => Gvid = result?.gvid;
        public void OnChatJoin(GVChatJoinResult? result, GVException? error) { }
        public void OnChatLeave(GVChatLeaveResult? result, GVException? error) { }
        public void OnChatMove(GVChatMoveResult? result, GVException? error) { }
        public void OnChatSend(GVChatSendResult? result, GVException? error)
        {
            if (result == null) throw new InvalidOperationException("send failed: " + error?.Message);
        }
        public void OnDisconnected() { }
        public void OnChatSubscribe(GVChatSubscribeResult? result, GVException? error) => Subscribed = result != null;
        public void OnChatUnsubscribe(GVChatUnsubscribeResult? result, GVException? error) { }
    }
}
