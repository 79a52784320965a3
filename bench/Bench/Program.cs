/*
 * Main finds the benchmarks by reflection, runs the chosen ones one after another in this process
 * and passes them all the same Report. The report prints each measurement at once and keeps the
 * figures, which Main appends to a file as JSON lines when asked. Repeated runs can so pile up in
 * one file, which a separate call with --table reads back. Table then groups the figures by key,
 * picks a median run for each and prints whether it met its goal.
 */
using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json;

namespace Bench;

/// <summary>A benchmark: measures the system and a plain baseline in the same run.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line.</summary>
    string Name { get; }

    /// <summary>
    /// Benchmarks share one process, so an implementation must undo its global state, such as a
    /// running engine, before it returns. An exception ends the whole run before any figures are
    /// saved.
    /// </summary>
    void Run(Report report);
}

/// <summary>How a figure meets its goal: a ratio to its baseline at most, a lead over its baseline at most, or a value at least.</summary>
public enum GoalKind { RatioAtMost, AboveBaselineAtMost, AtLeast }

/// <summary>One measured figure of a run, with its baseline and goal.</summary>
public sealed record Figure(string Key, string Label, double Value, double Baseline, string Unit, GoalKind Goal, double Limit)
{
    /// <summary>
    /// NaN marks a figure without a usable baseline. Comparisons with NaN are false, so a
    /// RatioAtMost goal then counts as not met.
    /// </summary>
    public double Ratio => Baseline > 0 ? Value / Baseline : double.NaN;

    /// <summary>
    /// A value of 1.2 s against 1.0 s meets a RatioAtMost limit of 1.25; 40 MB against 0 meets an
    /// AboveBaselineAtMost limit of 64.
    /// </summary>
    public bool Met => Goal switch
    {
        GoalKind.RatioAtMost => Ratio <= Limit,
        GoalKind.AboveBaselineAtMost => Value - Baseline <= Limit,
        _ => Value >= Limit,
    };

    /// <summary>
    /// At least one decimal is shown for a ratio: a limit of 1.25 gives "≤ 1.25×" and 1.5 gives "≤
    /// 1.5×".
    /// </summary>
    public string GoalText => Goal switch
    {
        GoalKind.RatioAtMost => $"≤ {Limit:0.0#}×",
        GoalKind.AboveBaselineAtMost => $"≤ baseline + {Limit:0.###} {Unit}",
        _ => $"≥ {Limit:0.###} {Unit}",
    };
}

/// <summary>Collects measurements and prints them with their ratio to the baseline.</summary>
public sealed class Report
{
    private readonly List<string> _lines = new();

    public List<Figure> Figures { get; } = new();

    public void Line(string text)
    {
        _lines.Add(text);
        Console.WriteLine(text);
    }

    /// <summary>Prints "label: system X, baseline Y, ratio Z".</summary>
    public void Ratio(string label, double system, double baseline, string unit)
    {
        var ratio = baseline > 0 ? system / baseline : double.NaN;
        Line($"{label}: {system:0.###} {unit} vs baseline {baseline:0.###} {unit} (ratio {ratio:0.00})");
    }

    /// <summary>Prints a figure like <see cref="Ratio"/> and keeps it for the table.</summary>
    public void Figure(string key, string label, double system, double baseline, string unit, GoalKind goal, double limit)
    {
        // A floor is judged on the value alone, so its baseline is left out of the printed line.
        if (goal == GoalKind.AtLeast) Line($"{label}: {system:0.###} {unit}");
        else Ratio(label, system, baseline, unit);
        Figures.Add(new Figure(key, label, system, baseline, unit, goal, limit));
    }

    /// <summary>
    /// Runs the work once, so callers that want first-use costs left out must warm up beforehand.
    /// </summary>
    public static double Seconds(Action work)
    {
        var sw = Stopwatch.StartNew();
        work();
        return sw.Elapsed.TotalSeconds;
    }
}

public static class Program
{
    public const string Usage = """
        usage: Bench [NAME...] [--figures FILE]     run benchmarks (all when no name); append their figures to FILE (JSON lines)
               Bench --table FILE [--json PATH]     the table of the figures in FILE: per figure the median run of those recorded
               Bench --list                         the benchmarks' names
        """;

    public static int Main(string[] args)
    {
        // Checked before anything else, so this call does the bare loop alone and exits with its
        // result.
        if (args.Length == 2 && args[0] == IdleBench.BareLoopFlag) return IdleBench.BareLoop(args[1]);
        // A new benchmark needs only a class with a public parameterless constructor to be picked
        // up. Ordinal sorting by name also fixes the run order: patch, then pipeline, then prefs.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list"))
        {
            foreach (var b in all) Console.WriteLine(b.Name);
            return 0;
        }
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        string? Option(string name)
        {
            var i = Array.IndexOf(args, name);
            // Gives null both when the option is absent and when nothing follows it.
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        if (Option("--table") is { } table) return Table.Print(table, Option("--json"));

        var names = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // Skips the option together with its file name, which would otherwise be taken for a
            // benchmark.
            if (args[i] == "--figures") { i++; continue; }
            names.Add(args[i]);
        }
        // Filtering the full list keeps its sorted order and runs a benchmark once even if it is
        // named twice.
        var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name)).ToList();
        // A single unknown name rejects the whole command, before any benchmark has spent time.
        if (chosen.Count == 0 || names.Any(n => all.All(b => b.Name != n)))
        {
            Console.Error.WriteLine("no such benchmark; --list shows them");
            return 2;
        }
        var report = new Report();
        foreach (var b in chosen)
        {
            report.Line($"== {b.Name}");
            b.Run(report);
        }
        // Appending keeps the runs already recorded, which the table needs for its medians.
        if (Option("--figures") is { } file)
            File.AppendAllLines(file, report.Figures.Select(f => JsonConvert.SerializeObject(f)));
        // A missed goal does not change the exit code; it shows only in the table.
        return 0;
    }
}

/// <summary>The closing table: each figure's median run (by ratio, or by value for a floor), its baseline, ratio and goal.</summary>
public static class Table
{
    public static int Print(string file, string? jsonPath)
    {
        // A missing file gives a table with headings only. Ratio, Met and GoalText are worked out
        // afresh from the stored values.
        var figures = File.Exists(file)
            ? File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => JsonConvert.DeserializeObject<Figure>(l)!).ToList()
            : new List<Figure>();
        var rows = figures.GroupBy(f => f.Key).Select(g =>
        {
            // Each goal kind sorts by the number it is judged on: the value, the lead over the
            // baseline, or the ratio.
            var runs = g.OrderBy(f => f.Goal == GoalKind.AtLeast ? f.Value : f.Goal == GoalKind.AboveBaselineAtMost ? f.Value - f.Baseline : f.Ratio).ToList();
            // Five runs give index 2; four give index 1, the lower of the middle two, so the row
            // is always a run that took place, not an average.
            return (Median: runs[(runs.Count - 1) / 2], Runs: runs.Count);
        }).ToList();
        var c = CultureInfo.InvariantCulture;
        // Fewer decimals for larger numbers: 123.4 s gives "123 s", 12.3 gives "12.30 s" and 0.5
        // gives "0.500 s". NaN, or a zero without a unit, becomes a dash.
        string Num(double v, string unit) => double.IsNaN(v) || v == 0 && unit == "" ? "—" : v.ToString(v >= 100 ? "0" : v >= 1 ? "0.00" : "0.000", c) + (unit.Length > 0 ? " " + unit : "");
        var table = rows.Select(r => new[]
        {
            r.Median.Label,
            Num(r.Median.Value, r.Median.Unit),
            r.Median.Goal == GoalKind.AtLeast ? "—" : Num(r.Median.Baseline, r.Median.Unit),
            r.Median.Goal == GoalKind.AtLeast || double.IsNaN(r.Median.Ratio) ? "—" : r.Median.Ratio.ToString("0.00", c) + "×",
            r.Median.GoalText,
            r.Median.Met ? "yes" : "NO",
            r.Runs.ToString(c),
        }).ToList();
        var head = new[] { "figure", "today", "baseline", "ratio", "goal", "met", "runs" };
        // Each column is as wide as its longest cell or heading; Max would throw on an empty
        // table, hence the check.
        var widths = head.Select((h, i) => Math.Max(h.Length, table.Count == 0 ? 0 : table.Max(t => t[i].Length))).ToArray();
        string Row(string[] cells) => "| " + string.Join(" | ", cells.Select((x, i) => x.PadRight(widths[i]))) + " |";
        Console.WriteLine(Row(head));
        // The extra 2 covers the blanks that Row puts on both sides of a cell.
        Console.WriteLine("|" + string.Join("|", widths.Select(w => new string('-', w + 2))) + "|");
        foreach (var t in table) Console.WriteLine(Row(t));
        if (jsonPath != null)
        {
            // A NaN ratio is written as null, since JSON has no number for it.
            var json = rows.Select(r => new
            {
                key = r.Median.Key,
                figure = r.Median.Label,
                value = r.Median.Value,
                baseline = r.Median.Baseline,
                unit = r.Median.Unit,
                ratio = double.IsNaN(r.Median.Ratio) ? (double?)null : r.Median.Ratio,
                goal = r.Median.GoalText,
                met = r.Median.Met,
                runs = r.Runs,
            });
            File.WriteAllText(jsonPath, JsonConvert.SerializeObject(json, Formatting.Indented) + "\n");
        }
        return 0;
    }
}
