using System.Diagnostics;

namespace Engine;

/// <summary>Source of real time for the loop. Tests use <see cref="FakeClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

public sealed class FakeClock : IClock
{
    private double _now;
    private readonly object _gate = new();

    public double Now
    {
        get { lock (_gate) return _now; }
    }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        lock (_gate) _now += seconds;
    }
}

/// <summary>Frame time, in the shape the game code reads it.</summary>
public static class Time
{
    private static double _timeScale = 1;

    /// <summary>Scaled seconds the last frame took.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds the last frame took.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since the loop started.</summary>
    public static double RealtimeSinceStartup => EngineRuntime.Clock.Now - _startedAt;

    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => (float)_timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>Largest real delta one frame may report, so a long stall does not jump timers.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    private static double _startedAt;
    private static double _lastFrameAt;

    internal static void Reset(double now)
    {
        _startedAt = now;
        _lastFrameAt = now;
        _timeScale = 1;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeSinceStart = 0;
        FrameCount = 0;
    }

    /// <summary>
    /// The clock time from which a frame would reach <paramref name="scaledTime"/> on the scaled
    /// time line; infinity when no single frame gets there (time stopped, or beyond the largest delta).
    /// </summary>
    internal static double ClockWhenScaled(double scaledTime)
    {
        var left = scaledTime - TimeSinceStart;
        if (left <= 0) return _lastFrameAt;
        if (_timeScale <= 0) return double.PositiveInfinity;
        var real = left / _timeScale;
        return real <= MaximumDeltaTime ? _lastFrameAt + real : double.PositiveInfinity;
    }

    /// <summary>The clock time at which <see cref="RealtimeSinceStartup"/> reaches <paramref name="realtime"/>.</summary>
    internal static double ClockWhenRealtime(double realtime) => _startedAt + realtime;

    internal static void BeginFrame(double now)
    {
        var real = Math.Max(0, now - _lastFrameAt);
        _lastFrameAt = now;
        var clamped = Math.Min(real, MaximumDeltaTime);
        UnscaledDeltaTime = (float)real;
        DeltaTime = (float)(clamped * _timeScale);
        TimeSinceStart += clamped * _timeScale;
        FrameCount++;
    }
}
