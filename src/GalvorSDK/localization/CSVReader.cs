using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using GVCommon;

namespace GVFramework;

/// <summary>
/// Reads a localization table: a header row naming the columns ("ID" and one per language), then
/// one row per text. Cells are separated by commas outside double quotes; a cell loses its
/// surrounding quotes and every backslash, "&lt;/ br&gt;" becomes a line break and "&lt;/ comma&gt;" a comma.
/// Whole numbers are stored as integers, other numbers as floats (read in the invariant culture,
/// so a table means the same on every device), everything else as text.
/// </summary>
public static class CSVReader
{
    public const string SPLIT_RE = ",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))";
    public const string LINE_SPLIT_RE = "\r\n|\n\r|\n|\r";
    public static readonly char[] TRIM_CHARS = ['"'];
    public const string LOCALIZATION_ID = "ID";

    private static readonly Regex SplitRegex = new(SPLIT_RE, RegexOptions.CultureInvariant);
    private static readonly Regex LineSplitRegex = new(LINE_SPLIT_RE, RegexOptions.CultureInvariant);

    public static bool Read(TextAsset? data, ref Dictionary<string, Dictionary<string, object>> table) =>
        Read(data?.Text, ref table);

    /// <summary>
    /// Adds the rows of <paramref name="data"/> to <paramref name="table"/> (replacing rows with the same id).
    /// False when there is no data row line or the header has no "ID" column; nothing is added then.
    /// </summary>
    public static bool Read(string? data, ref Dictionary<string, Dictionary<string, object>> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var text = (data ?? "").TrimStart('\uFEFF');
        var lines = LineSplitRegex.Split(text);
        if (lines.Length < 2)
        {
            GVDebug.LogError("Read() lines is No Data");
            return false;
        }

        var header = SplitRegex.Split(lines[0]);
        if (Array.IndexOf(header, LOCALIZATION_ID) < 0)
        {
            GVDebug.LogError("Read() the header has no \"" + LOCALIZATION_ID + "\" column : " + lines[0]);
            return false;
        }

        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            if (string.Concat(line.Where(c => !char.IsWhiteSpace(c))).StartsWith("//", StringComparison.Ordinal))
            {
                GVDebug.LogError("Read() line " + i + " is error : " + line);
                continue;
            }
            var cells = SplitRegex.Split(line);
            if (cells.Length == 0 || cells[0].Length == 0) continue;

            var record = new Dictionary<string, object>(StringComparer.Ordinal);
            for (var k = 0; k < header.Length && k < cells.Length; k++)
                record[header[k]] = CellValue(cells[k]);
            if (!record.TryGetValue(LOCALIZATION_ID, out var id))
            {
                GVDebug.LogError("Read() line " + i + " has no " + LOCALIZATION_ID + " cell : " + line);
                continue;
            }
            // Keyed in the invariant culture too: the id 1.5 is "1.5" and -5 is "-5" on every device.
            table[Convert.ToString(id, CultureInfo.InvariantCulture) ?? ""] = record;
        }
        return true;
    }

    /// <summary>A cell's stored value: quotes trimmed, escapes resolved, then an integer, a float or the text.</summary>
    public static object CellValue(string cell)
    {
        var value = cell.TrimStart(TRIM_CHARS).TrimEnd(TRIM_CHARS)
            .Replace("\\", "", StringComparison.Ordinal)
            .Replace("</ br>", "\n", StringComparison.Ordinal)
            .Replace("</ comma>", ",", StringComparison.Ordinal);
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        if (float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var f)) return f;
        return value;
    }
}
