using Engine;
using GVCommon;
using GVCore;
using Newtonsoft.Json.Linq;

namespace SampleGame.Hub;

/// <summary>
/// The game's own analytics tracker: it counts the events the hub sends through the SDK's event
/// tracker (section opens and purchases) for this run. A real game would forward them to its
/// analytics service; this one shows the counts on the About panel.
/// </summary>
public sealed class HubEventTracker : ICustomEventTracker, ISequentialEventTracker
{
    public const string SectionOpenEvent = "section_open";
    public const string PurchaseEvent = "purchase";

    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>Raised after every counted event.</summary>
    public event Action? Changed;

    public int Count(string eventName) => _counts.GetValueOrDefault(eventName);

    public int Total => _counts.Values.Sum();

    public void TrackEvent(string eventName, string extra) => TrackEvent(eventName);

    public void TrackEvent(string eventName)
    {
        _counts[eventName] = Count(eventName) + 1;
        Changed?.Invoke();
    }

    public void Flush() { }
}

/// <summary>
/// A local achievements platform: unlocked achievements are kept in the encrypted preferences, so
/// they survive restarts; unlocking one twice changes nothing.
/// </summary>
public sealed class LocalAchievements : ISocialPlatform
{
    public const string FirstPurchase = "first_purchase";
    public const string PrefsKey = "SampleGame.Achievements";

    /// <summary>The achievements this game has, with the names shown to the player.</summary>
    public static readonly IReadOnlyDictionary<string, string> Names = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [FirstPurchase] = "First purchase",
    };

    /// <summary>Raised after an achievement is unlocked for the first time.</summary>
    public event Action<string>? Unlocked;

    /// <summary>Raised when the game asks to show the achievements.</summary>
    public event Action? ShowRequested;

    public IReadOnlyList<string> UnlockedIds => Read();

    public bool IsUnlocked(string identifier) => Read().Contains(identifier, StringComparer.Ordinal);

    public void Unlock(string identifier)
    {
        if (!Names.ContainsKey(identifier) || IsUnlocked(identifier)) return;
        var ids = Read();
        ids.Add(identifier);
        GVPlayerPrefs.SetString(PrefsKey, new JArray(ids).ToString(Newtonsoft.Json.Formatting.None));
        GVPlayerPrefs.Save();
        Log.Info("[Achievements] unlocked: " + identifier);
        Unlocked?.Invoke(identifier);
    }

    /// <summary>Steps of progress: this game's achievements are single steps, so any progress unlocks.</summary>
    public void Increment(string identifier, int value)
    {
        if (value > 0) Unlock(identifier);
    }

    public void ShowAchievementsUI() => ShowRequested?.Invoke();

    private static List<string> Read()
    {
        var text = GVPlayerPrefs.GetString(PrefsKey, null);
        if (string.IsNullOrEmpty(text)) return [];
        try
        {
            return JArray.Parse(text).Where(t => t.Type == JTokenType.String).Select(t => (string)t!).ToList();
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return [];
        }
    }
}
