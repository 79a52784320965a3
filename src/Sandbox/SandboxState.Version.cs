namespace Sandbox;

public sealed record GameServerInfo(string Id, string Name);

/// <summary>A consent item of the version reply: a server consent code and whether it is required.</summary>
public sealed record TermsItem(string Code, bool Required);

/// <summary>What the version reply says; tests change it between requests.</summary>
public sealed class VersionSettings
{
    /// <summary>"ING_REVIEW" marks a build under store review.</summary>
    public string ClientVersionStatus { get; set; } = "NORMAL";
    public string Channel { get; set; } = "6";
    public string MaintenanceMsg { get; set; } = "";
    public bool GuestMode { get; set; } = true;
    public bool WhiteAccount { get; set; }
    public string CustomValue { get; set; } = "";
    public string CountryCd { get; set; } = "KR";
    public bool GdprTarget { get; set; }
    public bool SendGdprAgeCheckUrl { get; set; } = true;

    public List<TermsItem> Terms { get; set; } =
    [
        new("TERMS_OF_SERVICES", true),
        new("PRIVACY_POLICY", true),
        new("USE_OF_PUSH_NOTIFICATIONS", false),
        new("USE_OF_NIGHT_PUSH_NOTIFICATIONS", false),
    ];

    /// <summary>Replaces the patch address of the reply (default: the sandbox's patch server).</summary>
    public string? PatchAddrOverride { get; set; }

    /// <summary>Replaces the game-server address of the reply (default: the sandbox's game server).</summary>
    public string? ServerAddrOverride { get; set; }
}

// The start-up answers: game-server list and version reply.
public sealed partial class SandboxState
{
    public List<GameServerInfo> GameServers { get; set; } = [new("1", "Sandbox 1")];

    public VersionSettings Version { get; } = new();
}
