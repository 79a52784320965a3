namespace Engine.UI;

/// <summary>
/// A list of listeners raised by a widget (a click, a value change). A listener that throws is
/// logged and the others still run.
/// </summary>
public class UIEvent : IRemappableOnClone
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>A new event with the same listeners (used when a template is copied).</summary>
    public UIEvent Copy()
    {
        var e = new UIEvent();
        e._listeners.AddRange(_listeners);
        return e;
    }

    object IRemappableOnClone.CloneRemapped(Func<Delegate, Delegate> remap)
    {
        var e = new UIEvent();
        foreach (var l in _listeners) e._listeners.Add((Action)remap(l));
        return e;
    }
}

/// <inheritdoc cref="UIEvent"/>
public class UIEvent<T> : IRemappableOnClone
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public UIEvent<T> Copy()
    {
        var e = new UIEvent<T>();
        e._listeners.AddRange(_listeners);
        return e;
    }

    object IRemappableOnClone.CloneRemapped(Func<Delegate, Delegate> remap)
    {
        var e = new UIEvent<T>();
        foreach (var l in _listeners) e._listeners.Add((Action<T>)remap(l));
        return e;
    }
}
