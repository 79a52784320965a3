using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

public sealed class DesktopWindowOptions
{
    public string Title { get; set; } = "Galvor";

    /// <summary>Window size in pixels; the UI's 360×640 reference layout is fitted into it (scaled by the smaller side, centred).</summary>
    public int Width { get; set; } = DesktopInfo.LogicalWidth;

    public int Height { get; set; } = DesktopInfo.LogicalHeight;

    public bool Resizable { get; set; } = true;

    /// <summary>Frames per second the loop aims at.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public Engine.Color Background { get; set; } = new(0.12f, 0.12f, 0.14f);

    /// <summary>Write a PNG of this frame (1 is the first) to <see cref="ScreenshotPath"/>.</summary>
    public int ScreenshotFrame { get; set; }

    public string? ScreenshotPath { get; set; }

    public InputScript? InputScript { get; set; }

    /// <summary>Font folders; the system's (or <c>GALVOR_FONT_DIRS</c>) when null.</summary>
    public IReadOnlyList<string>? FontDirs { get; set; }

    public bool Audio { get; set; } = true;

    /// <summary>Draw and present every frame, even one that would look like the last (for measuring the drawing).</summary>
    public bool RedrawUnchanged { get; set; }
}

public static class DesktopInfo
{
    public const int LogicalWidth = 360;
    public const int LogicalHeight = 640;

    /// <summary>The smallest window side the window can be resized to.</summary>
    public const int MinSide = 100;
}

/// <summary>
/// The game window: each frame reads the mouse (pointer) and Escape (back key) before the
/// updates, then draws every UI canvas. Open it only after <see cref="DisplayCheck.TryFind"/>
/// said yes; one window per process.
/// </summary>
public sealed class DesktopWindow : IFrameBackend, IDisposable
{
    private readonly DesktopWindowOptions _options;
    private System.Numerics.Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _open;
    private (int W, int H) _size;

    private DesktopWindow(DesktopWindowOptions options, FontSet fonts)
    {
        _options = options;
        Fonts = fonts;
        Renderer = new DesktopRenderer(fonts);
    }

    public FontSet Fonts { get; }

    public DesktopRenderer Renderer { get; }

    public bool CloseRequested => _open && Raylib.WindowShouldClose();

    /// <summary>Set once the screenshot was written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>
    /// Opens the window and installs it as the engine's backend (call after
    /// <see cref="EngineRuntime.Start"/>): the UI's screen size becomes the window's and text is
    /// measured with the real fonts.
    /// </summary>
    public static DesktopWindow Open(DesktopWindowOptions? options = null)
    {
        options ??= new DesktopWindowOptions();
        var fonts = FontSet.Load(options.FontDirs);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetWindowMinSize(DesktopInfo.MinSide, DesktopInfo.MinSide);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close"
        var window = new DesktopWindow(options, fonts) { _open = true };
        if (options.Audio) DesktopAudio.Open();
        UIScreen.SizeProvider = () => new Engine.Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Any window shape shows the whole 360×640 layout: scaled by the smaller side, centred.
        UIScreen.FitReference = true;
        TextMetrics.Current = fonts;
        EngineRuntime.TargetFrameRate = options.TargetFrameRate;
        EngineRuntime.Backend = window;
        UISystem.EnsureHooked();
        EngineRuntime.Quitting += window.Dispose;
        window.PublishSize();
        return window;
    }

    public void BeginFrame()
    {
        if (!_open) return;
        PublishSize();
        _options.InputScript?.Apply(Time.FrameCount);
        var m = Raylib.GetMousePosition();
        if (m != _lastMouse)
        {
            _lastMouse = m;
            if (!float.IsNaN(m.X)) Input.SimulatePointerMove(new Engine.Vector2(m.X, m.Y));
        }
        var p = new Engine.Vector2(m.X, m.Y);
        foreach (var (rb, pb) in new[] { (MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle) })
        {
            if (Raylib.IsMouseButtonPressed(rb)) Input.SimulatePointerDown(p, pb);
            if (Raylib.IsMouseButtonReleased(rb)) Input.SimulatePointerUp(p, pb);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Input.SimulateBackKey();
    }

    /// <summary>Tells the engine's screen facts the window's size when it changed (resizing).</summary>
    private void PublishSize()
    {
        var size = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (size == _size || size.Item1 <= 0 || size.Item2 <= 0) return;
        _size = size;
        _recorder.Invalidate();
        Screen.SetSize(size.Item1, size.Item2);
    }

    /// <summary>The longest a window goes without drawing while nothing changes (then it draws anyway, in case the system lost its contents).</summary>
    public const double MaxUnchangedSeconds = 1.0;

    private readonly FrameRecorder _recorder = new();
    private double _lastDrawn = double.NegativeInfinity;

    /// <summary>Frames drawn and presented, and frames left out because they would have looked like the last one.</summary>
    public int FramesDrawn { get; private set; }

    public int FramesUnchanged { get; private set; }

    public void EndFrame()
    {
        if (!_open) return;
        DesktopAudio.Update();
        var items = UISystem.Collect();
        foreach (var item in items)
            if (item.Graphic is Label label)
                foreach (var run in label.Runs) Renderer.Add(run.Text);
        Renderer.RebuildDirty();

        _recorder.Begin();
        UISystem.Draw(_recorder, items);
        var shot = _options.ScreenshotPath != null && Time.FrameCount == _options.ScreenshotFrame;
        var scripted = _options.InputScript?.TakeScreenshotRequest();
        var now = Time.RealtimeSinceStartup;
        if (!shot && scripted == null && !_options.RedrawUnchanged && _recorder.SameAsShown() && now - _lastDrawn < MaxUnchangedSeconds)
        {
            // Nothing changed: the window still shows the last frame. Only read the input.
            FramesUnchanged++;
            Raylib.PollInputEvents();
            return;
        }

        Raylib.BeginDrawing();
        var bg = _options.Background;
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255));
        _recorder.Play(Renderer);
        _lastDrawn = now;
        FramesDrawn++;
        if (shot || scripted != null)
        {
            try
            {
                if (scripted != null) WriteScreenshot(scripted);
                if (shot) WriteScreenshot(_options.ScreenshotPath!);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A screenshot that was asked for and not written is a failed run, not a success.
                Log.Error($"Screenshot failed: {ex.Message}");
                EngineRuntime.Quit(1);
            }
        }
        Raylib.EndDrawing();
    }

    /// <summary>Writes what was drawn so far this frame as a PNG.</summary>
    public void WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Write next to the target, then move: a reader never sees half a file.
            var temp = full + ".tmp.png";
            if (!Raylib.ExportImage(image, temp)) throw new IOException($"could not write the screenshot '{full}'");
            File.Move(temp, full, overwrite: true);
            ScreenshotWritten = true;
            Log.Info($"Screenshot written: {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Renderer.Dispose();
        DesktopAudio.Close();
        if (ReferenceEquals(EngineRuntime.Backend, this)) EngineRuntime.Backend = null;
        UIScreen.SizeProvider = null;
        UIScreen.FitReference = false;
        Raylib.CloseWindow();
    }
}
