using System.Reactive.Linq;
using GVBase;
using GVCore;
using Sandbox;
using PlatformID = GVCore.PlatformID;

namespace GalvorSDK.Tests.Platform;

/// <summary>The sandbox's test platform as a game would register it: its login sends the identity provider's token.</summary>
internal sealed class TestPlatformAuth : BasePlatformAuth
{
    public PlatformID ID { get; set; } = PlatformID.Dev_windows;
    public IAuthToken? Token => null;
    public IAuthAccount? Account { get; private set; }
    public string RealPlatformID => "88";
    public string LoginTokenURL => "/api/v1/login/sandbox/getLoginToken";
    public string VerifyURL => "/api/v1/login/sandbox/verify";
    public string LinkAccountURL => "/api/v1/multi/account/link/sandbox";
    public bool Connected { get; set; }
    public bool UseToAuthenticate => true;

    /// <summary>The identity provider's token and its user.</summary>
    public string? IdpToken { get; set; }
    public string? UserId { get; set; }

    public bool StillSignedIn { get; set; } = true;

    /// <summary>A platform whose login leaves no account behind.</summary>
    public bool WithoutAccount { get; set; }

    /// <summary>When set, the platform's own login step fails with it (the player signed out on the device, say).</summary>
    public Exception? LoginError { get; set; }
    public int Logouts { get; private set; }

    public void OnLogout()
    {
        Logouts++;
        Account = null;
        Connected = false;
    }

    public void RequestSessionTokenPostProcessor(string? accessToken, WebData? webData) { }

    public IObservable<bool> OnLinkedPlatformAsObservable() => Observable.Return(StillSignedIn);

    public IObservable<GVAccessTokenResult> LoginAsObservable(IList<object?> @params) => Observable.Defer(() =>
    {
        if (LoginError != null) return Observable.Throw<GVAccessTokenResult>(LoginError);
        Account = WithoutAccount ? null : new GuestAuthAccount(UserId);
        return Observable.Return(new GVAccessTokenResult(IdpToken, new WebData().Add("idpToken", IdpToken)));
    });

    public IObservable<GVAccessTokenResult> LinkAccountAsObservable(IList<object?> @params) => LoginAsObservable(@params);
}

internal static class SignIn
{
    /// <summary>The guest login parameters with <paramref name="userId"/> as the platform user id.</summary>
    public static List<object?> GuestParams(string? accountId, string userId) =>
        [accountId ?? "", null, "android", "m1", "t1", userId, "c1", "s1", "l1"];

    public static string NewUser() => "u-" + Guid.NewGuid().ToString("N");

    /// <summary>Initialised SDK, version reply read (regime and consent items), guest registered.</summary>
    public static void Start(SdkWorld w, SandboxServers s, RecordingListener listener)
    {
        w.InitializeAgainst(s, listener);
        CommonAPI.RequestVersion("1");
        Assert.True(SdkWorld.Pump(() => listener.Calls.Any(c => c.Name == nameof(ICommonListener.OnGetVersion))));
        listener.Calls.Clear();
        Assert.Equal((int)GVRESULT.SUCCESS, AuthAPI.Initialize());
    }

    /// <summary>Signs in and waits for OnAuth; returns its call.</summary>
    public static (string Name, object? Result, Exception? Error, bool OnMain) Auth(RecordingListener listener, Action start)
    {
        var before = listener.Calls.Count;
        start();
        Assert.True(SdkWorld.Pump(() => listener.Calls.Skip(before).Any(c => c.Name == nameof(ICommonListener.OnAuth))));
        return listener.Calls.Skip(before).First(c => c.Name == nameof(ICommonListener.OnAuth));
    }

    public static (string Name, object? Result, Exception? Error, bool OnMain) Await(RecordingListener listener, string name, Action start)
    {
        var before = listener.Calls.Count;
        start();
        Assert.True(SdkWorld.Pump(() => listener.Calls.Skip(before).Any(c => c.Name == name)), name + " never came");
        return listener.Calls.Skip(before).First(c => c.Name == name);
    }

    /// <summary>A token of the sandbox's test identity provider.</summary>
    public static string IdpToken(SandboxServers s, string user, string password = "pw")
    {
        using var http = new HttpClient();
        var reply = http.PostAsync(s.PlatformAddress + "/sandbox/idp/login",
            new FormUrlEncodedContent([new("userId", user), new("password", password)])).Result;
        var json = Newtonsoft.Json.Linq.JObject.Parse(reply.Content.ReadAsStringAsync().Result);
        return (string)json["data"]!["idpToken"]!;
    }
}
