using System.Text.RegularExpressions;

namespace GVBase;

/// <summary>
/// Masks credential values before a header text, a form body or a JSON text reaches a log.
/// The body patterns are built from <see cref="FieldNames"/>, whose names are also
/// <see cref="SecretFields"/>: a name added there is masked everywhere. The patterns are compiled
/// with the assembly (source-generated), so the first masked log line costs no pattern compilation.
/// </summary>
public static partial class CredentialMask
{
    public const string Mask = "****";

    /// <summary>Headers whose values are never logged (names compared without case).</summary>
    public static readonly IReadOnlyList<string> SecretHeaders = new[] { "Authorization", "X-Sentry-Auth" };

    /// <summary>The secret form fields and JSON members as one pattern alternation (plain names, no pattern characters).</summary>
    private const string FieldNames =
        // platform session
        "pfSessionToken|actoken" +
        // game-server session (login reply) and the chat account's token
        "|sessionId|GVIDToken" +
        // push registration
        "|token|pushToken" +
        // store purchases: signature, purchase token and the receipt (the store's purchase data)
        "|signature|purchaseToken|fullJson|originalJson|receipt" +
        // sign-in: the platform user id, the account id (and the game server's number for it), the guest platform's device and key values
        "|platformUserId|uid|gvid|userNo|did|auze" +
        // the sandbox test platform's identity provider
        "|userId|password|idpToken";

    /// <summary>Form fields and JSON members whose values are never logged (names compared without case).</summary>
    public static readonly IReadOnlyList<string> SecretFields = FieldNames.Split('|');

    // A field starts the text or follows "&", or "?" in an address's query (a page address inside a
    // reply). Its value ends at the next field, or at the end of an address inside JSON text ('"',
    // '#'), which a form value never holds unescaped.
    [GeneratedRegex(@"(?<=(?:^|[&?])(?:" + FieldNames + @")=)[^&#""]*", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex FormField();

    [GeneratedRegex(@"(""(?:" + FieldNames + @")""\s*:\s*)(""(?:[^""\\]|\\.)*""|[^,}\]\s]+)", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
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
