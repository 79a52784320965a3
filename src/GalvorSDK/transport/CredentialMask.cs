using System.Text.RegularExpressions;

namespace GVBase;

/// <summary>
/// Masks credential values before a header text, a form body or a JSON text reaches a log.
/// </summary>
public static partial class CredentialMask
{
    public const string Mask = "****";

    /// <summary>Headers whose values are never logged.</summary>
    public static readonly string[] SecretHeaders = { "Authorization", "X-Sentry-Auth" };

    /// <summary>Form fields and JSON members whose values are never logged.</summary>
    public static readonly string[] SecretFields = { "pfSessionToken", "actoken", "platformUserId", "uid", "gvid", "auze", "did" };

    [GeneratedRegex(@"(?<=(?:^|&)(?:pfSessionToken|actoken|platformUserId|uid|gvid|auze|did)=)[^&]*", RegexOptions.CultureInvariant)]
    private static partial Regex FormField();

    [GeneratedRegex(@"(""(?:pfSessionToken|actoken|platformUserId|uid|gvid|auze|did)""\s*:\s*)(""(?:[^""\\]|\\.)*""|[^,}\]\s]+)", RegexOptions.CultureInvariant)]
    private static partial Regex JsonMember();

    /// <summary>Header text ("Name: value" rows) with the secret headers' values masked.</summary>
    public static string Headers(string? headerText)
    {
        if (string.IsNullOrEmpty(headerText)) return headerText ?? "";
        var rows = headerText.Split('\n');
        for (var i = 0; i < rows.Length; i++)
        {
            var colon = rows[i].IndexOf(':', StringComparison.Ordinal);
            if (colon < 0) continue;
            var name = rows[i][..colon].Trim();
            if (SecretHeaders.Any(h => string.Equals(h, name, StringComparison.OrdinalIgnoreCase)))
                rows[i] = rows[i][..(colon + 1)] + " " + Mask;
        }
        return string.Join("\n", rows);
    }

    /// <summary>A header table's text form with the secret headers' values masked.</summary>
    public static string Headers(HeaderTable? table) => table == null ? "" : Headers(table.ToString());

    /// <summary>A whole credential value (an account id, a token) as it may be logged: the mask.</summary>
    public static string Value(string? value) => string.IsNullOrEmpty(value) ? value ?? "" : Mask;

    /// <summary>A form body or a JSON text with the secret fields' values masked.</summary>
    public static string Body(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var masked = FormField().Replace(text, Mask);
        return JsonMember().Replace(masked, m => m.Groups[1].Value + "\"" + Mask + "\"");
    }
}
