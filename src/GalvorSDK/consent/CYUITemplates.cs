/*
 * Hands out widget templates that are built on first request and reused afterwards. Each public
 * accessor picks a key, by screen shape where the layout depends on it, and passes a builder to
 * Cached, which returns the stored object or builds a new one. The builders create the object
 * tree, place it with fixed numbers in canvas units and fill in the fields and click handlers of
 * the widget's component, so that component finds its parts without searching. A builder may ask
 * for another template while it runs: the terms popup takes the toast, and the chooser takes its
 * server button. The holder and the dictionary are shared static state and are valid only
 * together.
 */
using Engine;
using Engine.UI;

namespace GVCommon;

/// <summary>
/// The SDK widgets' templates, built in code: the terms popup (portrait for the 360×640 canvas,
/// landscape for 640×360), its toast, and the game-server chooser with its button. Templates live
/// under an inactive holder that survives scene loads, so they never run themselves; the opener
/// instantiates them with <see cref="GameObject.Instantiate(GameObject, GameObject?)"/>.
/// </summary>
public static class CYUITemplates
{
    public const string HolderName = "CYUITemplates";
    public const int PopupSortOrder = 100;

    private static GameObject? s_holder;
    /// <summary>
    /// Templates by key. Portrait and landscape variants have separate keys, so both can be held at
    /// once.
    /// </summary>
    private static readonly Dictionary<string, GameObject> s_built = new();

    public static readonly Vector2 PortraitResolution = new(360, 640);
    public static readonly Vector2 LandscapeResolution = new(640, 360);

    /// <summary>
    /// Creates the holder on first use and again if it was destroyed. IsAlive is asked because a
    /// reference to a destroyed object can still be non-null.
    /// </summary>
    private static GameObject Holder
    {
        get
        {
            if (!s_holder.IsAlive())
            {
                // The old templates were children of the dead holder, so their entries must go
                // before a new holder takes over.
                s_built.Clear();
                s_holder = new GameObject(HolderName);
                s_holder.SetActive(false);
                GameObject.DontDestroyOnLoad(s_holder);
            }
            return s_holder!;
        }
    }

    /// <summary>
    /// Returns the live template under the key, or builds, parents and stores one. A destroyed
    /// template counts as missing and is replaced.
    /// </summary>
    private static GameObject Cached(string key, Func<GameObject> build)
    {
        // Read before the lookup, because the getter may clear the dictionary.
        var holder = Holder;
        if (s_built.TryGetValue(key, out var g) && g.IsAlive()) return g;
        // Stored only after the build returns, so a builder that throws leaves no entry. A nested
        // Cached call adds its own entry meanwhile, which is why builders must not request their
        // own key.
        g = build();
        g.SetParent(holder);
        s_built[key] = g;
        return g;
    }

    /// <summary>The terms popup template for the screen's current shape (or the one asked for).</summary>
    public static GameObject TermsPopup(bool? landscape = null)
    {
        // With null the screen is asked on each call, so a call after a rotation returns the other
        // variant.
        var wide = landscape ?? GVCore.CommonAPI.isCurrentScreenLandscape();
        return Cached(wide ? "TermsPopupLandscape" : "TermsPopup", () => BuildTermsPopup(wide));
    }

    /// <summary>The toast template the terms popup instantiates.</summary>
    public static GameObject ToastMsgPopup() => Cached("ToastMsgPopup", BuildToast);

    /// <summary>The game-server chooser template.</summary>
    public static GameObject GameServerListPopup(bool? landscape = null)
    {
        var wide = landscape ?? GVCore.CommonAPI.isCurrentScreenLandscape();
        return Cached(wide ? "GameServerListPopupLandscape" : "GameServerListPopup", () => BuildServerList(wide));
    }

    /// <summary>The chooser's per-server button template.</summary>
    public static GameObject GameServerButton() => Cached("GameServerButton", BuildServerButton);

    /// <summary>
    /// A colour string that cannot be parsed gives white instead of an error.
    /// </summary>
    private static Color Hex(string html) => Color.TryParse(html, out var c) ? c : Color.White;

    /// <summary>
    /// Adds a coloured panel. A positive slice makes it a sliced image with that border on all four
    /// sides, so the corners keep their size when it stretches; zero leaves the image type alone.
    /// </summary>
    private static Image Img(GameObject parent, string name, string color, float radius = 0, float slice = 0)
    {
        var img = UIFactory.Panel(parent, name, Hex(color), radius);
        if (slice > 0)
        {
            img.Type = ImageType.Sliced;
            img.SliceBorder = new Border(slice, slice, slice, slice);
        }
        return img;
    }

    /// <summary>
    /// Anchors and pivots at the top centre, so y is the distance between the two top edges and is
    /// negative downwards: -76 puts the top edge 76 units below the parent's.
    /// </summary>
    private static RectTransform Top(RectTransform rt, Vector2 size, float y, float x = 0) =>
        rt.Place(new Vector2(0.5f, 1), size, new Vector2(x, y), new Vector2(0.5f, 1));

    private static GameObject BuildTermsPopup(bool wide)
    {
        // Parented to the inactive holder at creation, so the components added below do not start
        // running on the template.
        var root = new GameObject(wide ? "CYUITermsPopupLandscape" : "CYUITermsPopup", Holder);
        RectTransform.Of(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = wide ? LandscapeResolution : PortraitResolution;
        canvas.SortOrder = PopupSortOrder;
        var popup = root.AddComponent<CYUITermsPopup>();
        popup.DefaultResolution = canvas.ReferenceResolution;

        var dim = Img(root, "Dim", "#000000");
        dim.Color = new Color(0, 0, 0, 0.55f);
        dim.RectTransform.Stretch();

        var panelSize = wide ? new Vector2(600, 336) : new Vector2(324, 460);
        var back = Img(root, "White_Terms", "#ffffff", 14, 16);
        back.RectTransform.Place(new Vector2(0.5f, 0.5f), panelSize);
        popup.background = back;
        // Leaves a margin of 12 on each side: 300 of 324 in portrait, 576 of 600 in landscape.
        var inner = panelSize.X - 24;

        var title = UIFactory.Label(back.GameObject, "Title", "", wide ? 16 : 17, Hex("#424242"), TextAnchor.MiddleCenter);
        title.Bold = true;
        Top(title.RectTransform, new Vector2(inner, wide ? 40 : 56), wide ? -6 : -12);
        popup.titleText = title;

        var rowHeight = wide ? 44f : 52f;
        // Four rows, the gaps of 4 between them and 4 at each end give the list height 4 * rowStep
        // + 4: 228 in portrait, 196 in landscape.
        var rowStep = rowHeight + 4;
        var listTop = wide ? -48f : -76f;
        var list = Img(back.GameObject, "PopupTerms", "#f2f3f5", 10, 10);
        Top(list.RectTransform, new Vector2(inner, 4 * rowStep + 4), listTop);
        popup.popupTerms = list.GameObject;
        // Row tops in portrait are -4, -60, -116 and -172; the last row ends at -224, 4 above the
        // list's lower edge. The popup's terms array must have room for four.
        for (var i = 0; i < 4; i++) popup.terms[i] = BuildRow(list.GameObject, i, popup, new Vector2(inner - 12, rowHeight), -4 - i * rowStep);

        // The divider sits 8 below the list: -76 - 228 - 8 = -312 in portrait, -48 - 196 - 8 =
        // -252 in landscape.
        var lineY = listTop - (4 * rowStep + 4) - 8;
        var line = Img(back.GameObject, "Img_Line", "#e0e2e6");
        Top(line.RectTransform, new Vector2(inner, 1), lineY);
        popup.img_Line = line.GameObject;

        // Toasts show just below the panel, over the dimmed screen, where they hide no control.
        var message = UIFactory.Object("MessageArea", back.GameObject);
        message.Place(new Vector2(0.5f, 0), new Vector2(inner, 10), new Vector2(0, -32), new Vector2(0.5f, 0.5f));

        var all = UIFactory.Button(back.GameObject, "BtnAllAccept", "", popup.OnAllClickConfirm, Hex("#00b900"), 15);
        all.Label!.Bold = true;
        var start = UIFactory.Button(back.GameObject, "BtnStart", "", popup.OnClickConfirm, Color.White, 14);
        start.Transition = Transition.SpriteSwap;
        start.Image!.Type = ImageType.Sliced;
        start.Image.SliceBorder = new Border(12, 12, 12, 12);
        all.Image!.Type = ImageType.Sliced;
        all.Image.SliceBorder = new Border(12, 12, 12, 12);
        if (wide)
        {
            // Side by side at the bottom: each button is 282 wide and its centre is 147 off the
            // middle, which leaves a gap of 12.
            var w = (inner - 12) / 2;
            all.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(w, 44), new Vector2(-(w + 12) / 2, 14), new Vector2(0.5f, 0));
            start.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(w, 44), new Vector2((w + 12) / 2, 14), new Vector2(0.5f, 0));
        }
        else
        {
            // Stacked under the divider: the first button spans -324 to -370, the second -378 to
            // -420, within the panel's 460.
            Top(all.RectTransform, new Vector2(inner, 46), lineY - 12);
            Top(start.RectTransform, new Vector2(inner, 42), lineY - 66);
        }
        popup.allConfirmButton = all;
        popup.confirmButton = start;

        var summary = Img(root, "AllConfirmMsgPopup", "#ffffff", 14, 16);
        summary.RectTransform.Place(new Vector2(0.5f, 0.5f), wide ? new Vector2(420, 160) : new Vector2(300, 180));
        var summaryText = UIFactory.Label(summary.GameObject, "confirm_msg_Text", "", 14, Hex("#424242"), TextAnchor.MiddleCenter);
        summaryText.RectTransform.Stretch(16, 12, 16, 12);
        summary.GameObject.SetActive(false);
        popup.allConfirmMsgPopup = summary.GameObject;

        // Fully transparent and added after the panel and the summary, so that once activated it
        // covers both and takes the touches.
        var blocker = Img(root, "DisableTouchPanel", "#000000");
        blocker.Color = Color.Clear;
        blocker.RectTransform.Stretch();
        blocker.GameObject.SetActive(false);
        popup.disableTouchPanel = blocker.GameObject;

        popup.errorPopupTemplate = ToastMsgPopup();
        return root;
    }

    /// <summary>
    /// Builds one consent row: toggle on the left, title in the middle, description button on the
    /// right. The row component gets references to its parts and to the popup it belongs to.
    /// </summary>
    private static CYUITerms BuildRow(GameObject list, int index, CYUITermsPopup popup, Vector2 size, float y)
    {
        var rowImage = Img(list, "Terms_" + index, "#ffffff", 8, 8);
        Top(rowImage.RectTransform, size, y);
        var row = rowImage.GameObject.AddComponent<CYUITerms>();
        row.parentPopup = popup;

        var toggleRt = UIFactory.Object("Toggle", row.GameObject);
        toggleRt.Place(new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(8, 0), new Vector2(0, 0.5f));
        var toggle = toggleRt.GameObject.AddComponent<Toggle>();
        var box = Img(toggleRt.GameObject, "Background", "#d5d8dd", 6, 6);
        box.RectTransform.Stretch();
        var check = Img(box.GameObject, "Checkmark", "#00b900", 5, 5);
        check.RectTransform.Stretch(3, 3, 3, 3);
        // Keeps the mark from taking the pointer, so a tap reaches the box beneath it.
        check.RaycastTarget = false;
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.OnValueChanged.AddListener(row.OnToggleTerms);
        row.termToggle = toggle;

        const float groupSize = 34;
        // What remains beside the toggle (8 + 28 + 8 = 44) and the button group with its margin of
        // 8 and a gap of 6: 288 - 44 - 34 - 8 - 6 = 196 in portrait.
        var titleWidth = size.X - 44 - groupSize - 8 - 6;
        // The row texts carry "<size=16>" for their small second line: the title is laid out at 18
        // and drawn at three quarters, so 16 stays smaller than the rest.
        const float titleScale = 0.75f;
        var title = UIFactory.Label(row.GameObject, "Title", "", 18, Hex("#424242"), TextAnchor.MiddleLeft);
        // The size is divided by the scale so that the drawn title fills its space: 196 / 0.75 is
        // about 261 laid out, and 196 on screen.
        title.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(titleWidth / titleScale, (size.Y - 4) / titleScale), new Vector2(44, 0), new Vector2(0, 0.5f));
        title.RectTransform.LocalScale = new Vector2(titleScale, titleScale);
        row.title = title;

        var group = UIFactory.Object("DescBtnGroup", row.GameObject);
        group.Place(new Vector2(1, 0.5f), new Vector2(groupSize, groupSize), new Vector2(-8, 0), new Vector2(1, 0.5f));
        // A radius of half the side turns the square into a circle.
        var iconBg = Img(group.GameObject, "BG_Icon", "#e9eaee", groupSize / 2);
        iconBg.RectTransform.Stretch();
        var icon = Img(group.GameObject, "Btn_Icon_Summary", "#8a9099", 3);
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(18, 18));
        icon.GameObject.AddComponent<Button>().TargetGraphic = icon;
        row.descBtnGroup = group.GameObject;
        return row;
    }

    private static GameObject BuildToast()
    {
        var root = new GameObject("ToastMsgPopup", Holder);
        var rt = RectTransform.Of(root);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 46));
        var bg = root.AddComponent<Image>();
        bg.Color = Hex("#2d7d46");
        bg.CornerRadius = 10;
        bg.RaycastTarget = false;
        var group = root.AddComponent<CanvasGroup>();
        // Starts invisible; ShowToastMsg fades it in through this group. As it blocks no raycasts,
        // controls under the toast stay usable.
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var label = UIFactory.Label(root, "ToastMsg", "", 12, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(10, 4, 10, 4);
        var toast = root.AddComponent<CYUIToastMsgPopup>();
        toast.toastMsg = label;
        toast.canvasGroup = group;
        toast.background = bg;
        return root;
    }

    private static GameObject BuildServerList(bool wide)
    {
        var root = new GameObject("CYUIGameServerListPopup", Holder);
        RectTransform.Of(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = wide ? LandscapeResolution : PortraitResolution;
        // Ten above the terms popup, so the chooser is drawn over it when both are open.
        canvas.SortOrder = PopupSortOrder + 10;
        var chooser = root.AddComponent<CYUIGameServerListPopup>();

        var dim = Img(root, "Dim", "#000000");
        dim.Color = new Color(0, 0, 0, 0.55f);
        dim.RectTransform.Stretch();
        var panel = Img(root, "Panel", "#ffffff", 14);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), wide ? new Vector2(320, 320) : new Vector2(300, 400));
        var title = UIFactory.Label(panel.GameObject, "Title", "Game server", 17, Hex("#424242"), TextAnchor.MiddleCenter);
        title.Bold = true;
        Top(title.RectTransform, new Vector2(280, 40), -8);

        var list = UIFactory.Object("ServerList", panel.GameObject);
        // Starts 54 below the panel's top and ends 16 above its bottom in both shapes: 400 - 54 -
        // 330 and 320 - 54 - 250.
        list.Place(new Vector2(0.5f, 1), new Vector2(260, wide ? 250 : 330), new Vector2(0, -54), new Vector2(0.5f, 1));
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        chooser.ParentPanel = list;

        var close = UIFactory.Button(panel.GameObject, "CloseButton", "✕", chooser.Dismiss, Hex("#8a8d96"), 14);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(32, 32), new Vector2(-8, -8), new Vector2(1, 1));

        var none = UIFactory.Button(panel.GameObject, "NoGameServerIDButton", "No game server", chooser.NogameServerIDButtonClicked, Hex("#5d6069"), 14);
        Top(none.RectTransform, new Vector2(260, 40), -54);
        // Shares the list's place and stays hidden until the chooser's Start finds no servers and
        // shows it instead.
        none.GameObject.SetActive(false);
        chooser.noGameServerIDButton = none.GameObject;

        chooser.buttonTemplate = GameServerButton();
        return root;
    }

    private static GameObject BuildServerButton()
    {
        // No click handler or text here: the chooser's Start sets both on each copy, because the
        // server id is known only then.
        var b = UIFactory.Button(Holder, "GameServerButton", "", null, Hex("#1a73e8"), 14);
        // As wide as the chooser's server list, so a change to one width needs the other.
        b.RectTransform.SizeDelta = new Vector2(260, 40);
        return b.GameObject;
    }
}
