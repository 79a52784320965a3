using System.Collections;
using GVBase;

namespace GVCore;

/// <summary>One sign-in platform: the guest of the SDK, or a platform the game code registers.</summary>
public interface BasePlatformAuth
{
    PlatformID ID { get; set; }

    /// <summary>The platform's own token object, if it has one.</summary>
    IAuthToken? Token { get; }

    /// <summary>The signed-in platform account; its user id is the player's platform user id.</summary>
    IAuthAccount? Account { get; }

    /// <summary>The value sent in the form field "platformId".</summary>
    string RealPlatformID { get; }

    string LoginTokenURL { get; }

    string VerifyURL { get; }

    string LinkAccountURL { get; }

    bool Connected { get; set; }

    bool UseToAuthenticate { get; }

    /// <summary>Forgets the platform's sign-in state.</summary>
    void OnLogout();

    /// <summary>Called once the server has accepted the platform's login (sign-in or verify).</summary>
    void RequestSessionTokenPostProcessor(string? accessToken, WebData? webData);

    /// <summary>Whether this linked platform is still signed in on the device; answers once.</summary>
    IObservable<bool> OnLinkedPlatformAsObservable();

    /// <summary>The platform's own login step; the meaning of <paramref name="params"/> belongs to the platform.</summary>
    IObservable<GVAccessTokenResult> LoginAsObservable(IList<object?> @params);

    /// <summary>The platform's login step for linking.</summary>
    IObservable<GVAccessTokenResult> LinkAccountAsObservable(IList<object?> @params);
}

public interface IAuthAccount
{
    string? UserId { get; }
    string? DisplayName { get; }
}

public interface IAuthToken
{
    string? Token { get; }
    bool IsExpired { get; }
    IEnumerator Refresh(Action<bool> callback);
}

/// <summary>What a platform's login step yields: the account key or token, and the platform's login fields.</summary>
public class GVAccessTokenResult
{
    public GVAccessTokenResult(string? accessToken, WebData? webData)
    {
        AccessToken = accessToken;
        WebData = webData;
    }

    public string? AccessToken { get; }

    public WebData? WebData { get; }
}
