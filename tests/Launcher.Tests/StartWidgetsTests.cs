/*
 * Exercises three start-screen components on the headless engine: the one that lowers the
 * resolution, the version-check label and the privacy panel. Each test first sets the fake screen,
 * device, preferences or language, then adds the component, since these inputs are read from
 * static engine state. Results are read back from the same statics, from SetRes's own static
 * values and from the captured log. Dispose therefore resets the screen and system information as
 * well as the fixture.
 */
using Engine;
using Engine.UI;

namespace Launcher.Tests;

public class StartWidgetsTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose()
    {
        Screen.Reset();
        SystemInfo.Reset();
        _f.Dispose();
    }

    /// <summary>
    /// The width follows the height in proportion, with the fraction dropped: 1080 * 1920 / 2340 =
    /// 886, 1080 * 800 / 2340 = 369 and 720 * 800 / 1280 = 450. With no stored choice, 1000 of
    /// memory leads to 800 lines while 1500 still gets 1920; a stored 1 leads to 800 whatever the
    /// 4000 of memory would allow. Screens already at or below the target keep their size.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 4000, null, 886, 1920, 0, 0)]
    [InlineData(1080, 2340, 1000, null, 369, 800, 0, 0)]
    [InlineData(1080, 2340, 1500, null, 886, 1920, 0, 0)]
    [InlineData(720, 1280, 4000, null, 720, 1280, 0, 0)]
    [InlineData(720, 1280, 4000, 1, 450, 800, 0, 0)]
    [InlineData(480, 800, 4000, 1, 480, 800, 0, 0)]
    // A notched tall screen: the inset in device pixels scales by the height before the change (2340).
    [InlineData(1080, 2340, 4000, null, 886, 1920, 100, 54)]
    public void First_instance_lowers_the_resolution_on_tall_screens(int w, int h, int memory, int? res1920, int ew, int eh, int safeY, int adultTop)
    {
        Screen.SetSize(w, h);
        Screen.SafeArea = new Rect(0, safeY, w, h - safeY);
        SystemInfo.SystemMemorySize = memory;
        if (res1920 is { } r) Prefs.SetInt(SetRes.Res1920Key, r);
        UIFactory.Canvas("Root", new Vector2(720, 1280)).MatchWidthOrHeight = 1;
        new GameObject("res").AddComponent<SetRes>();
        Assert.Equal((ew, eh), (Screen.Width, Screen.Height));
        // The original size must be the one from before the change, because the notch inset is
        // scaled by it: 100 * 1280 / 2340 = 54.
        Assert.Equal((w, h), (SetRes.ORIGINAL_SCREEN_WIDTH, SetRes.ORIGINAL_SCREEN_HEIGHT));
        // A stored choice is left alone; without one, 2 is written as the default.
        Assert.Equal(res1920 ?? 2, Prefs.GetInt(SetRes.Res1920Key));
        Assert.Equal(1, Prefs.GetInt(SetRes.Res1280Key));
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(1280, SetRes.RESULT_HEIGHT);
        Assert.Equal(adultTop, SetRes.ADULT_TOP);
        Assert.True(_f.Log.Has("origin_screen_height : " + h + "sefeY = " + safeY));
    }

    [Fact]
    public void Resolution_changes_once_per_process_and_later_instances_refresh_from_their_root()
    {
        Screen.SetSize(1080, 2340);
        SystemInfo.SystemMemorySize = 4000;
        new GameObject("first").AddComponent<SetRes>();
        Assert.Equal(0, SetRes.ADULT_TOP);
        // Restores the tall size that the first instance lowered, so a second lowering would be
        // visible in the assertion below.
        Screen.SetSize(1080, 2340);
        Screen.SafeArea = new Rect(0, 100, 1080, 2200);
        var canvas = UIFactory.Canvas("Later", new Vector2(720, 1280));
        canvas.MatchWidthOrHeight = 1;
        var holder = canvas.GameObject;
        // This time the component sits on the canvas object itself, so the result height comes
        // from that canvas.
        holder.AddComponent<SetRes>();
        Assert.Equal((1080, 2340), (Screen.Width, Screen.Height));
        Assert.Equal((int)canvas.Size.Y, SetRes.RESULT_HEIGHT);
        // The cast drops the fraction, as the component must; rounding would give a different
        // number for some heights.
        Assert.Equal((int)(100 * (SetRes.RESULT_HEIGHT / 2340f)), SetRes.ADULT_TOP);
        Assert.True(_f.Log.Has("<color=#FFEB04> ** Result Height : " + SetRes.RESULT_HEIGHT + " **</color>"));
        Assert.True(_f.Log.Has("ADJUST TOP : " + SetRes.ADULT_TOP));
    }

    [Fact]
    public void Closed_gate_keeps_the_resolution_logs_quiet()
    {
        // The fixture opens this gate in its constructor, so it has to be closed here, before the
        // component is added and logs.
        Base.Log.isShowLog = false;
        Screen.SafeArea = new Rect(0, 50, 1080, 1800);
        new GameObject("res").AddComponent<SetRes>();
        Assert.DoesNotContain(_f.Log.Messages, m => m.Contains("safeArea", StringComparison.Ordinal) || m.Contains("origin_screen_height", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("SM-N900S", true)]
    [InlineData("LG-F400K", true)]
    [InlineData("sm-n900", false)]
    [InlineData("Pixel 7", false)]
    public void Exception_device_models(string model, bool expected)
    {
        SystemInfo.DeviceModel = model;
        var r = new GameObject("r").AddComponent<SetRes>();
        Assert.Equal(expected, r.CheckExceptionDeviceModel());
    }

    private static CheckVersionLabel Label(params CheckVersionLabel.LanguageInfo[] infos)
    {
        var canvas = UIFactory.Canvas();
        var label = UIFactory.Label(canvas.GameObject, "CheckVersion", "");
        var c = label.GameObject.AddComponent<CheckVersionLabel>();
        // The entries are added before the frame is stepped, so the label text chosen on that
        // frame can use them.
        c.languageInfos.AddRange(infos);
        EngineRuntime.StepFrames(1);
        return c;
    }

    /// <summary>
    /// A stored language wins over the device language. "Japanese" has no entry, so the fallback
    /// text appears even though the Korean device has one; "Chinese" has an entry with empty text
    /// and gets the same fallback.
    /// </summary>
    public static TheoryData<string?, SystemLanguage, string> LabelCases => new()
    {
        { null, SystemLanguage.Korean, "버전 확인 중" },
        { null, SystemLanguage.German, "正在检查版本信息 ... ..." },
        { "English", SystemLanguage.Korean, "Checking version" },
        { "Japanese", SystemLanguage.Korean, "正在检查版本信息 ... ..." },
        { "Chinese", SystemLanguage.Korean, "正在检查版本信息 ... ..." },
    };

    [Theory]
    [MemberData(nameof(LabelCases))]
    public void Version_label_speaks_the_players_language(string? stored, SystemLanguage device, string expected)
    {
        Application.Configure(language: device);
        if (stored != null) Prefs.SetString(CheckVersionLabel.LanguageKey, stored);
        var c = Label(
            new CheckVersionLabel.LanguageInfo { SystemLanguage = SystemLanguage.Korean, Language = "Korean", Text = "버전 확인 중" },
            new CheckVersionLabel.LanguageInfo { SystemLanguage = SystemLanguage.English, Language = "English", Text = "Checking version" },
            new CheckVersionLabel.LanguageInfo { SystemLanguage = SystemLanguage.Chinese, Language = "Chinese", Text = "" });
        Assert.Equal(expected, c.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Privacy_box_starts_unticked_and_its_state_survives_a_restart()
    {
        var check = new GameObject("check");
        var p = new GameObject("panel").AddComponent<Panel_Privacy>();
        p.objCheck = check;
        p.Init();
        Assert.False(Panel_Privacy.isOn);
        Assert.False(check.ActiveSelf);
        p.OnClickToggle();
        Assert.True(check.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(Panel_Privacy.IsOnKey));

        // Imitates a restart: the static flag is cleared by hand, so Init can only return to true
        // by reading the value that the first toggle saved.
        Prefs.Reset();
        Panel_Privacy.isOn = false;
        p.Init();
        Assert.True(Panel_Privacy.isOn);
        // The second toggle goes from on to off and must store 0 instead of leaving the old 1.
        p.OnClickToggle();
        Assert.Equal(0, Prefs.GetInt(Panel_Privacy.IsOnKey));
        Assert.False(check.ActiveSelf);
    }

    [Fact]
    public void Privacy_links_open_the_publishers_pages()
    {
        var opened = new List<string>();
        // Captures the addresses in click order instead of opening a browser; the fixture's
        // Dispose resets Application afterwards.
        Application.UrlOpener = opened.Add;
        Application.SetSetting(LauncherSettings.PublisherPageKey, "https://pages.example.com");
        var p = new GameObject("panel").AddComponent<Panel_Privacy>();
        p.OnClickUserAgreementHandler();
        p.OnClickPrivatePolicyHandler();
        Assert.Equal(
            [
                "https://pages.example.com/init/init/getRegster?bundleid=com.test.puzzle&gid=75",
                "https://pages.example.com/init/init/getPrivacy?bundleid=com.test.puzzle&gid=75",
            ],
            opened);
    }
}
