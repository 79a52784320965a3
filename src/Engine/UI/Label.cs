namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label. With <see cref="RichText"/> on, <c>&lt;color&gt;</c> and <c>&lt;size&gt;</c> tags
/// style parts of the text (see <see cref="UI.RichText"/>). Sizes are canvas units; the window
/// picks a font per character (Korean, Japanese, Chinese, Latin, Arabic). The text stays in logical
/// order; layout shapes it and orders each line (<see cref="TextShaping"/>). A line of a
/// right-to-left paragraph starts at the right: left alignments, the start side, become right ones for it.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private IReadOnlyList<TextRun>? _runs;
    private (string, Color, float, bool) _runsKey;
    private TextLayoutResult? _drawLayout;
    private (IReadOnlyList<TextRun>?, float, float, float, ITextMetrics?) _drawKey;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// Off, the text is plain: "&lt;" and tags are shown as written, never read as styling. Text
    /// from outside the game (other players, servers, pushes) is shown with it off.
    /// </summary>
    public bool RichText { get; set; } = true;

    /// <summary>Break lines to the box's width; off lets lines run past it.</summary>
    public bool WordWrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>The text split into styled runs, in canvas units, in logical order.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            var key = (_text, Color, FontSize, RichText);
            if (_runs == null || key != _runsKey)
            {
                _runs = UI.RichText.Parse(_text, Color, FontSize, RichText);
                if (Bold) _runs = _runs.Select(r => r with { Bold = true }).ToArray();
                _runsKey = key;
            }
            return _runs;
        }
    }

    /// <summary>The layout at the label's current size, in canvas units.</summary>
    public TextLayoutResult Layout() => TextLayout.Layout(Runs, 1f, WordWrap ? RectTransform.Size.X : float.PositiveInfinity, LineSpacing);

    /// <summary>Width the text needs on one line (or its widest explicit line), in canvas units.</summary>
    public float PreferredWidth => TextLayout.Layout(Runs, 1f, float.PositiveInfinity, LineSpacing).Width;

    /// <summary>Height the text needs at the box's width, in canvas units.</summary>
    public float PreferredHeight => Layout().Height;

    public override void Draw(IUIRenderer renderer, in UIDrawContext context)
    {
        if (_text.Length == 0) return;
        var rect = context.ScreenRect;
        var k = context.Scale;
        var width = WordWrap ? rect.Width + 0.01f : float.PositiveInfinity;
        var key = (Runs, k, width, LineSpacing, TextMetrics.Current);
        if (_drawLayout == null || key != _drawKey)
        {
            _drawLayout = TextLayout.Layout(Runs, k, width, LineSpacing);
            _drawKey = key;
        }
        var layout = _drawLayout;
        var alpha = Tint.A * context.GroupAlpha;
        if (alpha <= 0) return;
        var blockTop = Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Y + (rect.Height - layout.Height) / 2,
            _ => rect.YMax - layout.Height,
        };
        foreach (var line in layout.Lines)
        {
            var x = Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft when line.RightToLeft => rect.XMax - line.Width,
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.X + (rect.Width - line.Width) / 2,
                _ => rect.XMax - line.Width,
            };
            var baseline = blockTop + line.Y + line.Ascent;
            foreach (var run in line.Runs)
            {
                var c = new Color(run.Color.R * Tint.R, run.Color.G * Tint.G, run.Color.B * Tint.B, run.Color.A * alpha);
                if (c.A <= 0 || run.Text.Length == 0) continue;
                renderer.DrawText(run.Text, new Vector2(x + run.X, baseline), run.PixelSize, c, run.Bold, run.Italic);
            }
        }
    }
}
