using Engine.UI;

namespace Engine.Desktop;

/// <summary>
/// The draw calls of one frame, recorded so the window can tell a frame that would look the same
/// as the last one drawn (then nothing is drawn nor presented: the window keeps showing it) and
/// play the calls to the real renderer otherwise.
/// </summary>
internal sealed class FrameRecorder : IUIRenderer
{
    private enum Kind : byte { Rect, Sprite, Text }

    private readonly record struct Call(Kind Kind, Rect Rect, Color Color, float A, object? Ref, Border Slice, Vector2 Baseline, bool Bold, bool Italic);

    private List<Call> _calls = new();
    private List<Call> _shown = new();
    private bool _hasShown;

    public void FillRect(Rect rect, Color color, float cornerRadius) =>
        _calls.Add(new Call(Kind.Rect, rect, color, cornerRadius, null, default, default, false, false));

    public void DrawSprite(Sprite sprite, Rect rect, Color tint, Border slice, float sliceScale) =>
        _calls.Add(new Call(Kind.Sprite, rect, tint, sliceScale, sprite, slice, default, false, false));

    public void DrawText(string text, Vector2 baseline, float pixelSize, Color color, bool bold, bool italic) =>
        _calls.Add(new Call(Kind.Text, default, color, pixelSize, text, default, baseline, bold, italic));

    /// <summary>Starts recording a frame.</summary>
    public void Begin() => _calls.Clear();

    /// <summary>True when the frame recorded draws exactly what the last frame played did.</summary>
    public bool SameAsShown()
    {
        if (!_hasShown || _calls.Count != _shown.Count) return false;
        for (var i = 0; i < _calls.Count; i++)
        {
            var (a, b) = (_calls[i], _shown[i]);
            // Texts by value (a new layout makes new strings), sprites by identity.
            if (a.Kind != b.Kind || a.Rect != b.Rect || a.Color != b.Color || a.A != b.A || a.Slice != b.Slice
                || a.Baseline != b.Baseline || a.Bold != b.Bold || a.Italic != b.Italic) return false;
            if (a.Kind == Kind.Text ? !string.Equals((string?)a.Ref, (string?)b.Ref, StringComparison.Ordinal) : !ReferenceEquals(a.Ref, b.Ref)) return false;
        }
        return true;
    }

    /// <summary>Plays the frame recorded to <paramref name="target"/> and keeps it as the frame shown.</summary>
    public void Play(IUIRenderer target)
    {
        foreach (var c in _calls)
        {
            try
            {
                switch (c.Kind)
                {
                    case Kind.Rect: target.FillRect(c.Rect, c.Color, c.A); break;
                    case Kind.Sprite: target.DrawSprite((Sprite)c.Ref!, c.Rect, c.Color, c.Slice, c.A); break;
                    default: target.DrawText((string)c.Ref!, c.Baseline, c.A, c.Color, c.Bold, c.Italic); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        (_shown, _calls) = (_calls, _shown);
        _hasShown = true;
    }

    /// <summary>Forgets the frame shown, so the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => _hasShown = false;
}
