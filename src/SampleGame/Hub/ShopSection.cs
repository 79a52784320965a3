using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using GVCore;
using SampleGame.Shop;
using PlatformID = GVCore.PlatformID;

namespace SampleGame.Hub;

/// <summary>
/// The gem shop: connects to the store when Intro starts, lists the products with the store's
/// prices, buys, grants the gems when the payment event arrives (keyed by the order id, saved in
/// the wallet) and only then consumes the purchase; a paid purchase it has not granted stays with
/// the store.
/// For a Japanese account a yen purchase first needs the player's age group (asked here) and the
/// game's price rule for that group.
/// </summary>
public sealed class ShopSection : IntroSection, IPurchaseListener
{
    public const string StatusKey = "Shop";

    /// <summary>The products the game sells, with the gems each grants.</summary>
    public static readonly IReadOnlyList<(string ProductId, int Gems)> Offers =
    [
        ("gem_30", 30),
        ("gem_350", 400),
        ("jp_gem_30", 30),
        ("jp_gem_350", 400),
        ("jp_gem_3000", 3000),
    ];

    /// <summary>Highest yen price one purchase may have per age group (adults have no limit).</summary>
    public static float YenLimit(enAgeType age) => age switch
    {
        enAgeType.Child => 5_000f,
        enAgeType.Youth => 20_000f,
        _ => float.PositiveInfinity,
    };

    private IntroHub? _hub;
    private RectTransform? _content;
    private readonly List<Button> _buyButtons = [];
    private Label? _gemsLabel;
    private Label? _accountLabel;
    private Label? _messageLabel;
    private GameObject? _ageQuestion;
    private enAgeType? _ageAnswer;
    private bool _ageAsked;
    // This run's grant texts by order id, shown with the consume of the same order.
    private readonly Dictionary<string, LocalText> _grantTexts = new(StringComparer.Ordinal);
    private GemWallet? _wallet;
    // The order whose consume is with the store (the store takes one at a time), and the orders
    // whose consume the store refused in this run: the store offers a pending purchase again after
    // every consume answer, so those wait for a Restore (or the next start) instead of being asked
    // again at once, over and over.
    private string? _consuming;
    private readonly HashSet<string> _consumeRefused = new(StringComparer.Ordinal);

    public override string Title => "Shop";

    /// <summary>The player's wallet, as the preferences keep it.</summary>
    public GemWallet Wallet => _wallet ??= GemWallet.Load();

    /// <summary>The player's gems (kept across starts).</summary>
    public int Gems => Wallet.Gems;

    /// <summary>Every grant of this run, in order: product id and order id.</summary>
    public List<(string ProductId, string? OrderId)> Grants { get; } = [];

    /// <summary>Product ids consumed, in order.</summary>
    public List<string> Consumed { get; } = [];

    /// <summary>The last outcome shown in the panel.</summary>
    public string Message => _message.ToString();

    private LocalText _message = LocalText.Empty;

    /// <summary>
    /// Written only by OnConnectComplete, so it is false until that callback reports success.
    /// </summary>
    public bool Connected { get; private set; }

    /// <summary>True while the age question is on screen.</summary>
    public bool AskingAge => _ageQuestion is { ActiveSelf: true };

    public override void OnIntroStart(IntroHub hub)
    {
        _hub = hub;
        _ = Wallet;
        var code = PurchaseAPI.Initialize(this);
        if (code != (int)GVRESULT.SUCCESS)
        {
            hub.SetStatus(StatusKey, HubText.L("shop_unavailable", "store not available ({0})", (GVRESULT)code));
            return;
        }
        PurchaseAPI.OnPurchasePaymentCompleteDelegate += OnPaymentEvent;
        AuthAPI.OnPlatformAuthComplete += OnSignedIn;
        AuthAPI.OnPlatformAuthLogout += Refresh;
        hub.GameObject.AddComponent<Unsubscriber>().OnGone = () =>
        {
            PurchaseAPI.OnPurchasePaymentCompleteDelegate -= OnPaymentEvent;
            AuthAPI.OnPlatformAuthComplete -= OnSignedIn;
            AuthAPI.OnPlatformAuthLogout -= Refresh;
        };
        hub.SetStatus(StatusKey, HubText.L("shop_connecting", "connecting to the store…"));
        try
        {
            if (!PurchaseAPI.Connect() && PurchaseAPI.Processor?.IsConnected == true) RefreshProducts();
        }
        catch (Exception ex)
        {
            hub.SetStatus(StatusKey, ex.Message);
        }
    }

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        _content = content;
        var dark = new Color(0.15f, 0.15f, 0.2f);
        for (var i = 0; i < Offers.Count; i++)
        {
            var id = Offers[i].ProductId;
            var y = -4 - i * 36;
            var name = UIFactory.Label(content.GameObject, "Name_" + id, id, 13, dark, TextAnchor.MiddleLeft);
            name.RichText = false; // the store's product titles
            name.RectTransform.Place(new Vector2(0, 1), new Vector2(150, 30), new Vector2(4, y), new Vector2(0, 1));
            var price = UIFactory.Label(content.GameObject, "Price_" + id, "-", 13, dark, TextAnchor.MiddleRight);
            price.RectTransform.Place(new Vector2(0, 1), new Vector2(80, 30), new Vector2(156, y), new Vector2(0, 1));
            var buy = UIFactory.Button(content.GameObject, "Buy_" + id, "", () => Buy(id), new Color(0.1f, 0.55f, 0.3f), 13).Show(HubText.L("shop_buy", "Buy"));
            buy.RectTransform.Place(new Vector2(0, 1), new Vector2(72, 30), new Vector2(244, y), new Vector2(0, 1));
            _buyButtons.Add(buy);
        }
        _gemsLabel = UIFactory.Label(content.GameObject, "Gems", "", 15, new Color(0.1f, 0.2f, 0.45f), TextAnchor.MiddleLeft);
        _gemsLabel.Bold = true;
        _gemsLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(312, 22), new Vector2(4, -186), new Vector2(0, 1));
        _accountLabel = UIFactory.Label(content.GameObject, "Account", "", 12, dark, TextAnchor.MiddleLeft);
        _accountLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(312, 18), new Vector2(4, -210), new Vector2(0, 1));
        _messageLabel = UIFactory.Label(content.GameObject, "Message", "", 12, new Color(0.55f, 0.2f, 0.1f));
        _messageLabel.RichText = false;
        _messageLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(312, 50), new Vector2(4, -232), new Vector2(0, 1));
        var restore = UIFactory.Button(content.GameObject, "Restore", "", Restore, new Color(0.3f, 0.35f, 0.5f), 13).Show(HubText.L("shop_restore", "Restore"));
        restore.RectTransform.Place(new Vector2(0, 0), new Vector2(100, 30), new Vector2(4, 2), new Vector2(0, 0));
        var age = UIFactory.Button(content.GameObject, "AskAge", "", () => ShowAgeQuestion(), new Color(0.3f, 0.35f, 0.5f), 13).Show(HubText.L("shop_age", "Age…"));
        age.RectTransform.Place(new Vector2(0, 0), new Vector2(100, 30), new Vector2(110, 2), new Vector2(0, 0));
        BuildAgeQuestion(content);
        Refresh();
    }

    public override void OnPanelShown(IntroHub hub) => Refresh();

    // The age question, over the product list: three groups and "not now".
    private void BuildAgeQuestion(RectTransform content)
    {
        var panel = UIFactory.Panel(content.GameObject, "AgeQuestion", new Color(0.2f, 0.22f, 0.3f), 10);
        panel.RectTransform.Stretch(0, 0, 0, 0);
        var q = UIFactory.Label(panel.GameObject, "Question", "", 16, Color.White, TextAnchor.MiddleCenter).Show(HubText.L("shop_age_question", "How old are you?"));
        q.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 60), new Vector2(0, -20), new Vector2(0.5f, 1));
        var choices = new (LocalText Text, enAgeType? Age)[] { (HubText.L("shop_age_child", "under 16"), enAgeType.Child), (HubText.L("shop_age_youth", "16–19"), enAgeType.Youth), (HubText.L("shop_age_adult", "20+"), enAgeType.Adult), (HubText.L("shop_age_none", "Not now"), null) };
        for (var i = 0; i < choices.Length; i++)
        {
            var choice = choices[i];
            var b = UIFactory.Button(panel.GameObject, "Age_" + (choice.Age?.ToString() ?? "None"), "", () => AnswerAge(choice.Age),
                choice.Age == null ? new Color(0.45f, 0.45f, 0.5f) : new Color(0.2f, 0.45f, 0.9f), 14).Show(choice.Text);
            b.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(220, 36), new Vector2(0, -96 - i * 46), new Vector2(0.5f, 1));
        }
        _ageQuestion = panel.GameObject;
        _ageQuestion.SetActive(false);
    }

    /// <summary>Buys a product (the hub's Buy buttons, and input scripts).</summary>
    public void Buy(string productId)
    {
        try
        {
            if (PurchaseAPI.Purchase(productId, DeveloperPayload(productId)))
                Show(HubText.L("shop_buying", "Buying {0}…", productId));
        }
        catch (Exception ex)
        {
            Show(HubText.L("shop_buy_error", "Buy: {0}", ex.Message));
        }
    }

    public void Restore()
    {
        _consumeRefused.Clear();
        try
        {
            if (!PurchaseAPI.RequestRestoreProducts()) Show(HubText.L("shop_restore_refused", "Restore refused"));
        }
        catch (Exception ex)
        {
            Show(HubText.L("shop_restore_error", "Restore: {0}", ex.Message));
        }
    }

    // The payload the game gives the store: its own order id and the product in the game.
    private static string DeveloperPayload(string productId) =>
        "{\"BOID\":\"" + Guid.NewGuid().ToString("N") + "\",\"IGPID\":\"" + productId + "\"}";

    // The account line shows the new account's country and payment age.
    private void OnSignedIn(PlatformID id) => Refresh();

    private void RefreshProducts() => PurchaseAPI.RefreshProductInfo(Offers.Select(o => o.ProductId).ToList());

    // The panel's texts from the store's product list, the gems and the account.
    private void Refresh()
    {
        if (_content == null) return;
        var products = PurchaseAPI.Products;
        for (var i = 0; i < Offers.Count; i++)
        {
            var id = Offers[i].ProductId;
            var p = products?.FirstOrDefault(x => x.ProductId == id);
            _content.GameObject.FindChild("Name_" + id)!.GetComponent<Label>()!.Text = p?.Title ?? id;
            _content.GameObject.FindChild("Price_" + id)!.GetComponent<Label>()!.Text = p?.Price ?? "-";
            _buyButtons[i].Interactable = p != null;
        }
        _gemsLabel!.Show(HubText.L("shop_gems", "Gems: {0}", Gems.ToString(CultureInfo.InvariantCulture)));
        var age = SafeAge();
        _accountLabel!.Show(HubText.L("shop_account", "Account country: {0} · payment age: {1}", CommonAPI.CountryCreated ?? "-",
            age == null ? "-" : age.AgeType.ToString() + (age.IsExpiration() ? HubText.L("shop_expired", " (expired)") : "")));
        _messageLabel!.Show(_message);
    }

    /// <summary>
    /// Reading the payment age may throw; for the panel that becomes null, shown as "-", so that
    /// the rest of the refresh still completes.
    /// </summary>
    private static PaymentAge? SafeAge()
    {
        try
        {
            return PurchaseAPI.UserPaymentAge;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private void Show(LocalText message)
    {
        _message = message;
        _hub?.SetStatus(StatusKey, message);
        Refresh();
    }

    private void ShowAgeQuestion()
    {
        // The shop has to be the open section first: the question sits inside its panel, and
        // _ageQuestion is null until BuildPanel has run.
        if (_hub != null && _hub.OpenSection != this) _hub.Open(this);
        // Both fields are reset before the question appears, or the waiting coroutine would end at
        // once on the previous answer.
        _ageAnswer = null;
        _ageAsked = false;
        _ageQuestion?.SetActive(true);
    }

    /// <summary>The age question's answer (its buttons, and input scripts); null is "not now".</summary>
    public void AnswerAge(enAgeType? age)
    {
        // The answer is stored before the flag that ends the wait, so the coroutine finds it in
        // place when it next looks.
        _ageAnswer = age;
        _ageAsked = true;
        _ageQuestion?.SetActive(false);
        // "Not now" passes null and leaves the SDK's stored age untouched.
        if (age is { } given) PurchaseAPI.SetUserAge(given);
        Refresh();
    }

    // IPurchaseListener

    public void OnConnectComplete(GVPurchaseConnectResult result)
    {
        Connected = result.success;
        if (!result.success)
        {
            Show(HubText.L("shop_connect_failed", "store connect failed ({0})", result.completeResult?.Response.ToString(CultureInfo.InvariantCulture)));
            return;
        }
        _hub?.SetStatus(StatusKey, HubText.L("shop_asking", "connected, asking for the products…"));
        RefreshProducts();
    }

    public void OnRefreshProductInfo(GVRefreshProductInfoResult result)
    {
        var count = PurchaseAPI.Products?.Count ?? 0;
        Show(result.success ? HubText.L("shop_products", "{0} products", count.ToString(CultureInfo.InvariantCulture)) : HubText.L("shop_no_products", "no product information ({0})", result.completeResult?.Response.ToString(CultureInfo.InvariantCulture)));
    }

    public void OnPurchasePaymentComplete(GVPurchasePaymentCompleteResult? result, GVException? error)
    {
        if (result == null)
        {
            Show(error?.Result == GVRESULT.NOT_EXIST_DATA ? HubText.L("shop_nothing_restore", "nothing to restore") : HubText.L("shop_payment_failed", "payment failed: {0}", error?.Message));
            return;
        }
        var purchase = result.Purchase;
        // The payment event (right after this call) grants the gems. Next frame the purchase is
        // consumed, but only once its order is in the saved wallet: one that was not granted (a
        // product missing from the list, no order id, a failed save) stays with the store, which
        // offers it again later.
        MainThread.Post(() =>
        {
            var granted = Wallet.IsGranted(purchase.OrderId);
            if (!granted) Show(HubText.L("shop_kept", "kept with the store: {0} was not granted (order {1})", purchase.ProductID, string.IsNullOrEmpty(purchase.OrderId) ? "-" : purchase.OrderId));
            // While a consume is with the store the rest wait: the store offers the first pending
            // purchase again after its answer.
            if (PurchaseAPI.Processor?.IsConsumeInProgress == true) return;
            // The store offers the first pending purchase; when that one may not be consumed now,
            // a granted one behind it still may.
            var next = granted && !_consumeRefused.Contains(purchase.OrderId!) ? purchase
                : PurchaseAPI.Processor?.PendingPurchases.FirstOrDefault(p => Wallet.IsGranted(p.OrderId) && !_consumeRefused.Contains(p.OrderId!));
            if (next == null)
            {
                if (granted) Show(HubText.L("shop_consume_later", "{0} is granted; its consume failed, Restore tries again", purchase.ProductID));
                return;
            }
            try
            {
                if (PurchaseAPI.Consume(next.ProductID)) _consuming = next.OrderId;
            }
            catch (Exception ex)
            {
                Show(HubText.L("shop_consume_error", "consume: {0}", ex.Message));
            }
        });
    }

    private void OnPaymentEvent(bool isPaymented, StoreCD store, string? productId, Purchase.ItemTypes productType, float priceAmountMicros,
        string? currency, string? productName, string? productDescription, string? orderId, long purchaseTime)
    {
        var offer = Offers.FirstOrDefault(o => o.ProductId == productId);
        if (offer.ProductId == null)
        {
            Show(HubText.L("shop_not_sold", "not granted: the game does not sell {0}", productId));
            return;
        }
        GrantOutcome outcome;
        try
        {
            outcome = Wallet.Grant(orderId, offer.Gems);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Show(HubText.L("shop_wallet_failed", "not granted: the wallet could not be saved ({0})", ex.Message));
            return;
        }
        switch (outcome)
        {
            case GrantOutcome.Granted:
                Grants.Add((productId ?? "", orderId));
                var grant = HubText.L("shop_grant", "+{0} gems for {1}", offer.Gems.ToString(CultureInfo.InvariantCulture), productName);
                _grantTexts[orderId!] = grant;
                Show(grant + HubText.L("shop_order", " (order {0})", orderId));
                break;
            case GrantOutcome.AlreadyGranted:
                Show(HubText.L("shop_granted_before", "order {0} was granted before: no second grant", orderId));
                break;
            default:
                Show(HubText.L("shop_no_order", "not granted: {0} came without an order id", productId));
                break;
        }
    }

    public void OnPurchaseComplete(GVPurchaseCompleteResult? result, Exception? error)
    {
        if (result == null)
        {
            Show(error switch
            {
                ExceedUserPaymentLimitPriceException e => HubText.L("shop_limit_price", "limit: {0} is over the limit for your age group", e.Product.Price),
                UpdateRequireUserPaymentAgeException => HubText.L("shop_limit_age", "limit: your age is needed for this purchase"),
                _ => HubText.L("shop_purchase_failed", "purchase failed: {0}", error?.Message),
            });
            return;
        }
        var asked = _consuming;
        _consuming = null;
        var items = AnswerItems(result);
        if (result.success)
        {
            Consumed.AddRange(items.Where(i => i.Ok && i.ProductId != null).Select(i => i.ProductId!));
            // Each consumed order with its own grant of this run; an answer without its order is the asked one's.
            var orders = items.Where(i => i.Ok).Select(i => i.OrderId).OfType<string>().ToList();
            if (orders.Count == 0 && asked != null) orders.Add(asked);
            var grants = new List<LocalText>();
            foreach (var order in orders)
                if (_grantTexts.Remove(order, out var grant)) grants.Add(grant + " · ");
            Show(LocalText.Join("", grants) + HubText.L("shop_consumed", "consumed {0}", string.Join(", ", items.Where(i => i.Ok && i.ProductId != null).Select(i => i.ProductId))));
        }
        else
        {
            // The orders the answer names as not consumed, or else the one that was asked.
            var failed = items.Where(i => !i.Ok).Select(i => i.OrderId).OfType<string>().ToList();
            if (failed.Count == 0 && asked != null) failed.Add(asked);
            _consumeRefused.UnionWith(failed);
            Show(HubText.L("shop_consume_failed", "consume failed: {0}", result.completeResult?.Message));
        }
    }

    // Each element of a consume answer: its verdict, and the product and order it names (when it names one).
    private static List<(bool Ok, string? ProductId, string? OrderId)> AnswerItems(GVPurchaseCompleteResult result)
    {
        var items = result.packetData is Newtonsoft.Json.Linq.JArray a ? a.ToList() : result.packetData is { } one ? [one] : [];
        var answer = new List<(bool, string?, string?)>();
        foreach (var item in items)
        {
            if (item is not Newtonsoft.Json.Linq.JObject) continue;
            var ok = item["resultResponseCode"]?.ToString() == "0";
            string? productId = null, orderId = null;
            if (item["purchase"]?["fullJson"]?.ToString() is { } data)
            {
                try
                {
                    var json = Newtonsoft.Json.Linq.JObject.Parse(data);
                    productId = json["productId"]?.ToString();
                    orderId = json["orderId"]?.ToString();
                }
                catch (Newtonsoft.Json.JsonException)
                {
                }
            }
            answer.Add((ok, productId, string.IsNullOrEmpty(orderId) ? null : orderId));
        }
        return answer;
    }

    public void OnOneStoreLoginFinish(GVOneStoreLoginResult result) => Show(HubText.L("shop_store_login", "store login: {0}", result.success ? HubText.L("word_ok", "ok") : HubText.L("word_failed", "failed")));

    public IEnumerator OnSetupUserAgeProcessor()
    {
        ShowAgeQuestion();
        Show(HubText.L("shop_yen_age", "a yen purchase needs your age"));
        while (!_ageAsked) yield return null;
        if (_ageAnswer == null) Show(HubText.L("shop_no_age", "no age given"));
    }

    public void OnPaymentLimitCheck(Action<bool> limitOverSuccessCallback, PaymentAge? paymentAge, float productPrice)
    {
        // An unknown age is treated as the youngest group, which has the lowest limit.
        var group = paymentAge?.AgeType ?? enAgeType.Child;
        // The limit itself is still allowed: a child may pay exactly 5,000 yen but not 5,001. A
        // price of 6,000 is refused for Child and allowed for Youth, and Adult has an infinite
        // limit.
        var ok = productPrice <= YenLimit(group);
        Log.Info("[Shop] payment limit for " + group + ": ¥" + productPrice.ToString("#,0", CultureInfo.InvariantCulture) + (ok ? " allowed" : " refused"));
        // Despite the parameter's name, true means the price is within the limit. The callback is
        // invoked for a refusal as well, with false.
        limitOverSuccessCallback(ok);
    }
}
