/*
 * Gives a test class a started engine, a log sink and a temporary folder of its own. xUnit creates
 * a new instance for each test and disposes it afterwards. A subclass that overrides Dispose must
 * call the base method last if it still needs the folder.
 */
using Engine;

namespace GalvorSDK.Tests.Foundation;

/// <summary>A headless engine on a fake clock with a captured log, torn down after each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly FakeClock Clock;
    protected readonly MemoryLogSink LogSink = new();
    protected readonly string TempDir;

    protected EngineTest()
    {
        Clock = EngineRuntime.StartHeadless();
        Log.AddSink(LogSink);
        TempDir = Path.Combine(Path.GetTempPath(), "gvsdk-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
    }

    protected IEnumerable<string> Lines(LogLevel level) => LogSink.Lines.Where(l => l.Level == level).Select(l => l.Message);

    public virtual void Dispose()
    {
        Log.RemoveSink(LogSink);
        // An IOException, such as a file still open, is swallowed so that cleanup cannot fail a
        // test that passed.
        try { Directory.Delete(TempDir, true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
