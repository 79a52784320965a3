namespace Engine.UI;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>
/// Pointer and back-key input, per frame. The window backend (mouse, Escape) and tests
/// (<c>Simulate…</c>) queue events; at the start of each frame's updates the queue is applied in
/// order: the flags below describe that frame, and the UI gets its pointer events.
/// </summary>
public static class Input
{
    internal enum EventKind { Move, Down, Up, Back }

    internal readonly record struct InputEvent(EventKind Kind, Vector2 Position, PointerButton Button);

    private static readonly object Gate = new();
    private static readonly List<InputEvent> Queue = new();
    private static readonly bool[] Held = new bool[3];
    private static readonly bool[] DownThisFrame = new bool[3];
    private static readonly bool[] UpThisFrame = new bool[3];

    static Input() => EngineRuntime.ResetRequested += Reset;

    /// <summary>Pointer position in screen pixels, y growing downwards.</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>The primary button is held.</summary>
    public static bool PointerHeld => Held[0];

    /// <summary>The primary button went down this frame.</summary>
    public static bool PointerDown => DownThisFrame[0];

    /// <summary>The primary button went up this frame.</summary>
    public static bool PointerUp => UpThisFrame[0];

    /// <summary>The back key (Escape on the desktop, the Android back key) went down this frame.</summary>
    public static bool BackKeyDown { get; private set; }

    /// <summary>Raised on the main thread when the back key goes down, before the frame's updates.</summary>
    public static event Action? BackPressed;

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && Held[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && DownThisFrame[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && UpThisFrame[button];

    public static void SimulatePointerMove(Vector2 position) => Push(new InputEvent(EventKind.Move, position, PointerButton.Left));

    public static void SimulatePointerDown(Vector2 position, PointerButton button = PointerButton.Left) => Push(new InputEvent(EventKind.Down, position, button));

    public static void SimulatePointerUp(Vector2 position, PointerButton button = PointerButton.Left) => Push(new InputEvent(EventKind.Up, position, button));

    /// <summary>Moves there, presses and releases: a tap, delivered in the next frame.</summary>
    public static void SimulateClick(Vector2 position, PointerButton button = PointerButton.Left)
    {
        SimulatePointerMove(position);
        SimulatePointerDown(position, button);
        SimulatePointerUp(position, button);
    }

    /// <summary>A tap at the centre of a UI object's box.</summary>
    public static void SimulateClick(RectTransform target) => SimulateClick(target.ScreenRect.Center);

    public static void SimulateBackKey() => Push(new InputEvent(EventKind.Back, PointerPosition, PointerButton.Left));

    private static void Push(InputEvent e)
    {
        lock (Gate) Queue.Add(e);
        UISystem.EnsureHooked();
    }

    /// <summary>Starts a frame: clears the per-frame flags and hands back the queued events.</summary>
    internal static InputEvent[] BeginFrame()
    {
        Array.Clear(DownThisFrame);
        Array.Clear(UpThisFrame);
        BackKeyDown = false;
        InputEvent[] events;
        lock (Gate)
        {
            events = Queue.ToArray();
            Queue.Clear();
        }
        return events;
    }

    internal static void Apply(InputEvent e)
    {
        PointerPosition = e.Position;
        var b = (int)e.Button;
        switch (e.Kind)
        {
            case EventKind.Down:
                Held[b] = true;
                DownThisFrame[b] = true;
                break;
            case EventKind.Up:
                Held[b] = false;
                UpThisFrame[b] = true;
                break;
            case EventKind.Back:
                BackKeyDown = true;
                var handlers = BackPressed;
                if (handlers == null) break;
                foreach (Action h in handlers.GetInvocationList())
                {
                    try { h(); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
                break;
        }
    }

    internal static void Reset()
    {
        lock (Gate) Queue.Clear();
        Array.Clear(Held);
        Array.Clear(DownThisFrame);
        Array.Clear(UpThisFrame);
        BackKeyDown = false;
        PointerPosition = Vector2.Zero;
        BackPressed = null;
    }
}

/// <summary>Raises <see cref="OnBack"/> when the back key goes down while this object is active.</summary>
public sealed class BackKeyHandler : Behaviour
{
    public UIEvent OnBack { get; set; } = new();

    protected override void Awake() => UISystem.EnsureHooked();

    internal void Raise()
    {
        if (IsActiveAndEnabled) OnBack.Invoke();
    }

    internal override Component CloneForInstantiate()
    {
        var b = (BackKeyHandler)base.CloneForInstantiate();
        b.OnBack = OnBack.Copy();
        return b;
    }
}
