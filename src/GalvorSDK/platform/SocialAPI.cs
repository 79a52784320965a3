using GVCommon;

namespace GVCore;

/// <summary>The achievements platform the game plugs in.</summary>
public interface ISocialPlatform
{
    void Increment(string identifier, int value);
    void Unlock(string identifier);
    void ShowAchievementsUI();
}

/// <summary>Forwards achievement calls to the one platform the game assigned. Main thread only.</summary>
public static class SocialAPI
{
    private static ISocialPlatform? mSocialPlatform;

    private static ISocialListener? SocialListener { get; set; }

    /// <summary>Stores the listener (replacing an earlier one); does not call it.</summary>
    public static void Initialize(ISocialListener listener) => SocialListener = listener;

    /// <summary>Setting a platform while a listener is stored calls its <see cref="ISocialListener.OnInitialized"/>.</summary>
    public static ISocialPlatform? SocialPlatform
    {
        get => mSocialPlatform;
        set
        {
            mSocialPlatform = value;
            if (value != null) SocialListener?.OnInitialized();
        }
    }

    public static void ShowAchievementsUI()
    {
        if (mSocialPlatform == null) GVDebug.Log("SocialPlatform not asigned.");
        else mSocialPlatform.ShowAchievementsUI();
    }

    public static void Unlock(string identifier)
    {
        if (mSocialPlatform == null) GVDebug.Log("SocialPlatform Platform not asigned.");
        else mSocialPlatform.Unlock(identifier);
    }

    public static void Increment(string identifier, int value)
    {
        if (mSocialPlatform == null) GVDebug.Log("SocialPlatform Platform not asigned.");
        else mSocialPlatform.Increment(identifier, value);
    }

    internal static void ResetState()
    {
        mSocialPlatform = null;
        SocialListener = null;
    }
}
