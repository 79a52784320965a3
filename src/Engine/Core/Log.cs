using System.Diagnostics;
using System.Text;

namespace Engine;

/// <summary>Log levels, numbered as the game code and the error reporter expect them.</summary>
public enum LogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public delegate void LogHandler(string message, string stackTrace, LogLevel level);

/// <summary>
/// The engine log. <see cref="MessageReceived"/> fires on the main thread (lines written on other
/// threads are handed over at the next frame); <see cref="MessageReceivedThreaded"/> fires on the
/// writing thread. Sinks receive every line on the writing thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<ILogSink> Sinks = new();

    public static event LogHandler? MessageReceived;
    public static event LogHandler? MessageReceivedThreaded;

    /// <summary>Lowest level that reaches the sinks (Log writes everything; Warning drops info lines).</summary>
    public static bool Enabled { get; set; } = true;

    private static volatile bool _sinkWantsInfo;

    /// <summary>
    /// True when an info line would reach anyone (a sink that keeps info lines, or a listener):
    /// callers that build costly log text (masked bodies, say) can leave it out otherwise.
    /// </summary>
    public static bool WantsInfo => Enabled && (_sinkWantsInfo || MessageReceived != null || MessageReceivedThreaded != null);

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
            UpdateWants();
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Remove(sink);
            UpdateWants();
        }
    }

    public static void ClearSinks()
    {
        lock (Gate)
        {
            foreach (var s in Sinks) (s as IDisposable)?.Dispose();
            Sinks.Clear();
            UpdateWants();
        }
    }

    private static void UpdateWants() => _sinkWantsInfo = Sinks.Any(s => s is not ConsoleLogSink { PrintsInfo: false });

    internal static void ClearListeners()
    {
        MessageReceived = null;
        MessageReceivedThreaded = null;
    }

    public static void Info(object? message) => Write(LogLevel.Log, message?.ToString() ?? "Null");
    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void Assert(object? message) => Write(LogLevel.Assert, message?.ToString() ?? "Null");

    public static void Exception(Exception ex)
    {
        Write(LogLevel.Exception, ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? "");
    }

    public static void Write(LogLevel level, string message, string? stackTrace = null)
    {
        if (!Enabled) return;
        // An info line that no sink keeps and no listener hears goes nowhere: skip the hand-out.
        if (level == LogLevel.Log && !WantsInfo) return;
        stackTrace ??= level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert
            ? new StackTrace(2, false).ToString()
            : "";
        ILogSink[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s.Write(level, message, stackTrace); }
            catch { /* a broken sink must not break the caller */ }
        }
        try { MessageReceivedThreaded?.Invoke(message, stackTrace, level); }
        catch { /* listeners are not allowed to break logging */ }

        if (MessageReceived == null) return;
        if (MainThread.IsMainThread) RaiseMain(message, stackTrace, level);
        else MainThread.Post(() => RaiseMain(message, stackTrace, level));
    }

    private static void RaiseMain(string message, string stackTrace, LogLevel level)
    {
        var h = MessageReceived;
        if (h == null) return;
        foreach (LogHandler d in h.GetInvocationList())
        {
            try { d(message, stackTrace, level); }
            catch (Exception ex)
            {
                // Report to the sinks only, so a failing listener cannot loop.
                ILogSink[] sinks;
                lock (Gate) sinks = Sinks.ToArray();
                foreach (var s in sinks) s.Write(LogLevel.Exception, "log listener failed: " + ex.Message, ex.StackTrace ?? "");
            }
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Error => "Error",
        LogLevel.Assert => "Assert",
        LogLevel.Warning => "Warning",
        LogLevel.Log => "Log",
        _ => "Exception",
    };
}

public interface ILogSink
{
    void Write(LogLevel level, string message, string stackTrace);
}

public sealed class ConsoleLogSink : ILogSink
{
    private readonly LogLevel _maxLevel;
    private readonly object _gate = new();

    /// <param name="quiet">When true only errors, asserts, warnings and exceptions are printed.</param>
    public ConsoleLogSink(bool quiet = false) => _maxLevel = quiet ? LogLevel.Warning : LogLevel.Exception;

    /// <summary>False when quiet: info lines are dropped.</summary>
    public bool PrintsInfo => _maxLevel != LogLevel.Warning;

    public void Write(LogLevel level, string message, string stackTrace)
    {
        if (level == LogLevel.Log && _maxLevel == LogLevel.Warning) return;
        lock (_gate)
        {
            var w = level is LogLevel.Log ? Console.Out : Console.Error;
            w.WriteLine($"[{Log.LevelName(level)}] {message}");
        }
    }
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogLevel level, string message, string stackTrace)
    {
        lock (_gate)
        {
            _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{Log.LevelName(level)}] {message}");
            if (level is LogLevel.Error or LogLevel.Exception && stackTrace.Length > 0) _writer.WriteLine(stackTrace.TrimEnd());
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Keeps every line in memory; for tests and for the on-screen console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public void Write(LogLevel level, string message, string stackTrace)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public string All => string.Join("\n", Messages);

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
