/*
 * Feeds hand-built version replies to ReadVersionReply and checks what it leaves in CommonAPI's
 * static state: addresses, environment, country, consent regime and consent items. Reply builds
 * one that reads successfully, and a test then changes the member it is about. World sets the
 * state the reader depends on, including the stored consent, and so must run before the read. The
 * failure cases check the exception raised and that values read before it stay set.
 */
using GVCommon;
using GVCore;
using Newtonsoft.Json.Linq;

namespace GalvorSDK.Tests.Platform;

public class VersionReplyTests
{
    /// <summary>
    /// The edit sees only the inner data object. Changes to isSuccess, or removal of data itself,
    /// must be made on the returned reply, as Failing_replies does.
    /// </summary>
    private static JObject Reply(Action<JObject>? edit = null)
    {
        var data = new JObject
        {
            ["client_version_status"] = "NORMAL",
            ["server_addr"] = "http://game.example:8080/",
            ["patch_addr"] = "http://patch.example/",
            ["guest_mode_on_yn"] = "Y",
            ["countryInfo"] = new JObject { ["countryCd"] = "KR", ["gdprTargetYn"] = "N" },
            ["countryTermsInfos"] = new JArray(
                new JObject { ["cd"] = "TERMS_OF_SERVICES", ["required"] = true, ["url"] = "u1" },
                new JObject { ["cd"] = "PRIVACY_POLICY", ["required"] = true, ["url"] = "u2" }),
        };
        edit?.Invoke(data);
        return new JObject { ["isSuccess"] = true, ["msg"] = "", ["data"] = data };
    }

    /// <summary>
    /// The caller must dispose the returned world. With useGmList false the GM address is derived
    /// from server_addr; with true it is picked from gmUrl by the current DomainType.
    /// </summary>
    private static SdkWorld World(bool useGmList = false)
    {
        var w = new SdkWorld();
        CommonAPI.setupData = new CommonSetupData { isUserGMUrl = useGmList, domainType = "Real" };
        CommonAPI.gmUrl = new PlatformSetupData.DomainURL { dev = "gm-dev/", real = "gm-real/", review = "gm-review/" };
        CommonAPI.DomainType = DomainType.Real;
        // Without this stored consent a complete reply ends in NotAcceptTermsException, as the
        // last test shows.
        GVPlayerPrefs.SetInt(CommonAPI.AGREETERMS, 1);
        return w;
    }

    /// <summary>
    /// An address without a port counts from the scheme's default: http means 80, so the GM port is
    /// 81. The game address itself is kept exactly as received.
    /// </summary>
    [Theory]
    [InlineData("http://game.example/", "http://game.example:81/")]
    [InlineData("http://game.example:8080/", "http://game.example:8081/")]
    [InlineData("https://10.0.0.1:443/", "https://10.0.0.1:444/")]
    public void Gm_address_is_the_game_host_on_the_next_port(string serverAddr, string gm)
    {
        using var w = World();
        CommonAPI.__Internal.ReadVersionReply(Reply(d => d["server_addr"] = serverAddr));
        Assert.Equal((serverAddr, gm), (CommonAPI.serverAddr, CommonAPI.serverGMAddr));
    }

    [Fact]
    public void Review_status_switches_the_environment_before_the_gm_list_is_read()
    {
        using var w = World(useGmList: true);
        // World starts in Real. Reading the list before the status had switched the environment
        // would give "gm-real/" instead of "gm-review/".
        var r = CommonAPI.__Internal.ReadVersionReply(Reply(d => d["client_version_status"] = "ING_REVIEW"));
        Assert.Equal((DomainType.Review, "gm-review/"), (CommonAPI.DomainType, CommonAPI.serverGMAddr));
        Assert.Equal(("ING_REVIEW", true), (r.versionStatus, r.guestMode));
        Assert.Equal("http://patch.example/", CommonAPI.PatchAddr);
    }

    /// <summary>
    /// Korea has its own regime even when the GDPR flag is "Y". Elsewhere "Y" gives GDPR and "N"
    /// gives ETC, and a reply without countryInfo gets the country code "ETC".
    /// </summary>
    [Theory]
    [InlineData(null, null, "ETC", AreaTermsType.ETC)]
    [InlineData("KR", "Y", "KR", AreaTermsType.Kr)]
    [InlineData("DE", "Y", "DE", AreaTermsType.GDPR)]
    [InlineData("US", "N", "US", AreaTermsType.ETC)]
    public void Country_and_consent_regime(string? country, string? gdpr, string countryCd, AreaTermsType regime)
    {
        using var w = World();
        CommonAPI.__Internal.ReadVersionReply(Reply(d =>
        {
            // The GDPR row needs this: with a privacy item in the list, a GDPR reply without an
            // age check address fails.
            d["gdprAgeCheckUrl"] = "http://age";
            if (country == null) d.Remove("countryInfo");
            else d["countryInfo"] = new JObject { ["countryCd"] = country, ["gdprTargetYn"] = gdpr };
        }));
        Assert.Equal((countryCd, regime), (CommonAPI.CountryCd, CommonAPI.CurrentAreaTermsType));
    }

    [Fact]
    public void Consent_items_are_kept_in_reply_order_and_an_empty_list_keeps_the_earlier_ones()
    {
        using var w = World();
        // Some items leave out required or url, which the reader accepts.
        CommonAPI.__Internal.ReadVersionReply(Reply(d => d["countryTermsInfos"] = new JArray(
            new JObject { ["cd"] = "USE_OF_PUSH_NOTIFICATIONS" },
            new JObject { ["cd"] = "TERMS_OF_SERVICES", ["required"] = true },
            new JObject { ["cd"] = "PRIVACY_POLICY", ["url"] = "p" })));
        Assert.Equal(new[] { TermsType.Noti, TermsType.Use, TermsType.Privacy }, CommonAPI.SetTermTypeData());
        Assert.True(CommonAPI.serverTermsDataDic!["Use"].required);

        // An empty list differs from a missing one: it leaves the three earlier items in place,
        // while a missing list raises an exception.
        CommonAPI.__Internal.ReadVersionReply(Reply(d => d["countryTermsInfos"] = new JArray()));
        Assert.Equal(3, CommonAPI.serverTermsDataDic!.Count);
    }

    [Fact]
    public void Two_items_of_one_kind_keep_the_first_and_the_reply_reads()
    {
        using var w = World();
        // "None" and "TERMS_OF_SERVICES" both map to Use. The first is kept whole, so the url is
        // "first" and required is false, though the second item says true.
        var r = CommonAPI.__Internal.ReadVersionReply(Reply(d => d["countryTermsInfos"] = new JArray(
            new JObject { ["cd"] = "None", ["url"] = "first" },
            new JObject { ["cd"] = "PRIVACY_POLICY", ["url"] = "p" },
            new JObject { ["cd"] = "TERMS_OF_SERVICES", ["required"] = true, ["url"] = "second" })));
        Assert.True(r.success);
        Assert.Equal(new[] { TermsType.Use, TermsType.Privacy }, CommonAPI.SetTermTypeData());
        Assert.Equal(("first", false), (CommonAPI.serverTermsDataDic!["Use"].Url, CommonAPI.serverTermsDataDic["Use"].required));
    }

    /// <summary>
    /// A null code stands for an exception that is not a GVException. The first two rows carry
    /// empty edits because their change lies outside the data object; the test makes it by matching
    /// the row's name. The lower-case "privacy_policy" row shows that consent codes are
    /// case-sensitive.
    /// </summary>
    public static TheoryData<string, Action<JObject>, GVRESULT?, string?> Failures => new()
    {
        { "not success", d => { }, GVRESULT.FAILED, "" },
        { "no data", d => { }, GVRESULT.NOT_EXIST_DATA, "Does not have 'data' key." },
        { "no consent list", d => d.Remove("countryTermsInfos"), GVRESULT.FAILED, "countryTermsInfos is NULL" },
        { "gdpr privacy without age check", d => d["countryInfo"] = new JObject { ["countryCd"] = "FR", ["gdprTargetYn"] = "Y" }, GVRESULT.FAILED, "gdprAgeCheckUrl url is NULL" },
        { "unknown consent code", d => d["countryTermsInfos"] = new JArray(new JObject { ["cd"] = "privacy_policy" }), null, null },
        { "address without port separator", d => d["server_addr"] = "gameserver", null, null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failing_replies(string why, Action<JObject> edit, GVRESULT? code, string? message)
    {
        using var w = World();
        var reply = Reply(edit);
        // The name is more than a label: renaming one of these two rows without changing the match
        // here would leave its reply valid.
        if (why == "not success") reply["isSuccess"] = false;
        if (why == "no data") reply.Remove("data");
        var ex = Record.Exception(() => CommonAPI.__Internal.ReadVersionReply(reply));
        Assert.NotNull(ex);
        if (code == null)
        {
            Assert.IsNotType<GVException>(ex);
            return;
        }
        var gv = Assert.IsType<GVException>(ex);
        Assert.Equal(code, gv.Result);
        // A GVException without a text reads just "GVRESULT : FAILED", which is compared as empty.
        // Otherwise the part after ", Message : " is compared, such as "countryTermsInfos is
        // NULL".
        Assert.Equal(message, gv.Message == "GVRESULT : " + code ? "" : gv.Message.Split(", Message : ")[1]);
    }

    /// <summary>
    /// The reader writes as it goes and does not roll back: addresses and country are set before
    /// the missing consent list is noticed.
    /// </summary>
    [Fact]
    public void A_failure_after_the_addresses_keeps_them()
    {
        using var w = World();
        Assert.Throws<GVException>(() => CommonAPI.__Internal.ReadVersionReply(Reply(d => d.Remove("countryTermsInfos"))));
        Assert.Equal(("http://game.example:8080/", "http://patch.example/", "KR"), (CommonAPI.serverAddr, CommonAPI.PatchAddr, CommonAPI.CountryCd));
    }

    [Fact]
    public void Missing_consent_raises_the_terms_exception_with_the_reply()
    {
        using var w = World();
        GVPlayerPrefs.DeleteKey(CommonAPI.AGREETERMS);
        var reply = Reply();
        var ex = Assert.Throws<NotAcceptTermsException>(() => CommonAPI.__Internal.ReadVersionReply(reply));
        // The exception carries the same reply object, not a copy.
        Assert.Same(reply, ex.termsJson);
    }
}
