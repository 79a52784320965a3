using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// The few ICU functions text layout needs, from the libicuuc that .NET itself loads on Linux:
/// the bidirectional algorithm (<c>ubidi_*</c>), Arabic shaping (<c>u_shapeArabic</c>) and
/// mirrored brackets (<c>u_charMirror</c>). ICU versions its entry points (<c>ubidi_open_72</c>);
/// the suffix is found at run time, as the runtime does it: from the library's file name first,
/// then by probing. <see cref="Load"/> gives null when there is no usable ICU.
/// </summary>
internal sealed class IcuText
{
    public const byte DefaultLtr = 0xFE; // UBIDI_DEFAULT_LTR: paragraph level from the first strong character
    public const uint ShapeLetters = 0x8; // U_SHAPE_LETTERS_SHAPE
    public const uint PreservePresentation = 0x8000; // U_SHAPE_PRESERVE_PRESENTATION: already shaped letters stay

    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)] public delegate IntPtr OpenFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)] public delegate void CloseFn(IntPtr bidi);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)] public delegate void SetParaFn(IntPtr bidi, IntPtr text, int length, byte paraLevel, IntPtr embeddingLevels, ref int error);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)] public delegate void SetLineFn(IntPtr para, int start, int limit, IntPtr line, ref int error);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)] public delegate byte GetParaLevelFn(IntPtr bidi);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)] public delegate byte GetLevelAtFn(IntPtr bidi, int index);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)] public delegate void GetVisualMapFn(IntPtr bidi, [Out] int[] map, ref int error);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)] public delegate int CharMirrorFn(int c);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)] public delegate int ShapeArabicFn([In] char[] source, int sourceLength, [Out] char[] dest, int destSize, uint options, ref int error);

    public required OpenFn Open { get; init; }
    public required CloseFn Close { get; init; }
    public required SetParaFn SetPara { get; init; }
    public required SetLineFn SetLine { get; init; }
    public required GetParaLevelFn GetParaLevel { get; init; }
    public required GetLevelAtFn GetLevelAt { get; init; }
    public required GetVisualMapFn GetVisualMap { get; init; }
    public required CharMirrorFn CharMirror { get; init; }
    public required ShapeArabicFn ShapeArabic { get; init; }

    /// <summary>Which library and suffix were found, for the log.</summary>
    public required string Description { get; init; }

    /// <summary>ICU's common library with its entry points, or null (with the reason) when there is none.</summary>
    public static IcuText? Load(out string reason)
    {
        foreach (var (handle, file) in Candidates())
        {
            var suffix = Suffix(handle, file);
            if (suffix == null) continue;
            try
            {
                T Fn<T>(string name) where T : Delegate =>
                    Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(handle, name + suffix));
                var icu = new IcuText
                {
                    Open = Fn<OpenFn>("ubidi_open"),
                    Close = Fn<CloseFn>("ubidi_close"),
                    SetPara = Fn<SetParaFn>("ubidi_setPara"),
                    SetLine = Fn<SetLineFn>("ubidi_setLine"),
                    GetParaLevel = Fn<GetParaLevelFn>("ubidi_getParaLevel"),
                    GetLevelAt = Fn<GetLevelAtFn>("ubidi_getLevelAt"),
                    GetVisualMap = Fn<GetVisualMapFn>("ubidi_getVisualMap"),
                    CharMirror = Fn<CharMirrorFn>("u_charMirror"),
                    ShapeArabic = Fn<ShapeArabicFn>("u_shapeArabic"),
                    Description = file + (suffix.Length > 0 ? " (entry points " + suffix + ")" : ""),
                };
                reason = "";
                return icu;
            }
            catch (EntryPointNotFoundException)
            {
                // an incomplete build of ICU: try the next library
            }
        }
        reason = "no ICU common library (libicuuc) with ubidi and u_shapeArabic was found";
        return null;
    }

    private static IEnumerable<(IntPtr Handle, string File)> Candidates()
    {
        var names = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            names.Add("icuuc.dll");
            names.Add("icu.dll");
        }
        else if (OperatingSystem.IsMacOS())
        {
            names.Add("libicuuc.dylib");
        }
        else
        {
            // Newest first, as the runtime probes; the plain name last (it needs the -dev package).
            for (var v = 99; v >= 50; v--) names.Add("libicuuc.so." + v);
            names.Add("libicuuc.so");
        }
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var handle)) yield return (handle, name);
    }

    /// <summary>The entry-point suffix of the loaded library: "_72" for libicuuc.so.72, "" when unversioned, or null.</summary>
    private static string? Suffix(IntPtr handle, string file)
    {
        var candidates = new List<string>();
        var dot = file.LastIndexOf(".so.", StringComparison.Ordinal);
        if (dot >= 0) candidates.Add("_" + file[(dot + 4)..]);
        candidates.Add("");
        for (var v = 99; v >= 50; v--) candidates.Add("_" + v);
        foreach (var s in candidates)
            if (NativeLibrary.TryGetExport(handle, "ubidi_open" + s, out _)) return s;
        return null;
    }
}
