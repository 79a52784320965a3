using System.Collections;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Runtime.ExceptionServices;
using Engine;

namespace GVCommon;

/// <summary>
/// A one-shot result: settled once, by <see cref="Success"/> or <see cref="Error"/>. A step
/// sequence that yields it waits until it has settled; it converts to and from an observable.
/// </summary>
public class AsyncRequest<T> : CustomYieldInstruction, IEnumerator
{
    public enum RequestState
    {
        Waiting = 0,
        Success = 1,
        Error = 2,
    }

    private RequestState state = RequestState.Waiting;
    private T value = default!;
    private Exception? exception;
    private bool seenSuccess;

    public RequestState State => state;

    public override bool KeepWaiting => state == RequestState.Waiting;

    public void Success(T value)
    {
        if (state != RequestState.Waiting) throw new InvalidOperationException("Cannot assign twice");
        state = RequestState.Success;
        this.value = value;
    }

    public void Error(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (state != RequestState.Waiting) throw new InvalidOperationException("Cannot assign twice");
        state = RequestState.Error;
        exception = e;
    }

    /// <summary>The value of a successful request; a failed one raises its failure.</summary>
    public T Value => state switch
    {
        RequestState.Success => value,
        RequestState.Error => Rethrow<T>(),
        _ => throw new InvalidOperationException("Value was not emitted"),
    };

    private TR Rethrow<TR>()
    {
        ExceptionDispatchInfo.Capture(exception!).Throw();
        return default!;
    }

    public static AsyncRequest<T> WithValue(T value)
    {
        var r = new AsyncRequest<T>();
        r.Success(value);
        return r;
    }

    bool IEnumerator.MoveNext()
    {
        switch (state)
        {
            case RequestState.Waiting:
                return true;
            case RequestState.Success:
                if (seenSuccess) return false;
                seenSuccess = true;
                return true;
            default:
                return Rethrow<bool>();
        }
    }

    object? IEnumerator.Current => state switch
    {
        RequestState.Success => value,
        RequestState.Error => Rethrow<object>(),
        _ => null,
    };

    void IEnumerator.Reset() => throw new NotSupportedException();

    /// <summary>Emits the value once and completes, or fails with the stored exception; watched once per frame on the main thread.</summary>
    public IObservable<T> ToObservable() => Observable.Create<T>(observer =>
    {
        var stop = new BooleanDisposable();
        Coroutine? running = null;
        void Begin()
        {
            if (!stop.IsDisposed) running = Dispatcher.StartCoroutine(Watch(observer, stop));
        }
        MainThread.Run(Begin);
        return Disposable.Create(() =>
        {
            stop.Dispose();
            MainThread.Run(() => running?.Stop());
        });
    });

    private IEnumerator Watch(IObserver<T> observer, BooleanDisposable stop)
    {
        var self = (IEnumerator)this;
        while (!stop.IsDisposed)
        {
            bool more;
            object? current;
            try
            {
                more = self.MoveNext();
                current = more ? self.Current : null;
            }
            catch (Exception ex)
            {
                observer.OnError(ex);
                yield break;
            }
            if (!more) break;
            _ = current;
            yield return null;
        }
        if (stop.IsDisposed) yield break;
        observer.OnNext(value);
        observer.OnCompleted();
    }

    /// <summary>A waiting request that the observable settles: its last value on completion, or its error.</summary>
    public static AsyncRequest<T> FromObservable(IObservable<T> observable)
    {
        ArgumentNullException.ThrowIfNull(observable);
        var request = new AsyncRequest<T>();
        MainThread.Run(() => Dispatcher.StartCoroutine(request.Follow(observable)));
        return request;
    }

    private IEnumerator Follow(IObservable<T> observable)
    {
        var gate = new object();
        var last = default(T)!;
        var ended = false;
        Exception? failure = null;
        using var subscription = observable.Subscribe(
            v => { lock (gate) last = v; },
            e => { lock (gate) { failure = e; ended = true; } },
            () => { lock (gate) ended = true; });
        // The request is handed back still waiting, also when the observable ended while subscribing:
        // it settles on a later frame.
        while (true)
        {
            yield return null;
            lock (gate)
            {
                if (ended) break;
            }
        }
        if (failure != null) Error(failure);
        else Success(last);
    }
}

public static class AsyncRequestExtensions
{
    public static AsyncRequest<T> ToAsyncRequest<T>(this IObservable<T> observable) => AsyncRequest<T>.FromObservable(observable);
}
