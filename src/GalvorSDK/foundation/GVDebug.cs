using Engine;

namespace GVCommon;

/// <summary>The SDK's logger. Every line ends up in the engine log.</summary>
public static class GVDebug
{
    /// <summary>Longest line written to the engine log; longer texts are cut into consecutive lines.</summary>
    public const int MaxLineLength = 1000;

    /// <summary>Info lines of at most <see cref="MaxLineLength"/> characters; an empty text writes nothing.</summary>
    public static void Log(object? message) => WriteChunked(message?.ToString() ?? "Null");

    /// <summary>One info line with the message in a rich-text colour tag (deliberately not an error line).</summary>
    public static void LogError(object? message) =>
        Engine.Log.Info("<color=#fe25fd>" + (message?.ToString() ?? "Null") + "</color>");

    public static void LogWarning(object? message) => Engine.Log.Warning(message?.ToString() ?? "Null");

    /// <summary>Kept for callers; logging is always on.</summary>
    public static void SetDebugLog(bool enableDebugLog)
    {
        _ = enableDebugLog;
    }

    internal static void WriteChunked(string text)
    {
        for (var i = 0; i < text.Length; i += MaxLineLength)
            Engine.Log.Info(text.Substring(i, Math.Min(MaxLineLength, text.Length - i)));
    }
}
