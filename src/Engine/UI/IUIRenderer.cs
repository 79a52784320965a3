namespace Engine.UI;

/// <summary>
/// What the UI draw pass asks of a window backend. Coordinates are screen pixels, y growing
/// downwards. Calls arrive in draw order (later calls paint over earlier ones).
/// </summary>
public interface IUIRenderer
{
    /// <summary>A filled rectangle; rounded corners when <paramref name="cornerRadius"/> &gt; 0 (pixels).</summary>
    void FillRect(Rect rect, Color color, float cornerRadius);

    /// <summary>
    /// A sprite stretched over <paramref name="rect"/>, tinted. With a non-zero <paramref name="slice"/>
    /// (sprite pixels) the corners keep their size times <paramref name="sliceScale"/> and the rest stretches.
    /// </summary>
    void DrawSprite(Sprite sprite, Rect rect, Color tint, Border slice, float sliceScale);

    /// <summary>A run of text in one style; <paramref name="baseline"/> is the left end of its baseline.</summary>
    void DrawText(string text, Vector2 baseline, float pixelSize, Color color, bool bold, bool italic);
}

/// <summary>A renderer that records what it is asked to draw; handy in tests and for headless runs.</summary>
public sealed class RecordingUIRenderer : IUIRenderer
{
    public abstract record Command;

    public sealed record RectCommand(Rect Rect, Color Color, float CornerRadius) : Command;

    public sealed record SpriteCommand(Sprite Sprite, Rect Rect, Color Tint, Border Slice) : Command;

    public sealed record TextCommand(string Text, Vector2 Baseline, float PixelSize, Color Color) : Command;

    public List<Command> Commands { get; } = new();

    public void FillRect(Rect rect, Color color, float cornerRadius) => Commands.Add(new RectCommand(rect, color, cornerRadius));

    public void DrawSprite(Sprite sprite, Rect rect, Color tint, Border slice, float sliceScale) => Commands.Add(new SpriteCommand(sprite, rect, tint, slice));

    public void DrawText(string text, Vector2 baseline, float pixelSize, Color color, bool bold, bool italic) => Commands.Add(new TextCommand(text, baseline, pixelSize, color));

    public IEnumerable<TextCommand> Texts => Commands.OfType<TextCommand>();
}
