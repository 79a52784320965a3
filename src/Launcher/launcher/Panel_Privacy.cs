using Engine;
using Launcher;

/// <summary>A check box for the publisher's user agreement and privacy policy, with links to both pages.</summary>
public class Panel_Privacy : Behaviour
{
    public const string IsOnKey = "Panel_Privacy_IsOn";

    /// <summary>Whether the box is ticked.</summary>
    public static bool isOn;

    /// <summary>The check mark.</summary>
    public GameObject? objCheck;

    public void Init()
    {
        isOn = Prefs.GetInt(IsOnKey, 0) == 1;
        objCheck?.SetActive(isOn);
    }

    public void OnClickToggle()
    {
        isOn = !isOn;
        Prefs.SetInt(IsOnKey, isOn ? 1 : 0);
        Prefs.Save();
        objCheck?.SetActive(isOn);
    }

    public void OnClickUserAgreementHandler() => Application.OpenURL(LauncherSettings.UserAgreementUrl);

    public void OnClickPrivatePolicyHandler() => Application.OpenURL(LauncherSettings.PrivacyPolicyUrl);
}
