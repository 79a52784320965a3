using System.Globalization;
using GVCommon;

namespace GVAsset;

/// <summary>
/// Where each bundle lives in the patch folder, and the rules that keep manifest names inside it:
/// a name is one or more "/"-separated segments, none of them empty, ".", "..", or one of the
/// folder's own file names ("data", "_lock", "_manifest"); no backslash, no control character,
/// nothing absolute, and not the manifest's own name "assetVersion.json" (its stored copy sits in
/// the patch root). A refused name is never turned into a path.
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
        else if (name == AssetManager.patchVersionFileName) reason = $"the bundle name '{name}' is the manifest's own";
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

    /// <summary>
    /// True when the folder holds a finished copy of exactly this entry: no "_lock", a "_manifest"
    /// equal to the entry and a "data" file. An unreadable copy counts as not up to date.
    /// </summary>
    public static bool IsUpToDate(AssetFileManifest entry)
    {
        var folder = FolderOf(entry.fileName);
        if (folder == null || !Directory.Exists(folder)) return false;
        var manifest = Manifest(folder);
        var data = new FileInfo(Data(folder));
        if (File.Exists(Lock(folder)) || !File.Exists(manifest) || !data.Exists) return false;
        AssetFileManifest? stored;
        try
        {
            stored = ManifestJson.Read<AssetFileManifest>(File.ReadAllText(manifest));
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            AssetManager.Log(AssetManager.LogType.Warning, $"the stored manifest of {entry.fileName} cannot be read ({ex.Message}); it is patched again");
            return false;
        }
        if (stored == null || !stored.IsEqual(entry)) return false;
        if (stored.size > 0 && data.Length != stored.size)
        {
            // "data" is only ever put in place whole: one of another length was damaged on the device.
            File.Delete(data.FullName);
            AssetManager.NoteRepair(string.Format(CultureInfo.InvariantCulture, "{0}: data had {1} bytes, not {2}", entry.fileName, data.Length, stored.size));
            return false;
        }
        return true;
    }

    /// <summary>"_patch" itself as a file is removed, so the folder can be made.</summary>
    public static void HealRoot()
    {
        var root = AssetManager.PatchRootPath;
        if (string.IsNullOrEmpty(root) || !File.Exists(root)) return;
        File.Delete(root);
        AssetManager.NoteRepair("_patch was a file");
    }

    /// <summary>
    /// Before a download: a file where the bundle's folder (or one above it) goes, and a folder
    /// where "data", "_manifest" or "_lock" goes, are removed.
    /// </summary>
    public static void Heal(string name, string folder)
    {
        HealRoot();
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AssetManager.PatchRootPath!));
        var path = root;
        foreach (var segment in name.Split('/'))
        {
            path = Path.Combine(path, segment);
            if (!File.Exists(path)) continue;
            File.Delete(path);
            AssetManager.NoteRepair($"{name}: {Path.GetRelativePath(root, path)} was a file");
            break;
        }
        foreach (var file in new[] { Data(folder), Manifest(folder), Lock(folder) })
        {
            if (!Directory.Exists(file)) continue;
            Directory.Delete(file, recursive: true);
            AssetManager.NoteRepair($"{name}: {Path.GetFileName(file)} was a folder");
        }
    }

    private static string? StoredManifestPath =>
        string.IsNullOrEmpty(AssetManager.PatchRootPath) ? null : Path.Combine(AssetManager.PatchRootPath, AssetManager.patchVersionFileName);

    /// <summary>Keeps the body of the last good manifest download in the patch root (rewritten only when it changed).</summary>
    public static void StoreManifest(byte[] body)
    {
        var path = StoredManifestPath;
        if (path == null) return;
        try
        {
            HealRoot();
            Directory.CreateDirectory(AssetManager.PatchRootPath!);
            var old = new FileInfo(path);
            if (old.Exists && old.Length == body.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(body)) return;
            var temp = path + ".tmp-" + Environment.ProcessId;
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            AssetManager.Log(AssetManager.LogType.Warning, $"the manifest could not be stored for offline starts ({ex.Message})");
        }
    }

    /// <summary>The manifest an earlier start stored, or null when there is none that reads.</summary>
    public static AssetPlatformManifest? ReadStoredManifest()
    {
        var path = StoredManifestPath;
        if (path == null || !File.Exists(path)) return null;
        try
        {
            return ManifestJson.Read<AssetPlatformManifest>(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            AssetManager.Log(AssetManager.LogType.Warning, $"the stored manifest cannot be read ({ex.Message})");
            return null;
        }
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
