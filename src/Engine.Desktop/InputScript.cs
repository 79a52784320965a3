using System.Globalization;
using Engine.UI;

namespace Engine.Desktop;

/// <summary>
/// Simulated input for tests and demos, one event per line: <c>FRAME ACTION [ARGS]</c>, where
/// FRAME is the frame number (the first frame is 1) and ACTION one of
/// <list type="bullet">
/// <item><c>move</c>, <c>down</c>, <c>up</c>, <c>click</c> X Y: pointer events at window pixel
/// coordinates, y growing downwards;</item>
/// <item><c>back</c>: the back key (Escape);</item>
/// <item><c>tap</c> NAME: holds the script until an active UI object of that name is on screen
/// (a button or toggle also interactable), then clicks the centre of its box;</item>
/// <item><c>wait</c> TEXT: holds the script until a log line holding TEXT has been written since
/// the script started; <c>waitnext</c> TEXT: one written after the step before ran;</item>
/// <item><c>shot</c> PATH: writes a PNG of this frame (in a window only).</item>
/// </list>
/// While the script holds, its frames stand still: a step's frame counts on from the frame the hold
/// ended, so later steps keep their distance to the event they followed. Steps of one frame run in
/// the order written. Blank lines and lines starting with "#" are skipped.
/// </summary>
public sealed class InputScript
{
    public readonly record struct Step(int Frame, string Action, Vector2 Position, string? Text = null, int Line = 0);

    /// <summary>Lines the script writes itself start with this (they never release a wait).</summary>
    public const string LogPrefix = "Input script: ";

    private readonly Step[] _order;
    private readonly object _gate = new();
    // Per text waited for, the number of the last log line holding it (lines are numbered from 1).
    private readonly Dictionary<string, long> _lastSeen = new(StringComparer.Ordinal);
    private long _lines;
    private long _linesWhenLastRan;
    private readonly string[] _waitTexts;
    private LogWatch? _watch;
    private int _next;
    private int _held;
    private int _holdingSince;
    private string? _shot;

    private InputScript(List<Step> steps)
    {
        Steps = steps;
        _order = steps.OrderBy(s => s.Frame).ToArray(); // stable: one frame's steps stay in written order
        _waitTexts = steps.Where(s => s.Action is "wait" or "waitnext").Select(s => s.Text!).Distinct(StringComparer.Ordinal).ToArray();
    }

    public IReadOnlyList<Step> Steps { get; }

    /// <summary>True when a step asks for a screenshot (which needs the window).</summary>
    public bool TakesScreenshots => Steps.Any(s => s.Action == "shot");

    public static InputScript Parse(string text)
    {
        var steps = new List<Step>();
        var n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame <= 0)
                throw new FormatException($"input script line {n}: the frame number must be a positive whole number");
            if (parts.Length < 2) throw new FormatException($"input script line {n}: an action is missing");
            var action = parts[1].ToLowerInvariant();
            switch (action)
            {
                case "back" when parts.Length == 2:
                    steps.Add(new Step(frame, action, default, Line: n));
                    break;
                case "move" or "down" or "up" or "click" when parts.Length == 4:
                    if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                        || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                        throw new FormatException($"input script line {n}: coordinates must be numbers");
                    steps.Add(new Step(frame, action, new Vector2(x, y), Line: n));
                    break;
                case "tap" or "wait" or "waitnext" or "shot" when parts.Length >= 3:
                    // The rest of the line, spaces included.
                    var rest = line[(line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length)..].Trim();
                    steps.Add(new Step(frame, action, default, rest, n));
                    break;
                default:
                    throw new FormatException($"input script line {n}: expected 'FRAME back', 'FRAME move|down|up|click X Y' or 'FRAME tap NAME|wait TEXT|waitnext TEXT|shot PATH'");
            }
        }
        return new InputScript(steps);
    }

    /// <summary>Runs the steps due at this frame of the game (the first is 1); a tap or a wait that cannot go on yet holds the rest.</summary>
    public void Apply(int frame)
    {
        if (_watch == null && _waitTexts.Length > 0)
        {
            _watch = new LogWatch(this);
            Log.AddSink(_watch);
        }
        var now = frame - _held;
        while (_next < _order.Length && _order[_next].Frame <= now)
        {
            var s = _order[_next];
            if (!Run(s))
            {
                // Held: this frame does not count for the script.
                if (_holdingSince == 0)
                {
                    _holdingSince = frame;
                    Log.Info($"{LogPrefix}line {s.Line} holds ({s.Action} {s.Text})");
                }
                _held++;
                return;
            }
            if (_holdingSince != 0)
            {
                Log.Info($"{LogPrefix}line {s.Line} went on at frame {frame} after {frame - _holdingSince} frames");
                _holdingSince = 0;
            }
            lock (_gate) _linesWhenLastRan = _lines;
            _next++;
        }
        if (_next == _order.Length && _watch != null)
        {
            Log.RemoveSink(_watch);
            _watch = null;
        }
    }

    /// <summary>True when every step has run.</summary>
    public bool Done => _next == _order.Length;

    /// <summary>The path of a screenshot a step asked for this frame (then cleared), or null.</summary>
    public string? TakeScreenshotRequest()
    {
        var s = _shot;
        _shot = null;
        return s;
    }

    private bool Run(Step s)
    {
        switch (s.Action)
        {
            case "move": Input.SimulatePointerMove(s.Position); break;
            case "down": Input.SimulatePointerDown(s.Position); break;
            case "up": Input.SimulatePointerUp(s.Position); break;
            case "click": Input.SimulateClick(s.Position); break;
            case "back": Input.SimulateBackKey(); break;
            case "shot": _shot = s.Text; break;
            case "wait" or "waitnext":
                lock (_gate)
                    return _lastSeen.TryGetValue(s.Text!, out var line) && line > (s.Action == "wait" ? 0 : _linesWhenLastRan);
            case "tap":
                if (Tappable(s.Text!) is not { } target) return false;
                Input.SimulateClick(target);
                break;
        }
        return true;
    }

    private static RectTransform? Tappable(string name)
    {
        var go = GameObject.Find(name);
        if (go?.GetComponent<RectTransform>() is not { } rt) return null;
        if (go.GetComponent<Selectable>() is { } sel && (!sel.IsActiveAndEnabled || !sel.IsInteractable())) return null;
        var r = rt.ScreenRect;
        return r.Width > 0 && r.Height > 0 ? rt : null;
    }

    private void Saw(string message)
    {
        if (message.StartsWith(LogPrefix, StringComparison.Ordinal)) return;
        lock (_gate)
        {
            _lines++;
            foreach (var t in _waitTexts)
                if (message.Contains(t, StringComparison.Ordinal)) _lastSeen[t] = _lines;
        }
    }

    private sealed class LogWatch(InputScript script) : ILogSink
    {
        public void Write(LogLevel level, string message, string stackTrace) => script.Saw(message);
    }
}
