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
    private string? _lastGrant;
    private GemWallet? _wallet;
    // The order whose consume was last asked for, and the orders whose consume the store refused in
    // this run: the store offers a pending purchase again after every consume answer, so those wait
    // for a Restore (or the next start) instead of being asked again at once, over and over.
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
    public string Message { get; private set; } = "";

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
            hub.SetStatus(StatusKey, "store not available (" + (GVRESULT)code + ")");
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
        hub.SetStatus(StatusKey, "connecting to the store…");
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
            var buy = UIFactory.Button(content.GameObject, "Buy_" + id, "Buy", () => Buy(id), new Color(0.1f, 0.55f, 0.3f), 13);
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
        var restore = UIFactory.Button(content.GameObject, "Restore", "Restore", Restore, new Color(0.3f, 0.35f, 0.5f), 13);
        restore.RectTransform.Place(new Vector2(0, 0), new Vector2(100, 30), new Vector2(4, 2), new Vector2(0, 0));
        var age = UIFactory.Button(content.GameObject, "AskAge", "Age…", () => ShowAgeQuestion(), new Color(0.3f, 0.35f, 0.5f), 13);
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
        var q = UIFactory.Label(panel.GameObject, "Question", "年齢を教えてください\nHow old are you?", 16, Color.White, TextAnchor.MiddleCenter);
        q.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 60), new Vector2(0, -20), new Vector2(0.5f, 1));
        var choices = new (string Text, enAgeType? Age)[] { ("16歳未満 · under 16", enAgeType.Child), ("16〜19歳 · 16–19", enAgeType.Youth), ("20歳以上 · 20+", enAgeType.Adult), ("Not now", null) };
        for (var i = 0; i < choices.Length; i++)
        {
            var choice = choices[i];
            var b = UIFactory.Button(panel.GameObject, "Age_" + (choice.Age?.ToString() ?? "None"), choice.Text, () => AnswerAge(choice.Age),
                choice.Age == null ? new Color(0.45f, 0.45f, 0.5f) : new Color(0.2f, 0.45f, 0.9f), 14);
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
                Show("Buying " + productId + "…");
        }
        catch (Exception ex)
        {
            Show("Buy: " + ex.Message);
        }
    }

    public void Restore()
    {
        _consumeRefused.Clear();
        try
        {
            if (!PurchaseAPI.RequestRestoreProducts()) Show("Restore refused");
        }
        catch (Exception ex)
        {
            Show("Restore: " + ex.Message);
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
        _gemsLabel!.Text = "보석 · ジェム · Gems: " + Gems.ToString(CultureInfo.InvariantCulture);
        var age = SafeAge();
        _accountLabel!.Text = "Account country: " + (CommonAPI.CountryCreated ?? "-") + " · payment age: "
            + (age == null ? "-" : age.AgeType + (age.IsExpiration() ? " (expired)" : ""));
        _messageLabel!.Text = Message;
    }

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

    private void Show(string message)
    {
        Message = message;
        _hub?.SetStatus(StatusKey, message);
        Refresh();
    }

    private void ShowAgeQuestion()
    {
        if (_hub != null && _hub.OpenSection != this) _hub.Open(this);
        _ageAnswer = null;
        _ageAsked = false;
        _ageQuestion?.SetActive(true);
    }

    /// <summary>The age question's answer (its buttons, and input scripts); null is "not now".</summary>
    public void AnswerAge(enAgeType? age)
    {
        _ageAnswer = age;
        _ageAsked = true;
        _ageQuestion?.SetActive(false);
        if (age is { } given) PurchaseAPI.SetUserAge(given);
        Refresh();
    }

    // IPurchaseListener

    public void OnConnectComplete(GVPurchaseConnectResult result)
    {
        Connected = result.success;
        if (!result.success)
        {
            Show("store connect failed (" + result.completeResult?.Response.ToString(CultureInfo.InvariantCulture) + ")");
            return;
        }
        _hub?.SetStatus(StatusKey, "connected, asking for the products…");
        RefreshProducts();
    }

    public void OnRefreshProductInfo(GVRefreshProductInfoResult result)
    {
        var count = PurchaseAPI.Products?.Count ?? 0;
        Show(result.success ? count.ToString(CultureInfo.InvariantCulture) + " products" : "no product information (" + result.completeResult?.Response.ToString(CultureInfo.InvariantCulture) + ")");
    }

    public void OnPurchasePaymentComplete(GVPurchasePaymentCompleteResult? result, GVException? error)
    {
        if (result == null)
        {
            Show(error?.Result == GVRESULT.NOT_EXIST_DATA ? "nothing to restore" : "payment failed: " + error?.Message);
            return;
        }
        var purchase = result.Purchase;
        // The payment event (right after this call) grants the gems. Next frame the purchase is
        // consumed, but only once its order is in the saved wallet: one that was not granted (a
        // product missing from the list, no order id, a failed save) stays with the store, which
        // offers it again later.
        MainThread.Post(() =>
        {
            if (!Wallet.IsGranted(purchase.OrderId))
            {
                Show("kept with the store: " + purchase.ProductID + " was not granted (order " + (string.IsNullOrEmpty(purchase.OrderId) ? "-" : purchase.OrderId) + ")");
                return;
            }
            if (_consumeRefused.Contains(purchase.OrderId!))
            {
                Show(purchase.ProductID + " is granted; its consume failed, Restore tries again");
                return;
            }
            try
            {
                _consuming = purchase.OrderId;
                PurchaseAPI.Consume(purchase.ProductID);
            }
            catch (Exception ex)
            {
                Show("consume: " + ex.Message);
            }
        });
    }

    private void OnPaymentEvent(bool isPaymented, StoreCD store, string? productId, Purchase.ItemTypes productType, float priceAmountMicros,
        string? currency, string? productName, string? productDescription, string? orderId, long purchaseTime)
    {
        var offer = Offers.FirstOrDefault(o => o.ProductId == productId);
        if (offer.ProductId == null)
        {
            Show("not granted: the game does not sell " + productId);
            return;
        }
        GrantOutcome outcome;
        try
        {
            outcome = Wallet.Grant(orderId, offer.Gems);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Show("not granted: the wallet could not be saved (" + ex.Message + ")");
            return;
        }
        switch (outcome)
        {
            case GrantOutcome.Granted:
                Grants.Add((productId ?? "", orderId));
                _lastGrant = "+" + offer.Gems.ToString(CultureInfo.InvariantCulture) + " gems for " + productName;
                Show(_lastGrant + " (order " + orderId + ")");
                break;
            case GrantOutcome.AlreadyGranted:
                Show("order " + orderId + " was granted before: no second grant");
                break;
            default:
                Show("not granted: " + productId + " came without an order id");
                break;
        }
    }

    public void OnPurchaseComplete(GVPurchaseCompleteResult? result, Exception? error)
    {
        if (result == null)
        {
            Show(error switch
            {
                ExceedUserPaymentLimitPriceException e => "limit: " + e.Product.Price + " is over the limit for your age group",
                UpdateRequireUserPaymentAgeException => "limit: your age is needed for this purchase",
                _ => "purchase failed: " + error?.Message,
            });
            return;
        }
        if (result.success)
        {
            _consuming = null;
            var ids = ConsumedIds(result);
            Consumed.AddRange(ids);
            Show((_lastGrant == null ? "" : _lastGrant + " · ") + "consumed " + string.Join(", ", ids));
            _lastGrant = null;
        }
        else
        {
            if (_consuming != null) _consumeRefused.Add(_consuming);
            Show("consume failed: " + result.completeResult?.Message);
        }
    }

    private static List<string> ConsumedIds(GVPurchaseCompleteResult result)
    {
        var items = result.packetData is Newtonsoft.Json.Linq.JArray a ? a.ToList() : [result.packetData!];
        var ids = new List<string>();
        foreach (var item in items)
        {
            if (item?["resultResponseCode"]?.ToString() != "0") continue;
            var data = item["purchase"]?["fullJson"]?.ToString();
            if (data == null) continue;
            try
            {
                var id = Newtonsoft.Json.Linq.JObject.Parse(data)["productId"]?.ToString();
                if (id != null) ids.Add(id);
            }
            catch (Newtonsoft.Json.JsonException)
            {
            }
        }
        return ids;
    }

    public void OnOneStoreLoginFinish(GVOneStoreLoginResult result) => Show("store login: " + (result.success ? "ok" : "failed"));

    public IEnumerator OnSetupUserAgeProcessor()
    {
        ShowAgeQuestion();
        Show("a yen purchase needs your age");
        while (!_ageAsked) yield return null;
        if (_ageAnswer == null) Show("no age given");
    }

    public void OnPaymentLimitCheck(Action<bool> limitOverSuccessCallback, PaymentAge? paymentAge, float productPrice)
    {
        var group = paymentAge?.AgeType ?? enAgeType.Child;
        var ok = productPrice <= YenLimit(group);
        Log.Info("[Shop] payment limit for " + group + ": ¥" + productPrice.ToString("#,0", CultureInfo.InvariantCulture) + (ok ? " allowed" : " refused"));
        limitOverSuccessCallback(ok);
    }

    /// <summary>Takes the section's handlers off the SDK's events when the Intro screen goes.</summary>
    private sealed class Unsubscriber : Behaviour
    {
        public Action? OnGone;

        protected override void OnDestroy() => OnGone?.Invoke();
    }
}
