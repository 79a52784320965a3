using System.Collections;

namespace GVBase;

/// <summary>Request or reply headers, name to value, in the order names were first added.</summary>
public class HeaderTable : IEnumerable<KeyValuePair<string, string>>
{
    /// <summary>Names whose repeated rows are joined with "; " instead of replaced.</summary>
    public static readonly string[] DuplicateAllowKeys = { "set-cookie" };

    private readonly OrderedDictionary<string, string> m_table = new(StringComparer.Ordinal);

    public HeaderTable()
    {
    }

    public HeaderTable(IEnumerable<KeyValuePair<string, string>> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        foreach (var (k, v) in map) m_table[k] = v;
    }

    /// <summary>Reading a name that is not present fails; test <see cref="ContainsKey"/> first.</summary>
    public string this[string name]
    {
        get => m_table[name];
        set => m_table[name] = value;
    }

    public int Count => m_table.Count;

    public bool ContainsKey(string name) => m_table.ContainsKey(name);

    /// <summary>"Name: value" rows joined by "\n", no final line break; "" when empty.</summary>
    public override string ToString() => string.Join("\n", m_table.Select(kv => kv.Key + ": " + kv.Value));

    /// <summary>Parses header text and sets each header, replacing values already present.</summary>
    public void AddFromString(string? sHeaders)
    {
        var parsed = Parse(sHeaders);
        if (parsed == null) return;
        foreach (var (k, v) in parsed) m_table[k] = v;
    }

    /// <summary>A table of the parsed header text; null when no header row survives.</summary>
    public static HeaderTable? CreateHeaderTable(string? sHeaders)
    {
        var parsed = Parse(sHeaders);
        if (parsed == null) return null;
        var t = new HeaderTable();
        foreach (var (k, v) in parsed) t.m_table[k] = v;
        return t;
    }

    private static OrderedDictionary<string, string>? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var rows = text.Split('\n')
            .Select(r => r.Trim())
            .Where(r => r.Length > 0 && !r.StartsWith("HTTP", StringComparison.Ordinal))
            .ToList();
        if (rows.Count == 0) return null;
        var result = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            var colon = row.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0) continue; // carries no value
            var name = row[..colon];
            var value = row[(colon + 1)..].TrimStart();
            if (result.TryGetValue(name, out var earlier) && DuplicateAllowKeys.Contains(name, StringComparer.Ordinal))
                result[name] = earlier + "; " + value;
            else
                result[name] = value;
        }
        return result;
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => m_table.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
