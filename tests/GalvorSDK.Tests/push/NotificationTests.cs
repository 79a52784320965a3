/*
 * Checks the notification builder's defaults, chaining and refused nulls, and then scheduling
 * through PushAPI. Scheduling depends on order: CommonAPI must be initialised, then PushAPI, and
 * until then each schedule call only logs an error and returns a failure value.
 */
using Engine;
using GVCore;
using GalvorSDK.Tests.Platform;

namespace GalvorSDK.Tests.Push;

using static RecordingPushListener;

public class NotificationTests
{
    [Fact]
    public void Make_gives_the_initial_values_and_setters_chain()
    {
        var n = GVNotification.Make();
        Assert.Equal((GVNotification.enType.DEFAULT, "DEFAULT", "", "", "", 0f, false, ""), (n.Type, n.ID, n.Title, n.SubText, n.Message, n.Delay, n.UseGroup, n.Options));

        // A null subtext is accepted and stored, unlike a null title, group or channel.
        var same = n.SetType(GVNotification.enType.CUSTOM0).SetID("daily").SetTitle("Hi").SetSubText(null).SetMessage("m")
            .SetSound("bell").SetIcon("icon").SetChannelID("ch").SetDelay(2.5f)
            .SetCustomOptions(new Dictionary<string, object?> { ["stage"] = 3, ["name"] = "x" });
        // Setters change and return the same object, so a notification kept for reuse carries
        // every later change.
        Assert.Same(n, same);
        Assert.Equal((GVNotification.enType.CUSTOM0, "daily", "Hi", null, "m", "bell", "icon", "ch", 2.5f), (n.Type, n.ID, n.Title, n.SubText, n.Message, n.Sound, n.Icon, n.ChannelID, n.Delay));
        Assert.Equal("{\"stage\":3,\"name\":\"x\"}", n.Options);
    }

    [Theory]
    [InlineData("title", "Title can not null")]
    [InlineData("group", "GroupKey can not null")]
    [InlineData("channel", "ChannelID can not null")]
    public void A_null_title_group_or_channel_is_refused_with_a_warning_and_keeps_the_value(string setter, string warning)
    {
        using var w = new SdkWorld();
        // Values are set first, so the test can tell a refused null from one that cleared the
        // member. SetGroup also turns UseGroup on.
        var n = GVNotification.Make().SetTitle("t").SetGroup("g").SetChannelID("c");
        var back = setter switch
        {
            "title" => n.SetTitle(null),
            "group" => n.SetGroup(null),
            _ => n.SetChannelID(null),
        };
        Assert.Same(n, back);
        Assert.Equal(("t", "g", true, "c"), (n.Title, n.GroupKey, n.UseGroup, n.ChannelID));
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == warning);

        // A title refused before any was set leaves the initial "", not null.
        var fresh = GVNotification.Make().SetTitle(null).SetGroup("g");
        Assert.Equal(("", "g", true), (fresh.Title, fresh.GroupKey, fresh.UseGroup));
    }

    [Fact]
    public void Schedules_are_refused_before_PushAPI_is_initialised_and_accepted_after()
    {
        using var w = new SdkWorld();
        w.Write(CommonAPI.SETUPDATA_FILENAME, SdkWorld.CommonSetup());
        w.Write(CommonAPI.PLATFORMSETUPDATA_FILENAME, SdkWorld.PlatformSetup("http://127.0.0.1:9/", "http://127.0.0.1:9/"));
        var n = GVNotification.Make();

        Assert.Equal((GVRESULT.FAILED, -1, -1), (PushAPI.AddSchedule(n), PushAPI.RemoveSchedule("x"), PushAPI.RemoveAllSchedule()));
        // One error for each of the three refused calls.
        Assert.Equal(3, w.Log.Messages.Count(m => m == Err("Please, run PushAPI.Initialize() first...")));

        Assert.Equal(0, CommonAPI.Initialize(new RecordingListener()));
        // UNSUPPORTED does not mean unusable: schedules are accepted after it.
        Assert.Equal(GVRESULT.UNSUPPORTED, PushAPI.Initialize(new RecordingPushListener(), true));

        Assert.Equal(GVRESULT.SUCCESS, PushAPI.AddSchedule(n));
        n.Notify();
        Assert.Equal(GVRESULT.INVALID_PARAMETER, PushAPI.AddSchedule(null));
        Assert.Contains(Err("Notification is null"), w.Log.Messages);
        // Removing an id that was never scheduled succeeds with 0. Empty and null ids give -1 and
        // log one error each, hence the 2 below.
        Assert.Equal((0, -1, -1, 0), (PushAPI.RemoveSchedule("x"), PushAPI.RemoveSchedule(""), PushAPI.RemoveSchedule(null), PushAPI.RemoveAllSchedule()));
        Assert.Equal(2, w.Log.Messages.Count(m => m == Err("Remove schedule id is invalid")));
    }
}
