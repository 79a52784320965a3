/*
 * Builds, sends and reads requests to the platform, game-server and GM addresses as observables of
 * parsed JSON. CommonAPI.__Observable adds the common headers and fields at call time and returns
 * a PipelineRequest; ReadReply turns a transport reply into JSON or an exception and records the
 * server's time. GameServerAPI puts the User-Agent and the game's processors on game-server
 * requests, while the platform route adds MapPlatformError. SelectPlatformResponse and
 * FromGameServerData then unwrap the two reply envelopes, and CommonAPI.Request wraps the game
 * route for callers who prefer handlers to observables.
 */
using System.Globalization;
using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using System.Reactive.Threading.Tasks;
using Engine;
using GVBase;
using GVCommon;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GVCore;

/// <summary>One transport reply of the request pipeline.</summary>
public class HttpResponse
{
    public HttpResponse(int statusCode, string? data, HeaderTable? header)
    {
        StatusCode = statusCode;
        Data = data;
        Header = header;
    }

    public int StatusCode { get; }
    public string? Data { get; }
    public HeaderTable? Header { get; }
}

/// <summary>The bridge from the transport's callbacks to observables.</summary>
public static class GVObservableRequest
{
    /// <summary>
    /// The factory runs once per subscription, so subscribing again gets fresh parameters; without
    /// a factory a single null is emitted, which Send passes to SetParam.
    /// </summary>
    public static IObservable<HttpRequestParam?> Create(Func<HttpRequestParam?>? factory) =>
        Observable.Create<HttpRequestParam?>(o =>
        {
            o.OnNext(factory?.Invoke());
            o.OnCompleted();
            return System.Reactive.Disposables.Disposable.Empty;
        });

    public static IObservable<HttpRequestParam?> Create() => Create(null);

    public static IObservable<HttpResponse> Post(IObservable<HttpRequestParam?> parameters, string url, WebData webData) =>
        Send(parameters, url, webData, post: true);

    public static IObservable<HttpResponse> Get(IObservable<HttpRequestParam?> parameters, string url, WebData webData) =>
        Send(parameters, url, webData, post: false);

    /// <summary>
    /// Nothing is sent until someone subscribes, and each parameter object emitted sends one
    /// request. A failure's message is logged and the error still goes on to the subscriber.
    /// </summary>
    private static IObservable<HttpResponse> Send(IObservable<HttpRequestParam?> parameters, string url, WebData webData, bool post) =>
        parameters.SelectMany(p =>
        {
            // The transport calls back on the main thread; the reply is emitted on a pool thread.
            var reply = new PoolReply<HttpResponse>();
            var request = HttpRequest.Create().SetParam(p).SetDomain(url).SetData(webData);
            HttpRequest.CALLBACK_HTTP_HEADER cb = (status, response, headers) => reply.Set(new HttpResponse(status, response, headers));
            if (post) request.Post(cb);
            else request.Get(cb);
            return reply;
        })
        .Do(_ => { }, ex => GVDebug.Log(ex.Message));
}

/// <summary>Game-server requests: the SDK's User-Agent and the game's optional body processors.</summary>
public static class GameServerAPI
{
    /// <summary>
    /// {10} and {11} touch because the environment brings its own trailing space: Dev ends in "Dev
    /// APPLE_APP_STORE", while Real leaves just the store.
    /// </summary>
    public const string USER_AGENT_FORMAT = "{0}/{1} ({2}; {3}; {4}; {5}; {6}; {7}) {8}/{9} {10}{11}";

    public static Func<WebData, WebData>? Preprocessor { get; private set; }
    public static Func<HttpResponse, string>? Postprocessor { get; private set; }

    /// <summary>
    /// Replaces both at once; null removes one. Requests take the processors when they are built,
    /// so a change leaves those already built as they were.
    /// </summary>
    public static void SetProcessors(Func<WebData, WebData>? preprocessor, Func<HttpResponse, string>? postprocessor)
    {
        Preprocessor = preprocessor;
        Postprocessor = postprocessor;
    }

    /// <summary>The User-Agent of game-server requests; environment, version and store come from the setup asset.</summary>
    public static string UserAgent()
    {
        var setup = CommonAPI.SetupData;
        var env = setup?.DomainType ?? DomainType.Dev;
        return string.Format(CultureInfo.InvariantCulture, USER_AGENT_FORMAT,
            CommonAPI.GameCode,
            setup?.clientVersion,
            Device.Model,
            Device.Architecture,
            CommonAPI.RuntimeOS + " " + Device.Release,
            Device.BuildNumber,
            Locale.GetLocaleCode(),
            Timezone.GetID(),
            CommonAPI.SDK_NAME,
            CommonAPI.getVersion(),
            env == DomainType.Real ? "" : env + " ",
            (setup?.storeCD ?? StoreCD.APPLE_APP_STORE).ToString());
    }

    /// <summary>
    /// Passing an HttpRequestParam second selects the overload that uses the address from the
    /// version reply; the User-Agent is set here because the common builder does not add it.
    /// </summary>
    public static IObservable<JToken> RequestAsObservable(string act, WebData webData)
    {
        var param = new HttpRequestParam();
        param.SetHeader("User-Agent", UserAgent());
        return CommonAPI.__Observable.RequestAsObservable(act, param, webData, Preprocessor, Postprocessor);
    }

    internal static void ResetState()
    {
        Preprocessor = null;
        Postprocessor = null;
    }
}

/// <summary>Helpers over the pipeline's observables.</summary>
public static class GVObservable
{
    /// <summary>
    /// The action gets isSuccess, errorCd and data before data is emitted, and may throw to turn
    /// the reply into an error. A reply with isSuccess false is otherwise emitted like a successful
    /// one, so a caller who cares must check it there.
    /// </summary>
    public static IObservable<JToken?> SelectPlatformResponse(this IObservable<JToken> source, Action<bool, string?, JToken?>? action, bool nullable) =>
        new SelectPlatformResponseObservable(source, action, nullable);

    public static IObservable<JToken?> SelectPlatformResponse(this IObservable<JToken> source, bool nullable) =>
        new SelectPlatformResponseObservable(source, null, nullable);

    /// <summary>
    /// Unwraps the game-server envelope, whose flag is "success", not the platform's "isSuccess". A
    /// missing flag counts as false and gives FAILED; success without data gives NOT_EXIST_DATA.
    /// Exceptions thrown inside Select reach the subscriber as OnError.
    /// </summary>
    public static IObservable<T?> FromGameServerData<T>(this IObservable<JToken> source) => source.Select(reply =>
    {
        if (!GVJson.GetPropAsBool(reply, "success", false)) throw new GVException(GVRESULT.FAILED, "");
        var data = GVJson.GetPropAsObject(reply, "data") ?? throw new GVException(GVRESULT.NOT_EXIST_DATA, "");
        return JsonConvert.DeserializeObject<T>(data.ToString(Formatting.None));
    });

    public static IObservable<T?> JsonToObject<T>(this IObservable<JToken?> source) =>
        source.Select(v => Parse<T>(v?.ToString(Formatting.None) ?? "null"));

    public static IObservable<T?> JsonToObject<T>(this IObservable<string> source) => source.Select(Parse<T>);

    public static T? Parse<T>(string json)
    {
        GVDebug.Log("JsonToObject()");
        // Masking is a pass over the whole text: only when someone reads the line.
        if (Engine.Log.WantsInfo) GVDebug.Log(GVBase.CredentialMask.Body(json));
        return JsonConvert.DeserializeObject<T>(json);
    }

    /// <summary>
    /// Runs the source for its side effects. The empty error handler matters: a Subscribe without
    /// one rethrows the error.
    /// </summary>
    public static IDisposable SubscribeWithEmptyObserver<T>(this IObservable<T> source) =>
        source.Subscribe(_ => { }, _ => { }, () => { });
}

/// <summary>Reads the platform reply envelope: emits "data", or fails.</summary>
public class SelectPlatformResponseObservable : ObservableBase<JToken?>
{
    internal readonly IObservable<JToken> source;
    internal readonly Action<bool, string?, JToken?>? action;
    internal readonly bool nullable;

    public SelectPlatformResponseObservable(IObservable<JToken> source, Action<bool, string?, JToken?>? action, bool nullable)
    {
        this.source = source;
        this.action = action;
        this.nullable = nullable;
    }

    /// <summary>
    /// Each subscription gets its own observer, so the stopped flag isn't shared. A source that
    /// ends during Subscribe calls Dispose before Subscription is set, which is why Dispose accepts
    /// null.
    /// </summary>
    protected override IDisposable SubscribeCore(IObserver<JToken?> observer)
    {
        var inner = new SelectPlatformResponseObserver(this, observer);
        inner.Subscription = source.Subscribe(inner);
        return inner;
    }

    public sealed class SelectPlatformResponseObserver : IObserver<JToken>, IDisposable
    {
        private readonly SelectPlatformResponseObservable parent;
        private readonly IObserver<JToken?> observer;
        /// <summary>
        /// 0 while running, 1 after the end. Interlocked.Exchange lets the first OnError or
        /// OnCompleted through and drops later ones, even when two threads race.
        /// </summary>
        private int _stopped;

        public SelectPlatformResponseObserver(SelectPlatformResponseObservable parent, IObserver<JToken?> observer)
        {
            this.parent = parent;
            this.observer = observer;
        }

        internal IDisposable? Subscription { get; set; }

        public void OnNext(JToken value)
        {
            if (Volatile.Read(ref _stopped) != 0) return;
            var isSuccess = GVJson.GetPropAsBool(value, "isSuccess", false);
            var errorCd = JsonRead.Str(value, "errorCd", null);
            var data = GVJson.GetPropAsObject(value, "data");
            // Tested before the action runs: with nullable false, a reply such as
            // {"isSuccess":false,"errorCd":"X"} ends as INVALID_PARAMETER and the action does not
            // see X.
            if (data == null && !parent.nullable)
            {
                OnError(new GVException(GVRESULT.INVALID_PARAMETER, "A data field is null"));
                return;
            }
            try
            {
                parent.action?.Invoke(isSuccess, errorCd, data);
            }
            catch (Exception ex)
            {
                OnError(ex);
                return;
            }
            // Outside the try, so an exception from the subscriber's own code isn't caught here
            // and sent back to it as OnError.
            observer.OnNext(data);
        }

        public void OnError(Exception error)
        {
            if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
            observer.OnError(error);
            Dispose();
        }

        public void OnCompleted()
        {
            if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
            observer.OnCompleted();
            Dispose();
        }

        public void Dispose() => Subscription?.Dispose();
    }
}

public static partial class CommonAPI
{
    private static readonly CultureInfo KoKr = CultureInfo.GetCultureInfo("ko-KR");

    /// <summary>Sends a game-server request and hands its reply to the handlers.</summary>
    public static void Request(string act, WebData webData, Func<JToken, GVRESULT> successHandler, Action<GVException?>? errorHandler)
    {
        __Observable.RequestAsObservable(act, webData)
            .Select(reply =>
            {
                // The handler's verdict is turned into an exception, so a refused reply, a
                // throwing handler and a failed request share the one error path below.
                var r = successHandler(reply);
                if (r != GVRESULT.SUCCESS) throw new GVException(r, "Failed to request.");
                return r;
            })
            .Subscribe(_ => { }, ex =>
            {
                GVDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Request : act<{0}> webData<{1}> => {2}",
                    act, GVBase.CredentialMask.Body(webData.ToString()), GVBase.CredentialMask.Body(ex.ToString())));
                // errorHandler receives null when the failure is not a GVException, such as an
                // InvalidCastException thrown by successHandler; the log line above holds the
                // details.
                ListenerError.Deliver(() => errorHandler?.Invoke(ex as GVException));
            });
    }

    public static partial class __Observable
    {
        private const string Blue = "0000FF";
        private const string Yellow = "FFEB04";

        /// <summary>The common builder: headers and fields now; queued, sent and read when subscribed.</summary>
        public static IObservable<JToken> RequestAsObservable(string? serverAddr, string act, HttpRequestParam param, WebData webData,
            Func<WebData, WebData>? preprocessor, Func<HttpResponse, string>? postprocessor)
        {
            // Checked while the request is built, so an empty address throws straight to the
            // caller instead of arriving through OnError.
            if (string.IsNullOrEmpty(serverAddr)) throw new GVException(GVRESULT.INVALID_PARAMETER, "Does not have 'server_addr' key.");

            param.SetHeader("Content-Type", "application/x-www-form-urlencoded");
            param.SetHeader("Accept", "application/json");
            // Read now, not at subscription: a request built before there is a session gets no
            // Authorization header here, even if it is subscribed after sign-in.
            var session = SessionID;
            if (!string.IsNullOrEmpty(session)) param.SetHeader("Authorization", "CY-GAME-SESS " + session);

            // Added to the caller's own WebData and before the preprocessor runs, so the
            // preprocessor sees these fields and its result becomes the body.
            webData.Add("os", RuntimeOS);
            webData.Add("clientVersion", clientVersion ?? "");
            if (GVPlayerPrefs.HasKey(GAMESERVERID)) webData.Add("gameServerId", GVPlayerPrefs.GetString(GAMESERVERID, ""));

            var body = preprocessor != null ? preprocessor(webData) : webData;
            // Plain joining: act must bring the slash, as "/api/v1/login/guest/getLoginToken"
            // does, unless the address ends in one.
            var url = serverAddr + act;

            // Queued, sent and read as SequenceRequestManager.Post, Select(ReadReply) and ObserveOn(the
            // main thread) would, with one hand-over to the main thread per request.
            return new PipelineRequest(serverAddr, act, url, param, body, postprocessor);
        }

        public static IObservable<JToken> RequestAsObservable(string? serverAddr, string act, WebData webData,
            Func<WebData, WebData>? preprocessor, Func<HttpResponse, string>? postprocessor) =>
            RequestAsObservable(serverAddr, act, new HttpRequestParam(), webData, preprocessor, postprocessor);

        /// <summary>The platform route, with the platform's error codes turned into exceptions.</summary>
        public static IObservable<JToken> RequestPlatformApiAsObservable(string act, WebData webData) =>
            RequestAsObservable(GetDomainURL("Platform"), act, new HttpRequestParam(), webData, null, null)
                .Select(MapPlatformError);

        /// <summary>The game-server route at the address from the version reply.</summary>
        public static IObservable<JToken> RequestAsObservable(string act, HttpRequestParam param, WebData webData,
            Func<WebData, WebData>? preprocessor, Func<HttpResponse, string>? postprocessor)
        {
            // Logged before the builder runs, so the line shows the body as passed in, before os,
            // clientVersion and gameServerId are added.
            LogBody("<color=#{0}>Message        webData   +  ***{1}</color>", webData);
            return RequestAsObservable(serverAddr, act, param, webData, preprocessor, postprocessor);
        }

        public static IObservable<JToken> RequestAsObservable(string act, WebData webData)
        {
            LogBody("<color=#{0}>Message        webData   +  **{1}</color>", webData);
            // Goes through GameServerAPI, which adds the User-Agent and the registered processors
            // and then comes back to the overload above.
            return GameServerAPI.RequestAsObservable(act, webData);
        }

        /// <summary>
        /// Same builder as the game route, but with serverGMAddr, no User-Agent set here, and the
        /// processors the caller passes in rather than the registered ones.
        /// </summary>
        public static IObservable<JToken> GMRequestAsObservable(string act, WebData webData,
            Func<WebData, WebData>? preprocessor, Func<HttpResponse, string>? postprocessor)
        {
            LogBody("<color=#{0}>Message   GM     webData   +  **{1}</color>", webData);
            return RequestAsObservable(serverGMAddr, act, new HttpRequestParam(), webData, preprocessor, postprocessor);
        }

        private static void LogBody(string format, WebData webData)
        {
            // Masking is a pass over the whole body: only when someone reads the line.
            if (Log.WantsInfo) GVDebug.Log(string.Format(CultureInfo.InvariantCulture, format, Blue, GVBase.CredentialMask.Body(webData.ToString())));
        }

        /// <summary>Status check, reply text, JSON parse and the server's time; runs on the thread that delivered the reply.</summary>
        internal static JToken ReadReply(string serverAddr, string act, HttpResponse response, Func<HttpResponse, string>? postprocessor)
        {
            // 28 is the transport's time-out code; the engine's web request reports its own time-out
            // as a failed connection with a fixed text, which is the same outcome.
            if (response.StatusCode == 28 || (response.StatusCode == 0 && response.Data == Engine.Web.WebRequest.ErrorTimeout))
                throw new HttpRequestException(GVRESULT.TIMEOUT, response.StatusCode, response.Data);
            // Must follow the time-out test, since 28 and 0 are below 100 too: 0 with the time-out
            // text gives TIMEOUT, 0 with other text NETWORK_ERROR. A status of 100 or more passes,
            // so the body of a 404 or 500 is parsed like that of a 200.
            if (response.StatusCode < 100) throw new HttpRequestException(GVRESULT.NETWORK_ERROR, response.StatusCode, response.Data);

            var text = postprocessor != null ? postprocessor(response) : response.Data;
            if (Log.WantsInfo)
            {
                GVDebug.Log("<color=#" + Yellow + ">Message        serverAddr + act   +  **" + serverAddr + act + "</color>");
                GVDebug.Log("<color=#" + Yellow + ">Message             +  +  *******" + GVBase.CredentialMask.Body(text) + "</color>");
            }
            var json = text == null ? null : GVJson.ParseJson(text);
            if (json == null) throw new GVException(GVRESULT.INVALID_PARAMETER, "Invalid result string");

            // Without a Date header ServerTime keeps its earlier value. This comes after the
            // parse, so a reply with unreadable JSON does not move it.
            if (response.Header != null && response.Header.ContainsKey("Date"))
                ServerTime = ParseServerDate(response.Header["Date"]);
            return json;
        }

        /// <summary>The HTTP date form (converted to local time), else the ko-KR date-time forms.</summary>
        internal static DateTime ParseServerDate(string value)
        {
            // A GMT time is moved to the device's zone: 08:00:00 GMT becomes 17:00:00 at UTC+9.
            if (DateTime.TryParseExact(value, "r", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
                return DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
            // Text with a zone comes back converted to local time; text without one stays
            // Unspecified and is returned as read. Text that this form can't read either throws
            // FormatException.
            var parsed = DateTime.Parse(value, KoKr);
            return parsed.Kind == DateTimeKind.Utc ? parsed.ToLocalTime() : parsed;
        }

        /// <summary>Known platform error codes become exceptions; other replies pass unchanged.</summary>
        internal static JToken MapPlatformError(JToken reply)
        {
            // Codes are matched by prefix, so one with a suffix after INVALID_PARAMETER maps the
            // same way. A reply with no errorCd, or with a code not listed, passes on, and the
            // action given to SelectPlatformResponse can still see that code.
            var code = JsonRead.Str(reply, "errorCd", null);
            if (code == null) return reply;
            var message = JsonRead.Str(reply, "msg", null);
            if (code.StartsWith("INVALID_PARAMETER", StringComparison.Ordinal)) throw new GVException(GVRESULT.INVALID_PARAMETER, message);
            if (code.StartsWith("SYSTEM_MAINTENANCE", StringComparison.Ordinal)) throw new GVException(GVRESULT.SYSTEM_MAINTENANCE, message);
            if (code.StartsWith("SYSTEM_ERROR", StringComparison.Ordinal)) throw new GVException(GVRESULT.SYSTEM_ERROR, message);
            // Must stay ahead of the LINKED_PLATFORM_ACCOUNT test, whose text is a prefix of this
            // one; the other way round, this code would become the plain exception and lose the
            // reply's data.
            if (code.StartsWith("LINKED_PLATFORM_ACCOUNT_AND_GAME_DATA", StringComparison.Ordinal))
                throw new LinkedAccountAndDataException(message, GVJson.GetPropAsObject(reply, "data"));
            if (code.StartsWith("LINKED_PLATFORM_ACCOUNT", StringComparison.Ordinal)) throw new GVException(GVRESULT.LINKED_PLATFORM_ACCOUNT, message);
            return reply;
        }
    }
}
