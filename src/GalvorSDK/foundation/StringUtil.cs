/*
 * Turns loosely formed text into values the rest of the code can use: fixed-size piece arrays,
 * paths with placeholders filled in, enumeration values and file locations. The split overloads
 * differ only in delimiter and share one helper that sets the array size. Path filling runs a
 * regular expression whose matches go through a name lookup. No state is kept between calls.
 */
using System.Text.RegularExpressions;
using Engine;

namespace GVCommon;

/// <summary>
/// Member names matter as well as numbers, because "$(Platform)" is replaced by the name: Android
/// gives "Android".
/// </summary>
public enum BuildPlatform
{
    Standalones = 0,
    IOS = 1,
    Android = 2,
    WP8 = 3,
    WebGL = 4,
}

public static partial class StringUtil
{
    /// <summary>Exactly <paramref name="len"/> items: the pieces, cut or filled up with nulls.</summary>
    public static string?[] SplitFixedLength(string? value, string delim, int len) =>
        Fix(value?.Split(delim), len);

    public static string?[] SplitFixedLength(string? value, char delim, int len) =>
        Fix(value?.Split(delim), len);

    public static string?[] SplitFixedLength(string? value, char[] delim, int len) =>
        Fix(value?.Split(delim), len);

    /// <summary>
    /// Pieces beyond len are dropped, not joined to the last one: "a,b,c" gives a, b for 2 and a,
    /// b, c, null, null for 5. A null input gives len nulls.
    /// </summary>
    private static string?[] Fix(string[]? pieces, int len)
    {
        var result = new string?[len];
        if (pieces != null) Array.Copy(pieces, result, Math.Min(len, pieces.Length));
        return result;
    }

    [GeneratedRegex(@"\$\((\w+)\)")]
    private static partial Regex EnvVarPattern();

    /// <summary>Replaces every "$(Name)" by <see cref="EnvVarToString"/> of the name.</summary>
    public static string InterpretPath(string origPath, BuildPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(origPath);
        // Lives for one call, so a repeated name is looked up once and an unknown one is logged
        // once per path.
        var solved = new Dictionary<string, string>(StringComparer.Ordinal);
        return EnvVarPattern().Replace(origPath, m =>
        {
            var name = m.Groups[1].Value;
            if (!solved.TryGetValue(name, out var v)) solved[name] = v = EnvVarToString(name, platform);
            return v;
        });
    }

    public static string EnvVarToString(string varString, BuildPlatform platform)
    {
        switch (varString)
        {
            case "DataPath": return Application.DataPath;
            case "PersistentDataPath": return Application.PersistentDataPath;
            case "StreamingAssetsPath": return Application.StreamingAssetsPath;
            case "Platform": return platform.ToString();
            default:
                // An unknown name is logged and vanishes from the path, so "$(Foo)/a" becomes
                // "/a". Names are case-sensitive.
                GVDebug.LogError("Cannot solve enviroment var " + varString);
                return "";
        }
    }

    /// <summary>Null for null, "" and the exact text "null".</summary>
    public static string? ParseNullString(string? strNullString) =>
        string.IsNullOrEmpty(strNullString) || strNullString == "null" ? null : strNullString;

    public static bool StringContainsIgnoreCase(string origin, string find) =>
        origin.Contains(find, StringComparison.OrdinalIgnoreCase);

    public static string GetRelativePath()
    {
        if (Application.IsEditor) return "file://" + Directory.GetCurrentDirectory().Replace('\\', '/');
        if (Application.IsMobilePlatform) return Application.StreamingAssetsPath;
        return "file://" + Application.StreamingAssetsPath;
    }

    /// <summary>The enumeration value named by the value's text, ignoring case.</summary>
    public static object ToEnumOfType(Type enumType, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Numeric text parses too, so "2" gives BuildPlatform.Android; an unknown name throws
        // ArgumentException.
        return Enum.Parse(enumType, value.ToString()!, ignoreCase: true);
    }
}
