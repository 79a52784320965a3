/*
 * Parses the command line and returns the process exit code: usage errors and help end here, and
 * otherwise Host.Run takes the options and its result is passed on.
 */
using Engine;

namespace Game;

public static class Program
{
    public const int ExitUsage = 2;

    /// <summary>Another copy of the game is using the data folder.</summary>
    public const int ExitDataFolderInUse = 4;

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        // Null means parsing failed, with the reason in error.
        if (options == null)
        {
            Console.Error.WriteLine("Game: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        return Host.Run(options);
    }
}
