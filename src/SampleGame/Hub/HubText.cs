using System.Globalization;
using Engine;
using Engine.UI;
using GVFramework;

namespace SampleGame.Hub;

/// <summary>
/// A hub text that follows the player's language: a text id of the sample game's tables with its
/// arguments, shown in English until the tables are in (or when they lack the id). Pieces join
/// with <c>+</c>; a plain string is data (a name, a number, a server's message) and stays as it is.
/// Arguments that are themselves <see cref="LocalText"/>s are put in the same language.
/// </summary>
public sealed class LocalText
{
    private readonly Func<bool, string> _render;

    private LocalText(Func<bool, string> render) => _render = render;

    public static readonly LocalText Empty = new(_ => "");

    /// <summary>The text of <paramref name="id"/>, formatted with <paramref name="args"/>; <paramref name="english"/> is its English form.</summary>
    public static LocalText Of(string id, string english, params object?[] args) =>
        new(inEnglish => HubText.Render(id, english, args, inEnglish));

    /// <summary>Text that is not translated (data).</summary>
    public static LocalText Data(string? text) => new(_ => text ?? "");

    public static implicit operator LocalText(string? text) => Data(text);

    public static LocalText operator +(LocalText a, LocalText b) => new(e => a._render(e) + b._render(e));

    public static LocalText operator +(LocalText a, string? b) => new(e => a._render(e) + b);

    public static LocalText operator +(string? a, LocalText b) => new(e => a + b._render(e));

    /// <summary>The pieces joined by <paramref name="separator"/>.</summary>
    public static LocalText Join(string separator, IEnumerable<LocalText> parts)
    {
        var list = parts.ToList();
        return new(e => string.Join(separator, list.Select(p => p._render(e))));
    }

    /// <summary>In the player's language.</summary>
    public override string ToString() => _render(false);

    /// <summary>In English, whatever the player's language (for the log).</summary>
    public string English => _render(true);

    internal static object? Arg(object? arg, bool inEnglish) => arg is LocalText t ? t._render(inEnglish) : arg;
}

/// <summary>The hub's own texts from the sample game's localization tables (table "Localization/hub").</summary>
public static class HubText
{
    /// <summary>Raised when the tables have loaded (texts shown in English so far can change).</summary>
    public static event Action? Refreshed;

    /// <summary>Shorthand for <see cref="LocalText.Of"/>.</summary>
    public static LocalText L(string id, string english, params object?[] args) => LocalText.Of(id, english, args);

    internal static void RaiseRefreshed() => Refreshed?.Invoke();

    /// <summary>Whether the tables hold <paramref name="id"/> in the current language.</summary>
    public static bool Has(string id) =>
        LocalizationAPI.LocalizationDataDic is { } table && table.TryGetValue(id, out var row) && row != null
        && row.ContainsKey(LocalizationAPI.currentLanguage.ToString());

    internal static string Render(string id, string english, object?[] args, bool inEnglish)
    {
        var values = args.Select(a => LocalText.Arg(a, inEnglish)).ToArray();
        if (!inEnglish && Has(id))
        {
            try
            {
                return LocalizationAPI.GetLocalizationText(id, values) ?? english;
            }
            catch (FormatException)
            {
                // a table text with more placeholders than arguments: English rather than nothing
            }
        }
        return values.Length == 0 ? english : string.Format(CultureInfo.CurrentCulture, english, values);
    }

    /// <summary>Shows <paramref name="text"/> on the label and keeps it in the player's language.</summary>
    public static Label Show(this Label label, LocalText text)
    {
        var follower = label.GetComponent<HubTextFollower>() ?? label.GameObject.AddComponent<HubTextFollower>();
        follower.Text = text;
        label.Text = text.ToString();
        return label;
    }

    /// <summary>Stops the label following the language (before it shows data set some other way).</summary>
    public static Label Unfollow(this Label label)
    {
        if (label.GetComponent<HubTextFollower>() is { } follower) follower.Text = null;
        return label;
    }

    /// <summary>Shows <paramref name="text"/> on the button's caption and keeps it in the player's language.</summary>
    public static Button Show(this Button button, LocalText text)
    {
        button.GameObject.GetComponentInChildren<Label>(includeInactive: true)?.Show(text);
        return button;
    }

    /// <summary>Shows <paramref name="text"/> as the toggle's caption and keeps it in the player's language.</summary>
    public static Toggle Show(this Toggle toggle, LocalText text)
    {
        toggle.GameObject.GetComponentInChildren<Label>(includeInactive: true)?.Show(text);
        return toggle;
    }

    /// <summary>Puts a label's <see cref="LocalText"/> in again on every language change while it is enabled, and when it is enabled.</summary>
    private sealed class HubTextFollower : Behaviour
    {
        public LocalText? Text;

        protected override void OnEnable()
        {
            LocalizationAPI.OnLocalizationChanged += Apply;
            Refreshed += Apply;
            Apply();
        }

        protected override void OnDisable()
        {
            LocalizationAPI.OnLocalizationChanged -= Apply;
            Refreshed -= Apply;
        }

        private void Apply()
        {
            if (Text != null && GetComponent<Label>() is { } label) label.Text = Text.ToString();
        }
    }
}
