using GVCommon;

namespace GVAsset;

/// <summary>
/// Where each bundle lives in the patch folder, and the rules that keep manifest names inside it:
/// a name is one or more "/"-separated segments, none of them empty, ".", "..", or one of the
/// folder's own file names ("data", "_lock", "_manifest"); no backslash, no control character,
/// nothing absolute. A refused name is never turned into a path.
/// </summary>
internal static class PatchFolder
{
    public static bool IsSafeName(string? name, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(name)) reason = "the bundle name is empty";
        else if (name.Contains('\\')) reason = $"the bundle name '{name}' holds a backslash";
        else if (name.Any(char.IsControl)) reason = "the bundle name holds a control character";
        else if (name.StartsWith('/') || Path.IsPathRooted(name)) reason = $"the bundle name '{name}' is an absolute path";
        else
        {
            foreach (var s in name.Split('/'))
            {
                if (s.Length == 0) reason = $"the bundle name '{name}' has an empty segment";
                else if (s is "." or "..") reason = $"the bundle name '{name}' leaves its folder";
                else if (s == AssetManager.PatchFileDataFileName || s == AssetManager.LockFileName || s == AssetManager.PatchFileManifestFileName)
                    reason = $"the bundle name '{name}' uses the reserved name '{s}'";
                if (reason.Length > 0) break;
            }
        }
        return reason.Length == 0;
    }

    /// <summary>The bundle's folder under the patch root; null when the name is refused or no root is set.</summary>
    public static string? FolderOf(string? name)
    {
        var root = AssetManager.PatchRootPath;
        if (string.IsNullOrEmpty(root) || !IsSafeName(name, out _)) return null;
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine([fullRoot, .. name!.Split('/')]));
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public static string Lock(string folder) => Path.Combine(folder, AssetManager.LockFileName);

    public static string Manifest(string folder) => Path.Combine(folder, AssetManager.PatchFileManifestFileName);

    public static string Data(string folder) => Path.Combine(folder, AssetManager.PatchFileDataFileName);

    /// <summary>What the folder holds for one entry: read only, so any thread may gather it.</summary>
    /// <param name="Complete">no "_lock", and a "_manifest" and a "data"</param>
    /// <param name="Stored">the "_manifest" copy read as an entry (null when it says null or could not be read)</param>
    /// <param name="ReadError">why the "_manifest" copy could not be read</param>
    public readonly record struct StoredCopy(bool Complete, AssetFileManifest? Stored, Exception? ReadError);

    public static StoredCopy ReadStoredCopy(AssetFileManifest entry)
    {
        // As few file-system calls as the rule allows: a missing folder fails the first look, and
        // the "_manifest" copy is looked for by reading it.
        var folder = FolderOf(entry.fileName);
        if (folder == null || !File.Exists(Data(folder)) || File.Exists(Lock(folder))) return default;
        var manifest = Manifest(folder);
        try
        {
            return new StoredCopy(true, ManifestJson.Read<AssetFileManifest>(ReadText(manifest)), null);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException
                                   || (ex is UnauthorizedAccessException && Directory.Exists(manifest)))
        {
            return default; // no "_manifest" file
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            return new StoredCopy(true, null, ex);
        }
    }

    // The text of a small file, as File.ReadAllText reads it (UTF-8 unless a byte-order mark says otherwise).
    private static string ReadText(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length >= 2 && (bytes[0] is 0xFE or 0xFF || (bytes[0] == 0 && bytes[1] is 0 or 0xFE))) return File.ReadAllText(path);
        var bom = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, bom, bytes.Length - bom);
    }

    /// <summary>
    /// True when the folder holds a finished copy of exactly this entry: no "_lock", a "_manifest"
    /// equal to the entry and a "data" file. An unreadable copy counts as not up to date. Decided
    /// from what <see cref="ReadStoredCopy"/> gathered, on the caller's thread (it may log).
    /// </summary>
    public static bool IsUpToDate(AssetFileManifest entry, in StoredCopy copy)
    {
        if (!copy.Complete) return false;
        if (copy.ReadError is { } ex)
        {
            AssetManager.Log(AssetManager.LogType.Warning, $"the stored manifest of {entry.fileName} cannot be read ({ex.Message}); it is patched again");
            return false;
        }
        return copy.Stored != null && copy.Stored.IsEqual(entry);
    }

    /// <summary>
    /// A stored "data" that does not open as a bundle (damaged on the device) loses its "_manifest"
    /// copy, so the next listing patches the bundle again instead of counting it up to date for good.
    /// </summary>
    public static void MarkDamaged(string? name)
    {
        var folder = FolderOf(name);
        if (folder == null || !File.Exists(Data(folder)) || !File.Exists(Manifest(folder))) return;
        try
        {
            File.Delete(Manifest(folder));
            AssetManager.Log(AssetManager.LogType.Warning, $"the stored copy of {name} does not open as a bundle; it is patched again");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            AssetManager.Log(AssetManager.LogType.Warning, $"the stored copy of {name} does not open as a bundle and cannot be marked ({ex.Message})");
        }
    }

    /// <summary>Writes a small file through a temporary file and a rename.</summary>
    public static void WriteAtomic(string path, string text)
    {
        var temp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Removes what an interrupted download left in the folder (temporary files).</summary>
    public static void RemoveLeftovers(string folder)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, AssetManager.PatchFileDataFileName + ".part-*"))
                File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GVDebug.LogWarning("[PatchSystem] " + ex.Message);
        }
    }
}
