using System.Collections;
using Engine;
using Engine.Java;
using Launcher;
using ELog = Engine.Log;

/// <summary>
/// The scene "Start": the privacy notice, the permission call, the SDK start with its connectivity
/// probe, the game-server list and version, then the version file and the game code, and the entry
/// into "Intro".
/// </summary>
public partial class StartController : Behaviour
{
    public const string PrivatePolicykey = "PrivatePolicy";
    public const string RequestPermissionTipsFlagKey = "RequestPermissionTipsFlag";
    public const string PermissionMethod = "HasPermission_CALL_PHONE";
    public const string FirstSceneName = "Intro";

    /// <summary>The privacy-notice panel.</summary>
    public GameObject? privatePolicyTips;

    /// <summary>The permission-hint panel.</summary>
    public GameObject? permissionTips;

    /// <summary>The engine's Android player class.</summary>
    public JavaClass? engineJavaClass;

    /// <summary>The current Android activity.</summary>
    public JavaObject? EngineJavaObject;

    /// <summary>Set when the privacy gate is passed and the launcher goes the bundle road.</summary>
    public bool m_isBundle;

    /// <summary>Failed connectivity probes in a row.</summary>
    public int CheckCount;

    // Set when the SDK start has begun: a further Java message does not start it again.
    private bool m_startBegun;

    protected override void Start()
    {
        try
        {
            engineJavaClass = new JavaClass(LauncherSettings.PlayerClass);
            EngineJavaObject = engineJavaClass.GetStatic<JavaObject>("currentActivity");
        }
        catch (JavaException ex)
        {
            ELog.Error("the Android activity is not available: " + ex.Message);
        }
        ShowPrivatePolicyTips();
    }

    /// <summary>The privacy gate: shown until the player accepts it once.</summary>
    public void ShowPrivatePolicyTips()
    {
        if (Prefs.HasKey(PrivatePolicykey))
        {
            privatePolicyTips?.SetActive(false);
            StartDownloadCommonAB();
        }
        else
        {
            privatePolicyTips?.SetActive(true);
            ELog.Info("Privacy notice shown; the start waits for OK");
        }
    }

    public void OnClickOkHandler()
    {
        if (m_isBundle) return;
        Prefs.SetInt(PrivatePolicykey, 1);
        Prefs.Save();
        privatePolicyTips?.SetActive(false);
        StartDownloadCommonAB();
    }

    public void OnClickCloseHandler() => Application.Quit();

    public void OnClickUserAgreementHandler() => Application.OpenURL(LauncherSettings.UserAgreementUrl);

    public void OnClickPrivatePolicyHandler() => Application.OpenURL(LauncherSettings.PrivacyPolicyUrl);

    /// <summary>Asks the Android side about the phone permission; the answer comes as a Java message.</summary>
    public void StartDownloadCommonAB()
    {
        if (m_isBundle) return;
        m_isBundle = true;
        try
        {
            if (EngineJavaObject == null) throw new JavaException("no Android activity");
            EngineJavaObject.CallStatic(PermissionMethod);
        }
        catch (JavaException ex)
        {
            // Without an Android side no answer will come; the permission never stops the start.
            ELog.Error(PermissionMethod + " failed: " + ex.Message);
            OnNextCallBack("true");
        }
    }

    /// <summary>Java message: the answer to "HasPermission_CALL_PHONE", whatever it says.</summary>
    public void OnHasPermissionCallBack(string msg)
    {
        _ = msg;
        OnNextCallBack("true");
    }

    /// <summary>Java message: goes on with the start when <paramref name="msg"/> is "true".</summary>
    public void OnNextCallBack(string msg)
    {
        Prefs.SetString(RequestPermissionTipsFlagKey, "true");
        if (msg != "true") return;
        if (!m_isBundle)
        {
            // Before the privacy notice was accepted nothing may start.
            ELog.Warning("OnNextCallBack before the privacy notice was accepted: ignored");
            return;
        }
        if (m_startBegun)
        {
            ELog.Warning("OnNextCallBack: the start is already under way; ignored");
            return;
        }
        m_startBegun = true;
        permissionTips?.SetActive(false);
        BeginSdkStart();
    }

    /// <summary>The entry: logs "EnterGame", waits 0.2 s, then opens "Intro".</summary>
    public IEnumerator EnterGame()
    {
        ELog.Info("EnterGame");
        yield return new WaitForSeconds(0.2f);
        NextScene();
    }

    public void NextScene()
    {
        ELog.Info("NextScene");
        SceneManager.LoadScene(FirstSceneName);
    }
}
