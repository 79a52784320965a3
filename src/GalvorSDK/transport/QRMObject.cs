using System.Runtime.InteropServices;
using Engine;

namespace GVBase;

/// <summary>Application kinds handed to the native SDK library.</summary>
public enum EGVApp
{
    Engine = 16,
    EngineEditor = 48,
    GameApp = 272,
    GameAppEditor = 304,
}

/// <summary>
/// The bridge to the native SDK library "_GVSDK": starts it, pumps it once per frame and reads
/// its version text. The library is loaded from the application folder only. When it (or an
/// entry point) is missing, one line says so and the bridge does nothing from then on.
/// </summary>
public class QRMObject : Behaviour
{
    public const string LibraryName = "_GVSDK";
    public const string ObjectName = "qrm_object";

    private static QRMObject? _instance;

    public static QRMObject Ins()
    {
        if (_instance.IsAlive()) return _instance!;
        var go = new GameObject(ObjectName) { HideFlags = HideFlags.HideAndDontSave };
        _instance = go.AddComponent<QRMObject>();
        GameObject.DontDestroyOnLoad(go);
        return _instance;
    }

    public int Init() => Native.Init((int)EGVApp.GameApp);

    protected override void Update() => Native.Update();

    /// <summary>The library's version text; null when the library is not there.</summary>
    public static string? GetVersion() => Native.Version();

    /// <summary>True when the library was found and loaded.</summary>
    public static bool IsAvailable => Native.Handle != IntPtr.Zero;

    /// <summary>File name of the library in the application folder, by platform.</summary>
    public static string LibraryFileName =>
        OperatingSystem.IsWindows() ? LibraryName + ".dll"
        : OperatingSystem.IsMacOS() ? "lib" + LibraryName + ".dylib"
        : "lib" + LibraryName + ".so";

    /// <summary>Folder the library is loaded from; the application folder unless set (before first use).</summary>
    public static string LibraryDirectory { get; set; } = AppContext.BaseDirectory;

    internal static unsafe class Native
    {
        private static readonly object Gate = new();
        private static bool _loaded;
        private static IntPtr _handle;
        private static readonly Dictionary<string, IntPtr> Entries = new(StringComparer.Ordinal);
        private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

        public static IntPtr Handle
        {
            get
            {
                EnsureLoaded();
                return _handle;
            }
        }

        private static void EnsureLoaded()
        {
            lock (Gate)
            {
                if (_loaded) return;
                _loaded = true;
                var path = Path.Combine(LibraryDirectory, LibraryFileName);
                if (!File.Exists(path))
                {
                    Log.Warning($"[QRMObject] native library {LibraryName} not found at {path}; the native SDK bridge is off");
                    return;
                }
                try
                {
                    _handle = NativeLibrary.Load(path);
                }
                catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
                {
                    Log.Warning($"[QRMObject] native library {LibraryName} could not be loaded ({ex.Message}); the native SDK bridge is off");
                }
            }
        }

        /// <summary>The entry point, looked up on its first call and remembered; zero when missing (said once).</summary>
        private static IntPtr Entry(string name)
        {
            var h = Handle;
            if (h == IntPtr.Zero) return IntPtr.Zero;
            lock (Gate)
            {
                if (Entries.TryGetValue(name, out var p)) return p;
                if (Missing.Contains(name)) return IntPtr.Zero;
                if (NativeLibrary.TryGetExport(h, name, out p))
                {
                    Entries[name] = p;
                    return p;
                }
                Missing.Add(name);
                Log.Warning($"[QRMObject] entry point {name} not found in {LibraryName}; it is skipped");
                return IntPtr.Zero;
            }
        }

        public static int Init(int appType)
        {
            var p = Entry("gvsdk_init");
            return p == IntPtr.Zero ? -1 : ((delegate* unmanaged[Cdecl]<int, int>)p)(appType);
        }

        public static int Update()
        {
            var p = Entry("gvsdk_update");
            return p == IntPtr.Zero ? 0 : ((delegate* unmanaged[Cdecl]<int>)p)();
        }

        public static void Quit()
        {
            var p = Entry("gvsdk_quit");
            if (p != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<void>)p)();
        }

        public static string? Version()
        {
            var p = Entry("gvsdk_version");
            if (p == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr>)p)());
        }

        /// <summary>Forgets the library so the next call looks again (tests).</summary>
        internal static void ResetForTests()
        {
            lock (Gate)
            {
                _loaded = false;
                _handle = IntPtr.Zero; // the OS keeps a loaded library mapped; that is fine
                Entries.Clear();
                Missing.Clear();
            }
        }
    }
}
