using System.Globalization;
using System.Text;

namespace GVBase;

/// <summary>A URL-encoded form body: key=value fields joined by "&amp;".</summary>
public class WebData
{
    private string? m_data;

    public WebData()
    {
    }

    public WebData(WebData pd)
    {
        ArgumentNullException.ThrowIfNull(pd);
        m_data = pd.m_data;
    }

    /// <summary>A body holding the text unchanged (a JSON document, for instance).</summary>
    public WebData(string data) => m_data = data;

    /// <summary>
    /// Appends one field. Enumeration values are written as decimal integers, booleans as
    /// "true"/"false", numbers in the invariant culture, anything else as its escaped text. A null value fails before anything changes.
    /// </summary>
    public WebData Add(string key, object? value)
    {
        if (value == null)
        {
            SL.Log(key + " value is null");
            throw new ArgumentNullException(nameof(value), key + " value is null");
        }
        var encoded = value switch
        {
            // The number the value holds, in its own width (a 64-bit or unsigned value does not fit 32 bits).
            Enum e => ((IFormattable)Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture))
                .ToString(null, CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            // Numbers go out in the invariant form: a server reads "-3600" and "1.5" whatever
            // the device's culture (some write U+2212 for minus or a comma for the decimal point).
            IFormattable f => EscapeURL(f.ToString(null, CultureInfo.InvariantCulture)),
            _ => EscapeURL(Convert.ToString(value, CultureInfo.InvariantCulture)),
        };
        // One new text per field: the delimiter, key and value are joined onto the body at once.
        m_data = string.IsNullOrEmpty(m_data) ? string.Concat(key, "=", encoded) : string.Concat(m_data, "&", key, "=", encoded);
        return this;
    }

    /// <summary>Appends another body's text, after "&amp;" when this one is not empty.</summary>
    public WebData Add(WebData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        __AddDeLimiter();
        m_data += data.m_data ?? "";
        return this;
    }

    public void __AddDeLimiter()
    {
        if (!string.IsNullOrEmpty(m_data)) m_data += "&";
    }

    /// <summary>The body text; null for an empty body.</summary>
    public override string? ToString() => m_data;

    public static implicit operator string(WebData? data) =>
        data == null || string.IsNullOrEmpty(data.m_data) ? "" : data.m_data;

    /// <summary>Appends <paramref name="right"/> to <paramref name="left"/> (which changes) and returns a copy of the result.</summary>
    public static WebData operator +(WebData left, WebData right)
    {
        ArgumentNullException.ThrowIfNull(left);
        left.Add(right);
        return new WebData(left);
    }

    private const string Reserved = "!\"#$%&'+,/:;<=>?@[\\]^`{|}";

    /// <summary>The characters written unchanged: printable ASCII except the blank and the reserved ones.</summary>
    private static readonly System.Buffers.SearchValues<char> Unescaped = System.Buffers.SearchValues.Create(
        Enumerable.Range(0x21, 0x7E - 0x21 + 1).Select(c => (char)c).Where(c => !Reserved.Contains(c, StringComparison.Ordinal)).ToArray());

    /// <summary>
    /// Form escaping of a value: blank to "+", control bytes, bytes above 0x7E and the reserved
    /// characters to "%" and two lower-case hex digits, the rest unchanged.
    /// </summary>
    public static string? EscapeURL(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        // Most values (codes, versions, numbers) hold nothing to escape: they go out as they are.
        if (!text.AsSpan().ContainsAnyExcept(Unescaped)) return text;
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length + 8);
        foreach (var b in bytes)
        {
            if (b == 0x20) sb.Append('+');
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b, StringComparison.Ordinal))
            {
                sb.Append('%');
                sb.Append("0123456789abcdef"[b >> 4]);
                sb.Append("0123456789abcdef"[b & 0xF]);
            }
            else sb.Append((char)b);
        }
        return sb.ToString();
    }
}
