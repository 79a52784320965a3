using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Device;

/// <summary>One product of the stand-in store's catalogue.</summary>
public sealed class BillingProduct
{
    [JsonProperty("productId")] public string ProductId { get; set; } = "";
    [JsonProperty("title")] public string Title { get; set; } = "";
    [JsonProperty("description")] public string Description { get; set; } = "";

    /// <summary>The display price; made from the micro price and the currency when empty.</summary>
    [JsonProperty("price")] public string? Price { get; set; }

    /// <summary>The price in millionths of the currency unit.</summary>
    [JsonProperty("microPrice")] public long MicroPrice { get; set; }

    [JsonProperty("currencyCode")] public string CurrencyCode { get; set; } = "KRW";

    /// <summary>"inapp" (one-time) or "subs".</summary>
    [JsonProperty("type")] public string Type { get; set; } = "inapp";

    public string DisplayPrice
    {
        get
        {
            if (!string.IsNullOrEmpty(Price)) return Price;
            var units = MicroPrice / 1_000_000m;
            return CurrencyCode switch
            {
                "KRW" => "₩" + units.ToString("#,0", CultureInfo.InvariantCulture),
                "JPY" => "¥" + units.ToString("#,0", CultureInfo.InvariantCulture),
                _ => units.ToString("0.00", CultureInfo.InvariantCulture) + " " + CurrencyCode,
            };
        }
    }
}

/// <summary>How the stand-in store answers the purchase that is made next.</summary>
public enum BillingPurchaseAnswer
{
    /// <summary>Paid (or the store's own verdict: unknown product, already owned).</summary>
    Normal,

    /// <summary>The player cancels the payment (code 1).</summary>
    Cancel,

    /// <summary>The store service is unavailable (code 2).</summary>
    Unavailable,

    /// <summary>The store says the product is owned already (code 7).</summary>
    AlreadyOwned,
}

/// <summary>Settings of the stand-in store.</summary>
public sealed class BillingOptions
{
    /// <summary>app.json setting: the Java class of the billing object (the SDK reads the same one).</summary>
    public const string BillingClassSetting = "onestoreBillingClass";

    /// <summary>app.json setting: the catalogue, a JSON array of products.</summary>
    public const string CatalogueSetting = "billingCatalogue";

    /// <summary>app.json setting: the store's signing key, Base64 of a PKCS#8 RSA private key.</summary>
    public const string SigningKeySetting = "billingSigningKey";

    /// <summary>The Java class the billing calls are made on; no billing without one.</summary>
    public string? BillingClass { get; set; }

    /// <summary>The scene object the answers go to.</summary>
    public string ProcessorObject { get; set; } = "Galvor SDK Processor";

    public List<BillingProduct> Catalogue { get; set; } = [];

    /// <summary>Base64 PKCS#8 RSA private key; a fresh key pair is made when null.</summary>
    public string? SigningKey { get; set; }

    /// <summary>Frames between a call and its answer (at least 1).</summary>
    public int AnswerDelayFrames { get; set; } = 2;

    /// <summary>Most product ids one product-information call may carry.</summary>
    public int ProductInfoBatchLimit { get; set; } = 20;

    /// <summary>
    /// The SQLite file the store keeps its orders in (so a purchase it confirmed outlives the game);
    /// in memory, for this run only, when null.
    /// </summary>
    public string? StatePath { get; set; }

    /// <summary>The store's file in a data folder: "device/billing.db".</summary>
    public static string StateFileIn(string dataFolder) => Path.Combine(dataFolder, "device", "billing.db");

    /// <summary>The options named by the app.json settings.</summary>
    public static BillingOptions FromSettings() => FromSettings(Application.Settings);

    /// <summary>The options named by <paramref name="settings"/> (the app.json settings' keys).</summary>
    public static BillingOptions FromSettings(IReadOnlyDictionary<string, string> settings)
    {
        var o = new BillingOptions
        {
            BillingClass = settings.GetValueOrDefault(BillingClassSetting),
            SigningKey = settings.GetValueOrDefault(SigningKeySetting),
        };
        var catalogue = settings.GetValueOrDefault(CatalogueSetting);
        if (!string.IsNullOrEmpty(catalogue))
        {
            try
            {
                o.Catalogue = JsonConvert.DeserializeObject<List<BillingProduct>>(catalogue) ?? [];
            }
            catch (JsonException ex)
            {
                Log.Warning("[Device] the billing catalogue setting does not read: " + ex.Message);
            }
        }
        return o;
    }
}

/// <summary>
/// The desktop stand-in for the phone's ONE store billing object: a catalogue, the connect with
/// the application's public key, product information, purchases whose data it signs with its own
/// key pair, consume, consume all, restore and the unconsumed receipts. Each call answers true or
/// false at once and, when it has one, sends its answer to the SDK's processor object on a later
/// frame as a JSON message. Switches make it refuse the way a store does. Its orders are kept in
/// <see cref="BillingOptions.StatePath"/>: written before a purchase is answered, consumed once.
/// </summary>
public sealed class BillingStandIn
{
    private readonly AndroidDevice _device;
    private readonly RSA _key;
    private readonly object _gate = new();
    private readonly BillingLedger? _ledger;
    private readonly HashSet<string> _refusedCalls = new(StringComparer.Ordinal);
    private RSA? _appKey;

    internal BillingStandIn(AndroidDevice device, BillingOptions options)
    {
        _device = device;
        Options = options;
        _key = RSA.Create(2048);
        if (!string.IsNullOrEmpty(options.SigningKey))
            _key.ImportPkcs8PrivateKey(Convert.FromBase64String(options.SigningKey), out _);
        _ledger = BillingLedger.Open(options.StatePath);
        var cls = options.BillingClass!;
        Handle(cls, "connect", a => Connect(Str(a, 0)));
        Handle(cls, "refreshProductInfo", a => RefreshProductInfo(a.Length > 0 ? a[0] as string[] : null));
        Handle(cls, "purchase", a => Purchase(Str(a, 0), Str(a, 1)));
        Handle(cls, "consume", a => Consume(Str(a, 0)));
        Handle(cls, "consumeAll", _ => ConsumeAll());
        Handle(cls, "restoreProducts", _ => Restore());
        Handle(cls, "isExistUnconsumedReceipt", _ => IsConnected && _ledger != null && OwnedCount > 0);
        Handle(cls, "OneStoreLogin", _ => Answer("OnOneStoreLoginFinish", Result(0, "login success")));
        Handle(cls, "OneStoreUpdate", _ => true);
        Handle(cls, "dispose", _ =>
        {
            lock (_gate) IsConnected = false;
            return null;
        });
    }

    public BillingOptions Options { get; }

    /// <summary>The store's public key as the application holds it: Base64 of the SubjectPublicKeyInfo.</summary>
    public string PublicKey => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    public bool IsConnected { get; private set; }

    /// <summary>How the next purchase is answered; back to <see cref="BillingPurchaseAnswer.Normal"/> after it.</summary>
    public BillingPurchaseAnswer NextPurchase { get; set; }

    /// <summary>Connect answers "billing unavailable" (code 3) while set.</summary>
    public bool Unavailable { get; set; }

    /// <summary>Consume all leaves the last owned purchase unconsumed (its element fails with code 6).</summary>
    public bool PartialConsume { get; set; }

    /// <summary>Makes the named call ("purchase", "consume", ...) answer false, sending nothing.</summary>
    public void RefuseCall(string call, bool refuse = true)
    {
        lock (_gate)
        {
            if (refuse) _refusedCalls.Add(call);
            else _refusedCalls.Remove(call);
        }
    }

    public int OwnedCount => Owned.Count;

    /// <summary>The product ids of the paid, unconsumed purchases, oldest first.</summary>
    public IReadOnlyList<string> Owned => _ledger?.Owned().Select(o => o.ProductId).ToArray() ?? [];

    /// <summary>How many purchases were consumed, over every start on the same file.</summary>
    public long ConsumedCount => _ledger?.ConsumedCount() ?? 0;

    /// <summary>Checks a purchase data text against its signature with the store's key.</summary>
    public bool Verify(string purchaseData, string signature) => Verify(_key, purchaseData, signature);

    private void Handle(string cls, string call, Func<object?[], object?> answer) =>
        _device.Handle(cls, call, args =>
        {
            lock (_gate)
                if (_refusedCalls.Contains(call)) return false;
            return answer(args);
        });

    private bool Connect(string? publicKey)
    {
        if (Unavailable || _ledger == null) return Answer("OnConnectComplete", Result(3, "billing unavailable"));
        RSA? appKey = null;
        try
        {
            appKey = RSA.Create();
            appKey.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey ?? ""), out _);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            appKey?.Dispose();
            return Answer("OnConnectComplete", Result(5, "invalid public key"));
        }
        lock (_gate)
        {
            _appKey?.Dispose();
            _appKey = appKey;
            IsConnected = true;
        }
        return Answer("OnConnectComplete", Result(0, "connected"));
    }

    private bool RefreshProductInfo(string[]? ids)
    {
        if (!IsConnected || ids == null) return false;
        if (ids.Length > Options.ProductInfoBatchLimit)
            return Answer("OnRefreshProductInfo", Result(5, "at most " + Options.ProductInfoBatchLimit.ToString(CultureInfo.InvariantCulture) + " products per request"));
        var list = new JArray();
        foreach (var id in ids)
        {
            var p = Options.Catalogue.FirstOrDefault(c => c.ProductId == id);
            if (p == null) continue;
            list.Add(new JObject
            {
                ["productID"] = p.ProductId,
                ["title"] = p.Title,
                ["description"] = p.Description,
                ["price"] = p.DisplayPrice,
                ["microPrice"] = p.MicroPrice,
                ["currencyCode"] = p.CurrencyCode,
            });
        }
        var message = Result(0, "success");
        message["products"] = list;
        return Answer("OnRefreshProductInfo", message);
    }

    private bool Purchase(string? productId, string? payload)
    {
        if (!IsConnected) return false;
        var answer = NextPurchase;
        NextPurchase = BillingPurchaseAnswer.Normal;
        switch (answer)
        {
            case BillingPurchaseAnswer.Cancel: return Answer("OnPurchaseFinish", Result(1, "user canceled"));
            case BillingPurchaseAnswer.Unavailable: return Answer("OnPurchaseFinish", Result(2, "service unavailable"));
            case BillingPurchaseAnswer.AlreadyOwned: return Answer("OnPurchaseFinish", Result(7, "item already owned"));
        }
        var product = Options.Catalogue.FirstOrDefault(c => c.ProductId == productId);
        if (product == null) return Answer("OnPurchaseFinish", Result(4, "item unavailable"));
        if (_ledger == null) return Answer("OnPurchaseFinish", Result(2, "service unavailable"));

        // The billing library on the phone checks the purchase data with the application's key.
        RSA? appKey;
        lock (_gate) appKey = _appKey;
        JObject? purchase = null;
        var failedCheck = false;
        // The order is in the store's books before the answer leaves: a kill after it finds the purchase there.
        var added = _ledger.Add(product.ProductId, order =>
        {
            purchase = MakePurchase(product, payload, order, appKey, out failedCheck);
            // A purchase the phone's library refuses is never paid, and never written.
            return failedCheck ? null : purchase.ToString(Formatting.None);
        });
        if (!added) return Answer("OnPurchaseFinish", Result(7, "item already owned"));
        if (failedCheck) return Answer("OnPurchaseFinish", Result(1002, "signature verification failed"));
        var message = Result(0, "purchase success");
        message["purchase"] = purchase;
        return Answer("OnPurchaseFinish", message);
    }

    private JObject MakePurchase(BillingProduct product, string? payload, long order, RSA? appKey, out bool failedCheck)
    {
        var data = new JObject
        {
            ["orderId"] = "GPA." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + order.ToString("D4", CultureInfo.InvariantCulture),
            ["packageName"] = Application.Identifier,
            ["productId"] = product.ProductId,
            ["purchaseTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["purchaseState"] = 0,
            ["developerPayload"] = payload ?? "",
            ["purchaseToken"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
        };
        if (product.Type == "subs") data["autoRenewing"] = true;
        var fullJson = data.ToString(Formatting.None);
        var signature = Convert.ToBase64String(_key.SignData(Encoding.UTF8.GetBytes(fullJson), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        failedCheck = appKey == null || !Verify(appKey, fullJson, signature);
        return new JObject
        {
            ["fullJson"] = fullJson,
            ["itemType"] = product.Type,
            ["signature"] = signature,
            ["developerPayload"] = payload ?? "",
        };
    }

    private bool Consume(string? productId)
    {
        if (!IsConnected || _ledger == null) return false;
        var order = productId == null ? null : _ledger.Consume(productId);
        if (order == null) return Answer("OnConsumeFinish", Result(8, "item not owned"));
        var message = Result(0, "consume success");
        message["purchase"] = JObject.Parse(order.Purchase);
        return Answer("OnConsumeFinish", message);
    }

    private bool ConsumeAll()
    {
        if (!IsConnected || _ledger == null) return false;
        var results = new JArray();
        var partial = PartialConsume;
        var all = _ledger.ConsumeAll(owned => partial && owned.Count > 0 ? new HashSet<long> { owned[^1].Number } : new HashSet<long>());
        for (var i = 0; i < all.Count; i++)
        {
            var failed = partial && i == all.Count - 1;
            var r = failed ? Result(6, "consume failed") : Result(0, "consume success");
            r["purchase"] = JObject.Parse(all[i].Purchase);
            results.Add(r);
        }
        return Answer("OnConsumeFinish", results);
    }

    private bool Restore()
    {
        if (!IsConnected || _ledger == null) return false;
        var products = new JArray();
        foreach (var order in _ledger.Owned()) products.Add(new JObject { ["purchase"] = JObject.Parse(order.Purchase) });
        var message = Result(0, "restore success");
        message["products"] = products;
        return Answer("OnRestoreFinish", message);
    }

    private bool Answer(string method, JToken message)
    {
        _device.SendLater(Options.ProcessorObject, method, message.ToString(Formatting.None), Options.AnswerDelayFrames);
        return true;
    }

    private static JObject Result(int code, string message) => new()
    {
        ["resultResponseCode"] = code,
        ["resultResponseMessage"] = message,
    };

    private static string? Str(object?[] args, int i) => args.Length > i ? args[i] as string : null;

    private static bool Verify(RSA key, string data, string signature)
    {
        try
        {
            return key.VerifyData(Encoding.UTF8.GetBytes(data), Convert.FromBase64String(signature), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
