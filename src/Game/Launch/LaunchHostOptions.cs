namespace Game.Launch;

/// <summary>The launcher's part of the host's command-line flags.</summary>
public static class LaunchHostOptions
{
    public static LaunchOptions From(HostOptions options) => new()
    {
        DataDir = options.DataDir,
        Sandbox = !options.NoSandbox,
        AssetHolds = [.. options.AssetHolds],
        AccountCountry = options.AccountCountry,
        Device = options.PushMessages.Count == 0 ? null : new Device.DeviceOptions
        {
            Push = new Device.PushOptions { Messages = [.. options.PushMessages], MessageDelayFrames = 60 },
        },
    };
}
