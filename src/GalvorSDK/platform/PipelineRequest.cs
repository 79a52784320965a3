using System.Reactive;
using Engine;
using GVBase;
using Newtonsoft.Json.Linq;

namespace GVCore;

/// <summary>
/// One request of the pipeline as an observable: queued on its server's queue when subscribed; the
/// reply is checked, postprocessed and parsed on the pool thread that received it; the parsed reply
/// (value and completion together) or the failure then reaches the observer in one hand-over to the
/// main thread. An observer that unsubscribes before then hears nothing.
/// </summary>
internal sealed class PipelineRequest : ObservableBase<JToken>
{
    private readonly string _serverAddr;
    private readonly string _act;
    private readonly string _url;
    private readonly HttpRequestParam _param;
    private readonly WebData _body;
    private readonly Func<HttpResponse, string>? _postprocessor;

    public PipelineRequest(string serverAddr, string act, string url, HttpRequestParam param, WebData body, Func<HttpResponse, string>? postprocessor)
    {
        _serverAddr = serverAddr;
        _act = act;
        _url = url;
        _param = param;
        _body = body;
        _postprocessor = postprocessor;
    }

    protected override IDisposable SubscribeCore(IObserver<JToken> observer)
    {
        var run = new Run(this, observer);
        string name;
        try
        {
            name = SequenceRequestManager.ServerName(_url);
        }
        catch (Exception ex)
        {
            run.Fail(ex);
            return run;
        }
        run.ServerName = name;
        SequenceRequestManager.GetSequenceRequest(name).Post(_url, _param, _body, run.OnReply);
        return run;
    }

    private sealed class Run : IDisposable
    {
        private readonly PipelineRequest _request;
        private readonly IObserver<JToken> _observer;
        private volatile bool _disposed;
        private JToken? _value;
        private Exception? _error;

        public Run(PipelineRequest request, IObserver<JToken> observer)
        {
            _request = request;
            _observer = observer;
        }

        public string ServerName { get; set; } = "";

        /// <summary>The queue's handler: a reply (on a pool thread, as a rule) or null when none will come.</summary>
        public void OnReply(HttpResponse? response)
        {
            if (_disposed) return;
            if (response == null)
            {
                Fail(new GVException(GVRESULT.NETWORK_ERROR, "No reply from " + ServerName));
                return;
            }
            if (Thread.CurrentThread.IsThreadPoolThread) Read(response);
            else ThreadPool.UnsafeQueueUserWorkItem(static s => s.Self.Read(s.Response), (Self: this, Response: response), preferLocal: false);
        }

        private void Read(HttpResponse response)
        {
            if (_disposed) return;
            JToken json;
            try
            {
                json = CommonAPI.__Observable.ReadReply(_request._serverAddr, _request._act, response, _request._postprocessor);
            }
            catch (Exception ex)
            {
                Fail(ex);
                return;
            }
            _value = json;
            MainThread.Post(Deliver);
        }

        public void Fail(Exception error)
        {
            _error = error;
            MainThread.Post(Deliver);
        }

        private void Deliver()
        {
            if (_disposed) return;
            if (_error != null)
            {
                _disposed = true;
                _observer.OnError(_error);
                return;
            }
            _observer.OnNext(_value!);
            if (_disposed) return;
            _disposed = true;
            _observer.OnCompleted();
        }

        public void Dispose() => _disposed = true;
    }
}
