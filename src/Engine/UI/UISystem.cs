namespace Engine.UI;

/// <summary>Where and how the pointer met the UI.</summary>
public sealed class PointerEventData
{
    public PointerEventData(Vector2 position, PointerButton button)
    {
        Position = position;
        Button = button;
    }

    /// <summary>Screen pixels, y growing downwards.</summary>
    public Vector2 Position { get; }

    public PointerButton Button { get; }

    /// <summary>The graphic's object the pointer hit (the handler may sit on one of its parents).</summary>
    public GameObject? Hit { get; init; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>A graphic as the draw pass placed it.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Rect ScreenRect, Vector2 PixelScale, float Alpha, bool BlocksRaycasts);

/// <summary>
/// Runs the UI each frame: applies the queued input before the frame's updates (pointer events
/// to the topmost raycast target under the pointer, bubbling to the first handler on it or its
/// parents; the back key to <see cref="Input.BackPressed"/> and every active
/// <see cref="BackKeyHandler"/>) and draws every canvas through <see cref="Draw"/>.
///
/// Draw order: canvases by sort order, then creation; in a canvas parents before children and
/// siblings in order. The pointer hits the last-drawn raycast target under it whose groups all
/// block raycasts; a disabled button still catches the pointer (and does nothing).
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> Canvases = new();
    private static bool _hooked;
    private static List<GameObject> _hoverChain = new();
    private static readonly GameObject?[] PressTarget = new GameObject?[3];
    private static readonly GameObject?[] ClickTarget = new GameObject?[3];

    static UISystem() => EngineRuntime.ResetRequested += Reset;

    /// <summary>Makes sure the per-frame input step runs in this engine start.</summary>
    public static void EnsureHooked()
    {
        if (_hooked) return;
        _hooked = true;
        EngineRuntime.FrameStarted += Frame;
    }

    internal static void Register(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => Canvases.Remove(c);

    private static void Reset()
    {
        Canvases.Clear();
        _hooked = false;
        _hoverChain = new List<GameObject>();
        Array.Clear(PressTarget);
        Array.Clear(ClickTarget);
    }

    /// <summary>The root canvases in draw order.</summary>
    public static IReadOnlyList<Canvas> RootCanvases =>
        Canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).OrderBy(c => c.SortOrder).ThenBy(c => c.Serial).ToArray();

    /// <summary>Every graphic that would be drawn now, in draw order, with its placement.</summary>
    public static List<UIDrawItem> Collect()
    {
        var items = new List<UIDrawItem>();
        var screenH = UIScreen.Height;
        foreach (var canvas in RootCanvases)
        {
            var k = canvas.ScaleFactor;
            Walk(canvas.GameObject, canvas.Box, Vector2.One, Vector2.Zero, true, 1f, true, k, screenH, items);
        }
        return items;
    }

    private static void Walk(GameObject g, Rect parentRect, Vector2 ps, Vector2 pt, bool isRoot, float alpha, bool blocks, float k, float screenH, List<UIDrawItem> items)
    {
        if (!g.ActiveInHierarchy) return;
        var rect = parentRect;
        Vector2 s = ps, t = pt;
        var rt = isRoot ? null : g.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.Layout(parentRect, out rect);
            var pv = new Vector2(rect.X + rt.Pivot.X * rect.Width, rect.Y + rt.Pivot.Y * rect.Height);
            var sc = rt.LocalScale;
            s = new Vector2(sc.X * ps.X, sc.Y * ps.Y);
            t = new Vector2(pt.X + pv.X * (1 - sc.X) * ps.X, pt.Y + pv.Y * (1 - sc.Y) * ps.Y);
        }
        foreach (var group in g.GetComponents<CanvasGroup>())
        {
            if (group.IgnoreParentGroups)
            {
                alpha = 1f;
                blocks = true;
            }
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        var screenRect = RectTransform.ToScreen(rect, s, t, k, screenH);
        var pixelScale = new Vector2(s.X * k, s.Y * k);
        foreach (var graphic in g.GetComponents<Graphic>())
            if (graphic.IsActiveAndEnabled) items.Add(new UIDrawItem(graphic, screenRect, pixelScale, alpha, blocks));
        foreach (var child in g.Children.ToArray())
            Walk(child, rect, s, t, false, alpha, blocks, k, screenH, items);
    }

    /// <summary>Draws every canvas through <paramref name="renderer"/>.</summary>
    public static void Draw(IUIRenderer renderer) => Draw(renderer, Collect());

    /// <summary>Draws items <see cref="Collect"/> gave (when the caller also looked at them first).</summary>
    public static void Draw(IUIRenderer renderer, IReadOnlyList<UIDrawItem> items)
    {
        foreach (var item in items)
        {
            if (item.Alpha <= 0) continue;
            try
            {
                item.Graphic.Draw(renderer, new UIDrawContext(item.ScreenRect, item.PixelScale, item.Alpha));
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>The topmost graphic the pointer would hit at a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var items = Collect();
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Graphic.RaycastTarget && it.BlocksRaycasts && it.ScreenRect.Contains(screenPoint)) return it.Graphic;
        }
        return null;
    }

    private static void Frame()
    {
        foreach (var e in Input.BeginFrame())
        {
            Input.Apply(e);
            try
            {
                Dispatch(e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private static void Dispatch(Input.InputEvent e)
    {
        if (e.Kind == Input.EventKind.Back)
        {
            foreach (var h in GameObject.FindObjectsOfType<BackKeyHandler>()) h.Raise();
            return;
        }
        var hit = Raycast(e.Position)?.GameObject;
        var data = new PointerEventData(e.Position, e.Button) { Hit = hit };
        UpdateHover(hit, data);
        var b = (int)e.Button;
        switch (e.Kind)
        {
            case Input.EventKind.Down:
                PressTarget[b] = Send<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
                ClickTarget[b] = FindHandler<IPointerClickHandler>(hit)?.GameObject;
                break;
            case Input.EventKind.Up:
                var pressed = PressTarget[b];
                var click = ClickTarget[b];
                PressTarget[b] = null;
                ClickTarget[b] = null;
                if (pressed.IsAlive()) Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
                if (click.IsAlive() && FindHandler<IPointerClickHandler>(hit)?.GameObject == click)
                    Send<IPointerClickHandler>(click, h => h.OnPointerClick(data));
                break;
        }
    }

    private static void UpdateHover(GameObject? hit, PointerEventData data)
    {
        var chain = new List<GameObject>();
        for (var g = hit; g != null; g = g.Parent) chain.Add(g);
        foreach (var old in _hoverChain)
            if (!chain.Contains(old) && old.IsAlive())
                foreach (var h in Handlers<IPointerExitHandler>(old)) h.OnPointerExit(data);
        foreach (var now in chain)
            if (!_hoverChain.Contains(now))
                foreach (var h in Handlers<IPointerEnterHandler>(now)) h.OnPointerEnter(data);
        _hoverChain = chain;
    }

    /// <summary>Sends to the first object from <paramref name="start"/> upwards that has a handler; gives that object.</summary>
    private static GameObject? Send<T>(GameObject? start, Action<T> send) where T : class
    {
        for (var g = start; g != null; g = g.Parent)
        {
            var handlers = Handlers<T>(g);
            if (handlers.Count == 0) continue;
            foreach (var h in handlers) send(h);
            return g;
        }
        return null;
    }

    private static Component? FindHandler<T>(GameObject? start) where T : class
    {
        for (var g = start; g != null; g = g.Parent)
        {
            var handlers = Handlers<T>(g);
            if (handlers.Count > 0) return (Component)(object)handlers[0];
        }
        return null;
    }

    private static List<T> Handlers<T>(GameObject g) where T : class
    {
        var list = new List<T>();
        if (!g.ActiveInHierarchy) return list;
        foreach (var c in g.GetComponents<T>())
            if (c is not Behaviour b || b.IsActiveAndEnabled) list.Add(c);
        return list;
    }
}
