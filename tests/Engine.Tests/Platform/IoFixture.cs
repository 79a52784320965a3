using Engine;
using Engine.Java;

namespace Engine.Tests.Platform;

/// <summary>
/// A headless engine with the application's folders in a fresh temporary folder: Data/ (install)
/// and User/ (persistent data). Every process-wide fact is reset before and after.
/// </summary>
public abstract class IoFixture : IDisposable
{
    protected IoFixture()
    {
        ResetAll();
        Root = Directory.CreateTempSubdirectory("engine-io-").FullName;
        DataDir = Path.Combine(Root, "Data");
        UserDir = Path.Combine(Root, "User");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(UserDir);
        Application.DataPath = DataDir;
        Application.PersistentDataPath = UserDir;
        Clock = EngineRuntime.StartHeadless();
        Log.AddSink(Logs);
    }

    protected string Root { get; }
    protected string DataDir { get; }
    protected string UserDir { get; }
    protected FakeClock Clock { get; }
    protected MemoryLogSink Logs { get; } = new();

    protected string Write(string relativeToRoot, string text) => Write(relativeToRoot, System.Text.Encoding.UTF8.GetBytes(text));

    protected string Write(string relativeToRoot, byte[] bytes)
    {
        var path = Path.Combine(Root, relativeToRoot);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(Logs);
        ResetAll();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { /* a file still open on a pool thread; the temp folder is cleaned later */ }
        GC.SuppressFinalize(this);
    }

    private static void ResetAll()
    {
        Prefs.Reset();
        Application.Reset();
        Engine.Resources.Reset();
        Screen.Reset();
        SystemInfo.Reset();
        JavaBridge.Install(null);
        AtomicFile.WrapTempStream = null;
    }
}
