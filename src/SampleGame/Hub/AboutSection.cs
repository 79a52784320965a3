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
        hub.GameObject.AddComponent<Unplug>().OnGone = () =>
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
        var text = UIFactory.Label(content.GameObject, "AboutText",
            $"{GameInfo.Title}\ncode {GameInfo.CodeVersion}\n{hub.View.StartVersion}\n\n" +
            "블록을 맞추는 퍼즐 · ブロックパズル · 方块拼图",
            14, new Color(0.15f, 0.15f, 0.2f));
        text.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 150), new Vector2(8, -8), new Vector2(0, 1));
        _counts = UIFactory.Label(content.GameObject, "AboutCounts", "", 13, new Color(0.2f, 0.3f, 0.5f));
        _counts.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 120), new Vector2(8, -170), new Vector2(0, 1));
        Refresh();
    }

    public override void OnPanelShown(IntroHub hub) => Refresh();

    /// <summary>What the page says about this run's events and the achievements.</summary>
    public string CountsText()
    {
        var unlocked = Achievements.UnlockedIds;
        var achievements = string.Join("\n", LocalAchievements.Names.Select(a =>
            (unlocked.Contains(a.Key, StringComparer.Ordinal) ? "✓ " : "· ") + a.Value));
        return $"Events this run: {Tracker.Total}\n" +
               $"{Tracker.Count(HubEventTracker.SectionOpenEvent)} section opens · {Tracker.Count(HubEventTracker.PurchaseEvent)} purchases\n\n" +
               "Achievements\n" + achievements;
    }

    private void Refresh()
    {
        if (_counts != null) _counts.Text = CountsText();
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

    /// <summary>Takes the page's handlers off the SDK and the hub when the Intro screen goes.</summary>
    private sealed class Unplug : Behaviour
    {
        public Action? OnGone;

        protected override void OnDestroy() => OnGone?.Invoke();
    }
}
