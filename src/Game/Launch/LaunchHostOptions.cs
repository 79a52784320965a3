/*
 * Turns the parsed command line into the LaunchOptions that LaunchWiring.Attach takes, copying
 * plain values at once and deferring sandbox changes to a callback that runs after the servers
 * have started.
 */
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
        TermsTheme = options.TermsTheme == null ? null : Enum.Parse<GVCore.TermsPopupColor>(options.TermsTheme),
        ConfigureSandbox = options.SandboxCountry == null && options.SandboxGameServers == null && options.AssetDelays.Count == 0 ? null : s =>
        {
            // Same path form as the holds in LaunchWiring: with the setting absent, bundle x is
            // delayed at "/Android/x".
            var platform = Engine.Application.GetSetting("assetPlatform") ?? "Android";
            foreach (var (name, seconds) in options.AssetDelays)
                s.Faults.Set(Sandbox.SandboxRole.Asset, "/" + platform + "/" + name, Sandbox.Fault.Delayed(TimeSpan.FromSeconds(seconds)));
            if (options.SandboxCountry != null) s.State.Version.CountryCd = options.SandboxCountry;
            // Ids count from 1: n = 2 gives "1" and "2", named "Sandbox 1" and "Sandbox 2"; 0
            // empties the list, null leaves it alone.
            if (options.SandboxGameServers is { } n)
                s.State.GameServers = [.. Enumerable.Range(1, n).Select(i => new Sandbox.GameServerInfo(i.ToString(System.Globalization.CultureInfo.InvariantCulture), "Sandbox " + i))];
        },
    };
}
