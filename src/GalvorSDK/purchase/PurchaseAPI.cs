using System.Collections;
using System.Globalization;
using System.Reactive;
using System.Reactive.Concurrency;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine;
using Engine.Java;
using GVBase;
using GVCommon;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GVCore;

/// <summary>
/// The purchase facade: installs the store processor, forwards the store operations, keeps the
/// product list the store reported, reports outcomes to the application's
/// <see cref="IPurchaseListener"/>, raises the payment event once per delivered purchase, and
/// applies the payment-age limit of Japan before a yen purchase.
/// </summary>
public static partial class PurchaseAPI
{
    /// <summary>
    /// The app.json setting naming the Java class of the device-side ONE store billing object; the
    /// desktop Android side reads the same setting.
    /// </summary>
    public const string OneStoreBillingClassSetting = "onestoreBillingClass";

    private const string Prefix = "PurchaseAPI_";
    private const string UserAgeSuffix = "UserAge";

    private static readonly List<string> paymentLimitCountrys = ["JP"];

    /// <summary>Raised once for each purchase delivered as paid whose product is in the product list.</summary>
    public static event PurchasePaymentCompleteEvent? OnPurchasePaymentCompleteDelegate;

    private static PurchaseProcessor? purchaseProcessor;
    private static IPurchaseListener? m_pCustomListener;
    private static volatile PurchaseProduct[]? products;
    private static PaymentAge? userPaymentAge;

    /// <summary>True from a product refresh until its first answer: that answer starts a new product list.</summary>
    private static bool s_newProductList;

    /// <summary>Purchases the payment event was raised for (order ids, else tokens or purchase data), oldest first.</summary>
    private static readonly LinkedList<string> s_deliveredOrder = new();
    private static readonly HashSet<string> s_delivered = new(StringComparer.Ordinal);
    private const int DeliveredCapacity = 4096;

    private static readonly CultureInfo KoKr = CultureInfo.GetCultureInfo("ko-KR");

    private static readonly JsonSerializerSettings AgeJson = new()
    {
        Culture = KoKr,
        DateFormatString = "G",
        DateTimeZoneHandling = DateTimeZoneHandling.Local,
        DateParseHandling = DateParseHandling.DateTime,
        Formatting = Formatting.None,
    };

    static PurchaseAPI() => AuthAPI.OnPlatformAuthLogout += OnPlatformAuthLogout;

    /// <summary>The product list the store reported; null before the first product information.</summary>
    public static IReadOnlyList<PurchaseProduct>? Products => products;

    /// <summary>The installed processor, or null before <see cref="Initialize"/>.</summary>
    public static PurchaseProcessor? Processor => purchaseProcessor;

    private static PurchaseProcessor PurchaseProcessor =>
        purchaseProcessor.IsAlive() ? purchaseProcessor! : throw new NullReferenceException("purchaseProcessor is null. Please, run PurchaseAPI.Initialize() first...");

    /// <summary>Installs the store's processor and keeps the listener; returns a <see cref="GVRESULT"/> code.</summary>
    public static int Initialize(IPurchaseListener? customListener)
    {
        Log.Info("customListener + : : " + (customListener?.ToString() ?? "") + "::CommonAPI.SDKProcessor  ::" + (CommonAPI.SDKProcessor?.ToString() ?? ""));
        if (customListener == null) return (int)GVRESULT.INVALID_PARAMETER;
        if (!CommonAPI.SDKProcessor.IsAlive())
        {
            GVDebug.LogError("Please, run CommonAPI.Initialize() first...");
            return (int)GVRESULT.FAILED;
        }
        if (!purchaseProcessor.IsAlive()) purchaseProcessor = null;
        Log.Info("purchaseProcessor + : : " + (purchaseProcessor?.ToString() ?? "") + "::CommonAPI.StoreCD  ::" + CommonAPI.StoreCD);
        if (purchaseProcessor == null && CommonAPI.StoreCD == StoreCD.ONESTORE)
        {
            var installed = InstallOneStore(CommonAPI.SDKProcessor!.GameObject);
            if (installed == null) return (int)GVRESULT.FAILED;
            purchaseProcessor = installed;
        }
        if (purchaseProcessor == null) return (int)GVRESULT.UNSUPPORTED;
        m_pCustomListener = customListener;
        return (int)GVRESULT.SUCCESS;
    }

    /// <summary>
    /// On a device (not the editor, a Java bridge present, the billing class named by the setting)
    /// the ONE store processor with its device-side billing object; otherwise the editor processor.
    /// Null when the billing object cannot be made.
    /// </summary>
    private static PurchaseProcessor? InstallOneStore(GameObject host)
    {
        var billingClass = Application.GetSetting(OneStoreBillingClassSetting);
        if (Application.IsEditor || !JavaBridge.IsInstalled || string.IsNullOrEmpty(billingClass))
        {
            if (!Application.IsEditor)
                GVDebug.LogWarning("[Purchase] no ONE store billing object (Java bridge or the \"" + OneStoreBillingClassSetting + "\" setting missing): purchases are not supported");
            return host.AddComponent<EditorPurchaseProcessor>();
        }
        JavaObject billing;
        try
        {
            billing = new JavaObject(billingClass);
        }
        catch (JavaException ex)
        {
            GVDebug.LogError("[Purchase] the ONE store billing object " + billingClass + " could not be made: " + ex.Message);
            return null;
        }
        var processor = host.AddComponent<OneStorePurchaseProcessor>();
        processor.OneStoreIAPAndroidObject = billing;
        return processor;
    }

    public static bool Connect() => PurchaseProcessor.Connect();

    /// <summary>Asks the store for the products' information; the answers replace the product list.</summary>
    public static void RefreshProductInfo(List<string>? productIds)
    {
        var processor = PurchaseProcessor;
        s_newProductList = true;
        _ = processor.RefreshProductInfo(productIds);
    }

    /// <summary>
    /// Buys a product of the product list: the payment limit first (off the main thread), then the
    /// store. True once started; false, with no listener call, for a product the list does not
    /// hold. Failures after a true reach <see cref="IPurchaseListener.OnPurchaseComplete"/>.
    /// </summary>
    public static bool Purchase(string? storeProductId, string? developerPayload)
    {
        var product = FindProduct(storeProductId);
        if (product == null)
        {
            // The false tells the caller; the listener hears only of refusals after a true.
            GVDebug.LogWarning("[Purchase] " + (storeProductId ?? "null") + " is not in the product list");
            return false;
        }

        Observable.Start(() => TestPaymentLimit(product), TaskPoolScheduler.Default)
            .Catch<Unit, ApplyPaymentLimitException>(limit => AgeGate(limit.Product))
            .ObserveOn(MainThread.Scheduler)
            .Select(_ =>
            {
                var processor = PurchaseProcessor;
                if (!processor.Purchase(storeProductId, developerPayload))
                    throw new GVException(GVRESULT.FAILED, processor.LastRefusal ?? "the store did not start the purchase");
                return Unit.Default;
            })
            .Subscribe(_ => { }, error => m_pCustomListener?.OnPurchaseComplete(null, error));
        return true;
    }

    public static bool RequestRestoreProducts() => PurchaseProcessor.RestoreProducts();

    public static bool RequestForceConsumeAll() => PurchaseProcessor.ConsumeAll();

    public static bool Consume(string? storeProductId) => PurchaseProcessor.Consume(storeProductId);

    public static bool RequestOneStoreLogin()
    {
        GVDebug.Log("RequestOneStoreLogin start");
        if (CommonAPI.StoreCD == StoreCD.ONESTORE) return PurchaseProcessor.OneStoreLogin();
        GVDebug.LogError("Not Support OneStoreLogin");
        return false;
    }

    public static bool RequestOneStoreUpdate()
    {
        GVDebug.Log("RequestOneStoreUpdate start");
        if (CommonAPI.StoreCD == StoreCD.ONESTORE) return PurchaseProcessor.OneStoreUpdate();
        GVDebug.LogError("Not Support OneStoreUpdate");
        return false;
    }

    public static bool IsExistUnconsumedReceipt() =>
        purchaseProcessor.IsAlive() && purchaseProcessor!.IsExistUnconsumedReceipt();

    /// <summary>Gives the signed-in player's payment age group, now.</summary>
    public static void SetUserAge(enAgeType age) => UserPaymentAge = new PaymentAge(age);

    /// <summary>The signed-in player's payment age: cached, else read from the preferences under the player's key.</summary>
    public static PaymentAge? UserPaymentAge
    {
        get
        {
            if (userPaymentAge == null && UserAgeKey() is { } key)
            {
                var text = GVPlayerPrefs.GetString(key, null);
                if (!string.IsNullOrEmpty(text)) userPaymentAge = ReadPaymentAge(text);
            }
            return userPaymentAge;
        }
        private set
        {
            userPaymentAge = value;
            var text = WritePaymentAge(value);
            Log.Info(text);
            if (UserAgeKey() is { } key) GVPlayerPrefs.SetString(key, text);
        }
    }

    /// <summary>The stored form of a payment age: {"AgeType":n,"UpdateTime":"…"} with the time in the ko-KR general form.</summary>
    public static string WritePaymentAge(PaymentAge? age) => JsonConvert.SerializeObject(age, AgeJson);

    /// <summary>Reads the stored form; fails with the mapper's error when the text is not one.</summary>
    public static PaymentAge? ReadPaymentAge(string text) => JsonConvert.DeserializeObject<PaymentAge>(text, AgeJson);

    /// <summary>"PurchaseAPI_" + the signed-in user id + "UserAge"; null while nobody is signed in.</summary>
    private static string? UserAgeKey()
    {
        var prefix = CommonAPI.GetUserUniquePrefix(Prefix);
        return prefix.Length == Prefix.Length ? null : prefix + UserAgeSuffix;
    }

    private static void OnPlatformAuthLogout() => userPaymentAge = null;

    private static PurchaseProduct? FindProduct(string? productId) =>
        products?.FirstOrDefault(p => string.Equals(p.ProductId, productId, StringComparison.Ordinal));

    /// <summary>Runs on a pool thread: a yen product for an account of a limited country falls under the limit.</summary>
    private static Unit TestPaymentLimit(PurchaseProduct product)
    {
        var country = CommonAPI.CountryCreated;
        if (string.Equals(product.CurrencyCode, "JPY", StringComparison.Ordinal) && country != null && paymentLimitCountrys.Contains(country))
            throw new ApplyPaymentLimitException(product);
        return Unit.Default;
    }

    /// <summary>
    /// The age gate of a limited product, on the main thread: a valid payment age (asking the
    /// application's age routine when it is missing or expired), then the application's approval.
    /// </summary>
    private static IObservable<Unit> AgeGate(PurchaseProduct product)
    {
        var productPrice = (float)product.MicroPrice * 0.000001f;
        return Observable.Defer(() =>
            {
                RequireValidAge(UserPaymentAgeForGate(), true);
                return Observable.Return(Unit.Default);
            })
            .SubscribeOn(MainThread.Scheduler)
            .Catch<Unit, UpdateRequireUserPaymentAgeException>(_ =>
                RunToEnd(m_pCustomListener?.OnSetupUserAgeProcessor())
                    .Select(done =>
                    {
                        RequireValidAge(UserPaymentAgeForGate(), false);
                        return done;
                    }))
            .SelectMany(_ => AskApproval(product, productPrice));
    }

    /// <summary>
    /// The payment age for the gate. A stored value that does not read is logged and counts as
    /// missing, so the age routine asks again and its answer replaces it.
    /// </summary>
    private static PaymentAge? UserPaymentAgeForGate()
    {
        try
        {
            return UserPaymentAge;
        }
        catch (JsonException ex)
        {
            GVDebug.LogError("[Purchase] the stored payment age does not read (" + ex.Message + "); asking again");
            return null;
        }
    }

    private static void RequireValidAge(PaymentAge? age, bool tellExpiry)
    {
        if (age == null) throw new UpdateRequireUserPaymentAgeException(null);
        if (age.IsExpiration()) throw new UpdateRequireUserPaymentAgeException(tellExpiry ? age.UpdateTime : null);
    }

    /// <summary>Advances a step sequence once per frame on the main thread until it ends; its failure is the observable's.</summary>
    private static IObservable<Unit> RunToEnd(IEnumerator? routine) => Observable.Create<Unit>(o =>
    {
        IEnumerator Steps()
        {
            while (routine != null)
            {
                bool more;
                try
                {
                    more = routine.MoveNext();
                }
                catch (Exception ex)
                {
                    o.OnError(ex);
                    yield break;
                }
                if (!more) break;
                yield return routine.Current;
            }
            o.OnNext(Unit.Default);
            o.OnCompleted();
        }

        var run = Dispatcher.StartCoroutine(Steps());
        return Disposable.Create(() => Dispatcher.StopCoroutine(run));
    }).SubscribeOn(MainThread.Scheduler);

    /// <summary>
    /// Asks the application to approve the price; its first answer, from any thread, ends the
    /// wait on the main thread: true goes on, false refuses with <see cref="ExceedUserPaymentLimitPriceException"/>.
    /// </summary>
    private static IObservable<Unit> AskApproval(PurchaseProduct product, float productPrice) => Observable.Create<Unit>(o =>
    {
        var answered = 0;
        void Answer(bool approved)
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            MainThread.Post(() =>
            {
                if (approved)
                {
                    o.OnNext(Unit.Default);
                    o.OnCompleted();
                }
                else
                {
                    o.OnError(new ExceedUserPaymentLimitPriceException(product));
                }
            });
        }

        try
        {
            var listener = m_pCustomListener ?? throw new InvalidOperationException("no purchase listener to approve the price");
            listener.OnPaymentLimitCheck(Answer, UserPaymentAge, productPrice);
        }
        catch (Exception ex)
        {
            if (Interlocked.Exchange(ref answered, 1) == 0) o.OnError(ex);
        }
        return Disposable.Create(() => Interlocked.Exchange(ref answered, 1));
    }).SubscribeOn(MainThread.Scheduler);

    /// <summary>Drops the facade's state and removes the processor; for tests that start a fresh engine.</summary>
    internal static void ResetState()
    {
        purchaseProcessor = null;
        m_pCustomListener = null;
        products = null;
        userPaymentAge = null;
        s_newProductList = false;
        OnPurchasePaymentCompleteDelegate = null;
        lock (s_delivered)
        {
            s_delivered.Clear();
            s_deliveredOrder.Clear();
        }
        // A reset of the sign-in drops its event handlers; the facade's own is added again.
        AuthAPI.OnPlatformAuthLogout -= OnPlatformAuthLogout;
        AuthAPI.OnPlatformAuthLogout += OnPlatformAuthLogout;
    }
}
