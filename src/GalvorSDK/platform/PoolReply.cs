using System.Reactive.Disposables;

namespace GVCore;

/// <summary>
/// A single reply handed from the thread that received it to one observer on a pool thread: one
/// hand-over, no task continuation and scheduler in between. The first <see cref="Set"/> wins;
/// an observer that unsubscribes before the reply hears nothing.
/// </summary>
internal sealed class PoolReply<T> : IObservable<T>
{
    private readonly object _gate = new();
    private readonly bool _inlineOnPool;
    private bool _has;
    private T _value = default!;
    private IObserver<T>? _observer;

    /// <param name="inlineOnPool">Emit at once when <see cref="Set"/> is already called on a pool thread.</param>
    public PoolReply(bool inlineOnPool = false) => _inlineOnPool = inlineOnPool;

    public void Set(T value)
    {
        IObserver<T>? observer;
        lock (_gate)
        {
            if (_has) return;
            _has = true;
            _value = value;
            observer = _observer;
        }
        if (observer != null) Emit(observer, value, _inlineOnPool && Thread.CurrentThread.IsThreadPoolThread);
    }

    public IDisposable Subscribe(IObserver<T> observer)
    {
        bool has;
        T value;
        lock (_gate)
        {
            _observer = observer;
            has = _has;
            value = _value;
        }
        if (has) Emit(observer, value, inline: false);
        return Disposable.Create(() =>
        {
            lock (_gate)
                if (ReferenceEquals(_observer, observer)) _observer = null;
        });
    }

    private void Emit(IObserver<T> observer, T value, bool inline)
    {
        if (inline)
        {
            Deliver(observer, value);
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Self.Deliver(s.Observer, s.Value), (Self: this, Observer: observer, Value: value), preferLocal: false);
    }

    private void Deliver(IObserver<T> observer, T value)
    {
        lock (_gate)
            if (!ReferenceEquals(_observer, observer)) return;
        observer.OnNext(value);
        observer.OnCompleted();
    }
}
