namespace Engine.UI;

/// <summary>
/// The size in pixels of the surface the UI is laid out on. The window backend sets
/// <see cref="SizeProvider"/> to the window's size; headless runs use <see cref="Size"/> as set
/// (360×640 unless a test changes it).
/// </summary>
public static class UIScreen
{
    public static readonly Vector2 DefaultSize = new(360, 640);

    private static Vector2 _size = DefaultSize;

    static UIScreen() => EngineRuntime.ResetRequested += Reset;

    /// <summary>When set, the live size (for example the window's); overrides the stored size.</summary>
    public static Func<Vector2>? SizeProvider { get; set; }

    public static Vector2 Size
    {
        get
        {
            var s = SizeProvider?.Invoke() ?? _size;
            return s.X <= 0 || s.Y <= 0 ? DefaultSize : s;
        }
        set => _size = value;
    }

    /// <summary>
    /// When true, canvases that scale with the screen fit their whole reference resolution into
    /// it (letterboxed) instead of matching its width or height: the window turns this on, so any
    /// window shape shows every panel.
    /// </summary>
    public static bool FitReference { get; set; }

    public static float Width => Size.X;

    public static float Height => Size.Y;

    internal static void Reset()
    {
        _size = DefaultSize;
        SizeProvider = null;
        FitReference = false;
    }
}
