/*
 * Drives the terms popup as a player would and checks what it shows, records and reports. A
 * TermsWorld fixes the regime, country and theme and must exist before Open creates a popup; Tap,
 * Toasts and Today come from it through the static import. Input only takes effect as frames are
 * stepped, and closing needs further frames after the tap, so tests step before they look at the
 * results. Those results are read from w.Completed, the temporary consent flags of CommonAPI, the
 * push flags of PushAPI, the toasts and the log. Time advances with the frames, which lets the
 * delays be checked to within a few frames.
 */
using Engine;
using Engine.UI;
using GVCommon;
using GVCore;
using static GalvorSDK.Tests.Consent.TermsWorld;

namespace GalvorSDK.Tests.Consent;

/// <summary>The terms popup driven by taps and the back key, frame by frame on the fake clock.</summary>
public sealed class TermsPopupTests
{
    /// <summary>
    /// Short names for the tables below. None marks an unused slot: it is not counted as a term and
    /// its row stays hidden.
    /// </summary>
    private const TermsType Use = TermsType.Use, Privacy = TermsType.Privacy, Noti = TermsType.Noti,
        Night = TermsType.NightNoti, Transfer = TermsType.TransferData, None = TermsType.None, Etc = TermsType.ETC;

    /// <summary>
    /// Columns are the rows, their initial states and whether confirm is enabled. The initial array
    /// may be null or shorter than the rows, and missing entries count as off: [true] for Use and
    /// Privacy leaves Privacy off and blocks confirm, while [true, true] for Privacy, Transfer and
    /// Noti passes because only the optional Noti lacks a value.
    /// </summary>
    public static TheoryData<TermsType[], bool[]?, bool> ConfirmRules => new()
    {
        { [Use, Privacy], null, false },
        { [Use, Privacy], [true], false },
        { [Use, Privacy], [true, true], true },
        { [Use, Privacy, Noti, Night], [true, true, false, false], true },   // the marketing rows are optional
        { [Use, Privacy, Transfer], [true, true, false], false },
        { [Privacy, Transfer, Noti], [true, true], true },
        { [Use, Etc], [true, false], false },                                  // ETC is required
        { [None, None], null, true },                                          // nothing required
        { [], null, true },
    };

    [Theory]
    [MemberData(nameof(ConfirmRules))]
    public void Confirm_is_enabled_when_every_required_row_is_on(TermsType[] rows, bool[]? initial, bool enabled)
    {
        using var w = new TermsWorld();
        var popup = w.Open(rows, initial);
        Assert.Equal(enabled, popup.IsEnableConfirm());
        // The sprite must agree with the rule, since it is what the player sees of the enabled
        // state.
        Assert.Equal(enabled ? "Btn_start_Active" : "Btn_start_normal", popup.confirmButton!.GameObject.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(rows.Count(t => t != None), popup.GetTermsCount());
        // The popup keeps four row slots whatever it is opened with. Slots past the requested
        // rows, and those given None, must be inactive.
        for (var i = 0; i < 4; i++)
            Assert.Equal(i < rows.Length && rows[i] != None, popup.terms[i]!.GameObject.ActiveSelf);
        Assert.True(CYUITermsPopup.IsOpen);
    }

    [Fact]
    public void Tapping_the_rows_on_enables_confirm_and_turns_its_label_white()
    {
        using var w = new TermsWorld();
        var popup = w.Open([Use, Privacy]);
        // The label is fetched once and read again after the taps, so the popup has to update this
        // same object in place.
        var label = popup.confirmButton!.Label!;
        Assert.Equal("<color=#dddddd>Play</color>", label.Text);

        Tap(popup.terms[0]!.termToggle!);
        Assert.True(popup.terms[0]!.isAccept);
        Assert.False(popup.IsEnableConfirm());
        Tap(popup.terms[1]!.termToggle!);
        Assert.True(popup.IsEnableConfirm());
        Assert.Equal("Btn_start_Active", popup.confirmButton.GameObject.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("<color=#ffffff>Play</color>", label.Text);
        Assert.False(popup.terms[2]!.GameObject.ActiveSelf);
        Assert.Empty(Toasts()); // ETC regime: no row toasts
    }

    [Fact]
    public void Confirm_with_a_required_row_off_shows_the_error_toast_and_keeps_the_popup()
    {
        using var w = new TermsWorld(country: "JP");
        // Only Use starts on, since the array has no entry for Privacy, so the tap below meets one
        // required row that is off.
        var popup = w.Open([Use, Privacy], [true]);
        Tap(popup.confirmButton!);
        var toast = Assert.Single(Toasts());
        // The language of the message follows the world's country, here JP.
        Assert.Equal("すべての必須事項に同意する必要があります。", toast.toastMsg!.Text);
        Assert.Same(popup.GameObject, toast.GameObject.Parent);
        Assert.Same(popup.GameObject.Children[^1], toast.GameObject); // drawn on top
        // Placed at the message area's height.
        var area = popup.GameObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.GameObject.Name == "MessageArea");
        // The last argument compares to two decimals, which absorbs float rounding in the layout.
        Assert.Equal(area.Position.Y, RectTransform.Of(toast.GameObject).Position.Y, 2);
        Assert.Empty(w.Completed);
        Assert.True(popup.IsAlive());
    }

    /// <summary>
    /// Under Kr push is recorded as on even with the Night row off, and that row decides night push
    /// alone. Under GDPR and ETC the Noti row decides both: in the last case Night is off, yet
    /// night push is expected on because Noti is on. Without a Noti row both are off.
    /// </summary>
    public static TheoryData<AreaTermsType, TermsType[], bool[], bool, bool, bool> CloseRecords => new()
    {
        // regime, rows, initial → push, night push, transfer flag
        { AreaTermsType.Kr, [Use, Privacy, Night], [true, true, false], true, false, false },
        { AreaTermsType.Kr, [Use, Privacy, Night], [true, true, true], true, true, false },
        { AreaTermsType.GDPR, [Privacy, Transfer, Noti], [true, true, true], true, true, true },
        { AreaTermsType.GDPR, [Privacy, Transfer], [true, true], false, false, true },
        { AreaTermsType.ETC, [Use, Privacy, Noti], [true, true, false], false, false, false },
        { AreaTermsType.ETC, [Use, Privacy, Noti, Night], [true, true, true, false], true, true, false },
    };

    [Theory]
    [MemberData(nameof(CloseRecords))]
    public void A_confirmed_close_records_the_choice_for_the_regime(AreaTermsType regime, TermsType[] rows, bool[] initial, bool push, bool night, bool transfer)
    {
        using var w = new TermsWorld(regime, regime == AreaTermsType.Kr ? "KR" : "US");
        // Plants an old stored agreement, so the later check for 0 shows that confirming clears
        // it.
        GVPlayerPrefs.SetInt(CommonAPI.AGREETERMS, 1);
        var popup = w.Open(rows, initial);
        Tap(popup.confirmButton!);
        Assert.False(CYUITermsPopup.IsOpen); // the close step has begun
        EngineRuntime.StepFrames(2);

        Assert.Equal(new[] { GVRESULT.SUCCESS }, w.Completed);
        Assert.False(popup.IsAlive());
        // The privacy and use flags are true in every case, even for the GDPR rows, which contain
        // no Use row.
        Assert.Equal((true, true, push, night, transfer),
            (CommonAPI.isTempPrivacyTerm, CommonAPI.isTempUseTerm, CommonAPI.isTempNotiTerm, CommonAPI.isTempNightNotiTerm, CommonAPI.isTempTransferDataTerm));
        Assert.Equal((push, night), (PushAPI.IsAgreePush, PushAPI.IsNightAgreePush));
        Assert.Equal(0, GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99)); // the old agreement is cleared
        // The stored agreement is now 0, so this acceptance can only come from the temporary
        // choices just recorded.
        Assert.True(CommonAPI.IsAcceptTerms(null));
    }

    [Fact]
    public void The_back_key_closes_only_with_a_handler_and_records_nothing()
    {
        using var w = new TermsWorld();
        // Both rows start on, so confirm would be allowed. That makes the unset privacy flag
        // further down meaningful: the back key discards choices that were ready to be accepted.
        var popup = w.Open([Use, Privacy], [true, true]);
        Input.SimulateBackKey();
        EngineRuntime.StepFrames(2);
        Assert.Contains(w.Log.Messages, m => m.Contains("Handler settings are required. Set the onCloseTermsPopupHandler.", StringComparison.Ordinal));
        Assert.True(popup.IsAlive());
        Assert.Empty(w.Completed);

        var order = new List<string>();
        // Set after the popup opened and still honoured, so the handler is looked up when the key
        // is pressed. It is static and shared by all popups.
        CYUITermsPopup.SetCloseHandler(() => order.Add("handler"));
        // Replaces the completion callback of this popup only, so its CANCELED goes to the list
        // and not to w.Completed. That is why w.Completed holds a single entry after the second
        // popup.
        popup.onCompleteHandler = r => order.Add(r.ToString());
        Input.SimulateBackKey();
        EngineRuntime.StepFrames(1);
        Input.SimulateBackKey();   // the popup is already going: nothing more
        EngineRuntime.StepFrames(2);
        // The close handler runs before completion is reported, and the second key press adds
        // nothing.
        Assert.Equal(new[] { "handler", "CANCELED" }, order);
        Assert.False(popup.IsAlive());
        // Unlike a confirmed close, closing with the back key leaves IsOpen true.
        Assert.True(CYUITermsPopup.IsOpen);
        Assert.False(CommonAPI.isTempPrivacyTerm);

        // The handler stays for later popups.
        var second = w.Open([Use]);
        Input.SimulateBackKey();
        EngineRuntime.StepFrames(2);
        Assert.Equal(new[] { "handler", "CANCELED", "handler" }, order);
        Assert.Equal(new[] { GVRESULT.CANCELED }, w.Completed);
        Assert.False(second.IsAlive());
    }

    /// <summary>
    /// Under ETC the popup closes 0.6 seconds after the tap. Under Kr a summary appears at 0.6 and
    /// stays until 1.8, so it is readable for about 1.2 seconds.
    /// </summary>
    [Theory]
    [InlineData(AreaTermsType.ETC, "US", 0.6)]
    [InlineData(AreaTermsType.Kr, "KR", 1.8)]
    public void Accept_all_switches_every_row_on_blocks_touches_and_closes_after_its_delays(AreaTermsType regime, string country, double closesAfter)
    {
        using var w = new TermsWorld(regime, country);
        var popup = w.Open([Use, Privacy, Night]);
        // Taken before the tap, so the frames the tap itself uses count towards the measured
        // delay.
        var startedAt = Time.TimeSinceStart;
        Tap(popup.allConfirmButton!);
        Assert.True(popup.isAllClecked);
        Assert.True(popup.disableTouchPanel!.ActiveSelf);
        Assert.All(popup.terms.Take(3), r => Assert.True(r!.isAccept));
        Assert.All(popup.terms.Take(3), r => Assert.False(r!.termToggle!.Interactable));
        Assert.True(popup.terms[3]!.isAccept); // the hidden row is switched on too
        Assert.Equal("Btn_check_press", popup.terms[0]!.termToggle!.Image!.Sprite!.Name);
        Assert.Empty(Toasts()); // accept-all shows no row toasts
        Assert.Contains("AllCheckButton", w.Log.Messages);

        // Touches are blocked: a tap on a toggle changes nothing.
        Tap(popup.terms[2]!.termToggle!);
        Assert.True(popup.terms[2]!.isAccept);

        var summary = popup.allConfirmMsgPopup!;
        var summaryLabel = summary.GetComponentInChildren<Label>(true)!;
        string? summaryText = null;
        double? summaryAt = null;
        // Starts as true so that a summary that never appeared could not pass for a hidden
        // background.
        var whiteShown = true;
        // The condition also works as a probe that runs while frames are stepped. It has to catch
        // the first moment the summary is active, because the popup and its summary are gone once
        // completion arrives. The 600 frames bound the wait.
        EngineRuntime.StepUntil(() =>
        {
            if (summaryAt == null && summary.ActiveSelf)
            {
                summaryAt = Time.TimeSinceStart - startedAt;
                summaryText = summaryLabel.Text;
                whiteShown = popup.background!.GameObject.ActiveSelf;
            }
            return w.Completed.Count > 0;
        }, 600);
        var took = Time.TimeSinceStart - startedAt;
        // Allows five frames of 1/60 second on top of the delay, so the ETC case must finish
        // between 0.6 and about 0.683 seconds.
        Assert.InRange(took, closesAfter, closesAfter + 5.0 / 60);
        Assert.Equal(new[] { GVRESULT.SUCCESS }, w.Completed);

        if (regime == AreaTermsType.Kr)
        {
            Assert.InRange(summaryAt!.Value, 0.6, 0.6 + 3.0 / 60);
            Assert.False(whiteShown); // "White_Terms" hidden behind the summary
            Assert.Equal($"[GalvorPuzzle]\n{Today} 아래 메세지 수신을 동의 하셨습니다.\n- 광고성 정보 수신\n- 야간알림 수신", summaryText);
            Assert.True(CommonAPI.isTempNightNotiTerm);
        }
        else
        {
            // Outside Kr the popup closes without ever showing a summary.
            Assert.Null(summaryAt);
        }
    }

    [Fact]
    public void A_second_confirm_tap_or_one_during_accept_all_completes_the_popup_once()
    {
        using var w = new TermsWorld();
        var popup = w.Open([Use, Privacy, Noti], [true, true, true]);
        // The position is read once, up front, because the popup may be closing by the later
        // clicks. Raw clicks are used instead of Tap so that two can be queued before a single
        // frame.
        var center = popup.confirmButton!.RectTransform.ScreenRect.Center;
        Input.SimulateClick(center);
        Input.SimulateClick(center);  // both taps in one frame
        EngineRuntime.StepFrames(1);
        Input.SimulateClick(center);  // and one in the next
        EngineRuntime.StepFrames(3);
        Assert.Equal(new[] { GVRESULT.SUCCESS }, w.Completed);
        // This line is logged when the choice is recorded, so counting it catches a double record
        // even if completion is reported once.
        Assert.Single(w.Log.Messages, m => m.StartsWith("push : ", StringComparison.Ordinal));

        var second = w.Open([Use, Privacy]);
        Tap(second.allConfirmButton!);
        second.OnClickConfirm();        // the blocker stops taps; a call from code must not close twice either
        EngineRuntime.StepFrames(2);
        second.OnClickConfirm();
        second.OnAllClickConfirm();
        EngineRuntime.StepUntil(() => !second.IsAlive(), 600);
        // Steps a little past the close, so a late second completion would still be caught below.
        EngineRuntime.StepFrames(3);
        Assert.Equal(new[] { GVRESULT.SUCCESS, GVRESULT.SUCCESS }, w.Completed);
        Assert.Equal(2, w.Log.Messages.Count(m => m.StartsWith("push : ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Covers three ways to interrupt accept-all: a tap, a call before the summary and a call while
    /// it is shown. None may shorten the 1.8 seconds or complete the popup twice.
    /// </summary>
    [Fact]
    public void A_confirm_tap_during_korean_accept_all_leaves_the_popup_open_until_its_own_close_after_the_dated_summary()
    {
        using var w = new TermsWorld(AreaTermsType.Kr, "KR");
        var popup = w.Open([Use, Privacy, Night]);
        var startedAt = Time.TimeSinceStart;
        Tap(popup.allConfirmButton!);
        Tap(popup.confirmButton!);   // the touch blocker takes it
        popup.OnClickConfirm();      // and from code, with every required row on by now
        var summary = popup.allConfirmMsgPopup!;
        var label = summary.GetComponentInChildren<Label>(true)!;
        string? shown = null;
        EngineRuntime.StepUntil(() =>
        {
            if (shown == null && summary.ActiveSelf)
            {
                shown = label.Text;
                popup.OnClickConfirm();   // once more while the summary is up
            }
            // Checked each time the condition runs, so a popup that vanished before reporting
            // completion fails here and not at the end.
            Assert.True(popup.IsAlive() || w.Completed.Count > 0);
            return w.Completed.Count > 0;
        }, 600);

        Assert.InRange(Time.TimeSinceStart - startedAt, 1.8, 1.8 + 5.0 / 60);
        Assert.Equal(new[] { GVRESULT.SUCCESS }, w.Completed);
        Assert.Equal($"[GalvorPuzzle]\n{Today} 아래 메세지 수신을 동의 하셨습니다.\n- 광고성 정보 수신\n- 야간알림 수신", shown);
    }

    [Fact]
    public void Korean_regime_rows_show_dated_consent_and_refusal_toasts()
    {
        using var w = new TermsWorld(AreaTermsType.Kr, "KR");
        var popup = w.Open([Use, Privacy, Night]);
        var night = popup.terms[2]!;

        Tap(night.termToggle!);
        var consent = Assert.Single(Toasts());
        Assert.Equal($"[GalvorPuzzle] {Today} 광고성 정보 수신 및 푸시 알림에 대하여 동의하셨습니다.", consent.toastMsg!.Text);
        // A consent toast keeps the colour of the template, while a refusal below is recoloured to
        // #555555. Comparing with the template avoids repeating its value here.
        var templateColour = CYUITemplates.ToastMsgPopup().GetComponent<CYUIToastMsgPopup>()!.background!.Color;
        Assert.Equal(templateColour, consent.background!.Color);

        Tap(night.termToggle!);
        // The consent toast is still on screen, so the refusal is found by excluding that
        // instance.
        var refusal = Assert.Single(Toasts(), t => t != consent);
        Assert.Equal($"[GalvorPuzzle] {Today} 광고성 정보 수신 및 푸시 알림에 대하여 거부하셨습니다.", refusal.toastMsg!.Text);
        Assert.Equal(CYUITermsPopup.ToColor("#555555"), refusal.background!.Color);

        // Privacy carries no marketing consent and stays silent. Use does show a toast, in line
        // with its Korean title, which says that marketing consent is included.
        Tap(popup.terms[1]!.termToggle!); // Privacy: no toast
        Assert.Equal(2, Toasts().Length);
        Tap(popup.terms[0]!.termToggle!); // Use: a toast
        Assert.Equal(3, Toasts().Length);
    }

    /// <summary>
    /// The th-TH culture uses the Buddhist calendar, whose year is 543 ahead: formatting with the
    /// current culture would print 2567 for 2024. The dates in the consent texts must not shift
    /// with the device's culture.
    /// </summary>
    [Fact]
    public void Toast_dates_are_gregorian_whatever_the_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("th-TH");
        try
        {
            using var w = new TermsWorld(AreaTermsType.Kr, "KR");
            var popup = w.Open([Use, Privacy, Night]);
            Tap(popup.terms[2]!.termToggle!);
            var text = Assert.Single(Toasts()).toastMsg!.Text;
            Assert.StartsWith($"[GalvorPuzzle] {DateTime.Now.Year:D4}.", text);
            Assert.Contains(Today, text);
        }
        finally
        {
            // The culture outlives the test body on this thread, so it is put back even when an
            // assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Landscape_toasts_are_placed_at_the_title()
    {
        using var w = new TermsWorld();
        // Both sizes are set before Open so that the popup is laid out for a landscape screen from
        // the start.
        UIScreen.Size = new Vector2(1000, 500);
        Screen.SetSize(1000, 500);
        var popup = w.Open([Use, Privacy], null, landscape: true);
        Assert.Equal(CYUITemplates.LandscapeResolution, popup.GameObject.GetComponent<Canvas>()!.ReferenceResolution);
        Tap(popup.confirmButton!);
        var toast = Assert.Single(Toasts());
        // In landscape the toast takes its height from the title, where the portrait case uses the
        // message area.
        Assert.Equal(popup.titleText!.RectTransform.Position.Y, RectTransform.Of(toast.GameObject).Position.Y, 2);
    }

    [Fact]
    public void Korean_country_rows_get_the_two_line_use_title_and_a_widened_noti_title()
    {
        using var kr = new TermsWorld(AreaTermsType.Kr, "KR");
        var popup = kr.Open([Use, Privacy, Noti, Night]);
        var use = popup.terms[0]!;
        Assert.Equal("[필수] 서비스 이용약관\n<color=#888888><size=16>광고성 정보 수신동의가 포함되어 있습니다.</size></color>", use.title!.Text);
        Assert.Equal(0.8f, use.title.LineSpacing);
        Assert.Equal(CYUITerms.ToColor("#424242"), use.title.Color);
        var noti = popup.terms[2]!;
        // For KR the Noti row has no description button, which frees the space that its title is
        // widened into.
        Assert.False(noti.isNecessaryDescBtn);
        Assert.False(noti.descBtnGroup!.ActiveSelf);
        var privacy = popup.terms[1]!;
        Assert.True(privacy.descBtnGroup!.ActiveSelf);
        // The widened title ends the toggle's left margin from the row's right edge.
        var row = RectTransform.Of(noti.GameObject).ScreenRect;
        // Distance from the row's left edge to the toggle, reused as the right margin. For
        // example, with a row from 0 to 400 and a toggle at 20, the title must end at 380.
        var toggleLeft = noti.termToggle!.RectTransform.ScreenRect.X - row.X;
        Assert.Equal(row.XMax - toggleLeft, noti.title!.RectTransform.ScreenRect.XMax, 2);
        // Only the right edge moves; the left edge stays in line with the titles of the other
        // rows.
        Assert.Equal(privacy.title!.RectTransform.ScreenRect.X, noti.title.RectTransform.ScreenRect.X, 2);
        Assert.False(popup.terms[3]!.descBtnGroup!.ActiveSelf); // NightNoti never keeps it
    }

    [Fact]
    public void Other_countries_keep_the_noti_description_group_and_a_one_line_use_title()
    {
        using var w = new TermsWorld(AreaTermsType.GDPR, "DE");
        var popup = w.Open([Use, Privacy, Noti]);
        Assert.Equal("[Required] Terms of Service", popup.terms[0]!.title!.Text);
        Assert.Equal("[Required] Privacy Policy", popup.terms[1]!.title!.Text);
        Assert.Equal("[Optional] Receipt of marketing information", popup.terms[2]!.title!.Text);
        // Counterpart of the Korean case: here the Noti row keeps its description group.
        Assert.True(popup.terms[2]!.descBtnGroup!.ActiveSelf);
    }

    [Fact]
    public void The_black_theme_recolours_the_texts_and_sets_the_packaged_sprites()
    {
        using var w = new TermsWorld(theme: TermsPopupColor.BLACK);
        var popup = w.Open([Use, Privacy]);
        Assert.Equal("<color=#00b900>Corlay GAMES \n</color><color=#f6f6f9>Terms of Service and Privacy Policy</color>", popup.titleText!.Text);
        Assert.Equal("<color=#424242>Accept all and play</color>", popup.allConfirmButton!.Label!.Text);
        Assert.Equal("<color=#b1b1b1>Play</color>", popup.confirmButton!.Label!.Text);
        Assert.Equal("Img_back_toast_summary", popup.background!.Sprite!.Name);
        Assert.Equal("BG_Pop", popup.popupTerms!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("Img_line", popup.img_Line!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("Btn_allstart_normal", popup.allConfirmButton.GameObject.GetComponent<Image>()!.Sprite!.Name);
        var row = popup.terms[0]!;
        Assert.Equal("Img_listBG", row.GameObject.GetComponent<Image>()!.Sprite!.Name);
        // The box and its tick are separate images, the tick being a child of the box, so the
        // theme has to set a sprite on each.
        var box = row.termToggle!.GameObject.FindChild("Background")!;
        Assert.Equal("Btn_check_normal", box.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("Btn_check_press", box.FindChild("Checkmark")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("BG_icon", row.descBtnGroup!.Children[0].GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("Btn_icon_all", row.descBtnGroup.Children[1].GetComponent<Image>()!.Sprite!.Name);
        // Highlighted and pressed share the active sprite, and only the disabled state uses the
        // normal one.
        Assert.Equal(("Btn_start_Active", "Btn_start_Active", "Btn_start_normal"),
            (popup.confirmButton.SpriteState.HighlightedSprite!.Name, popup.confirmButton.SpriteState.PressedSprite!.Name, popup.confirmButton.SpriteState.DisabledSprite!.Name));
        Assert.Equal(CYUITerms.ToColor("#e5e5e5"), row.title!.Color);
        // Neither theme method may have logged a problem, which guards the sprites not checked one
        // by one above.
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains("SetTermsPopupColor()", StringComparison.Ordinal) || m.Contains("GetColorImage()", StringComparison.Ordinal));

        // A missing sprite is logged and the element gets none.
        Directory.Delete(Path.Combine(Resources.Root, "BLACK"), true);
        Assert.Null(CYUITermsPopup.GetColorImage("Nope"));
        Assert.Contains(w.Log.Messages, m => m.Contains("==== GetColorImage() ==== Nope image is null", StringComparison.Ordinal));
    }

    [Fact]
    public void The_white_theme_keeps_the_template_look()
    {
        using var w = new TermsWorld(country: "CN");
        var popup = w.Open([Use, Privacy]);
        Assert.Equal("<color=#00b900>Corlay Games </color><color=#424242>同意条款</color>", popup.titleText!.Text);
        Assert.Equal("<color=#ffffff>全部同意并开始 </color>", popup.allConfirmButton!.Label!.Text);
        // No sprite on the background or the rows means the theme step left these elements as the
        // template has them.
        Assert.Null(popup.background!.Sprite);
        Assert.Null(popup.terms[0]!.GameObject.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// Cloning must redirect references that point inside the template to the matching objects of
    /// the copy. A reference left on the template would let one popup change the rows or buttons of
    /// all later ones.
    /// </summary>
    [Fact]
    public void A_cloned_popup_points_at_its_own_rows_buttons_and_events()
    {
        using var w = new TermsWorld();
        var template = CYUITemplates.TermsPopup(false);
        var tp = template.GetComponent<CYUITermsPopup>()!;
        var a = w.Open([Use, Privacy]);
        var b = w.Open([Use]);
        foreach (var p in new[] { a, b })
        {
            Assert.All(p.terms, r => Assert.Same(p.GameObject, r!.GameObject.Root));
            Assert.All(p.terms, r => Assert.Same(p, r!.parentPopup));
            Assert.Same(p.GameObject, p.confirmButton!.GameObject.Root);
            Assert.Same(p.GameObject, p.titleText!.GameObject.Root);
            Assert.Same(p.GameObject, p.disableTouchPanel!.Root);
            Assert.Same(tp.errorPopupTemplate, p.errorPopupTemplate); // a template outside the popup stays shared
        }
        // The arrays themselves must differ too: a shared array would mix up the rows even if each
        // row object had been cloned.
        Assert.NotSame(a.terms, b.terms);
        Assert.NotSame(tp.terms, a.terms);

        // Tapping b's toggle changes b only, and the template's rows are untouched.
        Tap(b.terms[0]!.termToggle!);
        // b was opened with Use alone, so one tap satisfies it, while the same row in a must stay
        // off.
        Assert.True(b.IsEnableConfirm());
        Assert.False(a.terms[0]!.isAccept);
        Assert.All(tp.terms, r => Assert.Equal(TermsType.None, r!.TermsType));
        Tap(b.confirmButton!);
        // Closing b must destroy only its own objects; the template has to survive because later
        // popups are cloned from it.
        EngineRuntime.StepFrames(2);
        Assert.False(b.IsAlive());
        Assert.True(a.IsAlive());
        Assert.True(template.IsAlive());
    }
}
