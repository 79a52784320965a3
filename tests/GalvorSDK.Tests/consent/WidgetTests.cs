/*
 * Drives the widgets and text lookups in a simulated engine, where tests move time forward by
 * calling EngineRuntime.StepFrames. Tests that need the engine open a TermsWorld first and dispose
 * it when the method ends. NewToast and NewChooser then build a widget from its template, and the
 * test steps frames, taps or presses back. Results are read from alpha values, tints, labels,
 * IsAlive and lists that the callbacks fill. The toast tests share one frame time, so their
 * expected frame counts hold for Dt and would change with it.
 */
using Engine;
using Engine.UI;
using GVCommon;
using GVCore;
using static GalvorSDK.Tests.Consent.TermsWorld;

namespace GalvorSDK.Tests.Consent;

/// <summary>The toast, the confirm button, the game-server chooser and the built-in texts.</summary>
public sealed class WidgetTests
{
    // A frame time that adds up exactly in binary, so each fade frame falls where the rule puts it.
    private const double Dt = 1.0 / 32;

    /// <summary>
    /// Puts a copy of the toast template under a fresh canvas. It shows nothing yet: the caller
    /// must call ShowToastMsg and then step frames. A TermsWorld must already be open, as in the
    /// callers.
    /// </summary>
    private static CYUIToastMsgPopup NewToast()
    {
        var canvas = UIFactory.Canvas();
        var go = GameObject.Instantiate(CYUITemplates.ToastMsgPopup(), canvas.GameObject);
        return go.GetComponent<CYUIToastMsgPopup>()!;
    }

    [Fact]
    public void A_toast_fades_in_holds_one_second_on_game_time_fades_out_and_is_removed()
    {
        using var w = new TermsWorld();
        EngineRuntime.StepFrames(1, Dt);
        var toast = NewToast();
        toast.ShowToastMsg("hello");
        Assert.Equal("hello", toast.toastMsg!.Text);
        Assert.True(CYUIToastMsgPopupManager.IsCreated);
        // Sampled before any further frame, so alphas[0] is the state ShowToastMsg leaves behind
        // and alphas[n] is the state after n frames.
        var alphas = new List<float> { toast.canvasGroup!.Alpha };
        var frames = 0;
        // The toast ends the loop by being removed; the cap of 200 keeps a toast that stays alive
        // from hanging the test, and the frame count at the end then fails.
        while (toast.IsAlive() && frames < 200)
        {
            EngineRuntime.StepFrames(1, Dt);
            frames++;
            if (toast.IsAlive()) alphas.Add(toast.canvasGroup.Alpha);
        }

        // The expected fade-in curve: a quarter sine wave over 0.1 s, with t clamped at the end.
        // After one frame t is 0.03125, which gives sin(0.3125 * pi / 2), about 0.47; after four
        // frames t is 0.125, clamped to 0.1, which gives 1.
        static float In(double t) => MathF.Sin((float)(Math.Min(t, 0.1) / 0.1 * Math.PI / 2));
        // Fade-in: the first frame shows 0, then one step of unscaled time per frame until t passes 0.1.
        Assert.Equal(new[] { 0f, In(Dt), In(2 * Dt), In(3 * Dt), 1f }, alphas.Take(5), new Tol());
        // Hold: 1 s of game time at full alpha (32 frames), then the fade-out starts at 1.
        Assert.All(alphas.Skip(4).Take(32), a => Assert.Equal(1f, a));
        // Samples 0 to 3 belong to the fade-in and 4 to 35 to the hold, so the fade-out starts at
        // index 36.
        var fadeOut = alphas.Skip(36).ToArray();
        Assert.Equal(17, fadeOut.Length); // t = 0 .. 0.5 s, one frame each; the next frame removes the toast as it is
        Assert.Equal(1f, fadeOut[0]);
        Assert.Equal(1 - MathF.Sin((float)(Dt / 0.5 * Math.PI / 2)), fadeOut[1], 4);
        Assert.Equal(0f, fadeOut[^1], 4);
        Assert.True(fadeOut.Zip(fadeOut.Skip(1)).All(p => p.First > p.Second));
        // The toast is alive after 52 frames, which with the starting sample makes 53 alphas;
        // frame 53 removes it and adds no sample.
        Assert.Equal(4 + 32 + 17, frames);
    }

    [Fact]
    public void With_time_scale_zero_a_toast_fades_in_and_then_holds_until_game_time_runs()
    {
        using var w = new TermsWorld();
        EngineRuntime.StepFrames(1, Dt);
        var toast = NewToast();
        // Stops game time but not unscaled time. The fade-in still runs and the one-second hold
        // cannot count down.
        Time.TimeScale = 0;
        toast.ShowToastMsg("paused");
        EngineRuntime.StepFrames(4, Dt);
        Assert.Equal(1f, toast.canvasGroup!.Alpha);
        // 200 frames are 6.25 s of unscaled time, far more than the hold needs, so a hold on
        // unscaled time would have removed the toast here.
        EngineRuntime.StepFrames(200, Dt);
        Assert.True(toast.IsAlive());
        Assert.Equal(1f, toast.canvasGroup.Alpha);
        Time.TimeScale = 1;
        // The fade-in's 4 frames are already spent, so the hold's 32 and the fade-out's 17 are
        // enough to remove the toast.
        EngineRuntime.StepFrames(32 + 17, Dt);
        Assert.False(toast.IsAlive());
    }

    [Fact]
    public void Two_show_sequences_run_side_by_side_and_the_first_to_finish_removes_the_toast()
    {
        using var w = new TermsWorld();
        EngineRuntime.StepFrames(1, Dt);
        var toast = NewToast();
        toast.ShowToastMsg("one");
        EngineRuntime.StepFrames(10, Dt);
        toast.ShowToastMsg("two");
        Assert.Equal("two", toast.toastMsg!.Text);
        // Counts from the first call: 53 frames in all, 10 of them already run. The second
        // sequence has had 43 of its 53 frames by then, so the removal comes from the first one
        // and the later message does not extend the toast's life.
        EngineRuntime.StepFrames(4 + 32 + 17 - 10, Dt);
        Assert.False(toast.IsAlive());
    }

    /// <summary>
    /// Compares floats within 0.0001, since the expected and actual sines may round differently.
    /// The hash is constant because two values that count as equal must not have different hashes.
    /// </summary>
    private sealed class Tol : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4;
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void The_confirm_button_reports_taps_while_it_looks_disabled()
    {
        using var w = new TermsWorld();
        var canvas = UIFactory.Canvas();
        var bg = UIFactory.Panel(canvas.GameObject, "Confirm", Color.White);
        bg.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 50));
        var button = bg.GameObject.AddComponent<CYUIConfirmButton>();
        button.TargetGraphic = bg;
        // With no fade time the tint reaches its new colour at once, so a single frame after a
        // state change is enough to compare it.
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };
        var log = new List<string>();
        button.OnClick.AddListener(() => log.Add("click"));
        button.onDisableClick.AddListener(() => log.Add("disabled click"));
        EngineRuntime.StepFrames(1);

        Tap(button);
        button.Interactable = false;
        EngineRuntime.StepFrames(1);
        var d = ColorBlock.Default.DisabledColor;
        Assert.Equal(d, bg.Tint);                // the disabled look
        Tap(button);
        // A right click on the disabled button must add nothing to the log; the list checked below
        // holds just the left tap's entry.
        Input.SimulateClick(button.RectTransform.ScreenRect.Center, PointerButton.Right);
        EngineRuntime.StepFrames(1);
        Assert.Equal(new[] { "click", "disabled click" }, log);
        Assert.Equal(d, bg.Tint);                // still disabled after the press

        button.Interactable = true;
        EngineRuntime.StepFrames(1);
        Assert.NotEqual(d, bg.Tint);
        Tap(button);
        Assert.Equal(new[] { "click", "disabled click", "click" }, log);
    }

    /// <summary>
    /// Builds a chooser whose result is appended to reported, so a test sees both the value and how
    /// often it was reported. The handler is set before the data is passed in, and one frame runs
    /// before the chooser is returned. A null server list is a valid input.
    /// </summary>
    private static CYUIGameServerListPopup NewChooser(List<Dictionary<string, string?>>? servers, List<string?> reported)
    {
        var go = GameObject.Instantiate(CYUITemplates.GameServerListPopup(false));
        var chooser = go.GetComponent<CYUIGameServerListPopup>()!;
        chooser.onCompleteHandler = reported.Add;
        chooser.SetGameServerListData(servers);
        EngineRuntime.StepFrames(1);
        return chooser;
    }

    [Fact]
    public void The_chooser_shows_one_stacked_button_per_server_and_reports_the_tapped_id()
    {
        using var w = new TermsWorld();
        var reported = new List<string?>();
        // Three entries give two buttons, because the one without gameServerId is skipped. The
        // label joins id and name, as in "1 · <b>First</b>", and is the bare id when the name is
        // missing.
        var chooser = NewChooser([new() { ["gameServerId"] = "1", ["gameServerNm"] = "<b>First</b>" }, new() { ["gameServerNm"] = "no id" }, new() { ["gameServerId"] = "kr-2" }], reported);
        var buttons = chooser.ParentPanel!.GameObject.Children.Select(c => c.GetComponent<Button>()!).ToArray();
        Assert.Equal(new[] { "1 · <b>First</b>", "kr-2" }, buttons.Select(b => b.Label!.Text)); // the list's names, as written
        Assert.All(buttons, b => Assert.False(b.Label!.RichText));
        // The first rectangle may touch the second but not overlap it along Y.
        Assert.True(buttons[0].RectTransform.ScreenRect.YMax <= buttons[1].RectTransform.ScreenRect.Y); // stacked, in list order
        Assert.All(buttons, b => Assert.Equal(Vector2.One, b.RectTransform.LocalScale));
        Assert.False(chooser.noGameServerIDButton!.ActiveSelf);

        // The tap must report the id and remove the chooser by itself, as no frame is stepped
        // before the checks.
        Tap(buttons[1]);
        Assert.Equal(new[] { "kr-2" }, reported);
        Assert.False(chooser.IsAlive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_close_button_or_the_back_key_removes_the_chooser_without_a_choice(bool backKey)
    {
        using var w = new TermsWorld();
        var reported = new List<string?>();
        var chooser = NewChooser([new() { ["gameServerId"] = "1" }, new() { ["gameServerId"] = "2" }], reported);
        // Both ways out must leave reported empty. That differs from the no-server button, which
        // does report, with null as its value.
        if (backKey)
        {
            Input.SimulateBackKey();
            EngineRuntime.StepFrames(1);
        }
        else Tap(chooser.GameObject.FindChild("Panel")!.FindChild("CloseButton")!.GetComponent<Button>()!);
        EngineRuntime.StepFrames(1);
        Assert.False(chooser.IsAlive());
        Assert.Empty(reported);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_or_missing_list_shows_only_the_no_server_button_which_reports_null(bool empty)
    {
        using var w = new TermsWorld();
        var reported = new List<string?>();
        // An empty list and null must behave alike: no server buttons, and the no-server button
        // made active.
        var chooser = NewChooser(empty ? [] : null, reported);
        Assert.Empty(chooser.ParentPanel!.GameObject.Children);
        Assert.True(chooser.noGameServerIDButton!.ActiveSelf);
        Tap(chooser.noGameServerIDButton.GetComponent<Button>()!);
        Assert.Equal(new string?[] { null }, reported);
        Assert.False(chooser.IsAlive());
    }

    /// <summary>
    /// The match is exact and case-sensitive: "KR" gives ko, while "kr" falls through to en like an
    /// unknown or null code.
    /// </summary>
    [Theory]
    [InlineData("KR", "ko")]
    [InlineData("CN", "zh_CN")]
    [InlineData("TW", "zh_TW")]
    [InlineData("JP", "ja")]
    [InlineData("TH", "th")]
    [InlineData("US", "en")]
    [InlineData("kr", "en")]
    [InlineData(null, "en")]
    public void Country_codes_choose_the_language(string? country, string language) =>
        Assert.Equal(language, CommonAPI.GetLanguageCdByCountyCd(country));

    [Theory]
    [InlineData("KR", "[필수] 서비스 이용약관")]
    [InlineData("JP", "[必須] サービス利用規約")]
    [InlineData("CN", "[必选] 服务使用条款")]
    [InlineData("TW", "[必讀] 服務使用條款")]
    [InlineData("TH", "[Required] Terms of Service")]
    [InlineData("US", "[Required] Terms of Service")]
    [InlineData(null, "[Required] Terms of Service")]
    public void The_built_in_texts_follow_the_country_code(string? country, string useTitle)
    {
        using var w = new TermsWorld(country: country);
        Assert.Equal(useTitle, TermsText.Instance.GetText("Terms_ID_Use"));
        // There is no table for th, so country TH, whose language code is th, gets the English
        // title in the cases above. Adding a language means extending this ordered list and
        // supplying all 18 texts.
        Assert.Equal(new[] { "ko", "en", "zh_CN", "zh_TW", "ja" }, TermsText.termsTextIDDict.Keys);
        Assert.All(TermsText.termsTextIDDict.Values, t => Assert.Equal(18, t.Count));
        // Compares the ids as well as their number, so an id misspelt in one of these two tables
        // is caught even though both hold 18.
        Assert.Equal(TermsText.termsTextIDDict["ko"].Keys, TermsText.termsTextIDDict["ja"].Keys);
    }

    [Fact]
    public void An_unknown_text_id_is_null_and_logged_with_the_requested_language()
    {
        using var w = new TermsWorld(country: "KR");
        // Sets the language that the log message must name. A missing id gives null and a log
        // entry, not an exception.
        CommonAPI.reqLanguageCd = "ko";
        Assert.Null(TermsText.Instance.GetText("Terms_ID_Nope"));
        Assert.Contains(w.Log.Messages, m => m.Contains("GetText() resultStr is null. check the TextID : Terms_ID_Nope LanguageCode : ko", StringComparison.Ordinal));
        Assert.Equal("<color=#00b900>Corlay GAMES \n</color><color=#424242>Terms of Service and Privacy Policy</color>", TermsText.termsTextIDDict["en"]["Terms_ID_TitleBar"]);
    }

    [Fact]
    public void The_screen_is_landscape_when_wider_than_high()
    {
        using var w = new TermsWorld();
        Screen.SetSize(1000, 500);
        Assert.True(CommonAPI.isCurrentScreenLandscape());
        // A square screen counts as not landscape: the comparison is strict.
        Screen.SetSize(500, 500);
        Assert.False(CommonAPI.isCurrentScreenLandscape());
    }
}
