using System.Reactive.Linq;
using Engine;
using GVBase;
using GVCommon;

namespace GVCore;

/// <summary>The guest account: the one sign-in platform the SDK itself supplies.</summary>
public class GuestAuth : BasePlatformAuth
{
    public static readonly string KEY_PLATFORM_ACCOUNT_ID = "GV_PLATFORM_ACCOUNT_ID";

    public const string LOGIN_TOKEN_URL = "/api/v1/login/guest/getLoginToken";

    /// <summary>How many login parameters the guest login step needs.</summary>
    public const int ParameterCount = 9;

    public PlatformID ID { get; set; }
    public IAuthAccount? Account { get; private set; }
    public IAuthToken? Token { get; private set; }
    public bool Connected { get; set; }

    /// <summary>Sent with the login-token request only when <see cref="ID"/> is not Guest.</summary>
    public string? platformUserId { get; set; }
    public string? auze { get; set; }
    public string? did { get; set; }

    /// <summary>The application package identifier.</summary>
    public string appid => Application.Identifier;

    public string RealPlatformID => ((int)ID).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string LoginTokenURL => LOGIN_TOKEN_URL;
    public string VerifyURL => "";
    public string LinkAccountURL => "";
    public bool UseToAuthenticate => true;

    public void OnLogout()
    {
        Account = null;
        Token = null;
        Connected = false;
        GVPlayerPrefs.DeleteKey(KEY_PLATFORM_ACCOUNT_ID);
    }

    /// <summary>Keeps the guest account id; the sign-in saves the preferences right after.</summary>
    public void RequestSessionTokenPostProcessor(string? accessToken, WebData? webData) =>
        GVPlayerPrefs.SetString(KEY_PLATFORM_ACCOUNT_ID, accessToken);

    public IObservable<bool> OnLinkedPlatformAsObservable() => Observable.Return(false);

    /// <summary>
    /// The guest login step, on the main thread: element 0 is the account id (made from the device
    /// when it is not non-empty text), elements 2 to 8 fill the guest's login fields.
    /// </summary>
    public IObservable<GVAccessTokenResult> LoginAsObservable(IList<object?> @params) =>
        Observable.Start(() => Login(@params), MainThread.Scheduler);

    public IObservable<GVAccessTokenResult> LinkAccountAsObservable(IList<object?> @params) =>
        Observable.Throw<GVAccessTokenResult>(new GVException(GVRESULT.UNSUPPORTED, "You can't link account to guest."));

    private GVAccessTokenResult Login(IList<object?>? p)
    {
        string id;
        if (p is { Count: > 0 } && p[0] is string given && given.Length > 0) id = given;
        else
        {
            id = CommonAPI.__Internal.GetUUID();
            Log.Error("Guest sign-in without an account id; made one from the device: " + CredentialMask.Value(id));
        }
        GVDebug.Log("Guest sign-in accountID : " + CredentialMask.Value(id));

        if (p == null || p.Count < ParameterCount)
            throw new GVException(GVRESULT.INVALID_PARAMETER,
                $"The guest login needs {ParameterCount} parameters; it got {p?.Count ?? 0}.");

        var form = new WebData()
            .Add("platformUserId", p[5])
            .Add("os", p[2])
            .Add("mid", p[3])
            .Add("actoken", p[4])
            .Add("uid", p[5])
            .Add("channel", p[6])
            .Add("subchannel", p[7])
            .Add("loginType", p[8]);
        Account = new GuestAuthAccount(id);
        return new GVAccessTokenResult(id, form);
    }
}

public class GuestAuthAccount : IAuthAccount
{
    public GuestAuthAccount(string? userId)
    {
        UserId = userId;
    }

    public string? UserId { get; }
    public string? DisplayName { get; } = "";
}
