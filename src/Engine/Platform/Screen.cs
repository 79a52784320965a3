namespace Engine;

/// <summary>
/// The screen as the game sees it: size in pixels, density, safe area, orientation. The desktop
/// window sets these from its real size; headless runs use app.json "screen" or 1080x1920 portrait.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 1920;
    public const float DefaultDpi = 420f;

    private static readonly object Gate = new();
    private static int? _width;
    private static int? _height;
    private static float? _dpi;
    private static Rect? _safeArea;
    private static ScreenOrientation _orientation = ScreenOrientation.Portrait;
    private static Resolution? _current;

    /// <summary>Raised (on the caller's thread) when the width or height changes.</summary>
    public static event Action? ResolutionChanged;

    /// <summary>Raised when <see cref="Orientation"/> is set to another value.</summary>
    public static event Action<ScreenOrientation>? OrientationChanged;

    public static int Width
    {
        get { lock (Gate) return _width ?? Application.ScreenFacts.Width ?? DefaultWidth; }
        set => SetSize(value, Height);
    }

    public static int Height
    {
        get { lock (Gate) return _height ?? Application.ScreenFacts.Height ?? DefaultHeight; }
        set => SetSize(Width, value);
    }

    public static float Dpi
    {
        get { lock (Gate) return _dpi ?? Application.ScreenFacts.Dpi ?? DefaultDpi; }
        set { lock (Gate) _dpi = value; }
    }

    public static bool FullScreen { get; set; } = true;

    /// <summary>
    /// The part of the screen free of notches and rounded corners, in pixels, with y measured from the
    /// bottom edge. The whole screen unless set.
    /// </summary>
    public static Rect SafeArea
    {
        get { lock (Gate) return _safeArea ?? new Rect(0, 0, Width, Height); }
        set { lock (Gate) _safeArea = value; }
    }

    /// <summary>The resolution last set (initially the screen size).</summary>
    public static Resolution CurrentResolution
    {
        get { lock (Gate) return _current ?? new Resolution(Width, Height); }
    }

    public static ScreenOrientation Orientation
    {
        get { lock (Gate) return _orientation; }
        set
        {
            bool changed;
            lock (Gate)
            {
                changed = _orientation != value;
                _orientation = value;
            }
            if (changed) Raise(OrientationChanged, value);
        }
    }

    public static bool AutorotateToPortrait { get; set; } = true;
    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Sets the size the game renders at (and records it as the current resolution).</summary>
    public static void SetResolution(int width, int height, bool fullScreen, int refreshRate = 60)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a resolution needs a positive width and height");
        FullScreen = fullScreen;
        lock (Gate) _current = new Resolution(width, height, refreshRate);
        SetSize(width, height);
    }

    /// <summary>The window's real size changed (the desktop backend calls this).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a screen needs a positive width and height");
        bool changed;
        lock (Gate)
        {
            var w = _width ?? Application.ScreenFacts.Width ?? DefaultWidth;
            var h = _height ?? Application.ScreenFacts.Height ?? DefaultHeight;
            changed = w != width || h != height;
            _width = width;
            _height = height;
        }
        if (changed) Raise(ResolutionChanged);
    }

    /// <summary>Drops every override (tests). Listeners stay.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _width = _height = null;
            _dpi = null;
            _safeArea = null;
            _current = null;
            _orientation = ScreenOrientation.Portrait;
        }
        FullScreen = true;
        AutorotateToPortrait = AutorotateToPortraitUpsideDown = AutorotateToLandscapeLeft = AutorotateToLandscapeRight = true;
    }

    private static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers == null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            try { h(arg); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
