using System.Reactive.Concurrency;
using System.Reactive.Linq;
using System.Reactive.Threading.Tasks;
using System.Text.RegularExpressions;
using Engine;
using GVBase;
using GVCommon;

namespace GVCore;

/// <summary>The per-server request queues of the request pipeline.</summary>
public static class SequenceRequestManager
{
    internal static readonly Dictionary<string, SequenceRequest> sequenceRequestTable = new();

    /// <summary>"scheme://host:port" of a URL, with the scheme's default port when it has none.</summary>
    public static string ServerName(string url)
    {
        // The same few addresses come again and again: their names are kept (a bounded set).
        return Kept(ServerNames, url, static u =>
        {
            var uri = new Uri(u, UriKind.Absolute);
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}://{1}:{2}", uri.Scheme, uri.Host, uri.Port);
        });
    }

    /// <summary>The absolute path of a URL (kept like the server names).</summary>
    internal static string PathOf(string url) => Kept(Paths, url, static u => new Uri(u).AbsolutePath);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> ServerNames = new(StringComparer.Ordinal);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Paths = new(StringComparer.Ordinal);

    private static string Kept(System.Collections.Concurrent.ConcurrentDictionary<string, string> table, string url, Func<string, string> make)
    {
        if (table.TryGetValue(url, out var known)) return known;
        var value = make(url);
        if (table.Count >= 256) table.Clear();
        table[url] = value;
        return value;
    }

    public static SequenceRequest GetSequenceRequest(string serverName)
    {
        lock (sequenceRequestTable)
        {
            if (!sequenceRequestTable.TryGetValue(serverName, out var q))
            {
                q = new SequenceRequest();
                sequenceRequestTable[serverName] = q;
            }
            return q;
        }
    }

    /// <summary>
    /// Queues the request when subscribed (on the subscribing thread); the reply is emitted on a
    /// pool thread. When the queue reports that no reply will come, the observable fails.
    /// </summary>
    public static IObservable<HttpResponse> Post(string url, HttpRequestParam param, WebData webData) =>
        Observable.Create<HttpResponse>(observer =>
        {
            // The queue's handler runs on a pool thread (the transport's reply, or its watchdog):
            // the reply is emitted there at once, else handed to one.
            var done = new PoolReply<HttpResponse?>(inlineOnPool: true);
            string name;
            try
            {
                name = ServerName(url);
            }
            catch (Exception ex)
            {
                observer.OnError(ex);
                return System.Reactive.Disposables.Disposable.Empty;
            }
            var subscription = done.Subscribe(System.Reactive.Observer.Create<HttpResponse?>(
                r =>
                {
                    if (r != null)
                    {
                        observer.OnNext(r);
                        observer.OnCompleted();
                    }
                    else
                    {
                        observer.OnError(new GVException(GVRESULT.NETWORK_ERROR, "No reply from " + name));
                    }
                },
                observer.OnError));
            GetSequenceRequest(name).Post(url, param, webData, done.Set);
            return subscription;
        });

    public static void Post(string url, HttpRequestParam param, WebData webData, SequenceRequest.CALLBACK_HTTP_RESPONSE callback) =>
        GetSequenceRequest(ServerName(url)).Post(url, param, webData, callback);

    internal static void ResetState()
    {
        lock (sequenceRequestTable) sequenceRequestTable.Clear();
    }
}

/// <summary>One server's queue: at most one request in flight, and the server's sequence number.</summary>
public partial class SequenceRequest
{
    /// <summary>Extra time beyond a request's own timeout before the queue gives up on its reply.</summary>
    internal static TimeSpan TimeoutGrace = TimeSpan.FromSeconds(2);

    public delegate void CALLBACK_HTTP_RESPONSE(HttpResponse? response);

    public static readonly Regex sequenceRegex = SequencePattern();

    public static readonly List<string> SEQUENCE_STARTING_ENDPOINT = new() { "/user/login" };

    private readonly Queue<Unit> requestQueue = new();
    private readonly object locker = new();
    private long _sequenceNum = -1;
    private bool _isWaiting;

    [GeneratedRegex("\"sequence\":([0-9]+)", RegexOptions.CultureInvariant)]
    private static partial Regex SequencePattern();

    public long SequenceNum
    {
        get => Interlocked.Read(ref _sequenceNum);
        internal set => Interlocked.Exchange(ref _sequenceNum, value);
    }

    public bool IsWaiting
    {
        get { lock (locker) return _isWaiting; }
    }

    public int WaitingCount
    {
        get { lock (locker) return requestQueue.Count; }
    }

    public class Unit
    {
        public Unit(string url, HttpRequestParam param, WebData webData, CALLBACK_HTTP_RESPONSE handler)
        {
            URL = url;
            Param = param;
            WebData = webData;
            Handler = handler;
        }

        public string URL { get; }
        public WebData WebData { get; }
        public HttpRequestParam Param { get; }
        public CALLBACK_HTTP_RESPONSE Handler { get; }
    }

    public void Post(string url, HttpRequestParam param, WebData webData, CALLBACK_HTTP_RESPONSE callback)
    {
        var unit = new Unit(url, param, webData, callback);
        lock (locker)
        {
            if (_isWaiting)
            {
                requestQueue.Enqueue(unit);
                return;
            }
            _isWaiting = true;
            Send(unit);
        }
    }

    private void Send(Unit unit)
    {
        var finished = 0;
        Action? onTimeout = null;

        // Ends this request exactly once, whichever comes first: the reply, a failure or the timeout.
        void Finish(HttpResponse? response, bool readSequence)
        {
            if (Interlocked.Exchange(ref finished, 1) != 0) return;
            if (onTimeout != null) DisarmWatchdog(onTimeout);
            try
            {
                if (readSequence && response != null) ResponseProcessor(SequenceRequestManager.PathOf(unit.URL), response.Data);
            }
            catch (Exception ex)
            {
                GVDebug.Log("Sequence read failed: " + ex.Message);
                response = null;
            }
            try
            {
                unit.Handler(response);
            }
            finally
            {
                Next();
            }
        }

        try
        {
            SetSequenceParam(unit.WebData);
            onTimeout = () => Finish(new HttpResponse(28, "Request timed out: no reply within "
                + unit.Param.Timeout + " s", new HeaderTable()), readSequence: false);
            ArmWatchdog(unit, onTimeout);
            // The transport calls back on the main thread; the reply is read on a pool thread.
            var request = HttpRequest.Create().SetParam(unit.Param).SetDomain(unit.URL).SetData(unit.WebData);
            HttpRequest.CALLBACK_HTTP_HEADER cb = (status, response, headers) =>
                ThreadPool.UnsafeQueueUserWorkItem(static s => s.Finish(s.Reply, true),
                    (Finish: (Action<HttpResponse?, bool>)Finish, Reply: new HttpResponse(status, response, headers)), preferLocal: false);
            try
            {
                request.Post(cb);
            }
            catch (Exception ex)
            {
                // The transport refused the request: logged as the transport's failures are, and no reply comes.
                GVDebug.Log(ex.Message);
                Finish(null, readSequence: false);
            }
        }
        catch (Exception ex)
        {
            GVDebug.Log("Request could not be started: " + ex.Message);
            Finish(null, readSequence: false);
        }
    }

    // One request of a queue is in flight at a time, so one timer per queue guards it; it is armed
    // for each request and disarmed when its reply (or failure) arrives. A firing that was already
    // under way for an earlier request finds the next request's due time still ahead and does nothing.
    private readonly object _watchGate = new();
    private Timer? _watchdog;
    private Action? _onTimeout;
    private long _dueAt;

    private void ArmWatchdog(Unit unit, Action onTimeout)
    {
        var seconds = unit.Param.Timeout > 0 ? unit.Param.Timeout : 20;
        var due = TimeSpan.FromSeconds(seconds) + TimeoutGrace;
        lock (_watchGate)
        {
            _onTimeout = onTimeout;
            _dueAt = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(due.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            _watchdog ??= new Timer(static s => ((SequenceRequest)s!).WatchdogFired(), this, Timeout.Infinite, Timeout.Infinite);
            _watchdog.Change(due, Timeout.InfiniteTimeSpan);
        }
    }

    private void DisarmWatchdog(Action onTimeout)
    {
        lock (_watchGate)
        {
            if (!ReferenceEquals(_onTimeout, onTimeout)) return;
            _onTimeout = null;
            _watchdog?.Change(Timeout.Infinite, Timeout.Infinite);
        }
    }

    private void WatchdogFired()
    {
        Action? fire;
        lock (_watchGate)
        {
            var early = (_dueAt - System.Diagnostics.Stopwatch.GetTimestamp()) * 1000 / System.Diagnostics.Stopwatch.Frequency;
            if (early > 50) return;
            fire = _onTimeout;
            _onTimeout = null;
        }
        fire?.Invoke();
    }

    private void SetSequenceParam(WebData webData)
    {
        var n = SequenceNum;
        if (n >= 1) webData.Add("sequence", n);
    }

    /// <summary>The sequence rule: a login reply starts the numbering, an expected reply advances it by two.</summary>
    internal void ResponseProcessor(string action, string? data)
    {
        if (data == null) return;
        var m = sequenceRegex.Match(data);
        if (!m.Success) return;
        var value = long.Parse(m.Groups[1].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
        if (SEQUENCE_STARTING_ENDPOINT.Contains(action))
            SequenceNum = value + 1;
        else if (value == SequenceNum + 1)
            SequenceNum = value + 1;
    }

    private void Next()
    {
        Unit next;
        lock (locker)
        {
            if (requestQueue.Count == 0)
            {
                _isWaiting = false;
                return;
            }
            next = requestQueue.Dequeue();
        }
        MainThread.Scheduler.Schedule(() =>
        {
            lock (locker) Send(next);
        });
    }
}
