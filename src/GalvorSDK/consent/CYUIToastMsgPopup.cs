using System.Collections;
using Engine;
using Engine.UI;
using GVCommon;

/// <summary>A short message: fades in over 0.1 s, stays 1 s, fades out over 0.5 s, then removes its object.</summary>
public class CYUIToastMsgPopup : Behaviour
{
    public const float FadeInTime = 0.1f;
    public const float HoldTime = 1f;
    public const float FadeOutTime = 0.5f;

    public Label? toastMsg;
    public CanvasGroup? canvasGroup;
    public Image? background;

    /// <summary>Shows <paramref name="message"/> and runs the show sequence; the caller places the toast first.</summary>
    public void ShowToastMsg(string? message)
    {
        if (toastMsg != null) toastMsg.Text = message ?? "";
        StartCoroutine(CoShow());
    }

    /// <summary>a + (b - a) × sin(min(t, d) / d × π / 2).</summary>
    public static float SineEaseOut(float a, float b, float d, float t) =>
        a + (b - a) * MathF.Sin(MathF.Min(t, d) / d * MathF.PI / 2);

    private void SetAlpha(float alpha)
    {
        if (canvasGroup != null) canvasGroup.Alpha = alpha;
    }

    private IEnumerator CoShow()
    {
        _ = CYUIToastMsgPopupManager.Instance;
        var t = 0f;
        do
        {
            SetAlpha(SineEaseOut(0, 1, FadeInTime, t));
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
        while (t <= FadeInTime);

        SetAlpha(1);
        yield return new WaitForSeconds(HoldTime);

        t = 0f;
        do
        {
            SetAlpha(SineEaseOut(1, 0, FadeOutTime, t));
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
        while (t <= FadeOutTime);

        _ = CYUIToastMsgPopupManager.Instance;
        GameObject.Destroy(GameObject);
    }
}

/// <summary>The toasts' process-wide companion; it keeps nothing.</summary>
public class CYUIToastMsgPopupManager : TSingletonBehaviour<CYUIToastMsgPopupManager>
{
    public void PushPopup(CYUIToastMsgPopup newPopup) { }

    public void PopPopup(CYUIToastMsgPopup popup) { }
}
