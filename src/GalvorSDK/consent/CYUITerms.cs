/*
 * Fills and reports one row of the consent popup. The popup calls SetTerm on each row it fills,
 * which stores the type, sets the toggle, writes the coloured title through SetTermsTextColor and,
 * when the type needs no description button, hides that button group and lets the title take its
 * space. Toggle changes travel the other way: OnToggleTerms hands the row to parentPopup, which
 * reads TermsType and isAccept back from it.
 */
using Engine;
using Engine.UI;
using GVCore;

namespace GVCommon;

/// <summary>What a consent row tells about itself.</summary>
public interface ITermsToogle
{
    bool isNecessaryDescBtn { get; }

    bool isAccept { get; }
}

/// <summary>One consent row of the terms popup: a toggle, a title and a description-button group.</summary>
public class CYUITerms : Behaviour, ITermsToogle
{
    public CYUITermsPopup? parentPopup;
    public Toggle? termToggle;
    public Label? title;
    public GameObject? descBtnGroup;

    public TermsType TermsType { get; set; }

    public bool isNecessaryDescBtn { get; set; }

    /// <summary>The toggle's state; writing it switches the toggle (raising its change event).</summary>
    public bool isAccept
    {
        get => termToggle != null && termToggle.IsOn;
        set
        {
            if (termToggle != null) termToggle.IsOn = value;
        }
    }

    /// <summary>The toggle's change event.</summary>
    public void OnToggleTerms(bool enabled) => parentPopup?.OnToggleTerms(this, false);

    public static Color ToColor(string htmlString) => Color.TryParse(htmlString, out var c) ? c : Color.White;

    /// <summary>
    /// The type is stored before the toggle is written, because that write can raise the change
    /// event and the popup then looks the row up by its TermsType. Without a toggle only the type
    /// is kept; without a title the toggle is set as well and the rest is skipped.
    /// </summary>
    public void SetTerm(TermsType value, bool initialValue)
    {
        TermsType = value;
        if (termToggle == null) return;
        termToggle.GameObject.SetActive(value != TermsType.None);
        termToggle.IsOn = initialValue;
        if (title == null) return;
        title.GameObject.SetActive(value != TermsType.None);

        var text = TermsText.Instance;
        var kr = CommonAPI.CountryCd == "KR";
        switch (value)
        {
            case TermsType.None:
                isNecessaryDescBtn = false;
                GameObject.SetActive(false);
                break;
            case TermsType.Use:
                SetTermsTextColor(text.GetText("Terms_ID_Use"), value);
                isNecessaryDescBtn = true;
                if (kr) title.LineSpacing = 0.8f;
                break;
            case TermsType.Privacy:
                SetTermsTextColor(text.GetText(CommonAPI.CurrentAreaTermsType == AreaTermsType.GDPR ? "Terms_ID_Privacy_GDPR" : "Terms_ID_Privacy"), value);
                isNecessaryDescBtn = true;
                break;
            case TermsType.NightNoti:
                SetTermsTextColor(text.GetText("Terms_ID_NightNoti"), value);
                isNecessaryDescBtn = false;
                break;
            case TermsType.Noti:
                SetTermsTextColor(text.GetText("Terms_ID_Noti_GDPR"), value);
                isNecessaryDescBtn = !kr;
                break;
            case TermsType.TransferData:
                SetTermsTextColor(text.GetText("Terms_ID_Trans_GDPR"), value);
                isNecessaryDescBtn = true;
                break;
        }

        // None, NightNoti and, in Korea, Noti get past this line.
        if (isNecessaryDescBtn) return;
        descBtnGroup?.SetActive(false);
        WidenTitle();
    }

    // The title takes the description group's place: its right edge moves to the row's width less
    // the toggle's left margin.
    private void WidenTitle()
    {
        if (title == null || termToggle == null) return;
        var row = RectTransform.Of(GameObject);
        var titleRect = title.RectTransform;
        // Screen boxes are divided by this scale to bring them into the units of row.Size, so a
        // zero scale leaves the title alone.
        var scale = row.PixelScale.X;
        if (scale == 0) return;
        var rowBox = row.ScreenRect;
        var titleRight = (titleRect.ScreenRect.XMax - rowBox.X) / scale;
        var toggleLeft = (termToggle.RectTransform.ScreenRect.X - rowBox.X) / scale;
        // Example: row width 600, title right edge 400 and toggle left 20 give 180, so the title
        // ends at 580. With a title scale of 0.5 the offset grows by 360 to cover the same
        // distance.
        var grow = row.Size.X - (titleRight + toggleLeft);
        // Grow to the right: the left edge stays where it is.
        var own = titleRect.LocalScale.X == 0 ? 1 : titleRect.LocalScale.X;
        titleRect.OffsetMax += new Vector2(grow / own, 0);
    }

    public void SetTermsTextColor(string? msg, TermsType type)
    {
        if (title == null) return;
        var black = CYUITermsPopup.IsBlackTheme;
        title.Color = ToColor(black ? "#e5e5e5" : "#424242");
        // Here msg is replaced: the Korean row needs a second, smaller grey line saying that
        // marketing consent is included.
        if (type == TermsType.Use && CommonAPI.CountryCd == "KR")
        {
            var text = TermsText.Instance;
            msg = text.GetText("Terms_ID_Use") + "\n" + (black ? "<color=#a2a2a2>" : "<color=#888888>") + "<size=16>"
                  + text.GetText("Terms_ID_Use_Kr") + "</size></color>";
        }
        title.Text = msg ?? "";
    }
}
