using GVCommon;

namespace GVCore;

/// <summary>
/// The push facade. This file holds the push consent of the run, which sign-in and the consent
/// flow set; the push processor, token registration and listener live beside it.
/// </summary>
public static partial class PushAPI
{
    /// <summary>Push consent of this run (in memory only).</summary>
    public static bool IsAgreePush { get; private set; }

    /// <summary>Night-time push consent of this run (in memory only).</summary>
    public static bool IsNightAgreePush { get; private set; }

    /// <summary>Drops the push facade's process-wide state; for tests that start a fresh engine.</summary>
    internal static void ResetState()
    {
        IsAgreePush = false;
        IsNightAgreePush = false;
        ResetPushState();
    }

    /// <summary>The rest of the facade's state, dropped by <see cref="ResetState"/>.</summary>
    static partial void ResetPushState();

    public static partial class __Internal
    {
        /// <summary>Sets both push consent flags and logs them.</summary>
        public static void SetPushTerms(bool pushNotiTerm, bool nightNotiTerm)
        {
            IsAgreePush = pushNotiTerm;
            IsNightAgreePush = nightNotiTerm;
            GVDebug.Log("push : " + (pushNotiTerm ? "True" : "False") + "   night push : " + (nightNotiTerm ? "True" : "False"));
        }
    }
}
