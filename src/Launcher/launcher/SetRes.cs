/*
 * Sets up the screen in Awake, along one of two paths chosen by the static isInit. The first
 * instance records the screen size, may change the resolution, then reads the canvas height and
 * derives the top offset from it, in that order. Later instances only refresh the height and
 * offset from a canvas at or below their own object. The results are static and outlive the
 * component; an engine reset clears them, so the next Awake takes the first path again.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Kelvar;

/// <summary>
/// Lowers the render resolution once per process on tall screens, fixes the frame rate, and
/// publishes the UI height (<see cref="RESULT_HEIGHT"/>) and the safe-area offset in UI units
/// (<see cref="ADULT_TOP"/>) for the game code.
/// </summary>
public class SetRes : Behaviour
{
    public const string Res1920Key = "Res1920";
    public const string Res1280Key = "Res1280";

    public static bool isInit;
    public static int ADULT_TOP;
    public static int RESULT_HEIGHT;
    public static int ORIGINAL_SCREEN_WIDTH;
    public static int ORIGINAL_SCREEN_HEIGHT;

    /// <summary>
    /// Guards ResCheck for this instance only, whereas isInit covers the process; the engine reset
    /// doesn't clear it.
    /// </summary>
    public bool m_resChked;

    /// <summary>Editor settings; no code reads them.</summary>
    public RectTransform? target;
    public bool emulateIPhoneX;

    /// <summary>
    /// Static constructor, so the handler is subscribed once however many instances exist, and it
    /// captures none of them.
    /// </summary>
    static SetRes() => EngineRuntime.ResetRequested += () =>
    {
        isInit = false;
        ADULT_TOP = 0;
        RESULT_HEIGHT = 0;
        ORIGINAL_SCREEN_WIDTH = ORIGINAL_SCREEN_HEIGHT = 0;
    };

    protected override void Awake()
    {
        if (!isInit)
        {
            // Must be read before ResCheck, which may change Screen.Height; AdjustTop later
            // divides by this value.
            ORIGINAL_SCREEN_HEIGHT = Screen.Height;
            ORIGINAL_SCREEN_WIDTH = Screen.Width;
            ResCheck();
            var first = UISystem.RootCanvases.FirstOrDefault();
            // Has to precede ApplySafeArea, which scales by RESULT_HEIGHT. With no root canvas the
            // height stays as it was, 0 on a fresh start, and the offset then comes out as 0.
            if (first != null) RESULT_HEIGHT = (int)first.Size.Y;
            ApplySafeArea();
            isInit = true;
        }
        else
        {
            var root = GameObject.GetComponentInChildren<Canvas>(includeInactive: true);
            if (root != null)
            {
                Base.Log.DebugLogWarning(root.Name);
                UpdateRes(root);
            }
        }
        Application.TargetFrameRate = 60;
    }

    public void ResCheck()
    {
        if (m_resChked) return;
        // Defaults are written only when the key is missing, so a stored choice survives. With the
        // default of 2 for Res1920, the memory size alone decides the branch below.
        if (!Prefs.HasKey(Res1280Key)) Prefs.SetInt(Res1280Key, 1);
        if (!Prefs.HasKey(Res1920Key)) Prefs.SetInt(Res1920Key, 2);
        int targetHeight, threshold;
        if (Prefs.GetInt(Res1920Key) == 2 && SystemInfo.SystemMemorySize >= 1500)
        {
            targetHeight = 1920;
            threshold = 1281;
        }
        else
        {
            targetHeight = 800;
            threshold = 801;
        }
        // The thresholds leave screens up to 1280 high untouched in the first case, and up to 800
        // in the second.
        if (Screen.Height >= threshold)
        {
            // Keeps the aspect ratio; the float cast avoids integer division. A 1440x2560 screen
            // with target 1920 gives 0.75 * 1440 = 1080, so 1080x1920; with target 800 it becomes
            // 450x800.
            var width = (int)((float)targetHeight / Screen.Height * Screen.Width);
            Screen.SetResolution(width, targetHeight, true);
        }
        m_resChked = true;
    }

    public void ApplySafeArea()
    {
        var safeArea = Screen.SafeArea;
        Base.Log.DebugLog("safeArea = " + safeArea);
        var y = safeArea.Y;
        if (y != 0) AdjustTop(y);
        Base.Log.DebugLog("origin_screen_height : " + OriginalHeight + "sefeY = " + Text(y));
    }

    /// <summary>
    /// Recomputes the published values from root, throwing on null. When the safe area starts at 0,
    /// ADULT_TOP keeps its previous value.
    /// </summary>
    public void UpdateRes(Canvas root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var y = Screen.SafeArea.Y;
        RESULT_HEIGHT = (int)root.Size.Y;
        KelvarTools.M_Log(string.Format(CultureInfo.InvariantCulture, "Result Height : {0}", RESULT_HEIGHT), new Color(255 / 255f, 235 / 255f, 4 / 255f));
        if (y != 0) AdjustTop(y);
    }

    /// <summary>True on device models that need special handling.</summary>
    public bool CheckExceptionDeviceModel()
    {
        var model = SystemInfo.DeviceModel ?? "";
        return model.Contains("LG-F400", StringComparison.Ordinal)
            || model.Contains("SHV-E300", StringComparison.Ordinal)
            || model.Contains("SM-N900", StringComparison.Ordinal);
    }

    // The safe area is in device pixels: it scales by the screen height before any resolution change.
    private static int OriginalHeight => ORIGINAL_SCREEN_HEIGHT > 0 ? ORIGINAL_SCREEN_HEIGHT : Screen.Height;

    /// <summary>
    /// Converts device pixels to UI units, dropping the fraction: y = 120 with RESULT_HEIGHT 1280
    /// and an original height of 2560 gives a ratio of 0.5 and an offset of 60. RESULT_HEIGHT must
    /// be current before the call.
    /// </summary>
    private static void AdjustTop(float y)
    {
        var ratio = RESULT_HEIGHT / (float)OriginalHeight;
        ADULT_TOP = (int)(y * ratio);
        Base.Log.DebugLog("ADJUST TOP : " + ADULT_TOP + " / Rati : " + Text(ratio) + " safeY = " + Text(y));
    }

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
