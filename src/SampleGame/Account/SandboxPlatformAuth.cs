using System.Reactive.Linq;
using System.Security.Cryptography;
using GVBase;
using GVCommon;
using GVCore;
using PlatformID = GVCore.PlatformID;

namespace SampleGame.Account;

/// <summary>
/// The sandbox's own test sign-in platform, registered by the game through <see cref="AuthAPI.AddPlatform"/>.
/// Its "identity provider" is a user id with a password, both made once on this device and kept in
/// the encrypted preferences; a login there gives a token that the platform's sign-in, verify and
/// link paths accept.
/// </summary>
public sealed class SandboxPlatformAuth : BasePlatformAuth
{
    public const string IdpLoginAct = "/sandbox/idp/login";
    public const string UserKey = "SampleGame.TestPlatformUser";
    public const string PasswordKey = "SampleGame.TestPlatformPassword";

    public PlatformID ID { get; set; } = PlatformID.Dev_windows;
    public IAuthToken? Token => null;
    public IAuthAccount? Account { get; private set; }
    public string RealPlatformID => ((int)ID).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string LoginTokenURL => "/api/v1/login/sandbox/getLoginToken";
    public string VerifyURL => "/api/v1/login/sandbox/verify";
    public string LinkAccountURL => "/api/v1/multi/account/link/sandbox";
    public bool Connected { get; set; }
    public bool UseToAuthenticate => true;

    public void OnLogout()
    {
        Account = null;
        Connected = false;
    }

    public void RequestSessionTokenPostProcessor(string? accessToken, WebData? webData) { }

    public IObservable<bool> OnLinkedPlatformAsObservable() => Observable.Return(Account != null);

    /// <summary>Logs in at the identity provider; yields its token and the form that carries it.</summary>
    public IObservable<GVAccessTokenResult> LoginAsObservable(IList<object?> @params) => Observable.Defer(() =>
    {
        var (user, password) = Credentials();
        var form = new WebData().Add("userId", user).Add("password", password);
        return CommonAPI.__Observable.RequestPlatformApiAsObservable(IdpLoginAct, form)
            .Select(reply =>
            {
                var token = GVJson.GetPropAsBool(reply, "isSuccess", false)
                    ? GVJson.GetPropAsString(GVJson.GetPropAsObject(reply, "data"), "idpToken", "")
                    : "";
                if (token.Length == 0) throw new GVException(GVRESULT.NOT_ALLOW_AUTH, GVJson.GetPropAsString(reply, "msg", "test platform login refused"));
                Account = new GuestAuthAccount(user);
                return new GVAccessTokenResult(token, new WebData().Add("idpToken", token));
            });
    });

    public IObservable<GVAccessTokenResult> LinkAccountAsObservable(IList<object?> @params) => LoginAsObservable(@params);

    private static (string User, string Password) Credentials()
    {
        var user = GVPlayerPrefs.GetString(UserKey, null);
        var password = GVPlayerPrefs.GetString(PasswordKey, null);
        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(password))
        {
            user = "tester-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
            password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
            GVPlayerPrefs.SetString(UserKey, user);
            GVPlayerPrefs.SetString(PasswordKey, password);
            GVPlayerPrefs.Save();
        }
        return (user, password);
    }
}
