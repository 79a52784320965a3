using System.Text;

namespace Engine;

/// <summary>
/// Replaces a file as a whole: the bytes go to a temporary file in the same folder, are flushed to
/// disk, and the temporary file is renamed over the target. A failure on the way leaves the old file
/// as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>Test seam: wraps the stream the temporary file is written through.</summary>
    internal static Func<Stream, Stream>? WrapTempStream { get; set; }

    public static string TempPathFor(string path) => path + ".tmp";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var target = WrapTempStream?.Invoke(fs) ?? fs;
                target.Write(bytes);
                target.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* best effort */ }
            throw;
        }
    }
}
