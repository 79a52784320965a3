/*
 * Drives the consent popup from filling its rows to reporting a result. SetTermsPopup fills the
 * rows, after which each toggle change comes back through OnToggleTerms to refresh the confirm
 * button. Both buttons end in CloseTermsPopup, whose coroutine records the consent, reports
 * SUCCESS and destroys the popup, while the back key in Update reports CANCELED and records
 * nothing. The flags _closing and isAllClecked keep these paths from completing the popup twice.
 * Start applies texts and, for the black theme, sprites that GetColorImage loads and caches for
 * the whole process.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using GVCore;

namespace GVCommon;

/// <summary>
/// The consent screen: up to four consent rows, a confirm button that closes only when every
/// required row is on, and an accept-all button. Closing records the choice as this run's
/// temporary consent; in the Korean regime the marketing rows show dated toasts and accept-all a
/// dated summary. The opener instantiates the template (<see cref="CYUITemplates.TermsPopup"/>),
/// sets <see cref="onCompleteHandler"/> and calls <see cref="SetTermsPopup"/>.
/// </summary>
public class CYUITermsPopup : Behaviour
{
    public const float NODELAYTIME = 0.0f;
    /// <summary>
    /// Seconds the ticked rows stay visible after accept-all, before the summary or the close.
    /// </summary>
    public const float TERMSDELAYTIME = 0.6f;

    /// <summary>How long the Korean accept-all summary stays before the popup closes.</summary>
    public const float ALLCONFIRMMSGTIME = 1.2f;

    public Image? background;
    /// <summary>
    /// The index ties a row to the same index in SetTermsPopup's arrays. A slot may be null, and
    /// the loops over the rows skip it.
    /// </summary>
    public CYUITerms?[] terms = new CYUITerms?[4];
    public GameObject? popupTerms;
    public GameObject? img_Line;
    public Button? confirmButton;
    public Button? allConfirmButton;
    public GameObject? errorPopupTemplate;
    public GameObject? allConfirmMsgPopup;
    public Action<GVRESULT>? onCompleteHandler;
    /// <summary>
    /// Static, so it is shared by all popups; the back key does nothing but log an error while it
    /// is null.
    /// </summary>
    public static Action? onCloseTermsPopupHandler;
    public Label? titleText;
    public GameObject? disableTouchPanel;
    /// <summary>
    /// Set when accept-all starts. While true, toggle events show no toast and leave the confirm
    /// sprite alone, and both buttons ignore taps.
    /// </summary>
    public bool isAllClecked;

    /// <summary>
    /// Set once by whichever close path comes first and not cleared again, since the popup is
    /// destroyed at the end of that path.
    /// </summary>
    private bool _closing;

    public Vector2 DefaultResolution { get; set; }

    /// <summary>True from the first fill of a popup until a close step begins (the back key leaves it).</summary>
    public static bool IsOpen { get; private set; }

    internal static bool IsBlackTheme => CommonAPI.SetupData?.termsPopupColor == TermsPopupColor.BLACK;

    /// <summary>
    /// IsOpen is static and would outlive an engine reset, so the reset event clears it. A static
    /// constructor subscribes just once, however many popups are created.
    /// </summary>
    static CYUITermsPopup() => EngineRuntime.ResetRequested += () => IsOpen = false;

    /// <summary>Stores the handler the back-key close calls first; it stays for every later popup.</summary>
    public static void SetCloseHandler(Action? handler) => onCloseTermsPopupHandler = handler;

    /// <summary>Fills row i with <paramref name="termsType"/>[i] (None past its end) and <paramref name="initialValues"/>[i] (false past its end).</summary>
    public virtual void SetTermsPopup(TermsType[] termsType, bool[]? initialValues)
    {
        ArgumentNullException.ThrowIfNull(termsType);
        for (var i = 0; i < terms.Length; i++)
        {
            var row = terms[i];
            // A missing row drops the type at its index; the type does not move on to the next
            // row. Types beyond the last slot are dropped too, so with four slots a fifth type is
            // not shown.
            if (row == null) continue;
            var type = i < termsType.Length ? termsType[i] : TermsType.None;
            var initial = initialValues != null && i < initialValues.Length && initialValues[i];
            row.SetTerm(type, initial);
        }
        // Toggle events during the loop may already have refreshed the button from half-filled
        // rows, so this last call settles it from all of them.
        EnableConfirmBtn();
    }

    /// <summary>True when every present row of a required type (not None, NightNoti or Noti) is on.</summary>
    public bool IsEnableConfirm()
    {
        foreach (var row in terms)
        {
            if (row == null) continue;
            // Optional rows cannot block confirming: Use on, Privacy on and NightNoti off gives
            // true. With no required row at all the result is also true.
            if (row.TermsType is TermsType.None or TermsType.NightNoti or TermsType.Noti) continue;
            if (!row.isAccept) return false;
        }
        return true;
    }

    public bool IsAccept(TermsType type)
    {
        // The first row of the type decides, and a type that is not shown counts as refused.
        foreach (var row in terms)
            if (row != null && row.TermsType == type) return row.isAccept;
        return false;
    }

    public bool IsExistTerm(TermsType type) => terms.Any(r => r != null && r.TermsType == type);

    public int GetTermsCount() => terms.Count(r => r != null && r.TermsType != TermsType.None);

    public static Color ToColor(string htmlString) => CYUITerms.ToColor(htmlString);

    /// <summary>
    /// Turns a missing text into an empty string, so callers can use Replace and concatenation
    /// without a null check.
    /// </summary>
    private static string Text(string id) => TermsText.Instance.GetText(id) ?? "";

    /// <summary>
    /// Local date; the invariant culture keeps the Gregorian calendar and plain digits whatever the
    /// device's culture is.
    /// </summary>
    private static string Today() => DateTime.Now.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);

    private static Label? LabelOf(Button? b) => b?.GameObject.GetComponentInChildren<Label>(true);

    /// <summary>
    /// Changes only the sprite, not whether the button can be tapped: OnClickConfirm must still
    /// receive the tap to show the error toast. The sprites come from the BLACK folder in both
    /// themes.
    /// </summary>
    private void EnableConfirmBtn()
    {
        IsOpen = true;
        var enabled = IsEnableConfirm();
        if (confirmButton?.GameObject.GetComponent<Image>() is { } image)
            image.Sprite = GetColorImage(enabled ? "Btn_start_Active" : "Btn_start_normal");
    }

    /// <summary>
    /// The label colour follows the name of the sprite now on the button, so EnableConfirmBtn has
    /// to run first when the rows have changed.
    /// </summary>
    private void setEnableConfirmBtnTextColor()
    {
        var label = LabelOf(confirmButton);
        if (label == null) return;
        var text = Text("Terms_ID_Play");
        var sprite = confirmButton!.GameObject.GetComponent<Image>()?.Sprite;
        // The swap matches the colour tag inside the text literally: "<color=#dddddd>Play</color>"
        // becomes "<color=#ffffff>Play</color>". A text with another tag stays as it is.
        if (sprite?.Name == "Btn_start_Active") text = text.Replace("<color=#dddddd>", "<color=#ffffff>");
        else if (IsBlackTheme) text = text.Replace("<color=#dddddd>", "<color=#b1b1b1>");
        label.Text = text;
    }

    /// <summary>A row changed (its toggle's change event); <paramref name="isAccept"/> is not used.</summary>
    public void OnToggleTerms(CYUITerms term, bool isAccept)
    {
        if (!isAllClecked)
        {
            ShowTermToast(term);
            EnableConfirmBtn();
        }
        setEnableConfirmBtnTextColor();
    }

    private void ShowTermToast(CYUITerms term)
    {
        if (CommonAPI.CurrentAreaTermsType != AreaTermsType.Kr) return;
        // Use counts as a marketing row here because its Korean title includes consent to
        // marketing information.
        if (term.TermsType is not (TermsType.Use or TermsType.NightNoti)) return;
        var on = IsAccept(term.TermsType);
        var message = "[" + Application.ProductName + "] " + Text(on ? "Terms_ID_Noti" : "Terms_ID_NotiCancel").Replace("{0}", Today());
        // Each call creates a new toast object, so it comes after the checks that can end the
        // method early.
        var toastObject = GetMsgPopupLocation();
        var toast = toastObject?.GetComponent<CYUIToastMsgPopup>();
        if (toast == null) return;
        // A refusal gets a grey background; consent keeps the template's colour.
        if (!on && toast.background != null) toast.background.Color = ToColor("#555555");
        toast.ShowToastMsg(message);
    }

    /// <summary>A toast placed over the popup at the message area's height (the title's in landscape), or null.</summary>
    private GameObject? GetMsgPopupLocation()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas == null) return null;
        GameObject? anchor = CommonAPI.isCurrentScreenLandscape() ? titleText?.GameObject : GameObject.Find("MessageArea");
        // Checked before Instantiate, so that no stray toast object is left when there is nowhere
        // to place it.
        if (anchor == null || errorPopupTemplate == null) return null;
        var y = RectTransform.Of(anchor).Position.Y;
        var toast = GameObject.Instantiate(errorPopupTemplate);
        toast.SetParent(canvas.GameObject);
        var rt = RectTransform.Of(toast);
        // Only the height is taken from the anchor; the toast keeps its own horizontal position.
        rt.Position = new Vector2(rt.Position.X, y);
        toast.SetAsLastSibling();
        return toast;
    }

    /// <summary>The confirm button.</summary>
    public void OnClickConfirm()
    {
        // Once the popup is closing, or accept-all is completing it, a further tap changes nothing.
        if (_closing || isAllClecked) return;
        if (!IsEnableConfirm())
        {
            var toast = GetMsgPopupLocation()?.GetComponent<CYUIToastMsgPopup>();
            toast?.ShowToastMsg(Text("Terms_ID_Check_Err"));
            return;
        }
        isAllClecked = false;
        CloseTermsPopup(NODELAYTIME);
    }

    /// <summary>The accept-all button.</summary>
    public void OnAllClickConfirm()
    {
        if (_closing || isAllClecked) return;
        StartCoroutine(CoAllConfirm());
    }

    /// <summary>
    /// Runs in sequence: tick the rows, show the summary in Korea, close. The waits add up to 0.6 +
    /// 1.2 = 1.8 seconds in Korea and 0.6 elsewhere.
    /// </summary>
    private IEnumerator CoAllConfirm()
    {
        disableTouchPanel?.SetActive(true);
        // Must precede CoCheckAll, which switches on every row; each change event would otherwise
        // bring up its own toast in Korea.
        isAllClecked = true;
        yield return StartCoroutine(CoCheckAll());
        if (CommonAPI.CurrentAreaTermsType == AreaTermsType.Kr) yield return StartCoroutine(CoAllConfirmMsg());
        CloseTermsPopup(NODELAYTIME);
    }

    private IEnumerator CoCheckAll()
    {
        GVDebug.Log("AllCheckButton");
        foreach (var row in terms)
        {
            if (row == null) continue;
            // If the pressed sprite cannot be loaded, the row keeps its look and stays
            // interactable, but it is still switched on below.
            if (row.TermsType != TermsType.None && row.termToggle != null && GetColorImage("Btn_check_press") is { } sprite)
            {
                if (row.termToggle.Image is { } image)
                {
                    image.Sprite = sprite;
                    image.Color = Color.White;
                }
                row.termToggle.Interactable = false;
            }
            // None rows are switched on too, which does not affect the recorded consent, because
            // closing looks up only NightNoti or Noti.
            row.isAccept = true;
        }
        setEnableConfirmBtnTextColor();
        yield return new WaitForSeconds(TERMSDELAYTIME);
    }

    private IEnumerator CoAllConfirmMsg()
    {
        allConfirmMsgPopup?.SetActive(true);
        var white = GameObject.Find("White_Terms");
        var msg = GameObject.Find("confirm_msg_Text");
        // If a part is missing the summary text is left out, but the wait below still runs.
        if (allConfirmMsgPopup != null && white != null && msg != null)
        {
            white.SetActive(false);
            if (msg.GetComponent<Label>() is { } label)
                label.Text = "[" + Application.ProductName + "]" + "\n" + Today() + " " + Text("Terms_ID_AllConfirm_MsgTitle") + "\n"
                             + "- " + Text("Terms_ID_AllConfirm_MsgNoti") + "\n" + "- " + Text("Terms_ID_AllConfirm_MsgNight");
        }
        yield return new WaitForSeconds(ALLCONFIRMMSGTIME);
    }

    /// <summary>
    /// The flag is set before the coroutine starts, so a second call returns at once and the result
    /// is reported only once.
    /// </summary>
    private void CloseTermsPopup(float delayTime)
    {
        if (_closing) return;
        _closing = true;
        StartCoroutine(CoCloseTermsPopup(delayTime));
    }

    private IEnumerator CoCloseTermsPopup(float delayTime)
    {
        CommonAPI.DeleteTerms();
        // In Korea the first value is true without looking at a row, as the Use title already
        // includes marketing consent, and NightNoti supplies the second. Elsewhere the Noti row
        // supplies both: on gives (true, true), off or absent gives (false, false).
        if (CommonAPI.CurrentAreaTermsType == AreaTermsType.Kr) CommonAPI.SetTempAcceptTerms(true, IsAccept(TermsType.NightNoti));
        else
        {
            var noti = IsAccept(TermsType.Noti);
            CommonAPI.SetTempAcceptTerms(noti, noti);
        }
        IsOpen = false;
        // A zero delay still yields once, so the completion handler does not run in the same step
        // as the recording.
        yield return delayTime > 0 ? new WaitForSeconds(delayTime) : null;
        // IsOpen is already false and the consent recorded when the handler runs, while the popup
        // object is destroyed only afterwards.
        onCompleteHandler?.Invoke(GVRESULT.SUCCESS);
        GameObject.Destroy(GameObject);
    }

    protected override void Update()
    {
        if (!Input.BackKeyDown || _closing) return;
        // Without a handler the popup stays open and _closing stays false, so the buttons go on
        // working.
        if (onCloseTermsPopupHandler == null)
        {
            GVDebug.LogError("Handler settings are required. Set the onCloseTermsPopupHandler.");
            return;
        }
        // Set before the handlers run. Accept-all may still be waiting, and its later
        // CloseTermsPopup call then returns without a second result.
        _closing = true;
        onCloseTermsPopupHandler();
        onCompleteHandler?.Invoke(GVRESULT.CANCELED);
        GameObject.Destroy(GameObject);
    }

    protected override void Start()
    {
        SetTermsPopupText();
        if (IsBlackTheme) SetTermsPopupColor();
    }

    private void SetTermsPopupText()
    {
        // Without a title label none of the three texts is set, the button labels included.
        if (titleText == null)
        {
            GVDebug.LogError("SetTermsPopupText() titleText object is null");
            return;
        }
        var black = IsBlackTheme;
        var title = Text("Terms_ID_TitleBar");
        var all = Text("Terms_ID_AllAccept");
        var play = Text("Terms_ID_Play");
        // These replacements search for the exact colour tags in TermsText, so changing a tag
        // there means changing it here as well.
        if (black)
        {
            title = title.Replace("<color=#424242>", "<color=#f6f6f9>");
            all = all.Replace("<color=#ffffff>", "<color=#424242>");
            play = play.Replace("<color=#dddddd>", "<color=#b1b1b1>");
        }
        titleText.Text = title;
        if (LabelOf(allConfirmButton) is { } allLabel) allLabel.Text = all;
        if (LabelOf(confirmButton) is { } playLabel) playLabel.Text = play;
    }

    /// <summary>
    /// Missing parts are logged and passed over, so the rest is still themed. The template must
    /// keep the child names "Background" and "Checkmark".
    /// </summary>
    private void SetTermsPopupColor()
    {
        if (background != null) ApplySprite(background, "Img_back_toast_summary");
        else GVDebug.LogError("SetTermsPopupColor() background object is null");

        foreach (var row in terms)
        {
            if (row == null) continue;
            if (row.GameObject.GetComponent<Image>() is { } rowImage) ApplySprite(rowImage, "Img_listBG");
            if (row.termToggle == null)
            {
                GVDebug.LogError("SetTermsPopupColor() toggleObj object is null");
                continue;
            }
            var boxes = row.termToggle.GameObject.Children.Where(c => c.Name == "Background").ToArray();
            if (boxes.Length == 0) GVDebug.LogError("SetTermsPopupColor() childTransfer object is null");
            foreach (var box in boxes)
            {
                if (box.GetComponent<Image>() is { } boxImage) ApplySprite(boxImage, "Btn_check_normal");
                if (box.FindChild("Checkmark")?.GetComponent<Image>() is { } check) ApplySprite(check, "Btn_check_press");
            }
            // The description group is read by position: child 0 is the icon's background and
            // child 1 the icon itself.
            var group = row.descBtnGroup;
            var iconBg = group != null && group.Children.Count > 0 ? group.Children[0] : null;
            if (iconBg == null) GVDebug.LogError("SetTermsPopupColor() BG_Icon object is null");
            else if (iconBg.GetComponent<Image>() is { } bgImage) ApplySprite(bgImage, "BG_icon");
            else GVDebug.LogError("SetTermsPopupColor() BG_IconImg object is null");
            var icon = group != null && group.Children.Count > 1 ? group.Children[1] : null;
            if (icon == null) GVDebug.LogError("SetTermsPopupColor() Btn_Icon_Summary object is null");
            else if (icon.GetComponent<Image>() is { } iconImage) ApplySprite(iconImage, "Btn_icon_all");
            else GVDebug.LogError("SetTermsPopupColor() Btn_Icon_SummaryImg object is null");
        }

        if (popupTerms?.GetComponent<Image>() is { } panel) ApplySprite(panel, "BG_Pop");
        else GVDebug.LogError("SetTermsPopupColor() popupTerms object is null");
        if (img_Line?.GetComponent<Image>() is { } line) ApplySprite(line, "Img_line");
        else GVDebug.LogError("SetTermsPopupColor() img_Line object is null");

        if (confirmButton != null)
        {
            var active = GetColorImage("Btn_start_Active");
            // The with expression replaces these three sprites and keeps the other values of the
            // button's state.
            confirmButton.SpriteState = confirmButton.SpriteState with
            {
                HighlightedSprite = active,
                PressedSprite = active,
                DisabledSprite = GetColorImage("Btn_start_normal"),
            };
        }
        else GVDebug.LogError("SetTermsPopupColor() confirmButton object is null");

        if (allConfirmButton?.GameObject.GetComponent<Image>() is { } allImage) ApplySprite(allImage, "Btn_allstart_normal");
        else GVDebug.LogError("SetTermsPopupColor() allConfirmButton object is null");
    }

    // A themed sprite is drawn as it is: the template's plain colour no longer tints it.
    private static void ApplySprite(Image image, string name)
    {
        image.Sprite = GetColorImage(name);
        // When loading failed, the image has no sprite and its colour is left alone.
        if (image.Sprite != null) image.Color = Color.White;
    }

    /// <summary>The packaged sprite "BLACK/<paramref name="imageName"/>", or null (logged).</summary>
    public static Sprite? GetColorImage(string imageName)
    {
        // Loaded sprites are kept, so the window uploads each image once.
        var key = Resources.Root + "\n" + imageName;
        // The key includes the resource root, so after a change of root a sprite loaded from the
        // old one is not returned.
        if (SpriteCache.TryGetValue(key, out var cached)) return cached;
        var sprite = Resources.Load<Sprite>("BLACK" + "/" + imageName);
        // A failed load is not cached, so the next request tries again and logs again.
        if (sprite == null) GVDebug.LogError("==== GetColorImage() ==== " + imageName + " image is null");
        else SpriteCache[key] = sprite;
        return sprite;
    }

    /// <summary>
    /// Shared by all popups; nothing in this class removes an entry, so the sprites stay referenced
    /// after a popup is destroyed.
    /// </summary>
    private static readonly Dictionary<string, Sprite> SpriteCache = new();
}
