namespace Base;

/// <summary>The game's logging gate: everything goes to the engine log while <see cref="isShowLog"/> is true.</summary>
public static class Log
{
    public static bool isShowLog = true;

    public static void DebugLog(object? message, Engine.EngineObject? context = null)
    {
        if (isShowLog) Engine.Log.Write(Engine.LogLevel.Log, Text(message, context));
    }

    public static void DebugLogWarning(object? message, Engine.EngineObject? context = null)
    {
        if (isShowLog) Engine.Log.Write(Engine.LogLevel.Warning, Text(message, context));
    }

    public static void DebugLogError(object? message, Engine.EngineObject? context = null)
    {
        if (isShowLog) Engine.Log.Write(Engine.LogLevel.Error, Text(message, context));
    }

    // The engine log keeps no link to an object; the context is accepted for the callers' sake.
    private static string Text(object? message, Engine.EngineObject? context)
    {
        _ = context;
        return message?.ToString() ?? "Null";
    }
}
