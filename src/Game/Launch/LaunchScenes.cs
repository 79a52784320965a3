/*
 * Builds the launcher's two scenes in code out of UIFactory calls. Register ties each scene name
 * to its builder, and each builder creates a canvas, its controls and a controller object, then
 * hands the controller references to what it drives. In the start scene the controller has to
 * exist before the privacy notice, because the notice's buttons are bound to its handlers. The
 * notice, the permission hint and the error label all start inactive.
 */
using Engine;
using Engine.UI;

namespace Game.Launch;

/// <summary>
/// The launcher's built-in scenes: "Splash" (the logos, then "Start") and "Start" (the privacy
/// notice, the permission hint, the version-check label, and the object "StartController" that the
/// Android side sends its messages to). Places are canvas units of a 360×640 portrait screen.
/// </summary>
public static class LaunchScenes
{
    public const string Splash = "Splash";
    /// <summary>
    /// Taken from SplashController so that the name it moves on to and the name registered here
    /// cannot drift apart.
    /// </summary>
    public const string Start = SplashController.NextSceneName;
    public const string ControllerObject = "StartController";
    public const string PrivacyPanel = "PrivacyNotice";
    public const string PermissionPanel = "PermissionTips";
    public const string ErrorLabel = "LoadError";

    /// <summary>
    /// The rectangles below are written in these units, so changing this size means laying them out
    /// again.
    /// </summary>
    public static readonly Vector2 Reference = new(360, 640);

    // The notice: title, text, the two page links, and the two buttons.
    public const string NoticeTitle = "개인정보 보호 안내";
    public const string NoticeText =
        "게임을 시작하기 전에 이용약관과 개인정보 처리방침을 확인해 주세요.\n「동의」를 누르면 내용을 읽고 동의한 것으로 간주합니다.\n" +
        "开始游戏前，请阅读《用户协议》和《隐私政策》。点击「同意」即表示您已阅读并同意。";
    public const string UserAgreementText = "이용약관 · 用户协议";
    public const string PrivacyPolicyText = "개인정보 처리방침 · 隐私政策";
    public const string OkText = "동의 · 同意";
    public const string CloseText = "거절 · 拒绝";

    /// <summary>Screen places (window pixels of the 360×640 window, y down) of the notice's controls.</summary>
    public static readonly Rect PanelRect = new(20, 110, 320, 420);
    /// <summary>
    /// This and the next three are measured from the screen's corner, not from PanelRect, because
    /// BuildNotice parents these controls to the full-screen overlay. Moving the panel therefore
    /// means moving them too.
    /// </summary>
    public static readonly Rect UserAgreementRect = new(40, 370, 280, 30);
    public static readonly Rect PrivacyPolicyRect = new(40, 405, 280, 30);
    /// <summary>
    /// Spans x 40 to 170 and OkRect 190 to 320, so the buttons leave 20 units between them and to
    /// the panel's edges at 20 and 340.
    /// </summary>
    public static readonly Rect CloseRect = new(40, 460, 130, 44);
    public static readonly Rect OkRect = new(190, 460, 130, 44);

    /// <summary>
    /// LaunchWiring.Attach calls this; it has to run before either scene is loaded by name.
    /// </summary>
    public static void Register()
    {
        SceneManager.RegisterBuiltIn(Splash, _ => BuildSplash());
        SceneManager.RegisterBuiltIn(Start, _ => BuildStart());
    }

    private static void BuildSplash()
    {
        var canvas = UIFactory.Canvas("SplashCanvas", Reference);
        UIFactory.Panel(canvas.GameObject, "Backdrop", Color.White).RectTransform.Stretch();
        var publisher = UIFactory.Label(canvas.GameObject, "BRIGHTWELL", "BRIGHTWELL", 28, new Color(0.1f, 0.2f, 0.45f), TextAnchor.MiddleCenter);
        publisher.RectTransform.Stretch();
        var studio = UIFactory.Label(canvas.GameObject, "QUILL", "QUILL STUDIO", 28, new Color(0.3f, 0.3f, 0.3f), TextAnchor.MiddleCenter);
        studio.RectTransform.Stretch();
        // Both logos are centred over the whole canvas, so the second starts inactive to keep the
        // texts from overlapping.
        studio.GameObject.SetActive(false);
        var go = new GameObject("SplashController");
        var c = go.AddComponent<SplashController>();
        // Assigned only after AddComponent has returned, so nothing that runs inside that call can
        // rely on the tweens.
        c.tween_BRIGHTWELL = publisher.GameObject.AddComponent<AlphaTween>();
        c.tween_QUILL = studio.GameObject.AddComponent<AlphaTween>();
    }

    private static void BuildStart()
    {
        var canvas = UIFactory.Canvas("StartCanvas", Reference);
        var root = canvas.GameObject;
        UIFactory.Panel(root, "Backdrop", new Color(0.93f, 0.95f, 0.98f)).RectTransform.Stretch();
        var title = UIFactory.Label(root, "Title", "Galvor Puzzle", 30, new Color(0.15f, 0.2f, 0.35f), TextAnchor.MiddleCenter);
        // Canvas y points up: from the top anchor -60 moves the title down, while the version
        // label below uses +40 to rise from the bottom anchor.
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(320, 60), new Vector2(0, -60));

        var check = UIFactory.Label(root, "CheckVersion", "", 14, new Color(0.35f, 0.35f, 0.4f), TextAnchor.MiddleCenter);
        check.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(320, 30), new Vector2(0, 40));
        var label = check.GameObject.AddComponent<CheckVersionLabel>();
        // The label is created with empty text; its wordings are held here, one entry per system
        // language.
        label.languageInfos.AddRange(
        [
            new() { SystemLanguage = SystemLanguage.Korean, Language = "Korean", Text = "버전 정보를 확인하는 중 ... ..." },
            new() { SystemLanguage = SystemLanguage.English, Language = "English", Text = "Checking version information ... ..." },
            new() { SystemLanguage = SystemLanguage.ChineseSimplified, Language = "ChineseSimplified", Text = "正在检查版本信息 ... ..." },
            new() { SystemLanguage = SystemLanguage.Japanese, Language = "Japanese", Text = "バージョン情報を確認しています ... ..." },
        ]);

        var error = UIFactory.Label(root, ErrorLabel, "", 15, new Color(0.75f, 0.1f, 0.1f), TextAnchor.MiddleCenter);
        error.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(320, 160));
        error.GameObject.SetActive(false);

        var controllerObject = new GameObject(ControllerObject);
        var controller = controllerObject.AddComponent<StartController>();
        controller.permissionTips = BuildPermissionTips(root);
        controller.privatePolicyTips = BuildNotice(root, controller);
        // Puts the error in place of the version-check label. The text is set before the object is
        // activated, a later failure just overwrites it, and nothing here brings the version label
        // back.
        controller.LoadFailed += text =>
        {
            error.Text = text;
            error.GameObject.SetActive(true);
            check.GameObject.SetActive(false);
        };
    }

    private static GameObject BuildPermissionTips(GameObject root)
    {
        var panel = UIFactory.Panel(root, PermissionPanel, new Color(1, 1, 1, 0.95f), 10);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 120));
        var text = UIFactory.Label(panel.GameObject, "Text", "원활한 게임 이용을 위해 전화 권한이 필요합니다.\n为了正常游戏，需要获取电话权限。", 14, Color.Black, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch(12, 12, 12, 12);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Everything hangs under the overlay, so switching that one returned object shows or hides the
    /// whole notice. The box holds only the title and text; links and buttons are its siblings,
    /// created after it.
    /// </summary>
    private static GameObject BuildNotice(GameObject root, StartController controller)
    {
        var overlay = UIFactory.Panel(root, PrivacyPanel, new Color(0, 0, 0, 0.45f));
        overlay.RectTransform.Stretch();
        var box = UIFactory.Panel(overlay.GameObject, "Box", Color.White, 12);
        Place(box.RectTransform, PanelRect);

        var title = UIFactory.Label(box.GameObject, "NoticeTitle", NoticeTitle, 20, new Color(0.1f, 0.1f, 0.2f), TextAnchor.MiddleCenter);
        // Relative to the box's top centre, unlike the controls placed through Place, so title and
        // text follow when PanelRect moves.
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(280, 40), new Vector2(0, -30));
        var text = UIFactory.Label(box.GameObject, "NoticeText", NoticeText, 14, new Color(0.2f, 0.2f, 0.25f));
        text.LineSpacing = 1.2f;
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(280, 190), new Vector2(0, -72));

        var agreement = UIFactory.Button(overlay.GameObject, "UserAgreementLink", UserAgreementText, controller.OnClickUserAgreementHandler, new Color(0.92f, 0.95f, 1f), 14);
        Place(agreement.RectTransform, UserAgreementRect);
        // The button is created with a text, so its label is taken to exist; the "!" checks
        // nothing at run time.
        agreement.Label!.Color = new Color(0.1f, 0.35f, 0.8f);
        var policy = UIFactory.Button(overlay.GameObject, "PrivacyPolicyLink", PrivacyPolicyText, controller.OnClickPrivatePolicyHandler, new Color(0.92f, 0.95f, 1f), 14);
        Place(policy.RectTransform, PrivacyPolicyRect);
        policy.Label!.Color = new Color(0.1f, 0.35f, 0.8f);

        var close = UIFactory.Button(overlay.GameObject, "CloseButton", CloseText, controller.OnClickCloseHandler, new Color(0.6f, 0.6f, 0.65f), 16);
        Place(close.RectTransform, CloseRect);
        var ok = UIFactory.Button(overlay.GameObject, "OkButton", OkText, controller.OnClickOkHandler, new Color(0.2f, 0.45f, 0.9f), 16);
        Place(ok.RectTransform, OkRect);
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }

    /// <summary>Places a rectangle given in reference-screen units (y down) on the canvas.</summary>
    private static void Place(RectTransform rt, Rect r)
    {
        // Anchored at the top-left corner, pivot top-left: x to the right, y downwards.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(r.Width, r.Height);
        // OkRect (190, 460, 130, 44) becomes size (130, 44) at (190, -460). The parent must fill
        // the canvas, as the overlay does, or the place is counted from that parent's own corner.
        rt.AnchoredPosition = new Vector2(r.X, -r.Y);
    }
}
