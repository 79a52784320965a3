namespace GVCore;

/// <summary>Packaged push settings ("GalvorSDK/PushSetupData"); nothing in the SDK reads them.</summary>
public class PushSetupData
{
    public string? color;
}

/// <summary>Packaged push channel settings; nothing in the SDK reads them.</summary>
public class PushChannelSetupData
{
    public ChannelSetting? channelSetting;

    public class ChannelSetting
    {
        public List<Channel>? channels;
        public List<OverrideChannel>? overriders;
    }

    public class Channel
    {
        public string? id;
        public string? name;
    }

    public class OverrideChannel
    {
        public int languageInfoIndex;
        public List<string>? channelNames;
    }
}
