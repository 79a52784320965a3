using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game;

/// <summary>
/// Does, on pool threads while the main thread starts the engine, the first use of what the start
/// needs before it loads the game code: the readers of app.json and of the SDK's setup assets, the
/// object mapper for the error reporter's events, the log's credential mask, the HTTP stack, the
/// preferences' cipher, the module registry's walk over the host's classes, the first stack trace
/// and the shapes of the consent steps; then what the game's first scene reads. Each first use costs milliseconds to tens of
/// milliseconds of loading, reflection and code generation; done here, the main thread finds it
/// ready. What runs in the frame that loads the game code (the version file, the bundles, the code)
/// is left out: that frame's own time counts towards the entry's wait. It works on copies and reads
/// only packaged files, and keeps no state of its own: the start does exactly what it did without
/// it, and nothing that goes wrong here is reported.
/// </summary>
internal static class StartupWarmUp
{
    private const string SampleCatalogue =
        "[{\"productId\":\"p\",\"title\":\"t\",\"description\":\"d\",\"price\":\"1\",\"microPrice\":1,\"currencyCode\":\"KRW\",\"type\":\"inapp\"}]";

    /// <summary>
    /// Starts the JSON chain (the setup assets first, which the SDK's start reads soon after the
    /// first frame, then the object mapper, whose first use alone takes tens of milliseconds) and
    /// app.json's reader, each on its own pool thread. The rest waits for <see cref="Continue"/>.
    /// </summary>
    public static void Begin()
    {
        Queue(SetupAssets, ErrorReport, GameJson);
        Queue(Json);
        Queue(Generics);
    }

    /// <summary>
    /// Starts, once the engine is up, the HTTP stack's chain and the rest, each in the order the start
    /// needs its parts. Started any sooner they only slow the engine's own first loads down.
    /// </summary>
    public static void Continue()
    {
        Queue(Http);
        Queue(Crypto, ModuleScan, Mask, Diagnostics, Consent);
    }

    private static void Queue(params Action[] parts) => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        foreach (var part in parts)
        {
            try { part(); }
            catch (Exception)
            {
                // Only a head start: the main thread does the same work itself when it gets there.
            }
        }
    }, null);

    /// <summary>app.json's reader, needed first, and the readings of its values (texts, numbers, the platform and language names).</summary>
    private static void Json()
    {
        var o = JObject.Parse("{\"a\":\"b\",\"n\":1,\"f\":1.5,\"t\":true,\"z\":null,\"o\":{\"x\":[1]}}");
        o.ToString(Formatting.None);
        if (o["a"] is JValue { Type: JTokenType.String } text) _ = (string?)text;
        if (o["t"] is JValue flag) _ = (bool)flag;
        if (o["n"] is JValue number) _ = Convert.ToString(number.Value, System.Globalization.CultureInfo.InvariantCulture);
        if (o["f"] is JValue real) _ = Convert.ToDouble(real.Value, System.Globalization.CultureInfo.InvariantCulture);
        if (Enum.TryParse<RuntimePlatform>("android", true, out var platform)) _ = Enum.IsDefined(platform);
        if (Enum.TryParse<SystemLanguage>("korean", true, out var language)) _ = Enum.IsDefined(language);
        _ = int.TryParse("korean", out _);
    }

    /// <summary>The SDK's setup assets, read when the SDK starts.</summary>
    private static void SetupAssets()
    {
        var root = Resources.Root;
        Setup<GVCore.CommonSetupData>(root, "GalvorSDK/CommonSetupData");
        Setup<GVCore.PlatformSetupData>(root, "PlatformSetupData");
        Setup<GVCommon.AssemblyDefinisionFileManager>(root, "GalvorSDK/AssemblyDefinisionFileManager");
    }

    /// <summary>What the game's first scene reads: its localization setup and the stand-in store's catalogue.</summary>
    private static void GameJson()
    {
        Setup<GVFramework.LocalizationSetupData>(Resources.Root, "GalvorSDK/LocalizationSetupData");
        JsonConvert.DeserializeObject<List<Device.BillingProduct>>(SampleCatalogue);
    }

    /// <summary>
    /// The framework's generic code over the shapes the engine and the SDK's start use (caches keyed
    /// by type, the loop's timed waits, the setup's enums, the log's time stamps, the preferences'
    /// text encoding): compiled on first use, here on fresh objects of the same shapes.
    /// </summary>
    private static void Generics()
    {
        var byName = new System.Collections.Concurrent.ConcurrentDictionary<(Type, string), System.Reflection.MethodInfo?>();
        byName.GetOrAdd((typeof(object), "a"), static _ => null);
        byName.TryGetValue((typeof(object), "a"), out _);
        var byType = new System.Collections.Concurrent.ConcurrentDictionary<Type, (bool, bool)>();
        byType.GetOrAdd(typeof(object), static _ => (false, true));
        byType.TryGetValue(typeof(object), out _);
        var timed = new List<(double Due, long Seq, Action Work)> { (1, 0, static () => { }), (0, 1, static () => { }) };
        timed.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        _ = timed.GetRange(0, 1).Select(t => t.Work).ToList();
        timed.RemoveRange(0, 1);
        _ = timed.Count;
        timed.Clear();
        if (Enum.TryParse<GVCore.DomainType>("Dev", false, out var domain)) _ = Enum.IsDefined(domain);
        _ = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [x] y";
        _ = Convert.ToBase64String(new byte[96]);
        _ = Guid.NewGuid().ToString("N");
        _ = string.Join(", ", new List<string> { "a", "b" });
        // A reply's "Date" header: the HTTP date form and the local time zone.
        if (DateTime.TryParseExact("Sat, 26 Dec 2026 16:48:05 GMT", "r", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var utc))
            _ = DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
    }

    /// <summary>The log's credential mask, used by the first request's log lines.</summary>
    private static void Mask()
    {
        GVBase.CredentialMask.Body("{\"token\":\"t\"}&a=b");
        GVBase.CredentialMask.Headers("A: b");
        GVBase.WebData.EscapeURL("a b");
    }

    /// <summary>
    /// One request over a client of its own to a listener of its own on loopback: the HTTP stack's
    /// first use. The game's client, its connections and its servers are not touched.
    /// </summary>
    private static void Http()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var serve = Task.Run(async () =>
            {
                using var peer = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
                var stream = peer.GetStream();
                var buffer = new byte[4096];
                var seen = 0;
                while (seen < buffer.Length)
                {
                    var n = await stream.ReadAsync(buffer.AsMemory(seen)).ConfigureAwait(false);
                    if (n == 0) break;
                    seen += n;
                    if (System.Text.Encoding.ASCII.GetString(buffer, 0, seen).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
                }
                var reply = System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
                await stream.WriteAsync(reply).ConfigureAwait(false);
            });
            // A client with the engine's own settings, its token and reading pattern, so that its first request finds their code ready.
            using var client = Engine.Web.WebRequest.CreateClient();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            using var idle = new CancellationTokenSource();
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cts.Token, idle.Token);
            var token = linked.Token;
            using var message = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/") { Content = new ByteArrayContent([1]) };
            message.Headers.TryAddWithoutValidation("Accept", "*/*");
            message.Content.Headers.Remove("Content-Type");
            message.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
            using var response = client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).GetAwaiter().GetResult();
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            _ = response.Content.Headers.ContentLength;
            using (var stream = response.Content.ReadAsStreamAsync(token).GetAwaiter().GetResult())
            {
                var chunk = new byte[256];
                while (stream.ReadAsync(chunk.AsMemory(), token).AsTask().GetAwaiter().GetResult() > 0) { }
            }
            _ = response.Content.Headers.ContentType?.CharSet;
            serve.Wait(TimeSpan.FromSeconds(5));
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>The cryptography library's first use: the preferences' key derivation and cipher.</summary>
    private static void Crypto()
    {
#pragma warning disable SYSLIB0041, CS0618, CA5373, CA5350 // the preferences' key derivation is this one (their file format)
        // Twice: the second use of the digest's constructor by name is the one that prepares its call.
        for (var i = 0; i < 2; i++)
        {
            using var derive = new System.Security.Cryptography.PasswordDeriveBytes("p", new byte[8], "SHA1", 2);
            derive.GetBytes(32);
        }
#pragma warning restore SYSLIB0041, CS0618, CA5373, CA5350
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = new byte[32];
        aes.IV = new byte[16];
        var sealedBlock = aes.CreateEncryptor().TransformFinalBlock([1], 0, 1);
        aes.CreateDecryptor().TransformFinalBlock(sealedBlock, 0, sealedBlock.Length);
    }

    /// <summary>The first stack trace, which every error line carries.</summary>
    private static void Diagnostics() => _ = new System.Diagnostics.StackTrace(0, false).ToString();

    /// <summary>
    /// The shapes the version reply's consent steps take: step sequences of result codes chained and
    /// mapped, the consent items listed from the reply's table, the server's consent codes by name.
    /// </summary>
    private static void Consent()
    {
        static IObservable<GVRESULT> Done() => System.Reactive.Linq.Observable.Create<GVRESULT>(o =>
        {
            o.OnNext(GVRESULT.SUCCESS);
            o.OnCompleted();
            return System.Reactive.Disposables.Disposable.Empty;
        });
        System.Reactive.Linq.Observable.Select(System.Reactive.Linq.Observable.SelectMany(Done(), _ => Done()), _ => new object())
            .Subscribe(_ => { }, _ => { })
            .Dispose();
        _ = new Dictionary<string, string> { ["a"] = "b" }.Values.Select(_ => GVCommon.TermsType.Use).ToList();
        foreach (var code in Enum.GetValues<GVCore.CommonAPI.TermsTypeForServer>()) _ = code.ToString();
    }

    /// <summary>The module registry's first walk: every class of the host's code units and its attributes.</summary>
    private static void ModuleScan()
    {
        foreach (var unit in new[] { typeof(GVCore.CommonAPI).Assembly, typeof(StartController).Assembly })
            foreach (var t in unit.GetTypes())
                t.IsDefined(typeof(GVSDK.Module.GVModuleAttribute), true);
    }

    /// <summary>The error reporter's event, written as JSON when an error line is reported.</summary>
    private static void ErrorReport()
    {
        var packet = new GVCore.GVSentry.SentryMessagePacket
        {
            event_id = "e", timestamp = "t", logger = "l", platform = "p", level = "error", message = "m",
            sdk = new GVCore.GVSentry.SentrySDK { name = "n", version = "v", integrations = [], packages = [] },
            tags = new Dictionary<string, object?> { ["s"] = "t", ["n"] = 1 },
            modules = new Dictionary<string, object?> { ["m"] = "v" },
            extra = new Dictionary<string, object?> { ["x"] = null },
            fingerprint = [],
        };
        JsonConvert.SerializeObject(packet, packet.GetType(), new JsonSerializerSettings { Formatting = Formatting.None });
    }

    private static void Setup<T>(string root, string name)
    {
        var path = Path.Combine(root, name + ".json");
        var text = File.Exists(path) ? File.ReadAllText(path) : "{}";
        Resources.ReadJson(text, typeof(T));
    }
}
