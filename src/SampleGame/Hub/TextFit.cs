using System.Globalization;
using Engine;
using Engine.UI;

namespace SampleGame.Hub;

/// <summary>
/// Keeps a list of texts (pushes, chat lines) inside its label's box: as many of the newest as fit,
/// each wrapped to the box's width; a text that does not fit in what is left is cut with "…".
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>
    /// The texts of <paramref name="newestFirst"/> that fit <paramref name="label"/>'s box (its width
    /// and height, at its font size), newest first; <paramref name="oldestOnTop"/> puts them in
    /// reading order instead. Sets the label's text to the result and returns it.
    /// </summary>
    public static string Newest(Label label, IEnumerable<string> newestFirst, bool oldestOnTop = false)
    {
        var height = label.RectTransform.Size.Y;
        var shown = new List<string>();
        string Join(IEnumerable<string> lines) => string.Join("\n", oldestOnTop ? lines.Reverse() : lines);
        bool Fits(IEnumerable<string> lines)
        {
            label.Text = Join(lines);
            return label.PreferredHeight <= height + 0.5f;
        }
        foreach (var text in newestFirst)
        {
            if (Fits(shown.Append(text)))
            {
                shown.Add(text);
                continue;
            }
            if (Cut(text, cut => Fits(shown.Append(cut))) is { } part) shown.Add(part);
            break;
        }
        label.Text = Join(shown);
        return label.Text;
    }

    /// <summary>
    /// Keeps <paramref name="label"/>'s text inside its box by making the font smaller, down to
    /// <paramref name="minSize"/>, when the text needs more lines than the box holds (a long error,
    /// a long name, a wordier language); the label's size at the call is the largest.
    /// </summary>
    public static Label ShrinkToFit(this Label label, float minSize)
    {
        var fit = label.GetComponent<ShrinkFit>() ?? label.GameObject.AddComponent<ShrinkFit>();
        fit.MaxSize = label.FontSize;
        fit.MinSize = Math.Min(minSize, label.FontSize);
        fit.Fit(label);
        return label;
    }

    /// <summary>Fits the label again whenever its text has changed (its language can change it at any time).</summary>
    private sealed class ShrinkFit : Behaviour
    {
        public float MaxSize, MinSize;
        private string? _fitted;

        protected override void LateUpdate()
        {
            if (GetComponent<Label>() is { } label && label.Text != _fitted) Fit(label);
        }

        public void Fit(Label label)
        {
            var height = label.RectTransform.Size.Y + 0.5f;
            label.FontSize = MaxSize;
            while (label.FontSize > MinSize && label.PreferredHeight > height)
                label.FontSize = Math.Max(MinSize, label.FontSize - 0.5f);
            _fitted = label.Text;
        }
    }

    /// <summary>The longest start of <paramref name="text"/> (whole characters) with "…" that <paramref name="fits"/>, or null.</summary>
    private static string? Cut(string text, Func<string, bool> fits)
    {
        var ends = StringInfo.ParseCombiningCharacters(text); // starts of whole characters
        int lo = 0, hi = ends.Length - 1; // characters kept: ends[k] is where the kept part stops
        string? best = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var candidate = text[..ends[mid]].TrimEnd() + Ellipsis;
            if (mid > 0 && fits(candidate))
            {
                best = candidate;
                lo = mid + 1;
            }
            else if (mid == 0) lo = 1;
            else hi = mid - 1;
        }
        return best;
    }
}
