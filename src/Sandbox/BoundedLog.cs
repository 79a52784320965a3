namespace Sandbox;

/// <summary>
/// Items kept in arrival order, bounded by count and by bytes: the oldest go first, but the newest
/// item always stays. Thread-safe.
/// </summary>
internal sealed class BoundedLog<T>(int maxCount, Func<T, long> bytesOf)
{
    private readonly object _gate = new();
    private readonly Queue<T> _items = new();
    private long _bytes;

    public int MaxCount { get; set; } = maxCount;

    public long MaxBytes { get; set; } = long.MaxValue;

    public T[] Snapshot()
    {
        lock (_gate) return _items.ToArray();
    }

    public void Add(T item)
    {
        lock (_gate)
        {
            _items.Enqueue(item);
            _bytes += bytesOf(item);
            while (_items.Count > 1 && (_items.Count > MaxCount || _bytes > MaxBytes))
                _bytes -= bytesOf(_items.Dequeue());
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _items.Clear();
            _bytes = 0;
        }
    }
}
