using Engine;
using GVCore;

namespace GalvorSDK.Tests.Push;

/// <summary>Records every push listener call and whether it came on the main thread.</summary>
internal sealed class RecordingPushListener : IPushListener
{
    /// <summary>How an SDK error line reads in the log.</summary>
    public static string Err(string text) => "<color=#fe25fd>" + text + "</color>";

    public readonly List<(string Name, GVBaseResult? Result, GVException? Error, bool OnMain)> Calls = [];

    /// <summary>When set, a successful <see cref="OnRegisterToken"/> throws it after being recorded.</summary>
    public Exception? ThrowOnRegistered { get; set; }

    public void OnRegisterToken(GVRegisterPushToken? result, GVException? error)
    {
        Calls.Add((nameof(OnRegisterToken), result, error, MainThread.IsMainThread));
        if (result != null && ThrowOnRegistered != null) throw ThrowOnRegistered;
    }

    public void OnReceivePushMessage(GVPushMessage result) => Calls.Add((nameof(OnReceivePushMessage), result, null, MainThread.IsMainThread));

    public void OnPushTermsChanged(GVPushTermsChanged? result, GVException? error) => Calls.Add((nameof(OnPushTermsChanged), result, error, MainThread.IsMainThread));
}
