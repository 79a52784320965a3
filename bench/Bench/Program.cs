using System.Diagnostics;
using System.Reflection;

namespace Bench;

/// <summary>A benchmark: measures the system and a plain baseline in the same run.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line.</summary>
    string Name { get; }

    void Run(Report report);
}

/// <summary>Collects measurements and prints them with their ratio to the baseline.</summary>
public sealed class Report
{
    private readonly List<string> _lines = new();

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

    public static double Seconds(Action work)
    {
        var sw = Stopwatch.StartNew();
        work();
        return sw.Elapsed.TotalSeconds;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 2 && args[0] == IdleBench.BareLoopFlag) return IdleBench.BareLoop(args[1]);
        if (args.Contains("--list"))
        {
            foreach (var b in all) Console.WriteLine(b.Name);
            return 0;
        }
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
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
        return 0;
    }
}
