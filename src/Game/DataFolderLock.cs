using System.Diagnostics;
using System.Globalization;

namespace Game;

/// <summary>
/// One copy of the game per data folder: the folder's "game.lock" is held open with an exclusive
/// lock for the life of the process (the system drops it when the process ends, however it ends),
/// and "game.lock.owner" names the holder's process id, so a second copy can say who has it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "game.lock";
    public const string OwnerFileName = "game.lock.owner";

    private readonly FileStream _stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        _stream = stream;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (made when missing). Null when another process
    /// holds it: <paramref name="holder"/> then says which one, as far as it can be told.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the folder cannot be used at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string holder)
    {
        holder = "";
        if (File.Exists(folder)) throw new IOException("it is a file, not a folder");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, LockFileName);
        FileStream stream;
        try
        {
            // FileShare.None: an exclusive advisory lock (flock) that every copy of the game asks for.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            holder = DescribeHolder(folder);
            return null;
        }
        try
        {
            var owner = Path.Combine(folder, OwnerFileName);
            Engine.AtomicFile.WriteAllText(owner, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The lock holds all the same; only the second copy's message is less precise.
            Engine.Log.Warning("the data folder's lock owner could not be written: " + ex.Message);
        }
        return new DataFolderLock(folder, stream);
    }

    /// <summary>"process 1234 (Game)", or "another process" when the owner file does not tell.</summary>
    private static string DescribeHolder(string folder)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(folder, OwnerFileName)).Trim();
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || pid <= 0) return "another process";
            try
            {
                using var p = Process.GetProcessById(pid);
                return $"process {pid} ({p.ProcessName})";
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                return $"process {pid}";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "another process";
        }
    }

    public void Dispose()
    {
        try { File.Delete(Path.Combine(Folder, OwnerFileName)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        _stream.Dispose();
    }
}
