/*
 * Fetches the game-server list and then the version information for a chosen server, answering
 * through SDKListener. The version path does more: RequestVersion clears the server addresses and
 * sends the form, and ReadVersionReply copies the reply into static state such as the addresses,
 * country, consent regime and consent items. If consent is not held it throws
 * NotAcceptTermsException, which ConsentStep catches to run the consent steps and build the result
 * from the same reply. A successful result goes to OnGetVersionSubject first and to the listener
 * second.
 */
using System.Globalization;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine;
using GVBase;
using GVCommon;
using Newtonsoft.Json.Linq;

namespace GVCore;

// The first two requests of every start: the game-server list and the version with its addresses.
public static partial class CommonAPI
{
    public const string GAME_SERVER_LIST_ACT = "/api/gameServer/list";
    public const string VERSION_ACT = "/api/api_version/getClientVersionInfo";

    /// <summary>Asks the platform server for the game servers; answers through <see cref="ICommonListener.OnGameServerList"/>.</summary>
    public static void RequestGameServerList() => __Internal.RequestGameServerList();

    /// <summary>Asks for the version information of a game server; answers through <see cref="ICommonListener.OnGetVersion"/>.</summary>
    public static void RequestVersion(string? gameServerID) => __Internal.RequestVersion(gameServerID);

    public static partial class __Observable
    {
        /// <summary>
        /// An AsyncSubject releases its value on completion and replays it to late subscribers.
        /// After that it ignores further values, so a second successful request does not change
        /// what they receive. Failed requests are not forwarded, so subscribers keep waiting for a
        /// later success.
        /// </summary>
        private static AsyncSubject<GVVersionResult> s_onGetVersionSubject = new();

        /// <summary>Completes with the first successful version result of the process.</summary>
        public static AsyncSubject<GVVersionResult> OnGetVersionSubject => s_onGetVersionSubject;

        /// <summary>
        /// Delivery reads the property when a result arrives, so a subscriber still waiting on the
        /// replaced subject is not served by later requests and has to subscribe again.
        /// </summary>
        internal static void ResetState() => s_onGetVersionSubject = new AsyncSubject<GVVersionResult>();
    }

    public static partial class __Internal
    {
        public static void RequestGameServerList()
        {
            var body = new WebData().Add("gameCd", GameCode);
            __Observable.RequestPlatformApiAsObservable(GAME_SERVER_LIST_ACT, body)
                .Select(reply =>
                {
                    if (!GVJson.GetPropAsBool(reply, "isSuccess", false)) throw new GVException(GVRESULT.FAILED, "");
                    var result = new GVGameServerListResult(reply);
                    // Called inside the Select, so an exception thrown by the listener also goes
                    // to the error branch below.
                    SDKListener?.OnGameServerList(result, null);
                    return result;
                })
                .Subscribe(_ => { }, ex =>
                {
                    GVDebug.LogError("RequestGameServerList() Error : " + GVBase.CredentialMask.Body(ex.ToString()));
                    ListenerError.Deliver(() => SDKListener?.OnGameServerList(null, ListenerError.Of(ex)));
                });
        }

        public static void RequestVersion(string? gameServerID)
        {
            Log.Info("RequestVersion() reqCountryCd : " + reqCountryCd + " gameServerID : " + gameServerID);

            // The language is narrowed to two values: "ko" stays "ko", while "ja", for example, is
            // sent as "en".
            var body = new WebData()
                .Add("gameCd", GameCode)
                .Add("gdprAgeCheckRandomId", GetGdprID())
                .Add("deviceLang", Locale.GetLanguageCode() == "ko" ? "ko" : "en");
            if (!string.IsNullOrEmpty(reqCountryCd)) body.Add("reqCountryCd", reqCountryCd);
            body.Add("channel", "6");

            // Cleared before anything can fail, so a failed request does not leave the previous
            // server's addresses in use. ReadVersionReply fills them again.
            serverAddr = "";
            serverGMAddr = "";

            IObservable<GVVersionResult> chain;
            try
            {
                // Only null is rejected. The throw sits inside the try, so it reaches the listener
                // like a network failure instead of the caller.
                if (gameServerID == null)
                    throw new GVException(GVRESULT.NOT_EXIST_DATA, "CommonAPI.RequestVersion() gameServerID is null. Input the gameServerID.");
                // Saved before the request goes out, so the choice stays stored even if the
                // request fails.
                GVPlayerPrefs.SetString(GAMESERVERID, gameServerID);
                // Only missing consent is recovered here; other exceptions from ReadVersionReply
                // pass on to the error branch.
                chain = __Observable.RequestAsObservable(GetDomainURL("GetVersion"), VERSION_ACT, body, null, null)
                    .Select(ReadVersionReply)
                    .Catch<GVVersionResult, NotAcceptTermsException>(ConsentStep);
            }
            catch (Exception ex)
            {
                chain = Observable.Throw<GVVersionResult>(ex);
            }

            chain
                .Do(result =>
                {
                    // OnNext alone releases nothing; the OnCompleted after it does. Both precede
                    // the listener call, so an exception in the listener cannot keep the result
                    // from the subject's subscribers.
                    __Observable.OnGetVersionSubject.OnNext(result);
                    __Observable.OnGetVersionSubject.OnCompleted();
                    SDKListener?.OnGetVersion(result, null);
                })
                .Subscribe(_ => { }, ex =>
                {
                    GVDebug.LogError("RequestVersion() Error : " + GVBase.CredentialMask.Body(ex.ToString()));
                    ListenerError.Deliver(() => SDKListener?.OnGetVersion(null, ListenerError.Of(ex)));
                });
        }

        /// <summary>Consent is missing: the age check, then the consent display, then the result from the same reply.</summary>
        private static IObservable<GVVersionResult> ConsentStep(NotAcceptTermsException missing)
        {
            // Relies on ReadVersionReply having filled the consent items before it threw. If no
            // reply has listed any yet, this is null and the display step fails with FAILED.
            var items = SetTermTypeData();
            // Under GDPR the first step ends with CANCELED, so the listener gets an error; for Kr
            // and ETC both steps succeed. No agreement is stored here.
            return __Observable.ShowGDPRWebViewAsObservable()
                .SelectMany(_ => __Observable.ShowTermsAsObservable(items, null, null))
                .Select(_ => new GVVersionResult(missing.termsJson));
        }

        /// <summary>Reads the version reply into the process-wide state; fails as soon as a step fails.</summary>
        internal static GVVersionResult ReadVersionReply(JToken reply)
        {
            if (!GVJson.GetPropAsBool(reply, "isSuccess", false)) throw new GVException(GVRESULT.FAILED, "");
            var data = GVJson.GetPropAsDictionary(reply, "data")
                ?? throw new GVException(GVRESULT.NOT_EXIST_DATA, "Does not have 'data' key.");

            // Has to come before GMAddress, which picks from the setup list by DomainType.
            if (JsonRead.Str(data, "client_version_status", null) == "ING_REVIEW") DomainType = DomainType.Review;

            channel = JsonRead.Str(data, "channel", null);
            serverAddr = JsonRead.Str(data, "server_addr", null);
            serverGMAddr = GMAddress(serverAddr);
            PatchAddr = JsonRead.Str(data, "patch_addr", null);

            var country = GVJson.GetPropAsDictionary(data, "countryInfo");
            CountryCd = JsonRead.Str(country, "countryCd", "ETC");
            var gdprTarget = JsonRead.Str(country, "gdprTargetYn", "N");
            var gdprUrl = JsonRead.Str(data, "gdprAgeCheckUrl", null);

            // Korea wins over the GDPR flag: "KR" with "Y" gives Kr, another country with "Y"
            // gives GDPR, and the rest ETC. It must be set before the item loop and the consent
            // check, which both depend on it.
            CurrentAreaTermsType = CountryCd == "KR" ? AreaTermsType.Kr : gdprTarget == "Y" ? AreaTermsType.GDPR : AreaTermsType.ETC;

            // Server text goes in as an argument, never as the format.
            if (IsDev()) GVSentry.ReportLog(LogLevel.Log, "{0}", "TermsCountrySelector :  " + reqCountryCd + "  CountryInfo : " + CountryCd);

            var items = GVJson.GetPropAsList(data, "countryTermsInfos") ?? throw new GVException(GVRESULT.FAILED, "countryTermsInfos is NULL");
            // A missing list is an error but an empty one is accepted, and it leaves the items of
            // an earlier reply in place.
            if (items.Count > 0) serverTermsDataDic = new Dictionary<string, TermsInfoData>();
            foreach (var item in items)
            {
                // GetTermsType takes a name or a number, so "PRIVACY_POLICY" and "2" both give
                // Privacy, and an unlisted number such as "9" gives Use. An empty code or unknown
                // name throws and fails the whole reply.
                var info = new TermsInfoData
                {
                    TermsType = GetTermsType(JsonRead.Str(item, "cd", null)),
                    required = GVJson.GetPropAsBool(item, "required", false),
                    Url = JsonRead.Str(item, "url", null),
                    gdprUrl = gdprUrl,
                };
                Log.Info("GetVersion : " + info.TermsType);
                // None and TERMS_OF_SERVICES are both Use: the first item of a kind is kept.
                serverTermsDataDic!.TryAdd(info.TermsType.ToString(), info);
                if (info.TermsType == TermsType.Privacy && CurrentAreaTermsType == AreaTermsType.GDPR && info.gdprUrl == null)
                    throw new GVException(GVRESULT.FAILED, "gdprAgeCheckUrl url is NULL");
            }

            GVDebug.Log("currentTermsType : " + CurrentAreaTermsType);

            // Null skips the comparison with the stored agreeing id, so an agreement by any player
            // counts, as does one given in this run. The check stays last because ConsentStep
            // needs the regime and items set above.
            if (!IsAcceptTerms(null)) throw new NotAcceptTermsException(reply);
            return new GVVersionResult(reply);
        }

        /// <summary>The GM server's address: from the setup list, or the game server's host on the next port.</summary>
        internal static string? GMAddress(string? gameServerAddr)
        {
            // With this flag the server address is not parsed at all, so a null one is no error
            // here.
            if (setupData?.isUserGMUrl == true) return gmUrl?.GetDomainURL(DomainType);
            if (gameServerAddr == null) throw new FormatException("The version reply has no server_addr.");
            // Splitting at colons gives two parts for scheme and host, three with a port. The last
            // character is cut off as the closing slash, so the address must end in one. Without a
            // port the result uses 81.
            var parts = gameServerAddr.Split(':');
            if (parts.Length == 2) return string.Format(CultureInfo.InvariantCulture, "{0}:{1}:81/", parts[0], parts[1][..^1]);
            if (parts.Length < 2) throw new FormatException("server_addr is not an address: " + gameServerAddr);
            // A third part of "8080/" loses its slash, parses to 8080 and gives 8081. Text left
            // after the port, such as a path, makes the parse throw and fails the version request.
            var port = int.Parse(parts[2][..^1], NumberStyles.Integer, CultureInfo.InvariantCulture) + 1;
            return string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}/", parts[0], parts[1], port);
        }
    }
}
