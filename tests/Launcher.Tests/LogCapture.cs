/*
 * Registers a memory sink with the engine log on construction and removes it on Dispose, so tests
 * can search messages by case-sensitive substring; without Dispose the sink would stay registered.
 */
using Engine;

namespace Launcher.Tests;

/// <summary>Collects the engine log for the life of a test.</summary>
public sealed class LogCapture : IDisposable
{
    public MemoryLogSink Sink { get; } = new();

    public LogCapture() => Engine.Log.AddSink(Sink);

    public IEnumerable<string> Messages => Sink.Messages;

    public bool Has(string text) => Sink.Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Sink.Messages.Count(m => m.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Engine.Log.RemoveSink(Sink);
}
