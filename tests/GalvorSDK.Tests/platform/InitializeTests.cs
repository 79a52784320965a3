/*
 * Checks what CommonAPI.Initialize requires, which process-wide state it sets, and how stored
 * switches and host hooks alter that state. The tests open an SdkWorld, write the common and
 * platform setup assets into it, and only then call Initialize, because that call reads them.
 * Success is the integer 0, and a refusal is a GVRESULT cast to int. Results are read back from
 * static members of CommonAPI, with addresses compared as text, so no server is involved.
 */
using Engine;
using GVCommon;
using GVCore;
using Newtonsoft.Json.Linq;

namespace GalvorSDK.Tests.Platform;

public class InitializeTests
{
    [Fact]
    public void Missing_listener_or_setup_assets_refuse_initialisation()
    {
        using var w = new SdkWorld();
        Assert.Equal((int)GVRESULT.INVALID_PARAMETER, CommonAPI.Initialize(null));
        // The device details are logged even though the null listener makes the call fail.
        Assert.Contains(w.Log.Messages, m => m.StartsWith("########## Device Info ##########", StringComparison.Ordinal));

        var listener = new RecordingListener();
        Assert.Equal((int)GVRESULT.NOT_EXIST_DATA, CommonAPI.Initialize(listener));
        Assert.Null(CommonAPI.SetupData);

        // With just the common asset present the result code is the same as with none. SetupData
        // and SDKProcessor tell the stages apart: the common data is now kept, but no processor
        // exists until the platform asset is read too.
        w.Write(CommonAPI.SETUPDATA_FILENAME, SdkWorld.CommonSetup());
        Assert.Equal((int)GVRESULT.NOT_EXIST_DATA, CommonAPI.Initialize(listener));
        Assert.NotNull(CommonAPI.SetupData);
        Assert.Null(CommonAPI.SDKProcessor);
    }

    [Fact]
    public void Initialize_sets_the_process_state_and_a_second_call_reuses_the_processor()
    {
        using var w = new SdkWorld();
        w.Write(CommonAPI.SETUPDATA_FILENAME, SdkWorld.CommonSetup());
        w.Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, SdkWorld.PlatformSetup("http://p.example", "http://v.example"));
        var listener = new RecordingListener();

        Assert.Equal(0, CommonAPI.Initialize(listener));
        var processor = CommonAPI.SDKProcessor;
        Assert.NotNull(processor);
        // The processor sits on an engine object that can be found by a fixed name, which messages
        // from the platform side rely on to reach it.
        Assert.Same(processor!.GameObject, GameObject.Find(CommonAPI.PROCESSOR_NAME));
        Assert.Same(listener, CommonAPI.SDKListener);
        Assert.Equal(("testgame", "2.3.4", StoreCD.ONESTORE, "ONESTORE"), (CommonAPI.GameCode, CommonAPI.clientVersion, CommonAPI.StoreCD, CommonAPI.StoreCDName));
        // An empty requested country is the state without a terms selector; the test selector
        // further down changes it to TEST.
        Assert.Equal("", CommonAPI.reqCountryCd);
        Assert.Equal("http://p.example", CommonAPI.GetDomainURL("Platform"));
        // An unknown domain name gives an empty string rather than an exception.
        Assert.Equal("", CommonAPI.GetDomainURL("Nothing"));
        Assert.False(GVSentry.Instance.IsInitialized);

        // Changing DomainType affects address lookups at once. The second Initialize keeps the
        // processor but sets the type back to Dev from the setup asset, so a manual change does
        // not outlive it.
        CommonAPI.DomainType = DomainType.Review;
        Assert.Equal("http://p.example#review", CommonAPI.GetDomainURL("Platform"));
        Assert.Equal(0, CommonAPI.Initialize(listener));
        Assert.Same(processor, CommonAPI.SDKProcessor);
        Assert.Equal(DomainType.Dev, CommonAPI.DomainType);
    }

    /// <summary>
    /// PlatformSetup gives each environment its own address, marked by a suffix such as #qa, so the
    /// returned text shows which one was picked. IsDev covers QA as well as Dev.
    /// </summary>
    [Theory]
    [InlineData("Dev", "http://p.example")]
    [InlineData("QA", "http://p.example#qa")]
    [InlineData("Real", "http://p.example#real")]
    public void The_environment_chooses_the_addresses(string env, string platform)
    {
        using var w = new SdkWorld();
        var c = SdkWorld.CommonSetup();
        c["domainType"] = env;
        w.Write(CommonAPI.SETUPDATA_FILENAME, c);
        w.Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, SdkWorld.PlatformSetup("http://p.example", "http://v.example"));
        Assert.Equal(0, CommonAPI.Initialize(new RecordingListener()));
        Assert.Equal(platform, CommonAPI.GetDomainURL("Platform"));
        Assert.Equal(env is "Dev" or "QA", CommonAPI.IsDev());
    }

    /// <summary>
    /// Both the setup permission and the stored flag 1 are needed before the stored environment is
    /// used; otherwise Dev from the setup remains. The stored value may be a number in text form:
    /// "2" becomes CBT.
    /// </summary>
    [Theory]
    [InlineData(false, "Real", 1, DomainType.Dev)]
    [InlineData(true, "Real", 0, DomainType.Dev)]
    [InlineData(true, "Real", 1, DomainType.Real)]
    [InlineData(true, "2", 1, DomainType.CBT)]
    public void The_developer_switch_applies_only_when_the_setup_allows_it(bool allowed, string stored, int isDev, DomainType expected)
    {
        using var w = new SdkWorld();
        var c = SdkWorld.CommonSetup();
        c["isShowSwitchServerIP"] = allowed;
        w.Write(CommonAPI.SETUPDATA_FILENAME, c);
        w.Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, SdkWorld.PlatformSetup("http://p.example", "http://v.example"));
        // The switch is read from Prefs during Initialize, so it has to be stored beforehand.
        Prefs.SetString("SWITCH_DEV_SERVER_IP", stored);
        Prefs.SetInt("IS_DOMAIN_TYPE_DEV", isDev);
        try
        {
            Assert.Equal(0, CommonAPI.Initialize(new RecordingListener()));
            Assert.Equal(expected, CommonAPI.DomainType);
        }
        finally
        {
            // These keys are removed even after a failed assertion, so that the switch cannot
            // influence later tests.
            Prefs.DeleteKey("SWITCH_DEV_SERVER_IP");
            Prefs.DeleteKey("IS_DOMAIN_TYPE_DEV");
        }
    }

    [Fact]
    public void Test_selector_and_the_host_override_hooks()
    {
        using var w = new SdkWorld();
        var c = SdkWorld.CommonSetup();
        c["termsCountrySelector"] = "TEST";
        w.Write(CommonAPI.SETUPDATA_FILENAME, c);
        w.Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, SdkWorld.PlatformSetup("http://p.example", "http://v.example"));
        // The hooks receive the parsed setup objects and change them in place, so they must be
        // installed before Initialize. SetAllSameURL makes the address independent of the chosen
        // environment.
        CommonAPI.PlatformSetupOverride = p => p.domainURLList![0].SetAllSameURL("http://127.0.0.1:9");
        CommonAPI.CommonSetupOverride = s => s.gameCode = "overridden";

        Assert.Equal(0, CommonAPI.Initialize(new RecordingListener()));
        Assert.Equal("TEST", CommonAPI.reqCountryCd);
        Assert.Equal("http://127.0.0.1:9", CommonAPI.GetDomainURL("Platform"));
        Assert.Equal("overridden", CommonAPI.GameCode);
        // The language is captured first because passing null to SetCurrentRegion must leave it as
        // it is while the country changes.
        var language = CommonAPI.reqLanguageCd;
        CommonAPI.SetCurrentRegion("JP", null);
        Assert.Equal(("JP", language), (CommonAPI.reqCountryCd, CommonAPI.reqLanguageCd));
    }

    [Fact]
    public void Android_messages_reach_the_listener_on_the_processor_object()
    {
        using var w = new SdkWorld();
        w.Write(CommonAPI.SETUPDATA_FILENAME, SdkWorld.CommonSetup());
        w.Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, SdkWorld.PlatformSetup("http://p.example", "http://v.example"));
        var listener = new RecordingListener();
        Assert.Equal(0, CommonAPI.Initialize(listener));

        // Messages are routed by object name and method name, as Android would send them, and a
        // frame is stepped before the listener is examined.
        Messages.Send(CommonAPI.PROCESSOR_NAME, "OnGrantPermission", "{\"isSuccess\":true,\"data\":{}}");
        // Text that is not JSON must still reach the listener, as a result whose success is false,
        // and must not disturb the order of calls.
        Messages.Send(CommonAPI.PROCESSOR_NAME, "OnReferrerReceive", "not json");
        EngineRuntime.StepFrames(1);

        Assert.Equal(new[] { "OnGrantPermission", "OnReferrerReceive" }, listener.Calls.Select(c => c.Name));
        Assert.True(((GVBaseResult)listener.Calls[0].Result!).success);
        Assert.False(((GVBaseResult)listener.Calls[1].Result!).success);
    }

    [Fact]
    public void Gdpr_id_is_reused_within_a_day_and_bad_stored_values_are_replaced()
    {
        using var w = new SdkWorld();
        var first = CommonAPI.__Internal.GetGdprID();
        Assert.Equal(first, CommonAPI.__Internal.GetGdprID());
        // After an unusable stored value the id equals a newly computed unique id, so nothing of
        // the old text is carried over. The equality also needs GetUniqueID to return the same
        // value on both calls.
        GVPlayerPrefs.SetString(CommonAPI.GDPRIDSAVETIME, "old^1^2");
        Assert.Equal(CommonAPI.__Internal.GetUniqueID(), CommonAPI.__Internal.GetGdprID());
        Assert.EndsWith("GDPRID__ZUNO_Android", first, StringComparison.Ordinal);
    }
}
