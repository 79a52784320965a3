using GVCommon;
using GVSDK.Module;

namespace GVCore;

/// <summary>Drops the platform core's process-wide state, so a fresh engine start in tests begins clean.</summary>
internal static class PlatformState
{
    internal static void Reset()
    {
        CommonAPI.ResetState();
        AuthAPI.ResetState();
        PushAPI.ResetState();
        PurchaseAPI.ResetState();
        SequenceRequestManager.ResetState();
        GameServerAPI.ResetState();
        GVModule.ResetState();
        AssemblyDefinisionFileManager.ResetState();
        GVSentry.ResetState();
        GVFramework.LocalizationAPI.ResetState();
        GVEventTracker.ResetState();
        SocialAPI.ResetState();
    }
}
