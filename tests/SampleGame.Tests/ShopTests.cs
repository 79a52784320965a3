using GalvorSDK.Tests.Platform;
using GVCommon;
using GVCore;
using SampleGame.Hub;
using SampleGame.Shop;

namespace SampleGame.Tests;

/// <summary>The sample shop's wallet in the encrypted preferences, and its price rule per age group.</summary>
public class ShopTests
{
    [Fact]
    public void A_grant_is_keyed_by_its_order_id_and_saved_before_it_returns()
    {
        using var world = new SdkWorld();
        GVPlayerPrefs.Reload();
        var wallet = GemWallet.Load();
        Assert.Equal(0, wallet.Gems);

        Assert.Equal(GrantOutcome.Granted, wallet.Grant("GPA.1", 30));
        Assert.Equal(GrantOutcome.AlreadyGranted, wallet.Grant("GPA.1", 30));
        Assert.Equal(GrantOutcome.NoOrderId, wallet.Grant("", 400));
        Assert.Equal(GrantOutcome.NoOrderId, wallet.Grant(null, 400));
        Assert.Equal(GrantOutcome.Granted, wallet.Grant("GPA.2", 400));
        Assert.Equal(430, wallet.Gems);

        // As the next start reads the file: the gems and the granted orders are there.
        GVPlayerPrefs.Reload();
        var again = GemWallet.Load();
        Assert.Equal(430, again.Gems);
        Assert.True(again.IsGranted("GPA.1"));
        Assert.Equal(GrantOutcome.AlreadyGranted, again.Grant("GPA.2", 400));
        Assert.False(again.IsGranted("GPA.3"));
        Assert.Equal(430, again.Gems);
    }

    [Fact]
    public void A_grant_that_cannot_be_saved_leaves_the_wallet_as_it_was()
    {
        using var world = new SdkWorld();
        GVPlayerPrefs.Reload();
        var wallet = GemWallet.Load();
        Assert.Equal(GrantOutcome.Granted, wallet.Grant("GPA.1", 30));

        // The preferences folder is a file now: the write fails.
        var blocker = Path.Combine(world.Root, "not-a-folder");
        File.WriteAllText(blocker, "");
        GVPlayerPrefs.Directory = Path.Combine(blocker, "prefs");
        try
        {
            Assert.ThrowsAny<IOException>(() => wallet.Grant("GPA.2", 400));
            Assert.Equal(30, wallet.Gems);
            Assert.False(wallet.IsGranted("GPA.2"));
        }
        finally
        {
            GVPlayerPrefs.Directory = null!;
        }
        Assert.Equal(30, GemWallet.Load().Gems);
        Assert.Equal(GrantOutcome.Granted, wallet.Grant("GPA.2", 400));
        GVPlayerPrefs.Reload();
        Assert.Equal(430, GemWallet.Load().Gems);
    }

    [Fact]
    public void A_stored_wallet_that_does_not_read_is_kept_aside_not_dropped()
    {
        using var world = new SdkWorld();
        GVPlayerPrefs.Reload();
        GVPlayerPrefs.SetString(GemWallet.PrefsKey, "{\"gems\":");
        var wallet = GemWallet.Load();
        Assert.Equal(0, wallet.Gems);
        Assert.Equal("{\"gems\":", GVPlayerPrefs.GetString(GemWallet.PrefsKey + ".unread", null));
        Assert.False(GVPlayerPrefs.HasKey(GemWallet.PrefsKey));
    }

    [Theory]
    [InlineData(enAgeType.Child, 5_000f, true)]
    [InlineData(enAgeType.Child, 5_001f, false)]
    [InlineData(enAgeType.Youth, 12_000f, true)]
    [InlineData(enAgeType.Youth, 20_000f, true)]
    [InlineData(enAgeType.Youth, 20_001f, false)]
    [InlineData(enAgeType.Adult, 20_001f, true)]
    [InlineData(enAgeType.Adult, 1_000_000f, true)]
    public void The_yen_limit_allows_a_price_per_age_group(enAgeType age, float price, bool allowed)
    {
        var answers = new List<bool>();
        new ShopSection().OnPaymentLimitCheck(answers.Add, new PaymentAge(age), price);
        Assert.Equal([allowed], answers);
    }
}
