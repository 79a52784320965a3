extern alias DeviceStandIn;
using System.Collections;
using DeviceStandIn::Device;
using Engine;
using Engine.Java;
using GalvorSDK.Tests.Platform;
using GVBase;
using GVCore;
using Newtonsoft.Json.Linq;
using PlatformID = GVCore.PlatformID;

namespace GalvorSDK.Tests.Purchases;

/// <summary>A fresh SDK with the purchase facade on the ONE store, against a recording bridge or the desktop stand-in store.</summary>
internal sealed class PurchaseWorld : IDisposable
{
    /// <summary>
    /// The bridge's replies, the device options and the setting written in Start share this name;
    /// they must agree for the SDK's billing calls to find their answers.
    /// </summary>
    public const string BillingClass = "test.billing.OneStoreIAP";

    public readonly SdkWorld Sdk = new();
    public readonly PurchaseListener Listener = new();
    /// <summary>
    /// Filled by the payment delegate, apart from the listener's record. Tests compare the two,
    /// because a purchase offered again reaches the listener without adding an entry here.
    /// </summary>
    public readonly List<(string ProductId, float Micros, string? Currency, string? OrderId)> Events = new();
    public RecordingJavaBridge? Bridge { get; private set; }
    public AndroidDevice? Device { get; private set; }
    /// <summary>
    /// Usable only in a world made by WithStore and not yet disposed; otherwise Device is null and
    /// this throws.
    /// </summary>
    public BillingStandIn Store => Device!.Billing!;

    private PurchaseWorld() { }

    /// <summary>The facade over a recording bridge that answers every billing call with true.</summary>
    public static PurchaseWorld WithBridge(string? publicKey = "KEY", bool initializePurchase = true)
    {
        var w = new PurchaseWorld();
        w.Bridge = new RecordingJavaBridge();
        // A reply of true only accepts the call. The outcome is a separate message, which the test
        // delivers itself.
        foreach (var call in new[] { "connect", "refreshProductInfo", "purchase", "consume", "consumeAll", "restoreProducts", "isExistUnconsumedReceipt", "OneStoreLogin", "OneStoreUpdate" })
            w.Bridge.Reply(BillingClass, call, true);
        JavaBridge.Install(w.Bridge);
        w.Start(publicKey, initializePurchase);
        return w;
    }

    /// <summary>The facade over the desktop stand-in store with <paramref name="catalogue"/>.</summary>
    public static PurchaseWorld WithStore(IEnumerable<BillingProduct> catalogue, string? publicKey = null)
    {
        var w = new PurchaseWorld();
        // The device must be installed before Start, since the default key below is read from its
        // store. The delay of 2 frames makes answers arrive after the call has returned, so tests
        // have to pump frames.
        w.Device = AndroidDevice.Install(new DeviceOptions
        {
            Billing = new BillingOptions { BillingClass = BillingClass, Catalogue = catalogue.ToList(), AnswerDelayFrames = 2 },
        });
        // With the store's own key, purchase signatures verify; a test passes another key to make
        // verification or the connect fail.
        w.Start(publicKey ?? w.Store.PublicKey, true);
        return w;
    }

    /// <summary>
    /// With initializePurchase false it stops after CommonAPI, so neither the listener nor the
    /// payment delegate is attached.
    /// </summary>
    private void Start(string? publicKey, bool initializePurchase)
    {
        var common = SdkWorld.CommonSetup();
        // A null key leaves the entry out of the setup data rather than writing a null.
        if (publicKey != null) common["onestorePublicKey"] = publicKey;
        Sdk.Write(CommonAPI.SETUPDATA_FILENAME, common);
        Sdk.Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, SdkWorld.PlatformSetup("http://p.example", "http://v.example"));
        Application.SetSetting(PurchaseAPI.OneStoreBillingClassSetting, BillingClass);
        Assert.Equal(0, CommonAPI.Initialize(new RecordingListener()));
        if (!initializePurchase) return;
        Assert.Equal(0, PurchaseAPI.Initialize(Listener));
        PurchaseAPI.OnPurchasePaymentCompleteDelegate += OnPayment;
    }

    private void OnPayment(bool paid, StoreCD store, string? productId, Purchase.ItemTypes type, float micros, string? currency,
        string? name, string? description, string? orderId, long time) => Events.Add((productId!, micros, currency, orderId));

    public OneStorePurchaseProcessor Processor => (OneStorePurchaseProcessor)PurchaseAPI.Processor!;

    /// <summary>Delivers a store message to the processor object now.</summary>
    public static void Deliver(string method, JToken message) =>
        Assert.True(Messages.Deliver(CommonAPI.PROCESSOR_NAME, method, message.ToString(Newtonsoft.Json.Formatting.None)));

    /// <summary>
    /// Takes raw text, so a test can also send something that is not JSON.
    /// </summary>
    public static void Deliver(string method, string text) => Assert.True(Messages.Deliver(CommonAPI.PROCESSOR_NAME, method, text));

    /// <summary>
    /// Without a message the member is still present, as a JSON null.
    /// </summary>
    public static JObject Result(int code, string? message = null) => new() { ["resultResponseCode"] = code, ["resultResponseMessage"] = message };

    /// <summary>A store message's "purchase" object for a one-time product.</summary>
    public static JObject PurchaseObject(string productId, string orderId, string? payload = null) => new()
    {
        ["fullJson"] = new JObject
        {
            ["orderId"] = orderId,
            ["packageName"] = "com.test",
            ["productId"] = productId,
            ["purchaseTime"] = 1_700_000_000_000,
            ["purchaseState"] = 0,
            ["purchaseToken"] = "tok-" + orderId,
            ["developerPayload"] = payload ?? "",
        }.ToString(Newtonsoft.Json.Formatting.None),
        ["itemType"] = "inapp",
        ["signature"] = "sig-" + orderId,
    };

    /// <summary>
    /// The order id also marks the token and signature: "O1" gives "tok-O1" and "sig-O1", so
    /// purchases can be told apart in assertions.
    /// </summary>
    public static JObject Paid(string productId, string orderId)
    {
        var m = Result(0, "ok");
        m["purchase"] = PurchaseObject(productId, orderId);
        return m;
    }

    /// <summary>A product-information message.</summary>
    public static JObject ProductInfo(int code, params (string Id, long Micros, string Currency)[] products)
    {
        var m = Result(code);
        // The price text uses whole-number division, so 1,500,000 micros in KRW reads "1 KRW"
        // while microPrice stays exact. With no products the array is empty, not absent.
        m["products"] = new JArray(products.Select(p => new JObject
        {
            ["productID"] = p.Id, ["title"] = p.Id + " title", ["description"] = p.Id + " text",
            ["price"] = p.Micros / 1_000_000 + " " + p.Currency, ["microPrice"] = p.Micros, ["currencyCode"] = p.Currency,
        }));
        return m;
    }

    /// <summary>Connects the processor (as if the store had answered).</summary>
    public void Connected()
    {
        // Connect must come first, so that the success message answers a request under way. No
        // frames are pumped, because Deliver hands the message over at once.
        Assert.True(PurchaseAPI.Connect());
        Deliver("OnConnectComplete", Result(0));
    }

    /// <summary>Signs a platform user in (for the per-user payment age), or nobody with null.</summary>
    public static FakePlatform SignIn(string userId)
    {
        var p = new FakePlatform(userId) { Connected = true };
        AuthAPI.AddPlatform(p);
        AuthAPI.SetCurrent(p);
        return p;
    }

    /// <summary>
    /// Returns a copy, so messages logged later do not alter a list under examination.
    /// </summary>
    public IReadOnlyList<string> Log => Sdk.Log.Messages.ToList();

    public void Dispose()
    {
        // After this, Store throws. The bridge is removed before the SDK is disposed, whichever
        // kind of world this is.
        Device = null;
        JavaBridge.Install(null);
        Sdk.Dispose();
    }
}

/// <summary>
/// A signed-in platform with just enough behaviour to supply a user id. Logging in or linking
/// throws, so a test that strays into those paths fails visibly.
/// </summary>
internal sealed class FakePlatform(string userId) : BasePlatformAuth
{
    private sealed record Acc(string? UserId, string? DisplayName) : IAuthAccount;

    public PlatformID ID { get; set; } = PlatformID.Guest;
    public IAuthToken? Token => null;
    public IAuthAccount? Account { get; private set; } = new Acc(userId, null);
    public string RealPlatformID => "99";
    public string LoginTokenURL => "";
    public string VerifyURL => "";
    public string LinkAccountURL => "";
    public bool Connected { get; set; }
    public bool UseToAuthenticate => true;
    /// <summary>
    /// Drops the account together with the connection, so no user id remains after a logout.
    /// </summary>
    public void OnLogout() { Connected = false; Account = null; }
    public void RequestSessionTokenPostProcessor(string? accessToken, WebData? webData) { }
    public IObservable<bool> OnLinkedPlatformAsObservable() => System.Reactive.Linq.Observable.Return(true);
    public IObservable<GVAccessTokenResult> LoginAsObservable(IList<object?> @params) => throw new NotSupportedException();
    public IObservable<GVAccessTokenResult> LinkAccountAsObservable(IList<object?> @params) => throw new NotSupportedException();
}

/// <summary>Records every purchase listener call; the age routine and the approval are set by the test.</summary>
internal sealed class PurchaseListener : IPurchaseListener
{
    public readonly List<(string Name, object? Result, Exception? Error, bool OnMain)> Calls = new();

    /// <summary>The age routine's body (null: an empty routine).</summary>
    public Func<IEnumerator>? AgeRoutine { get; set; }

    /// <summary>What the approval question does; by default it approves at once.</summary>
    public Action<Action<bool>, PaymentAge?, float> Approval = (answer, _, _) => answer(true);

    public int AgeRoutineRuns;
    public readonly List<(PaymentAge? Age, float Price)> ApprovalQuestions = new();

    /// <summary>
    /// The thread is checked during the call itself; checked later, it would only describe the
    /// test's own thread.
    /// </summary>
    private void Add(string name, object? result, Exception? error) => Calls.Add((name, result, error, MainThread.IsMainThread));

    public IEnumerable<(string Name, object? Result, Exception? Error, bool OnMain)> Named(string name) => Calls.Where(c => c.Name == name);

    public void OnConnectComplete(GVPurchaseConnectResult result) => Add(nameof(OnConnectComplete), result, null);
    public void OnPurchasePaymentComplete(GVPurchasePaymentCompleteResult? result, GVException? error) => Add(nameof(OnPurchasePaymentComplete), result, error);
    public void OnPurchaseComplete(GVPurchaseCompleteResult? result, Exception? error) => Add(nameof(OnPurchaseComplete), result, error);
    public void OnRefreshProductInfo(GVRefreshProductInfoResult result) => Add(nameof(OnRefreshProductInfo), result, null);
    public void OnOneStoreLoginFinish(GVOneStoreLoginResult result) => Add(nameof(OnOneStoreLoginFinish), result, null);

    public IEnumerator OnSetupUserAgeProcessor()
    {
        // Counted as soon as the routine is requested. A yield in this method would turn it into
        // an iterator and delay the count until the first MoveNext, which is why the empty routine
        // is a method of its own.
        AgeRoutineRuns++;
        return AgeRoutine?.Invoke() ?? Empty();
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    public void OnPaymentLimitCheck(Action<bool> limitOverSuccessCallback, PaymentAge? paymentAge, float productPrice)
    {
        // Recorded before the approval runs, so the question is kept even if the test's approval
        // holds the callback back or never answers.
        ApprovalQuestions.Add((paymentAge, productPrice));
        Approval(limitOverSuccessCallback, paymentAge, productPrice);
    }
}
