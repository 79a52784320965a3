using Engine;
using Engine.Java;
using Newtonsoft.Json.Linq;

// The engine is one per process: these tests step it one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Device.Tests;

/// <summary>What the SDK's processor object received from the device, in order.</summary>
public sealed class Received : Behaviour
{
    public List<(string Method, string Text)> Messages { get; } = [];

    public void OnConnectComplete(string text) => Messages.Add((nameof(OnConnectComplete), text));
    public void OnPurchaseFinish(string text) => Messages.Add((nameof(OnPurchaseFinish), text));
    public void OnConsumeFinish(string text) => Messages.Add((nameof(OnConsumeFinish), text));
    public void OnRestoreFinish(string text) => Messages.Add((nameof(OnRestoreFinish), text));
    public void OnRefreshProductInfo(string text) => Messages.Add((nameof(OnRefreshProductInfo), text));

    public int Count(string method) => Messages.Count(m => m.Method == method);
}

/// <summary>A stand-in for the SDK's push processor: the device looks for a behaviour of this name.</summary>
public sealed class PushProcessor : Behaviour
{
    public List<string> Tokens { get; } = [];

    public void OnRegisterToken(string text) => Tokens.Add(text);
}

/// <summary>A headless engine with its own data folder, and the stand-in store's catalogue.</summary>
public sealed class DeviceWorld : IDisposable
{
    public const string BillingClass = "test.billing.OneStoreIAP";
    public const string Processor = "Galvor SDK Processor";

    public string Dir { get; }
    public MemoryLogSink Log { get; } = new();

    private readonly bool _ownsDir;

    /// <param name="dir">the data folder, kept when given (a later start meets it); a new one, deleted at the end, when null</param>
    public DeviceWorld(string? dir = null)
    {
        _ownsDir = dir == null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "device-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Application.Reset();
        Application.PersistentDataPath = Dir;
        EngineRuntime.StartHeadless();
        Engine.Log.ClearSinks();
        Engine.Log.AddSink(Log);
    }

    public static List<BillingProduct> Catalogue() =>
    [
        new() { ProductId = "gem_30", Title = "30 gems", MicroPrice = 1_200_000_000 },
        new() { ProductId = "gem_100", Title = "100 gems", MicroPrice = 3_300_000_000 },
    ];

    public string StateFile => BillingOptions.StateFileIn(Dir);

    /// <summary>A device whose store keeps its books in this world's data folder.</summary>
    public AndroidDevice Install(string? signingKey = null, PushOptions? push = null) => AndroidDevice.Install(new DeviceOptions
    {
        Billing = new BillingOptions { BillingClass = BillingClass, Catalogue = Catalogue(), StatePath = StateFile, SigningKey = signingKey, AnswerDelayFrames = 1 },
        Push = push ?? new PushOptions { SendToken = false },
    });

    public static Received AddProcessor()
    {
        var go = new GameObject(Processor);
        return go.AddComponent<Received>();
    }

    public static object? Call(string member, params object?[] args) => JavaBridge.Current!.CallStatic(BillingClass, member, args, typeof(object));

    /// <summary>Makes the call and steps frames until its answer arrived; the answer's text.</summary>
    public static JToken Ask(Received into, string answer, string member, params object?[] args)
    {
        var before = into.Count(answer);
        Assert.Equal(true, Call(member, args));
        Assert.True(EngineRuntime.StepUntil(() => into.Count(answer) > before, 100), "no " + answer);
        return JToken.Parse(into.Messages.Last(m => m.Method == answer).Text);
    }

    public void Dispose()
    {
        JavaBridge.Install(null);
        Engine.Log.ClearSinks();
        EngineRuntime.Shutdown();
        Application.Reset();
        if (_ownsDir) Delete(Dir);
    }

    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}
