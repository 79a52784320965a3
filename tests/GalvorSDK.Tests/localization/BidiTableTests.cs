using System.Globalization;
using System.Text.RegularExpressions;
using Engine.UI;
using GVFramework;
using Lang = GVFramework.LocalizationAPI.Language;

namespace GalvorSDK.Tests.Localization;

/// <summary>
/// Table texts formatted with their arguments, then laid out by a label: every row of
/// bidi/cases.tsv against the visual lines GNU FriBidi gives for it (bidi/make-cases regenerates
/// the file with the `fribidi` command; this test does not need it).
/// </summary>
public sealed class BidiTableTests
{
    public static TheoryData<string, string, float, string, string> Cases()
    {
        var data = new TheoryData<string, string, float, string, string>();
        var path = Path.Combine(AppContext.BaseDirectory, "bidi", "cases.tsv");
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var c = line.Split('\t');
            data.Add(c[0], c[1], float.Parse(c[2], CultureInfo.InvariantCulture), c[3], c[4]);
        }
        return data;
    }

    private static string Unescape(string s) =>
        Regex.Replace(s, @"\\u([0-9A-Fa-f]{4})", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    [Theory]
    [MemberData(nameof(Cases))]
    public void Formatted_text_is_drawn_in_the_standard_order(string format, string args, float width, string logical, string visual)
    {
        Assert.True(TextShaping.UsesIcu, "ICU was not found (scripts/setup installs libicu72)");
        using var w = new LocWorld();
        using var _ = new CultureScope("en-US");
        LocalizationAPI.LocalizationLanguageChange(Lang.AR_TEXT, false);
        object[] values = args.Length == 0 ? [] : args.Split('|')
            .Select(a => double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? (object)d : a).ToArray();
        var text = LocalizationAPI.GVFormatter(Unescape(format), values)!;
        var lines = Unescape(logical).Split("\\n");
        Assert.Equal(string.Join(" ", lines), RichText.Strip(text)); // formatted first: every placeholder form, text still logical

        var label = new Label { Text = text, FontSize = 10 };
        var layout = TextLayout.Layout(label.Runs, 1f, width > 0 ? width : float.PositiveInfinity, 1f, ApproximateTextMetrics.Instance);
        Assert.Equal(Unescape(visual).Split("\\n"), layout.Lines.Select(l => l.Text));
    }
}
