/*
 * Checks the QRMObject bridge against the real native library and against a folder that lacks it.
 * The library directory and the Native state are static, so the constructor and Dispose both put
 * them back to a known start. The test that needs the built library carries NativeLibraryFact and
 * is skipped when the file is absent; the others run without it.
 */
using System.Runtime.InteropServices;
using Engine;
using GVBase;

namespace GalvorSDK.Tests.Transport;

/// <summary>Skipped when the build had no C compiler and so no native library beside the tests.</summary>
public sealed class NativeLibraryFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip here makes the test show as skipped instead of failing on a machine without the
    /// library.
    /// </summary>
    public NativeLibraryFactAttribute()
    {
        if (!File.Exists(Path.Combine(AppContext.BaseDirectory, QRMObject.LibraryFileName)))
            Skip = "the native library was not built (no C compiler)";
    }
}

public class NativeBridgeTests : GalvorSDK.Tests.Foundation.EngineTest
{
    /// <summary>
    /// Lets a test call the exported update function directly; the calling convention has to match
    /// the library's.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int Pump();

    private static string BuiltLibrary => Path.Combine(AppContext.BaseDirectory, QRMObject.LibraryFileName);

    public NativeBridgeTests()
    {
        QRMObject.LibraryDirectory = AppContext.BaseDirectory;
        QRMObject.Native.ResetForTests();
    }

    public override void Dispose()
    {
        // A test may have pointed the directory elsewhere, so it is restored before the next test
        // class uses the bridge.
        QRMObject.LibraryDirectory = AppContext.BaseDirectory;
        QRMObject.Native.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void Ins_makes_one_hidden_object_that_survives_scene_loads()
    {
        var a = QRMObject.Ins();
        Assert.Same(a, QRMObject.Ins());
        Assert.Equal("qrm_object", a.GameObject.Name);
        Assert.Equal(HideFlags.HideAndDontSave, a.GameObject.HideFlags);
        Assert.Single(GameObject.FindObjectsOfType<QRMObject>(true));
    }

    [NativeLibraryFact]
    public void The_bridge_drives_the_real_library()
    {
        Assert.True(QRMObject.IsAvailable);
        Assert.Equal("gvsdk 1.0.0", QRMObject.GetVersion());
        var bridge = QRMObject.Ins();
        Assert.Equal(0, bridge.Init());
        EngineRuntime.StepFrames(5);
        // The library counts its pumps since the last start: five frames, then this call.
        var update = Marshal.GetDelegateForFunctionPointer<Pump>(NativeLibrary.GetExport(NativeLibrary.Load(BuiltLibrary), "gvsdk_update"));
        // Loading a path that is already loaded gives the same module, so this call and the bridge
        // share one counter.
        Assert.Equal(6, update());
        QRMObject.Native.Quit();
        // Once Quit has run, the direct call returns 0 instead of counting on to 7.
        Assert.Equal(0, update());
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_library_is_reported_once_and_the_bridge_stays_quiet()
    {
        QRMObject.LibraryDirectory = TempDir;
        var bridge = QRMObject.Ins();
        Assert.Equal(-1, bridge.Init());
        Assert.Null(QRMObject.GetVersion());
        // Further frames after the failed Init would add more warnings if the per-frame pump tried
        // again; Assert.Single below would then fail.
        EngineRuntime.StepFrames(10);
        var line = Assert.Single(Lines(LogLevel.Warning));
        Assert.Contains("_GVSDK", line);
        Assert.Empty(Lines(LogLevel.Error));
        Assert.Empty(Lines(LogLevel.Exception));
        Assert.False(QRMObject.IsAvailable);
    }
}
