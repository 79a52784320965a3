namespace Engine.UI;

/// <summary>
/// The layout box of a UI object, placed inside its parent's box.
///
/// Layout values use the UI toolkit convention: units are canvas units, y grows upwards, anchors
/// and pivot run from (0, 0) at the bottom left to (1, 1) at the top right of the parent's box.
/// The box's size is (anchorMax − anchorMin) × parent size + <see cref="SizeDelta"/>; its pivot
/// sits at the anchor reference point (anchors interpolated by the pivot) plus
/// <see cref="AnchoredPosition"/>. <see cref="LocalScale"/> scales the box and its children around
/// the pivot. <see cref="ScreenRect"/> gives the result in screen pixels with y growing downwards,
/// as drawing and the pointer use it.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>The RectTransform on this object, added when missing.</summary>
    public static RectTransform Of(GameObject g) => g.GetComponent<RectTransform>() ?? g.AddComponent<RectTransform>();

    /// <summary>The parent object's box, or null at the top of a UI tree.</summary>
    public RectTransform? Parent => GameObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The outermost canvas above (or on) this object.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var g = GameObject; g != null; g = g.Parent)
                if (g.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - new Vector2(SizeDelta.X * Pivot.X, SizeDelta.Y * Pivot.Y);
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += new Vector2(d.X * (1 - Pivot.X), d.Y * (1 - Pivot.Y));
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + new Vector2(SizeDelta.X * (1 - Pivot.X), SizeDelta.Y * (1 - Pivot.Y));
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += new Vector2(d.X * Pivot.X, d.Y * Pivot.Y);
        }
    }

    /// <summary>The box relative to its own pivot, in canvas units (y up), before scaling.</summary>
    public Rect Rect
    {
        get
        {
            Resolve(out var r, out _, out _);
            return new Rect(-Pivot.X * r.Width, -Pivot.Y * r.Height, r.Width, r.Height);
        }
    }

    /// <summary>Width and height in canvas units, before scaling.</summary>
    public Vector2 Size
    {
        get
        {
            Resolve(out var r, out _, out _);
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>The drawn box in screen pixels, y growing downwards.</summary>
    public Rect ScreenRect
    {
        get
        {
            Resolve(out var r, out var s, out var t);
            return ToScreen(r, s, t, ScreenFactor(out var h), h);
        }
    }

    /// <summary>Canvas units to screen pixels for this object, including every scale above and on it.</summary>
    public Vector2 PixelScale
    {
        get
        {
            Resolve(out _, out var s, out _);
            var k = ScreenFactor(out _);
            return new Vector2(s.X * k, s.Y * k);
        }
    }

    /// <summary>The pivot in screen pixels with y growing upwards (from the bottom edge); settable.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Parent;
            Resolve(out var r, out _, out _);
            var pivot = new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
            var (s, t) = p == null || IsRootCanvas ? (Vector2.One, Vector2.Zero) : p.World();
            var k = ScreenFactor(out _);
            return new Vector2((pivot.X * s.X + t.X) * k, (pivot.Y * s.Y + t.Y) * k);
        }
        set
        {
            if (IsRootCanvas) return;
            var d = value - Position;
            var p = Parent;
            var s = p == null ? Vector2.One : p.World().S;
            var k = ScreenFactor(out _);
            AnchoredPosition += new Vector2(s.X == 0 ? 0 : d.X / k / s.X, s.Y == 0 ? 0 : d.Y / k / s.Y);
        }
    }

    /// <summary>Stretches the box over its parent's whole box, with optional insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent box (0..1 each, y up), with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Moves this object under <paramref name="parent"/>; layout values are kept, so it lands where they place it there.</summary>
    public void SetParent(RectTransform? parent) => GameObject.SetParent(parent?.GameObject);

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    internal bool IsRootCanvas => GameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas;

    /// <summary>
    /// The box in its parent's space (y up) and the mapping of that space, scaled by this object's
    /// own scale, into canvas units: canvas = local × s + t.
    /// </summary>
    internal void Resolve(out Rect rect, out Vector2 s, out Vector2 t)
    {
        if (IsRootCanvas || Parent == null)
        {
            var canvas = GameObject.GetComponent<Canvas>();
            if (canvas == null && Parent == null)
            {
                // A box outside any canvas is laid out against the screen, in pixels.
                var size = UIScreen.Size;
                Layout(new Rect(0, 0, size.X, size.Y), out rect);
            }
            else
            {
                rect = canvas != null ? canvas.Box : new Rect(0, 0, UIScreen.Size.X, UIScreen.Size.Y);
            }
            if (canvas == null) ApplyScale(rect, Vector2.One, Vector2.Zero, out s, out t);
            else (s, t) = (Vector2.One, Vector2.Zero);
            return;
        }
        var parent = Parent;
        parent.Resolve(out var pr, out var ps, out var pt);
        Layout(pr, out rect);
        ApplyScale(rect, ps, pt, out s, out t);
    }

    private (Vector2 S, Vector2 T) World()
    {
        Resolve(out _, out var s, out var t);
        return (s, t);
    }

    internal void Layout(Rect parentRect, out Rect rect)
    {
        var aMin = new Vector2(parentRect.X + AnchorMin.X * parentRect.Width, parentRect.Y + AnchorMin.Y * parentRect.Height);
        var aMax = new Vector2(parentRect.X + AnchorMax.X * parentRect.Width, parentRect.Y + AnchorMax.Y * parentRect.Height);
        var w = aMax.X - aMin.X + SizeDelta.X;
        var h = aMax.Y - aMin.Y + SizeDelta.Y;
        var refX = aMin.X + (aMax.X - aMin.X) * Pivot.X;
        var refY = aMin.Y + (aMax.Y - aMin.Y) * Pivot.Y;
        var px = refX + AnchoredPosition.X;
        var py = refY + AnchoredPosition.Y;
        rect = new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    private void ApplyScale(Rect rect, Vector2 ps, Vector2 pt, out Vector2 s, out Vector2 t)
    {
        var pv = new Vector2(rect.X + Pivot.X * rect.Width, rect.Y + Pivot.Y * rect.Height);
        var sc = LocalScale;
        s = new Vector2(sc.X * ps.X, sc.Y * ps.Y);
        t = new Vector2(pt.X + pv.X * (1 - sc.X) * ps.X, pt.Y + pv.Y * (1 - sc.Y) * ps.Y);
    }

    /// <summary>Canvas units to pixels and the screen height in pixels.</summary>
    internal float ScreenFactor(out float screenHeight)
    {
        screenHeight = UIScreen.Height;
        return RootCanvas?.ScaleFactor ?? 1f;
    }

    internal static Rect ToScreen(Rect r, Vector2 s, Vector2 t, float k, float screenHeight)
    {
        var x0 = (r.X * s.X + t.X) * k;
        var x1 = (r.XMax * s.X + t.X) * k;
        var y0 = (r.Y * s.Y + t.Y) * k;
        var y1 = (r.YMax * s.Y + t.Y) * k;
        var left = MathF.Min(x0, x1);
        return new Rect(left, screenHeight - MathF.Max(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }
}
