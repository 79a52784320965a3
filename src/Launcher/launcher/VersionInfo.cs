/// <summary>The version values of this start: the version-file entry for the application version.</summary>
[Serializable]
public class VersionInfo
{
    /// <summary>Application version the entry was written for.</summary>
    public string? app_ver;

    /// <summary>Asset-bundle version: names the patch-server folder that holds the code bundle.</summary>
    public string? ab_ver;

    /// <summary>Lower-case hex SHA-256 of the code bundle of that version.</summary>
    public string? asmb_crc;

    /// <summary>Not set by the launcher.</summary>
    public long asmb_size;

    /// <summary>Source revision of the published content.</summary>
    public string? git_ver;

    public override string ToString() => $"app_ver={app_ver} ab_ver={ab_ver} asmb_crc={asmb_crc} git_ver={git_ver}";
}
