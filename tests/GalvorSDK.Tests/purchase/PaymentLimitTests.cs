/*
 * Checks the age and approval gate that stands between PurchaseAPI.Purchase and the store for yen
 * purchases by accounts created in Japan. Ready builds a connected store with a signed-in player
 * and one product; a test then seeds a stored age, scripts the listener's age routine and approval
 * answer, and pumps frames until the store is called or a failure is reported. An age that is
 * missing, expired or unreadable makes the routine run, and the approval question follows once a
 * valid age exists. The remaining tests cover how the age is stored per user and when it expires.
 */
using System.Collections;
using System.Globalization;
using GalvorSDK.Tests.Platform;
using GVCommon;
using GVCore;
using static GalvorSDK.Tests.Purchases.PurchaseWorld;

namespace GalvorSDK.Tests.Purchases;

public class PaymentLimitTests
{
    private const string User = "user-7";
    /// <summary>
    /// The user id is part of the key, so players sharing a device do not share an age.
    /// </summary>
    private const string AgeKey = "PurchaseAPI_" + User + "UserAge";

    /// <summary>
    /// The gate applies when the currency is exactly "JPY" and the country is "JP"; the first four
    /// rows each miss one of these and go straight to the store. The day counts avoid calendar
    /// edges: 10 days is shorter than any month and 32 is longer than any.
    /// </summary>
    public static TheoryData<string, string, string?, string?, int, string?, string?, string, bool, bool> Matrix => new()
    {
        // case, currency, account country, stored age group, its age in days, group the age routine gives,
        // approval ("yes", "no", or "thread": another thread answers yes, no, yes), outcome ("store" or the failure's type),
        // routine ran, approval asked
        { "won product, Japanese account", "KRW", "JP", null, 0, null, null, "store", false, false },
        { "yen product, Korean account", "JPY", "KR", null, 0, null, null, "store", false, false },
        { "yen product, no account country", "JPY", null, null, 0, null, null, "store", false, false },
        { "currency compared exactly", "jpy", "JP", null, 0, null, null, "store", false, false },
        { "adult given a year ago, approved", "JPY", "JP", "Adult", 365, null, "yes", "store", false, true },
        { "youth given 10 days ago, refused", "JPY", "JP", "Youth", 10, null, "no", nameof(ExceedUserPaymentLimitPriceException), false, true },
        { "youth given 32 days ago: asked again, approved", "JPY", "JP", "Youth", 32, "Youth", "yes", "store", true, true },
        { "no age, the routine gives child, approved", "JPY", "JP", null, 0, "Child", "yes", "store", true, true },
        { "youth given today, approved from another thread: the first answer counts", "JPY", "JP", "Youth", 0, null, "thread", "store", false, true },
        { "no age and the routine gives none", "JPY", "JP", null, 0, null, null, nameof(UpdateRequireUserPaymentAgeException), true, false },
        { "expired child and the routine gives none", "JPY", "JP", "Child", 40, null, null, nameof(UpdateRequireUserPaymentAgeException), true, false },
    };

    [Theory]
    [MemberData(nameof(Matrix))]
    public void The_japan_limit(string @case, string currency, string? country, string? stored, int days, string? given, string? approval,
        string outcome, bool routineRan, bool asked)
    {
        using var w = Ready(currency, country);
        // Written straight to the preferences with a date in the past, because SetUserAge takes no
        // date and could not produce an expired age.
        if (stored != null)
            GVPlayerPrefs.SetString(AgeKey, PurchaseAPI.WritePaymentAge(new PaymentAge(Enum.Parse<enAgeType>(stored), DateTime.Now.AddDays(-days))));
        w.Listener.AgeRoutine = () => GiveAge(given);
        var storeCallOnMain = new List<bool>();
        // Notes the thread of the store call. An approval may be given from another thread, yet
        // the purchase still has to reach the store from the main thread.
        w.Bridge!.Reply(BillingClass, "purchase", _ =>
        {
            storeCallOnMain.Add(Engine.MainThread.IsMainThread);
            return true;
        });
        var answering = new List<Thread>();
        w.Listener.Approval = (answer, _, _) =>
        {
            if (approval != "thread")
            {
                answer(approval != "no");
                return;
            }
            // Answers three times from a foreign thread. If later answers counted, the "no" would
            // add a failure or the second "yes" a second store call, and the Single and Empty
            // checks below would fail.
            var t = new Thread(() =>
            {
                answer(true);
                answer(false);
                answer(true);
            });
            answering.Add(t);
            t.Start();
        };

        Assert.True(PurchaseAPI.Purchase("p", "{\"BOID\":\"B1\"}"), @case);
        // Stops at whichever outcome comes first, so a wrong outcome fails in the checks below
        // instead of waiting for one that never comes.
        Assert.True(SdkWorld.Pump(() => w.Bridge!.CallsTo(BillingClass, "purchase").Count > 0 || w.Listener.Named("OnPurchaseComplete").Any()), @case);
        // Joining makes sure the late answers have been given, and the extra frames let any work
        // they queued run before the calls are counted.
        foreach (var t in answering) t.Join();
        for (var i = 0; i < 5; i++) Engine.EngineRuntime.StepFrames(1);

        if (outcome == "store")
        {
            Assert.Empty(w.Listener.Named("OnPurchaseComplete"));
            Assert.Equal(new object?[] { "p", "{\"BOID\":\"B1\"}" }, Assert.Single(w.Bridge!.CallsTo(BillingClass, "purchase")).Args);
            Assert.Equal([true], storeCallOnMain);
        }
        else
        {
            var failure = Assert.Single(w.Listener.Named("OnPurchaseComplete"));
            Assert.True(failure.OnMain);
            Assert.Equal(outcome, failure.Error!.GetType().Name);
            // UpdateDate is null even in the expired child row.
            if (failure.Error is UpdateRequireUserPaymentAgeException update) Assert.Null(update.UpdateDate);
            if (failure.Error is ExceedUserPaymentLimitPriceException exceed) Assert.Equal("p", exceed.Product.ProductId);
            Assert.Empty(w.Bridge!.CallsTo(BillingClass, "purchase"));
        }
        Assert.Equal(routineRan ? 1 : 0, w.Listener.AgeRoutineRuns);
        Assert.Equal(asked, w.Listener.ApprovalQuestions.Count == 1);
        // The listener is asked with the price in whole units: 1,200,000,000 micro units /
        // 1,000,000 = 1200.
        if (asked) Assert.Equal(1200f, w.Listener.ApprovalQuestions[0].Price);
    }

    [Fact]
    public void A_stored_age_that_does_not_read_is_asked_again_and_replaced()
    {
        using var w = Ready("JPY", "JP");
        // The JSON itself is valid and just the date cannot be parsed, so this covers a failure
        // inside the age reader. It must count as no age and not throw out of Purchase.
        GVPlayerPrefs.SetString(AgeKey, "{\"AgeType\":1,\"UpdateTime\":\"not a date\"}");
        w.Listener.AgeRoutine = () => GiveAge("Adult");

        Assert.True(PurchaseAPI.Purchase("p", ""));
        Assert.True(SdkWorld.Pump(() => w.Bridge!.CallsTo(BillingClass, "purchase").Count > 0 || w.Listener.Named("OnPurchaseComplete").Any()));

        Assert.Single(w.Bridge!.CallsTo(BillingClass, "purchase"));
        Assert.Equal(1, w.Listener.AgeRoutineRuns);
        Assert.Equal(enAgeType.Adult, PurchaseAPI.ReadPaymentAge(GVPlayerPrefs.GetString(AgeKey, null)!)!.AgeType);
    }

    [Theory]
    [InlineData("ko-KR")]
    [InlineData("en-US")]
    [InlineData("ar-SA")]
    public void The_stored_age_is_kept_per_user_in_the_korean_form_and_reads_back_the_same(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        // ar-SA uses a non-Gregorian calendar by default, so a date written with the current
        // culture would show another year. The stored form must not depend on the device's
        // language.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var w = WithBridge();
            // With nobody signed in there is no user to key the age by, so it is held in memory
            // and nothing is written.
            PurchaseAPI.SetUserAge(enAgeType.Child);
            Assert.False(GVPlayerPrefs.HasKey(AgeKey));
            Assert.Equal(enAgeType.Child, PurchaseAPI.UserPaymentAge!.AgeType);

            SignIn(User);
            PurchaseAPI.SetUserAge(enAgeType.Youth);
            var given = PurchaseAPI.UserPaymentAge!;
            var text = GVPlayerPrefs.GetString(AgeKey, null)!;
            var ko = CultureInfo.GetCultureInfo("ko-KR");
            // The age group is stored as its number (Youth is 1) and the time in the general ko-KR
            // format, which stops at whole seconds. The equality check after the next sign-in
            // therefore also needs the value handed out here to have no fraction of a second.
            Assert.Equal("{\"AgeType\":1,\"UpdateTime\":\"" + given.UpdateTime.ToString("G", ko) + "\"}", text);
            Assert.Matches(@"^\{""AgeType"":1,""UpdateTime"":""\d{4}\. \d{1,2}\. \d{1,2}\. (오전|오후) \d{1,2}:\d{2}:\d{2}""\}$", text);

            // Logging out clears the age in memory, so the value seen after signing in again must
            // have come from the preferences.
            AuthAPI.RequestLogoutAll();
            Assert.Null(PurchaseAPI.UserPaymentAge);
            SignIn(User);
            var read = PurchaseAPI.UserPaymentAge!;
            Assert.Equal((enAgeType.Youth, given.UpdateTime), (read.AgeType, read.UpdateTime));
            Assert.Equal(DateTimeKind.Local, read.UpdateTime.Kind);

            AuthAPI.RequestLogoutAll();
            SignIn("someone-else");
            Assert.Null(PurchaseAPI.UserPaymentAge);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(enAgeType.Adult, 400, false)]
    [InlineData(enAgeType.Youth, 27, false)]
    [InlineData(enAgeType.Youth, 35, true)]
    [InlineData(enAgeType.Child, 35, true)]
    public void An_age_other_than_adult_expires_a_calendar_month_after_it_was_given(enAgeType type, int days, bool expired)
    {
        // 27 days is less than the shortest month and 35 more than the longest, so the result is
        // the same on whatever date the test runs. Adult does not expire even after 400 days.
        Assert.Equal(expired, new PaymentAge(type, DateTime.Now.AddDays(-days)).IsExpiration());
        Assert.Equal((enAgeType.Child, DateTime.MinValue), (new PaymentAge().AgeType, new PaymentAge().UpdateTime));
        // A default age counts as expired, because it is a child's age given at DateTime.MinValue.
        Assert.True(new PaymentAge().IsExpiration());
    }

    /// <summary>A connected store, a signed-in player of <paramref name="country"/> and one product "p" of 1,200 in <paramref name="currency"/>.</summary>
    private static PurchaseWorld Ready(string currency, string? country)
    {
        var w = WithBridge();
        w.Connected();
        SignIn(User);
        CommonAPI.CountryCreated = country;
        // The product must be listed before a test buys it, since the limit reads currency and
        // price from the list.
        PurchaseAPI.RefreshProductInfo(["p"]);
        Deliver("OnRefreshProductInfo", ProductInfo(0, ("p", 1_200_000_000, currency)));
        return w;
    }

    /// <summary>
    /// Waits two frames before answering, so the purchase has to wait for the routine to end. A
    /// null group ends it without setting an age, which is the "gives none" case.
    /// </summary>
    private static IEnumerator GiveAge(string? group)
    {
        yield return null;
        yield return null;
        if (group != null) PurchaseAPI.SetUserAge(Enum.Parse<enAgeType>(group));
    }
}
