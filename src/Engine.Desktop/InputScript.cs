using System.Globalization;
using Engine.UI;

namespace Engine.Desktop;

/// <summary>
/// Simulated input for tests and demos, one event per line: <c>FRAME ACTION [X Y]</c>, where
/// FRAME is the frame number (the first frame is 1), ACTION is <c>move</c>, <c>down</c>,
/// <c>up</c>, <c>click</c> (with window pixel coordinates, y growing downwards) or <c>back</c>
/// (the back key, Escape). Blank lines and lines starting with "#" are skipped.
/// </summary>
public sealed class InputScript
{
    public readonly record struct Step(int Frame, string Action, Vector2 Position);

    private InputScript(List<Step> steps) => Steps = steps;

    public IReadOnlyList<Step> Steps { get; }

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
                    steps.Add(new Step(frame, action, default));
                    break;
                case "move" or "down" or "up" or "click" when parts.Length == 4:
                    if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                        || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                        throw new FormatException($"input script line {n}: coordinates must be numbers");
                    steps.Add(new Step(frame, action, new Vector2(x, y)));
                    break;
                default:
                    throw new FormatException($"input script line {n}: expected 'FRAME back' or 'FRAME move|down|up|click X Y'");
            }
        }
        return new InputScript(steps);
    }

    /// <summary>Queues the steps of one frame on the UI input.</summary>
    public void Apply(int frame)
    {
        foreach (var s in Steps)
        {
            if (s.Frame != frame) continue;
            switch (s.Action)
            {
                case "move": Input.SimulatePointerMove(s.Position); break;
                case "down": Input.SimulatePointerDown(s.Position); break;
                case "up": Input.SimulatePointerUp(s.Position); break;
                case "click": Input.SimulateClick(s.Position); break;
                case "back": Input.SimulateBackKey(); break;
            }
        }
    }
}
