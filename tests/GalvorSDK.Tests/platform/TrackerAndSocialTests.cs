/*
 * Checks how GVEventTracker hands events to registered trackers and how SocialAPI behaves as its
 * platform is set, replaced and cleared. The recording classes append to a shared list, so its
 * order is the order of the calls. Custom and sequential trackers are registered separately, and
 * an exception from a tracker reaches whoever raised the event. The tests count on starting with
 * no trackers and no platform.
 */
using GVCore;
using GalvorSDK.Tests.Platform;

namespace GalvorSDK.Tests.Push;

public class TrackerAndSocialTests
{
    /// <summary>
    /// The optional action runs after the call is recorded, so a tracker that throws still leaves
    /// its own entry in the list.
    /// </summary>
    private sealed class Tracker(string name, List<string> seen, Action? during = null) : ICustomEventTracker, ISequentialEventTracker
    {
        public void TrackEvent(string eventName, string extra)
        {
            seen.Add($"{name}:{eventName}:{extra}");
            during?.Invoke();
        }

        public void TrackEvent(string eventName)
        {
            seen.Add($"{name}:{eventName}");
            during?.Invoke();
        }

        public void Flush() => seen.Add(name + ":flush");
    }

    [Fact]
    public void Events_fan_out_in_registration_order_and_a_throwing_tracker_stops_the_event_there()
    {
        using var w = new SdkWorld();
        var seen = new List<string>();
        var a = new Tracker("A", seen);
        var b = new Tracker("B", seen, () => throw new InvalidOperationException("tracker down"));
        var c = new Tracker("C", seen);
        GVEventTracker.TrackCustomEvent("none", "x"); // no trackers: nothing happens
        foreach (var t in new[] { a, b, c }) GVEventTracker.AddCustomEventTracker(t);

        var error = Assert.Throws<InvalidOperationException>(() => GVEventTracker.TrackCustomEvent("stage_clear", "7"));
        Assert.Equal("tracker down", error.Message);
        // B's entry is there because it records before throwing; C, registered after B, never
        // receives the event.
        Assert.Equal(["A:stage_clear:7", "B:stage_clear:7"], seen);

        seen.Clear();
        GVEventTracker.RemoveCustomEventTracker(b);
        // Removing a tracker that was not registered does nothing and does not throw.
        GVEventTracker.RemoveCustomEventTracker(new Tracker("never added", seen));
        // Registration does not filter duplicates: A is appended again behind C, so the next event
        // gives A, C, A.
        GVEventTracker.AddCustomEventTracker(a);
        GVEventTracker.TrackCustomEvent("buy", "");
        Assert.Equal(["A:buy:", "C:buy:", "A:buy:"], seen);

        // Sequential trackers are a list of their own; the SDK never flushes.
        seen.Clear();
        GVEventTracker.AddSequentialEventTracker(c);
        GVEventTracker.TrackSequentialEvent("tutorial_1");
        Assert.Equal(["C:tutorial_1"], seen);
    }

    [Fact]
    public void A_tracker_that_changes_the_list_during_an_event_fails_the_call()
    {
        using var w = new SdkWorld();
        var seen = new List<string>();
        var late = new Tracker("late", seen);
        // The adder's call completes and is recorded, then the changed list makes the running loop
        // throw InvalidOperationException. Neither "second" nor "late" gets the event.
        GVEventTracker.AddSequentialEventTracker(new Tracker("adder", seen, () => GVEventTracker.AddSequentialEventTracker(late)));
        GVEventTracker.AddSequentialEventTracker(new Tracker("second", seen));

        Assert.Throws<InvalidOperationException>(() => GVEventTracker.TrackSequentialEvent("e"));
        Assert.Equal(["adder:e"], seen);
    }

    private sealed class Platform(List<string> seen) : ISocialPlatform
    {
        public void Increment(string identifier, int value) => seen.Add($"inc {identifier} {value}");
        public void Unlock(string identifier) => seen.Add("unlock " + identifier);
        public void ShowAchievementsUI() => seen.Add("ui");
    }

    private sealed class SocialListener : ISocialListener
    {
        public int Calls;
        public void OnInitialized() => Calls++;
    }

    [Fact]
    public void The_listener_hears_of_a_platform_assigned_after_Initialize_and_calls_without_one_only_log()
    {
        using var w = new SdkWorld();
        var seen = new List<string>();
        SocialAPI.Unlock("first_win");
        SocialAPI.Increment("wins", 1);
        SocialAPI.ShowAchievementsUI();
        // Unlock and Increment share one message and ShowAchievementsUI has its own, which gives
        // two and one.
        Assert.Equal(2, w.Log.Messages.Count(m => m == "SocialPlatform Platform not asigned."));
        Assert.Single(w.Log.Messages, m => m == "SocialPlatform not asigned.");

        var listener = new SocialListener();
        SocialAPI.SocialPlatform = new Platform(seen); // before Initialize: nobody to tell
        // Initialize does not report a platform that is already set; the listener is called by a
        // later assignment.
        SocialAPI.Initialize(listener);
        Assert.Equal(0, listener.Calls);
        SocialAPI.SocialPlatform = new Platform(seen);
        Assert.Equal(1, listener.Calls);
        // Clearing the platform does not notify the listener, and the Unlock that follows reaches
        // no platform, so the list stays empty.
        SocialAPI.SocialPlatform = null;
        Assert.Equal(1, listener.Calls);
        SocialAPI.Unlock("x");
        Assert.Empty(seen);

        SocialAPI.SocialPlatform = new Platform(seen);
        SocialAPI.Increment("wins", 3);
        SocialAPI.Unlock("first_win");
        SocialAPI.ShowAchievementsUI();
        Assert.Equal(["inc wins 3", "unlock first_win", "ui"], seen);
    }
}
