namespace Engine.UI;

/// <summary>What a graphic is given when the draw pass reaches it.</summary>
public readonly record struct UIDrawContext(Rect ScreenRect, Vector2 PixelScale, float GroupAlpha)
{
    /// <summary>Pixels per canvas unit (the smaller axis when scaled unevenly).</summary>
    public float Scale => MathF.Min(PixelScale.X, PixelScale.Y);
}

/// <summary>
/// Something drawn in a UI tree: a colour, a tint (the button's transitions and cross-fades move
/// it), and whether the pointer hits it (<see cref="RaycastTarget"/>).
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _fadeTime;
    private float _fadeDuration;
    private bool _fadeUnscaled = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied with <see cref="Color"/> when drawn; cross-fades move it.</summary>
    public Color Tint { get; private set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The colour drawn, before group alpha: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0 is at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha = true)
    {
        if (!useAlpha) target = target.WithAlpha(_tintTo.A);
        _tintFrom = Tint;
        _tintTo = target;
        _fadeUnscaled = ignoreTimeScale;
        _fadeDuration = duration;
        _fadeTime = 0;
        if (duration <= 0) Tint = target;
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(_tintTo.WithAlpha(alpha), duration, ignoreTimeScale);

    protected override void Awake() => RectTransform.Of(GameObject);

    protected override void Update()
    {
        if (Tint == _tintTo) return;
        _fadeTime += _fadeUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var k = _fadeDuration <= 0 ? 1f : Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f);
        Tint = Color.Lerp(_tintFrom, _tintTo, k);
    }

    /// <summary>Draws the graphic; the draw pass calls it in draw order.</summary>
    public abstract void Draw(IUIRenderer renderer, in UIDrawContext context);

    /// <summary>The final colour with the group alpha applied.</summary>
    protected Color FinalColor(in UIDrawContext context)
    {
        var c = DrawColor;
        return c.WithAlpha(c.A * context.GroupAlpha);
    }
}

public enum ImageType
{
    Simple,

    /// <summary>Nine-slice: the corners keep their size, edges and centre stretch (<see cref="Image.SliceBorder"/>).</summary>
    Sliced,
}

/// <summary>Left, bottom, right and top widths, in sprite pixels.</summary>
public readonly record struct Border(float Left, float Bottom, float Right, float Top)
{
    public static readonly Border None = new(0, 0, 0, 0);
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>A sprite, or a plain (optionally rounded) rectangle when there is none.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (the sprite-swap transition sets it).</summary>
    public Sprite? OverrideSprite { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public ImageType Type { get; set; } = ImageType.Simple;

    public Border SliceBorder { get; set; } = Border.None;

    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for a rectangle without sprite.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sizes the box to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is { } s) RectTransform.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height);
    }

    public override void Draw(IUIRenderer renderer, in UIDrawContext context)
    {
        var color = FinalColor(context);
        if (color.A <= 0) return;
        var rect = context.ScreenRect;
        var sprite = ActiveSprite;
        if (sprite == null)
        {
            renderer.FillRect(rect, color, CornerRadius * context.Scale);
            return;
        }
        if (PreserveAspect && Type == ImageType.Simple && sprite.Rect.Width > 0 && sprite.Rect.Height > 0)
        {
            var aspect = sprite.Rect.Width / sprite.Rect.Height;
            if (rect.Width / rect.Height > aspect)
            {
                var w = rect.Height * aspect;
                rect = rect with { X = rect.X + (rect.Width - w) / 2, Width = w };
            }
            else
            {
                var h = rect.Width / aspect;
                rect = rect with { Y = rect.Y + (rect.Height - h) / 2, Height = h };
            }
        }
        var border = Type == ImageType.Sliced ? SliceBorder : Border.None;
        renderer.DrawSprite(sprite, rect, color, border, context.Scale);
    }
}
