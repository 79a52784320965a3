using System.Collections;
using System.Globalization;
using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine;
using GVBase;
using GVCommon;

namespace GVCore;

/// <summary>
/// The sign-in facade: a registry of sign-in platforms, sign-in through one of them with the
/// platform session token, the last platform used, the account's linked platforms, and logouts.
/// Every operation runs on the main thread; outcomes reach <see cref="CommonAPI.SDKListener"/>.
/// </summary>
public static partial class AuthAPI
{
    public const string KEY_PLATFORM_ID = "GV_PLATFORM_ID";

    /// <summary>Never raised by the SDK's own sign-in; the game code raises it through <see cref="__Internal.OnPlatformAuthComplete"/>.</summary>
    public static event Action<PlatformID>? OnPlatformAuthComplete;

    /// <summary>Raised once per connected platform that <see cref="RequestLogoutAll"/> logs out.</summary>
    public static event Action? OnPlatformAuthLogout;

    /// <summary>Twitter, Kakao, Email, Guest: the order in which linked platforms are kept.</summary>
    public static readonly IReadOnlyList<PlatformID> priortyPlatform =
        [PlatformID.Twitter, PlatformID.Kakao, PlatformID.Email, PlatformID.Guest];

    private static readonly Dictionary<PlatformID, BasePlatformAuth> s_platforms = new();

    public static IReadOnlyDictionary<PlatformID, BasePlatformAuth> Platforms => s_platforms;

    public static BasePlatformAuth? CurrentPlatformAuth { get; private set; }

    /// <summary>The account's linked platforms in priority order; null until a sign-in, link or unlink reply.</summary>
    public static IReadOnlyList<PlatformID>? LinkedAccounts { get; private set; }

    /// <summary>A flag for the game code; nothing in the SDK reads it.</summary>
    public static bool IsAuthorized { get; set; }

    public static PlatformID CurrentPlatformID => CurrentPlatformAuth?.ID ?? PlatformID.None;

    public static bool Connected => CurrentPlatformAuth?.Connected ?? false;

    private static int s_signInsUnderWay;

    /// <summary>
    /// Whether account calls may use the session token: a platform is connected, or a sign-in is
    /// under way (its consent step sends the agreement before the platform counts as connected).
    /// After <see cref="RequestLogoutAll"/> the token is kept but belongs to nobody.
    /// </summary>
    internal static bool SessionInUse => Connected || s_signInsUnderWay > 0;

    /// <summary>The failure of an account call made while nobody is signed in.</summary>
    internal static GVException NobodySignedIn(string operation) =>
        new(GVRESULT.FAILED, operation + " needs a signed-in platform.");

    /// <summary>Registers the guest platform; FAILED before <see cref="CommonAPI.Initialize"/>.</summary>
    public static int Initialize()
    {
        if (!CommonAPI.SDKProcessor.IsAlive())
        {
            GVDebug.LogError("Please, run CommonAPI.Initialize() first...");
            return (int)GVRESULT.FAILED;
        }
        AddPlatform(new GuestAuth { ID = PlatformID.Guest });
        return (int)GVRESULT.SUCCESS;
    }

    /// <summary>Registers a platform under its id, replacing one with the same id.</summary>
    public static bool AddPlatform(BasePlatformAuth platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        s_platforms[platform.ID] = platform;
        return true;
    }

    public static BasePlatformAuth? GetPlatformAuth(PlatformID id) => s_platforms.GetValueOrDefault(id);

    public static bool IsSupportPlatform(PlatformID id) => s_platforms.ContainsKey(id);

    public static bool IsLinkedAccount(PlatformID id) => LinkedAccounts?.Contains(id) ?? false;

    /// <summary>Signs in again with the platform stored last; false when there is none to use.</summary>
    public static bool LoginWithLastPlatform()
    {
        var id = (PlatformID)GVPlayerPrefs.GetInt(KEY_PLATFORM_ID, (int)PlatformID.None);
        if (id == PlatformID.None || !s_platforms.ContainsKey(id)) return false;
        RequestAuth(id, new List<object?>());
        return true;
    }

    public static void RequestAuth(PlatformID id, IList<object?> @params) => RequestAuth(Supported(id), @params);

    /// <summary>Signs in through <paramref name="platform"/>; the outcome reaches <see cref="ICommonListener.OnAuth"/>.</summary>
    public static void RequestAuth(BasePlatformAuth platform, IList<object?> @params)
    {
        ArgumentNullException.ThrowIfNull(platform);
        @params ??= new List<object?>();
        var id = platform.ID;
        GVAccessTokenResult? login = null;
        Observable.Return(Unit.Default, MainThread.Scheduler)
            .Do(_ =>
            {
                CurrentPlatformAuth = platform;
                s_signInsUnderWay++;
            })
            .SelectMany(_ => platform.LoginAsObservable(@params))
            .Do(l => login = l)
            .SelectMany(l => RequestSessionTokenAsObservable(platform, l.AccessToken, l.WebData))
            .SelectMany(reply =>
            {
                platform.RequestSessionTokenPostProcessor(login!.AccessToken, login.WebData);
                GVPlayerPrefs.SetInt(KEY_PLATFORM_ID, (int)platform.ID);
                GVPlayerPrefs.Save();
                CommonAPI.DeleteTempAcceptTerms();
                StoreLinkedAccounts(reply.LinkedPlatformIdList, platform);
                return DispatchLinkedPlatform(platform);
            })
            .Subscribe(_ =>
            {
                s_signInsUnderWay--;
                platform.Connected = true;
                var result = new GVAuthResult(true, "success")
                {
                    packetData = new Newtonsoft.Json.Linq.JValue(""),
                    pfSessionToken = CommonAPI.pfSessionToken,
                };
                CommonAPI.SDKListener?.OnAuth(result, id, null);
            }, ex =>
            {
                s_signInsUnderWay--;
                GVDebug.LogError("RequestAuth : " + CredentialMask.Body(ex.ToString()));
                CurrentPlatformAuth = null;
                CommonAPI.SDKListener?.OnAuth(null, id, ex);
            });
    }

    private static IObservable<GVAuthResponse> RequestSessionTokenAsObservable(BasePlatformAuth platform, string? accessToken, WebData? webData)
    {
        GVDebug.Log("Request SessionToken");
        return CommonAPI.__Observable.OnRequestAuthTokenAsObservable(platform, webData ?? new WebData());
    }

    public static void RequestVerify(PlatformID id) => RequestVerify(Supported(id));

    /// <summary>Checks the platform's login against the current session; the outcome reaches <see cref="ICommonListener.OnVerify"/>.</summary>
    public static void RequestVerify(BasePlatformAuth platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var id = platform.ID;
        Observable.Defer(() => platform.LoginAsObservable(new List<object?>()))
            .SelectMany(login => RequestVerifyAsObservable(platform, login.AccessToken, login.WebData))
            .SelectMany(_ =>
            {
                if (LinkedAccounts != null) StoreLinkedAccounts(LinkedAccounts, platform);
                return DispatchLinkedPlatform(platform);
            })
            .Subscribe(_ =>
            {
                platform.Connected = true;
                CurrentPlatformAuth = platform;
                CommonAPI.SDKListener?.OnVerify(new GVBaseResult(true, "success"), id);
            }, ex =>
            {
                // A failed verify logs the platform out, except where that would lose what the server
                // never judged: the guest (its logout deletes the only copy of the guest id) and
                // failures before a verdict (the network, a time-out, maintenance).
                if (platform is GuestAuth || !ServerJudged(ex))
                    GVDebug.LogWarning("RequestVerify : the platform stays signed in after: " + CredentialMask.Body(ex.Message));
                else platform.OnLogout();
                CommonAPI.SDKListener?.OnVerify(new GVBaseResult(false, ex.Message), id);
            });
    }

    /// <summary>False for failures that came before the server could judge a login: transport, time-out, maintenance.</summary>
    internal static bool ServerJudged(Exception ex) => ex switch
    {
        HttpRequestException => false,
        TimeoutException => false,
        GVException { Result: GVRESULT.TIMEOUT or GVRESULT.NETWORK_ERROR or GVRESULT.SYSTEM_MAINTENANCE } => false,
        _ => true,
    };

    private static IObservable<GVVerifyResponse> RequestVerifyAsObservable(BasePlatformAuth platform, string? accessToken, WebData? webData)
    {
        GVDebug.Log("Request verify social");
        return CommonAPI.__Observable.OnRequestVerifyAsObservable(platform, webData ?? new WebData())
            .Do(_ => platform.RequestSessionTokenPostProcessor(accessToken, webData));
    }

    public static void RequestLogout(PlatformID id) => RequestLogout(GetPlatformAuth(id));

    /// <summary>Logs one platform out; the stored last platform goes only when it was the current one.</summary>
    public static void RequestLogout(BasePlatformAuth? platform)
    {
        platform?.OnLogout();
        if (ReferenceEquals(platform, CurrentPlatformAuth))
        {
            GVPlayerPrefs.DeleteKey(KEY_PLATFORM_ID);
            GVPlayerPrefs.Save();
        }
    }

    /// <summary>Logs every connected platform out and clears the session; answers through <see cref="ICommonListener.OnLogout"/>.</summary>
    public static void RequestLogoutAll()
    {
        foreach (var platform in s_platforms.Values.ToArray())
        {
            if (!platform.Connected) continue;
            platform.OnLogout();
            OnPlatformAuthLogout?.Invoke();
        }
        GVPlayerPrefs.DeleteKey(KEY_PLATFORM_ID);
        GVPlayerPrefs.Save();
        LinkedAccounts = null;
        CommonAPI.__Internal.OnLogout(GVBaseResult.CreateSimpleResult(true, null));
    }

    /// <summary>Replaces the linked list, sorted by priority (stable), and decides the current platform.</summary>
    public static void StoreLinkedAccounts(IEnumerable<PlatformID>? list, BasePlatformAuth? newPlatform)
    {
        if (list == null) return;
        LinkedAccounts = list.OrderBy(Priority).ToList();
        newPlatform ??= RegisteredLinkedPlatforms().FirstOrDefault();
        CurrentPlatformAuth = newPlatform;
    }

    private static int Priority(PlatformID id)
    {
        for (var i = 0; i < priortyPlatform.Count; i++)
            if (priortyPlatform[i] == id) return i;
        return priortyPlatform.Count;
    }

    /// <summary>The registered platforms whose ids are linked, in the linked list's order.</summary>
    public static IReadOnlyList<BasePlatformAuth> RegisteredLinkedPlatforms() =>
        LinkedAccounts == null
            ? []
            : LinkedAccounts.Where(s_platforms.ContainsKey).Select(id => s_platforms[id]).ToList();

    /// <summary>
    /// Asks every registered linked platform whether it is still signed in and sets its
    /// <see cref="BasePlatformAuth.Connected"/>; ends once each has answered (checked once per frame).
    /// </summary>
    public static IObservable<Unit> DispatchLinkedPlatform(BasePlatformAuth? requestAuthPlatform) => Observable.Create<Unit>(o =>
    {
        var linked = RegisteredLinkedPlatforms();
        var answered = new bool[linked.Count];
        Exception? failed = null;
        var subscriptions = new CompositeDisposable();
        for (var i = 0; i < linked.Count; i++)
        {
            var index = i;
            var p = linked[i];
            subscriptions.Add(p.OnLinkedPlatformAsObservable().Subscribe(
                answer =>
                {
                    p.Connected = answer || ReferenceEquals(p, requestAuthPlatform);
                    answered[index] = true;
                },
                ex => failed ??= ex));
        }

        IEnumerator Wait()
        {
            while (true)
            {
                if (failed != null)
                {
                    o.OnError(failed);
                    yield break;
                }
                if (answered.All(a => a))
                {
                    o.OnNext(Unit.Default);
                    o.OnCompleted();
                    yield break;
                }
                yield return null;
            }
        }

        var run = Dispatcher.StartCoroutine(Wait());
        return new CompositeDisposable(subscriptions, Disposable.Create(() => Dispatcher.StopCoroutine(run)));
    });

    /// <summary>The registered platform of <paramref name="id"/>, or UNSUPPORTED raised to the caller.</summary>
    private static BasePlatformAuth Supported(PlatformID id) =>
        GetPlatformAuth(id) ?? throw new GVException(GVRESULT.UNSUPPORTED, PlatformName(id) + " Platform is not supported");

    private static string PlatformName(PlatformID id) =>
        Enum.IsDefined(id) ? id.ToString() : ((int)id).ToString(CultureInfo.InvariantCulture);

    public static partial class __Internal
    {
        /// <summary>
        /// Raises <see cref="OnPlatformAuthComplete"/>. The SDK's own sign-in never does; the game
        /// code calls it when its sign-in has finished, so its other parts can start.
        /// </summary>
        public static void OnPlatformAuthComplete(PlatformID id) => AuthAPI.OnPlatformAuthComplete?.Invoke(id);
    }

    /// <summary>Drops the registry, the session's platform and the event handlers; for tests that start a fresh engine.</summary>
    internal static void ResetState()
    {
        s_platforms.Clear();
        CurrentPlatformAuth = null;
        LinkedAccounts = null;
        IsAuthorized = false;
        s_signInsUnderWay = 0;
        OnPlatformAuthComplete = null;
        OnPlatformAuthLogout = null;
    }

    internal static void SetCurrent(BasePlatformAuth? platform) => CurrentPlatformAuth = platform;
}
