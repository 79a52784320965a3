using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game;

/// <summary>
/// Does, on pool threads while the main thread starts the engine, the first use of what the start
/// needs soon after: the object mapper for the types read first (app.json, the stand-in store's
/// catalogue, the SDK's setup assets), the log's credential mask and the HTTP stack. Each first use
/// costs tens of milliseconds of reflection, code generation and set-up; done here, the main thread
/// finds it ready. It works on copies and keeps no state of its own: the start does exactly what it
/// did without it, and nothing that goes wrong here is reported.
/// </summary>
internal static class StartupWarmUp
{
    private const string SampleCatalogue =
        "[{\"productId\":\"p\",\"title\":\"t\",\"description\":\"d\",\"price\":\"1\",\"microPrice\":1,\"currencyCode\":\"KRW\",\"type\":\"inapp\"}]";

    /// <summary>Starts the independent parts at once, each on its own pool thread.</summary>
    public static void Begin()
    {
        Queue(Json);
        Queue(SetupAssets);
        Queue(Mask);
        Queue(Http);
    }

    private static void Queue(Action part) => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try { part(); }
        catch (Exception)
        {
            // Only a head start: the main thread does the same work itself when it gets there.
        }
    }, null);

    /// <summary>app.json's reader and the stand-in store's catalogue, needed first.</summary>
    private static void Json()
    {
        JObject.Parse("{\"a\":\"b\",\"n\":1,\"f\":1.5,\"t\":true,\"z\":null,\"o\":{\"x\":[1]}}").ToString(Formatting.None);
        JsonConvert.DeserializeObject<List<Device.BillingProduct>>(SampleCatalogue);
    }

    /// <summary>The SDK's setup assets, read when the SDK starts.</summary>
    private static void SetupAssets()
    {
        var root = Resources.Root;
        Setup<GVCore.CommonSetupData>(root, "GalvorSDK/CommonSetupData");
        Setup<GVCore.PlatformSetupData>(root, "PlatformSetupData");
        Setup<GVFramework.LocalizationSetupData>(root, "GalvorSDK/LocalizationSetupData");
        Setup<GVCommon.AssemblyDefinisionFileManager>(root, "GalvorSDK/AssemblyDefinisionFileManager");
    }

    /// <summary>The log's credential mask compiles its patterns at first use.</summary>
    private static void Mask()
    {
        GVBase.CredentialMask.Body("{\"token\":\"t\"}&a=b");
        GVBase.CredentialMask.Headers("A: b");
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
            using var handler = new SocketsHttpHandler { UseCookies = false, AutomaticDecompression = System.Net.DecompressionMethods.None, UseProxy = false };
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            using var message = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/") { Content = new ByteArrayContent([1]) };
            message.Headers.TryAddWithoutValidation("Accept", "*/*");
            message.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            using var response = client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            serve.Wait(TimeSpan.FromSeconds(5));
        }
        finally
        {
            listener.Stop();
        }
    }

    private static void Setup<T>(string root, string name)
    {
        var path = Path.Combine(root, name + ".json");
        var text = File.Exists(path) ? File.ReadAllText(path) : "{}";
        JsonConvert.DeserializeObject(text, typeof(T), Resources.JsonSettings);
    }
}
