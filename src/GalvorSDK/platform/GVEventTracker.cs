namespace GVCore;

/// <summary>An analytics tracker that takes events with an extra text.</summary>
public interface ICustomEventTracker
{
    void TrackEvent(string eventName, string extra);
    void Flush();
}

/// <summary>An analytics tracker that takes named events.</summary>
public interface ISequentialEventTracker
{
    void TrackEvent(string eventName);
    void Flush();
}

/// <summary>
/// Fans analytics events out to the trackers the game registered, in registration order. Main
/// thread only. A tracker that throws stops the event there: the error reaches the caller.
/// </summary>
public static class GVEventTracker
{
    private static readonly List<ICustomEventTracker> customEventTrackers = [];
    private static readonly List<ISequentialEventTracker> sequentialEventTrackers = [];

    public static void AddCustomEventTracker(ICustomEventTracker eventTracker) => customEventTrackers.Add(eventTracker);

    public static void AddSequentialEventTracker(ISequentialEventTracker eventTracker) => sequentialEventTrackers.Add(eventTracker);

    public static void RemoveCustomEventTracker(ICustomEventTracker eventTracker) => customEventTrackers.Remove(eventTracker);

    public static void RemoveSequentialEventTracker(ISequentialEventTracker eventTracker) => sequentialEventTrackers.Remove(eventTracker);

    public static void TrackCustomEvent(string eventName, string extra)
    {
        // foreach over the live list: a tracker that changes the list mid-event fails the call.
        foreach (var tracker in customEventTrackers) tracker.TrackEvent(eventName, extra);
    }

    public static void TrackSequentialEvent(string eventName)
    {
        foreach (var tracker in sequentialEventTrackers) tracker.TrackEvent(eventName);
    }

    internal static void ResetState()
    {
        customEventTrackers.Clear();
        sequentialEventTrackers.Clear();
    }
}
