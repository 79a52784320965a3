using GVCommon;

namespace GVCore;

/// <summary>
/// The stored exception events: a first-in-first-out queue of at most <see cref="GVSentry.QUEUE_MAXSIZE"/>
/// events in the encrypted preferences under one key, written to disk at the preferences' next save.
/// </summary>
internal sealed class SentryEventStore
{
    private readonly string _key;
    private readonly Action<string> _diagnostic;

    /// <param name="key">the preferences key of the stored queue</param>
    /// <param name="diagnostic">where a line about an unreadable store goes (never back into a report)</param>
    public SentryEventStore(string key, Action<string> diagnostic)
    {
        _key = key;
        _diagnostic = diagnostic;
    }

    /// <summary>Appends an event, dropping the oldest ones beyond the bound.</summary>
    public void Save(GVSentry.SentryExceptionPacket packet)
    {
        var queue = Read() ?? new Queue<GVSentry.SentryExceptionPacket>();
        while (queue.Count >= GVSentry.QUEUE_MAXSIZE) queue.Dequeue();
        queue.Enqueue(packet);
        GVPlayerPrefs.SetObject(_key, queue);
    }

    /// <summary>The stored events, oldest first; null when there are none or they cannot be read.</summary>
    public Queue<GVSentry.SentryExceptionPacket>? Read()
    {
        try
        {
            return GVPlayerPrefs.GetObject<Queue<GVSentry.SentryExceptionPacket>>(_key);
        }
        catch (Exception ex)
        {
            _diagnostic("[sentry] stored events unreadable: " + ex.Message);
            return null;
        }
    }

    /// <summary>Removes the event with <paramref name="eventId"/>; the key goes with the last one.</summary>
    public void Remove(string eventId)
    {
        var stored = Read();
        if (stored == null) return;
        var left = new Queue<GVSentry.SentryExceptionPacket>(stored.Where(e => !string.Equals(e.event_id ?? "", eventId, StringComparison.Ordinal)));
        if (left.Count == stored.Count) return;
        if (left.Count == 0) GVPlayerPrefs.DeleteKey(_key);
        else GVPlayerPrefs.SetObject(_key, left);
    }
}
