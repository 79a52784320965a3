namespace Launcher;

/// <summary>Checks for names and addresses that arrive from the network before they are used.</summary>
public static class SafeName
{
    /// <summary>
    /// True for a name that can stand as one URL segment or one folder name as it is: letters, digits,
    /// '.', '_' and '-', not "." or "..", at most 64 characters.
    /// </summary>
    public static bool IsSegment(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || name is "." or "..") return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    /// <summary>True for an absolute http or https address without user info.</summary>
    public static bool IsHttpBase(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host)
        && string.IsNullOrEmpty(u.UserInfo);
}
