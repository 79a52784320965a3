using Engine;
using Engine.UI;
using GVCommon;
using GVCore;

namespace SampleGame.Hub;

/// <summary>
/// The game's own page: what it is and which build runs. At Intro it also plugs the game's event
/// tracker and its local achievements platform into the SDK: every section open and every purchase
/// goes through the SDK's event tracker, and the first purchase unlocks an achievement. The page
/// shows the counts and the achievements.
/// </summary>
public sealed class AboutSection : IntroSection, ISocialListener
{
    private IntroHub? _hub;
    private Label? _counts;

    public override string Title => "About";

    public HubEventTracker Tracker { get; } = new();

    public LocalAchievements Achievements { get; } = new();

    public override void OnIntroStart(IntroHub hub)
    {
        _hub = hub;
        GVEventTracker.AddCustomEventTracker(Tracker);
        GVEventTracker.AddSequentialEventTracker(Tracker);
        SocialAPI.Initialize(this);
        SocialAPI.SocialPlatform = Achievements;
        Tracker.Changed += Refresh;
        Achievements.Unlocked += OnUnlocked;
        Achievements.ShowRequested += ShowPage;
        hub.SectionOpened += OnSectionOpened;
        PurchaseAPI.OnPurchasePaymentCompleteDelegate += OnPayment;
        hub.GameObject.AddComponent<Unsubscriber>().OnGone = () =>
        {
            hub.SectionOpened -= OnSectionOpened;
            PurchaseAPI.OnPurchasePaymentCompleteDelegate -= OnPayment;
            GVEventTracker.RemoveCustomEventTracker(Tracker);
            GVEventTracker.RemoveSequentialEventTracker(Tracker);
            if (ReferenceEquals(SocialAPI.SocialPlatform, Achievements)) SocialAPI.SocialPlatform = null;
        };
    }

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        var text = UIFactory.Label(content.GameObject, "AboutText", "", 14, new Color(0.15f, 0.15f, 0.2f)).Show(
            GameInfo.Title + "\n" + HubText.L("about_code", "code {0}", GameInfo.CodeVersion) + "\n" + hub.View.StartVersion.ToString() + "\n\n"
            + HubText.L("about_tagline", "A block-matching puzzle"));
        text.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 150), new Vector2(8, -8), new Vector2(0, 1));
        _counts = UIFactory.Label(content.GameObject, "AboutCounts", "", 13, new Color(0.2f, 0.3f, 0.5f));
        _counts.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 120), new Vector2(8, -170), new Vector2(0, 1));
        Refresh();
    }

    public override void OnPanelShown(IntroHub hub) => Refresh();

    /// <summary>What the page says about this run's events and the achievements.</summary>
    public LocalText CountsText()
    {
        var unlocked = Achievements.UnlockedIds;
        var achievements = LocalText.Join("\n", LocalAchievements.Names.Select(a =>
            (unlocked.Contains(a.Key, StringComparer.Ordinal) ? "✓ " : "· ") + HubText.L("ach_" + a.Key, a.Value)));
        return HubText.L("about_counts", "Events this run: {0}\n{1} section opens · {2} purchases\n\nAchievements\n",
            Tracker.Total, Tracker.Count(HubEventTracker.SectionOpenEvent), Tracker.Count(HubEventTracker.PurchaseEvent)) + achievements;
    }

    private void Refresh()
    {
        _counts?.Show(CountsText());
    }

    private void OnSectionOpened(IntroSection section) => GVEventTracker.TrackSequentialEvent(HubEventTracker.SectionOpenEvent);

    private void OnPayment(bool isPaymented, StoreCD store, string? productId, Purchase.ItemTypes productType, float priceAmountMicros,
        string? currency, string? productName, string? productDescription, string? orderId, long purchaseTime)
    {
        if (!isPaymented) return;
        GVEventTracker.TrackCustomEvent(HubEventTracker.PurchaseEvent, productId ?? "");
        SocialAPI.Unlock(LocalAchievements.FirstPurchase);
    }

    private void OnUnlocked(string id) => Refresh();

    private void ShowPage()
    {
        if (_hub != null && _hub.OpenSection != this) _hub.Open(this);
    }

    public void OnInitialized() => Log.Info("[About] achievements ready: " + Achievements.UnlockedIds.Count + " unlocked");
}
