using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>A piece of text in one colour, size and style.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold = false, bool Italic = false);

/// <summary>
/// Splits rich text into runs. Tags: <c>&lt;color=#RGB|#RRGGBB|#RRGGBBAA|name&gt;</c>…<c>&lt;/color&gt;</c>,
/// <c>&lt;size=N&gt;</c>…<c>&lt;/size&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>; they nest. A tag that
/// is not understood, or a closing tag that does not match the innermost open one, stays in the
/// text as written; tags left open run to the end. <c>&lt;lt&gt;</c> is a literal "&lt;"
/// (<see cref="Escape"/> uses it to put text from outside into a rich-text line as it is).
/// </summary>
public static class RichText
{
    private enum Kind { Color, Size, Bold, Italic }

    /// <summary>
    /// Only the value that belongs to Kind is read; the other stays at its default.
    /// </summary>
    private readonly record struct Open(Kind Kind, Color Color, float Size);

    public static IReadOnlyList<TextRun> Parse(string? text, Color baseColor, float baseSize, bool richText = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!richText)
        {
            runs.Add(new TextRun(text, baseColor, baseSize));
            return runs;
        }
        var stack = new List<Open>();
        var sb = new StringBuilder();
        var color = baseColor;
        var size = baseSize;
        bool bold = false, italic = false;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), color, size, bold, italic));
            sb.Clear();
        }

        void Recompute()
        {
            color = baseColor;
            size = baseSize;
            bold = italic = false;
            foreach (var o in stack)
            {
                switch (o.Kind)
                {
                    case Kind.Color: color = o.Color; break;
                    case Kind.Size: size = o.Size; break;
                    case Kind.Bold: bold = true; break;
                    case Kind.Italic: italic = true; break;
                }
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end == i + 3 && text.AsSpan(i + 1, 2).Equals("lt", StringComparison.Ordinal))
                {
                    sb.Append('<');
                    i = end + 1;
                    continue;
                }
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), out var open, out var closing))
                {
                    if (closing is { } closeKind)
                    {
                        if (stack.Count > 0 && stack[^1].Kind == closeKind)
                        {
                            Flush();
                            stack.RemoveAt(stack.Count - 1);
                            Recompute();
                            i = end + 1;
                            continue;
                        }
                    }
                    else
                    {
                        Flush();
                        stack.Add(open);
                        Recompute();
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// <paramref name="text"/> written so that <see cref="Parse"/> shows it exactly as it is, inside a
    /// line that has tags of its own: every "&lt;" becomes <c>&lt;lt&gt;</c>, so no tag can form.
    /// A label that shows only such text turns <see cref="Label.RichText"/> off instead.
    /// </summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace("<", "<lt>", StringComparison.Ordinal);

    /// <summary>The text without the tags that <see cref="Parse"/> understands.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text, Color.White, 1).Select(r => r.Text));

    /// <summary>
    /// On true, a null closing means an opening tag described by open; otherwise open is just the
    /// default.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, out Open open, out Kind? closing)
    {
        open = default;
        closing = null;
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            closing = name.Equals("color", StringComparison.OrdinalIgnoreCase) ? Kind.Color
                : name.Equals("size", StringComparison.OrdinalIgnoreCase) ? Kind.Size
                : name.Equals("b", StringComparison.OrdinalIgnoreCase) ? Kind.Bold
                : name.Equals("i", StringComparison.OrdinalIgnoreCase) ? Kind.Italic
                : null;
            return closing != null;
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { open = new Open(Kind.Bold, default, 0); return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { open = new Open(Kind.Italic, default, 0); return true; }
        var eq = tag.IndexOf('=');
        // Rejects both a missing '=' (-1) and an empty key (0).
        if (eq <= 0) return false;
        var key = tag[..eq].Trim();
        var value = tag[(eq + 1)..].Trim().Trim('"').Trim('\'').ToString();
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParse(value, out var col)) return false;
            open = new Open(Kind.Color, col, 0);
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // The invariant culture makes "1.5" parse alike under every locale. NaN passes the sz
            // <= 0 test, so IsFinite has to catch it, along with infinity.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) || sz <= 0 || !float.IsFinite(sz)) return false;
            open = new Open(Kind.Size, default, sz);
            return true;
        }
        return false;
    }
}
