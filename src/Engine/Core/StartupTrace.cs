namespace Engine;

/// <summary>
/// Time stamps of the start's steps, for the start-up benchmark: when the environment variable
/// <c>GALVOR_TRACE</c> names a file, each <see cref="Mark"/> appends one line "time step" to it
/// (the log's time format). Off, a mark costs one check.
/// </summary>
public static class StartupTrace
{
    private static readonly string? FilePath = Environment.GetEnvironmentVariable("GALVOR_TRACE") is { Length: > 0 } p ? p : null;
    private static readonly object Gate = new();

    public static bool Enabled => FilePath != null;

    public static void Mark(string step)
    {
        if (FilePath == null) return;
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {step}\n";
        lock (Gate)
        {
            try { File.AppendAllText(FilePath, line); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
