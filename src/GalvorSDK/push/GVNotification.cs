/*
 * Collects the settings of one local notification. Each setter changes this same instance and
 * returns it, so a chain builds a single object, which Notify passes to PushAPI.AddSchedule while
 * dropping the returned code. Title, group key and channel id keep their earlier value when a
 * setter is given null, with a warning logged; the other text setters store null as it comes.
 */
using GVCommon;

namespace GVCore;

/// <summary>
/// A local notification the game wants shown later, built with chained setters and handed to
/// <see cref="PushAPI.AddSchedule"/>.
/// </summary>
public class GVNotification
{
    public enum enType
    {
        DEFAULT = 0,
        CUSTOM0 = 1,
    }

    public enType Type { get; set; } = enType.DEFAULT;
    /// <summary>
    /// Notifications built without SetID all carry this same id, so the id given to
    /// PushAPI.RemoveSchedule cannot tell them apart.
    /// </summary>
    public string? ID { get; set; } = "DEFAULT";
    public string? Title { get; set; } = "";
    public string? SubText { get; set; } = "";
    public string? Message { get; set; } = "";
    public string? Sound { get; set; } = "";
    public string? Icon { get; set; } = "";
    public string? GroupKey { get; set; } = "";
    public string? ChannelID { get; set; } = "";
    public float Delay { get; set; }
    public bool UseGroup { get; set; }
    public string? Options { get; set; } = "";

    public static GVNotification Make() => new();

    public GVNotification SetType(enType type)
    {
        Type = type;
        return this;
    }

    public GVNotification SetID(string? id)
    {
        ID = id;
        return this;
    }

    public GVNotification SetTitle(string? title)
    {
        if (title == null) GVDebug.LogWarning("Title can not null");
        else Title = title;
        return this;
    }

    public GVNotification SetSubText(string? subText)
    {
        SubText = subText;
        return this;
    }

    public GVNotification SetMessage(string? message)
    {
        Message = message;
        return this;
    }

    public GVNotification SetSound(string? resourceName)
    {
        Sound = resourceName;
        return this;
    }

    public GVNotification SetIcon(string? resourceName)
    {
        Icon = resourceName;
        return this;
    }

    /// <summary>
    /// Stores the key and turns UseGroup on together; null changes neither, while an empty key
    /// still turns grouping on.
    /// </summary>
    public GVNotification SetGroup(string? groupKey)
    {
        if (groupKey == null)
        {
            GVDebug.LogWarning("GroupKey can not null");
            return this;
        }
        GroupKey = groupKey;
        UseGroup = true;
        return this;
    }

    public GVNotification SetChannelID(string? channelID)
    {
        if (channelID == null) GVDebug.LogWarning("ChannelID can not null");
        else ChannelID = channelID;
        return this;
    }

    public GVNotification SetDelay(float delay)
    {
        Delay = delay;
        return this;
    }

    /// <summary>
    /// Serializes the dictionary at once, so later changes to it do not reach Options, and a second
    /// call replaces the earlier options instead of merging.
    /// </summary>
    public GVNotification SetCustomOptions(Dictionary<string, object?> data)
    {
        Options = GVJson.ToJson(data);
        return this;
    }

    /// <summary>Schedules this notification through <see cref="PushAPI.AddSchedule"/>.</summary>
    public void Notify() => PushAPI.AddSchedule(this);
}
