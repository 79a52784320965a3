namespace Sandbox;

/// <summary>A role's port is taken by another program.</summary>
public sealed class PortInUseException : IOException
{
    public PortInUseException(SandboxRole role, int port, Exception? inner = null)
        : base($"port {port} ({role}) is already in use", inner)
    {
        Role = role;
        Port = port;
    }

    public SandboxRole Role { get; }

    public int Port { get; }
}

/// <summary>
/// The host lifetime of the embedded servers: it does not take over the process's signals, so
/// Ctrl+C and SIGTERM reach the program that hosts them (the game, or the standalone sandbox).
/// </summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
