/*
 * Reads a URL-encoded body into an ordered field list, which is then searched by exact,
 * case-sensitive key.
 */
using System.Net;

namespace Sandbox;

/// <summary>A URL-encoded form body, its fields kept in the order they were sent (repeats included).</summary>
public sealed class FormBody
{
    public FormBody(IReadOnlyList<KeyValuePair<string, string>> fields) => Fields = fields;

    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    public IEnumerable<string> Keys => Fields.Select(f => f.Key);

    /// <summary>The first value of the field, or null.</summary>
    public string? this[string key] => Fields.Where(f => f.Key == key).Select(f => f.Value).FirstOrDefault();

    public bool Has(string key) => Fields.Any(f => f.Key == key);

    public static FormBody Parse(string body)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(body)) return new FormBody(list);
        foreach (var part in body.Split('&'))
        {
            if (part.Length == 0) continue;
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            // Only the first '=' separates, so "a=b=c" gives key "a" with value "b=c", and a bare
            // "a" gives an empty value.
            var key = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            // Decoding waits until both splits are done, so an escaped "%26" or "%3D" stays inside
            // its key or value.
            list.Add(new(WebUtility.UrlDecode(key), WebUtility.UrlDecode(value)));
        }
        return new FormBody(list);
    }

    public override string ToString() => string.Join("&", Fields.Select(f => f.Key + "=" + f.Value));
}
