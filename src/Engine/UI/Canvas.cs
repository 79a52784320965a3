namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is scaled to the screen, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree, drawn over the whole screen. Its box is the screen divided by
/// <see cref="ScaleFactor"/>; canvases draw in <see cref="SortOrder"/> (then creation) order,
/// and each tree draws parents before children, earlier siblings before later ones.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static long _nextSerial;

    internal long Serial = _nextSerial++;

    public Vector2 ReferenceResolution { get; set; } = new(360, 640);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ConstantScaleFactor { get; set; } = 1f;

    public int SortOrder { get; set; }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var g = GameObject.Parent; g != null; g = g.Parent)
                if (g.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>
    /// True when this canvas fits its whole reference resolution into the screen: scaled by the
    /// smaller of the two screen-to-reference ratios and centred, so every panel laid out for the
    /// reference screen stays inside whatever the screen's shape (the rest of the screen is left
    /// empty). On when <see cref="UIScreen.FitReference"/> is set (the window sets it) and the
    /// canvas scales with the screen.
    /// </summary>
    public bool Letterboxed => UIScreen.FitReference && ScaleMode == CanvasScaleMode.ScaleWithScreenSize
        && ReferenceResolution.X > 0 && ReferenceResolution.Y > 0;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
            var screen = UIScreen.Size;
            var rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : screen.X;
            var rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : screen.Y;
            if (Letterboxed) return MathF.Min(screen.X / rw, screen.Y / rh);
            var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            var log = (1 - m) * MathF.Log2(screen.X / rw) + m * MathF.Log2(screen.Y / rh);
            return MathF.Pow(2, log);
        }
    }

    /// <summary>The canvas box in canvas units (the screen divided by the scale factor; the reference resolution when letterboxed).</summary>
    public Vector2 Size
    {
        get
        {
            if (Letterboxed) return ReferenceResolution;
            var k = ScaleFactor;
            var screen = UIScreen.Size;
            return new Vector2(screen.X / k, screen.Y / k);
        }
    }

    /// <summary>The canvas box in canvas units from the screen's lower-left corner: at (0, 0), or centred when letterboxed.</summary>
    public Rect Box
    {
        get
        {
            var size = Size;
            if (!Letterboxed) return new Rect(0, 0, size.X, size.Y);
            var k = ScaleFactor;
            var screen = UIScreen.Size;
            return new Rect((screen.X / k - size.X) / 2, (screen.Y / k - size.Y) / 2, size.X, size.Y);
        }
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    protected override void Awake()
    {
        RectTransform.Of(GameObject);
        UISystem.EnsureHooked();
    }

    protected override void OnEnable() => UISystem.Register(this);

    protected override void OnDisable() => UISystem.Unregister(this);

    internal override Component CloneForInstantiate()
    {
        var c = (Canvas)base.CloneForInstantiate();
        c.Serial = _nextSerial++;
        return c;
    }
}

/// <summary>
/// Alpha, interactivity and pointer blocking for an object and everything under it. Values
/// multiply (alpha) or combine (the flags) with the groups above unless
/// <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through the group's graphics to what lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined group values for an object: alpha, interactable, blocks raycasts.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(GameObject g)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var o = g; o != null; o = o.Parent)
        {
            var stop = false;
            foreach (var group in o.GetComponents<CanvasGroup>())
            {
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
                stop |= group.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
