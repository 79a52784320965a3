/*
 * Builds the world that consent tests run in and gives helpers to open a terms popup, tap a
 * control and find toasts. The constructor writes static state such as screen size, setup data,
 * regime and country, so a test creates it in a using block before it opens anything. Open routes
 * the popup's completion results into Completed. Open and Tap both step one frame, so a test can
 * assert straight after them.
 */
using Engine;
using Engine.UI;
using GalvorSDK.Tests.Platform;
using GVCommon;
using GVCore;

namespace GalvorSDK.Tests.Consent;

/// <summary>A headless engine on a fake clock, a clean SDK in a regime and country, the packaged sprites, and a 360×640 screen.</summary>
internal sealed class TermsWorld : IDisposable
{
    public readonly SdkWorld World = new();
    public readonly List<GVRESULT> Completed = new();

    public TermsWorld(AreaTermsType regime = AreaTermsType.ETC, string? country = "US", TermsPopupColor theme = TermsPopupColor.WHITE)
    {
        var sprites = Path.Combine(AppContext.BaseDirectory, "TermsSprites", "BLACK");
        var target = Path.Combine(Resources.Root, "BLACK");
        Directory.CreateDirectory(target);
        // File.Copy without an overwrite flag throws if the file exists, so the resource root must
        // not hold these sprites yet.
        foreach (var f in Directory.GetFiles(sprites)) File.Copy(f, Path.Combine(target, Path.GetFileName(f)));
        UIScreen.Size = new Vector2(360, 640);
        Screen.SetSize(360, 640);
        CommonAPI.setupData = new CommonSetupData { termsPopupColor = theme };
        CommonAPI.CurrentAreaTermsType = regime;
        CommonAPI.CountryCd = country;
        // The handler is static, so one set by an earlier test would otherwise still be there.
        CYUITermsPopup.SetCloseHandler(null);
        Application.ProductName = "GalvorPuzzle";
    }

    public MemoryLogSink Log => World.Log;

    /// <summary>Instantiates the template, fills it, and runs its first frame.</summary>
    public CYUITermsPopup Open(TermsType[] types, bool[]? initial = null, bool landscape = false)
    {
        var go = GameObject.Instantiate(CYUITemplates.TermsPopup(landscape));
        var popup = go.GetComponent<CYUITermsPopup>()!;
        // Attached before the popup is filled, so a completion raised while filling is recorded
        // too.
        popup.onCompleteHandler = Completed.Add;
        popup.SetTermsPopup(types, initial);
        EngineRuntime.StepFrames(1);
        return popup;
    }

    /// <summary>A tap at the centre of <paramref name="target"/>, delivered in the next frame.</summary>
    public static void Tap(RectTransform target)
    {
        Input.SimulateClick(target);
        EngineRuntime.StepFrames(1);
    }

    public static void Tap(Component target) => Tap(RectTransform.Of(target.GameObject));

    public static CYUIToastMsgPopup[] Toasts() => GameObject.FindObjectsOfType<CYUIToastMsgPopup>();

    public static string Today => DateTime.Now.ToString("yyyy.MM.dd", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        // Regime, country and product name keep their values here; the next constructor call
        // overwrites them.
        CYUITermsPopup.SetCloseHandler(null);
        CommonAPI.setupData = null;
        Screen.Reset();
        World.Dispose();
    }
}
