using GVCommon;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace SampleGame.Shop;

/// <summary>What <see cref="GemWallet.Grant"/> did.</summary>
public enum GrantOutcome
{
    /// <summary>The gems were added and the wallet saved: the purchase may be consumed now.</summary>
    Granted,

    /// <summary>The order was granted before (a purchase offered again): nothing was added.</summary>
    AlreadyGranted,

    /// <summary>The purchase carries no order id to key the grant by: nothing was added.</summary>
    NoOrderId,
}

/// <summary>
/// The player's gems and the store orders already granted, kept in the encrypted preferences as
/// one value, so that a grant and its order id reach the file together. A grant is keyed by the
/// order id and saved before it returns: the game consumes a purchase only after that, so a
/// purchase the store offers again (after a crash before the consume, or a restore) is consumed
/// without a second grant.
/// </summary>
public sealed class GemWallet
{
    /// <summary>The preferences key of the wallet.</summary>
    public const string PrefsKey = "SampleGame.Wallet";

    /// <summary>How many granted order ids are kept (the newest); far more than a player has unconsumed at once.</summary>
    public const int KeptOrders = 1000;

    private readonly List<string> _orders = [];
    private readonly HashSet<string> _granted = new(StringComparer.Ordinal);

    private GemWallet() { }

    public int Gems { get; private set; }

    /// <summary>The granted order ids, oldest first.</summary>
    public IReadOnlyList<string> GrantedOrders => _orders;

    /// <summary>
    /// The wallet as the preferences hold it (empty when they hold none). A stored value that
    /// does not read is kept under <see cref="PrefsKey"/> + ".unread" for a look by hand, and the
    /// wallet starts empty.
    /// </summary>
    public static GemWallet Load()
    {
        var wallet = new GemWallet();
        var text = GVPlayerPrefs.GetString(PrefsKey, null);
        if (string.IsNullOrEmpty(text)) return wallet;
        try
        {
            var json = JObject.Parse(text);
            wallet.Gems = (int?)json["gems"] ?? 0;
            foreach (var id in json["orders"] as JArray ?? new JArray())
                if (id.Type == JTokenType.String && wallet._granted.Add((string)id!)) wallet._orders.Add((string)id!);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            GVDebug.LogError("[Shop] the stored wallet does not read (" + ex.Message + "); it is kept as " + PrefsKey + ".unread");
            GVPlayerPrefs.SetString(PrefsKey + ".unread", text);
            GVPlayerPrefs.DeleteKey(PrefsKey);
            return new GemWallet();
        }
        return wallet;
    }

    public bool IsGranted(string? orderId) => !string.IsNullOrEmpty(orderId) && _granted.Contains(orderId);

    /// <summary>
    /// Adds <paramref name="gems"/> for the order and saves the preferences. An order granted
    /// before, or none, adds nothing. When the file cannot be written the wallet is as before and
    /// the write's error is thrown: the purchase must then stay with the store.
    /// </summary>
    public GrantOutcome Grant(string? orderId, int gems)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(gems);
        if (string.IsNullOrEmpty(orderId)) return GrantOutcome.NoOrderId;
        if (_granted.Contains(orderId)) return GrantOutcome.AlreadyGranted;

        var before = GVPlayerPrefs.GetString(PrefsKey, null);
        var (gemsBefore, ordersBefore) = (Gems, _orders.ToList());
        Gems = checked(Gems + gems);
        _orders.Add(orderId);
        _granted.Add(orderId);
        if (_orders.Count > KeptOrders)
        {
            foreach (var old in _orders.Take(_orders.Count - KeptOrders)) _granted.Remove(old);
            _orders.RemoveRange(0, _orders.Count - KeptOrders);
        }
        GVPlayerPrefs.SetString(PrefsKey, ToJson());
        try
        {
            GVPlayerPrefs.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Gems = gemsBefore;
            _orders.Clear();
            _orders.AddRange(ordersBefore);
            _granted.Clear();
            _granted.UnionWith(ordersBefore);
            if (before == null) GVPlayerPrefs.DeleteKey(PrefsKey);
            else GVPlayerPrefs.SetString(PrefsKey, before);
            throw;
        }
        return GrantOutcome.Granted;
    }

    private string ToJson() => new JObject { ["gems"] = Gems, ["orders"] = new JArray(_orders) }.ToString(Formatting.None);
}
