namespace Sandbox;

/// <summary>
/// Maps a request path onto a file inside a content folder. Only plain relative names are taken:
/// no empty, "." or ".." segment, no backslash, colon, percent sign or NUL, nothing hidden, and the
/// resolved file (links followed) must stay inside the folder. Anything else is "not found".
/// </summary>
public static class SafeContent
{
    public static string? Resolve(string root, string? requestPath)
    {
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/') return null;
        var rel = requestPath[1..];
        if (rel.Length == 0 || rel.Length > 1024) return null;
        var segments = rel.Split('/');
        foreach (var s in segments)
        {
            if (s.Length == 0 || s == "." || s == ".." || s[0] == '.' || s[0] == '~') return null;
            if (s.IndexOfAny(['\\', ':', '%', '\0']) >= 0 || s.Any(char.IsControl)) return null;
        }
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine([rootFull, .. segments]));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (!File.Exists(full)) return null;

        // Links anywhere on the way must not lead out of the folder.
        var probe = full;
        while (probe.Length > rootFull.Length)
        {
            FileSystemInfo info = probe == full ? new FileInfo(probe) : new DirectoryInfo(probe);
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
                if (target == null || !Path.GetFullPath(target).StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            }
            probe = Path.GetDirectoryName(probe)!;
        }
        return full;
    }

    public static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json; charset=utf-8",
        ".xml" => "application/xml; charset=utf-8",
        _ => "application/octet-stream",
    };
}
