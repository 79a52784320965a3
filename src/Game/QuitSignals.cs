using System.Runtime.InteropServices;
using Engine;

namespace Game;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the game the way quitting does: the loop stops after its frame,
/// the quit hooks save the preferences, and the exit code says which signal it was (128 + its
/// number: 130, 143). A second signal while the game is already quitting ends the process at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    public const int ExitInterrupted = 130;
    public const int ExitTerminated = 143;

    private readonly PosixSignalRegistration[] _registrations;

    private QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, c => On(c, "SIGINT", ExitInterrupted)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => On(c, "SIGTERM", ExitTerminated)),
        ];
    }

    /// <summary>Call after <see cref="EngineRuntime.Start"/> (which clears an earlier quit).</summary>
    public static QuitSignals Register() => new();

    private static void On(PosixSignalContext context, string name, int exitCode)
    {
        if (EngineRuntime.QuitRequested) return;
        context.Cancel = true;
        Console.Error.WriteLine($"Game: {name}: quitting (again to stop at once)");
        EngineRuntime.Quit(exitCode);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
