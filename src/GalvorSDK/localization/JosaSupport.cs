using System.Text;
using System.Text.RegularExpressions;

namespace GVFramework;

/// <summary>
/// Korean particles written as patterns with both forms, "(이)가", resolved by the syllable in
/// front of them: the first form after a final consonant (and at the start of the text), the
/// second otherwise. "(으)로" takes its second form after a final ㄹ as well.
/// </summary>
public static class JosaSupport
{
    public sealed class JosaPair
    {
        public JosaPair(string josa1, string josa2)
        {
            this.josa1 = josa1;
            this.josa2 = josa2;
        }

        /// <summary>After a final consonant, and at the very start of the text.</summary>
        public string josa1 { get; }

        /// <summary>Otherwise.</summary>
        public string josa2 { get; }
    }

    private const string RoPattern = "(으)로";

    private static readonly Regex josaRegex = new(@"\(이\)가|\(와\)과|\(을\)를|\(은\)는|\(아\)야|\(이\)여|\(으\)로|\(이\)라", RegexOptions.CultureInvariant);

    private static readonly Dictionary<string, JosaPair> _josaPatternPaird = new(StringComparer.Ordinal)
    {
        ["(이)가"] = new("이", "가"),
        ["(와)과"] = new("과", "와"),
        ["(을)를"] = new("을", "를"),
        ["(은)는"] = new("은", "는"),
        ["(아)야"] = new("아", "야"),
        ["(이)여"] = new("이여", "여"),
        [RoPattern] = new("으로", "로"),
        ["(이)라"] = new("이라", "라"),
    };

    public static string? ReplaceJosaStr(string? str)
    {
        if (str == null) return null;
        if (str.Length == 0) return str;
        var matches = josaRegex.Matches(str);
        if (matches.Count == 0) return str;

        var sb = new StringBuilder(str.Length);
        var start = 0;
        foreach (Match m in matches)
        {
            sb.Append(str, start, m.Index - start);
            var pair = _josaPatternPaird[m.Value];
            if (m.Index == 0)
            {
                sb.Append(pair.josa1);
            }
            else
            {
                var c = str[m.Index - 1];
                var first = m.Value == RoPattern ? HasJongLieul(c) : HasJong(c);
                sb.Append(first ? pair.josa1 : pair.josa2);
            }
            start = m.Index + m.Length;
        }
        sb.Append(str, start, str.Length - start);
        return sb.ToString();
    }

    /// <summary>A Hangul syllable with a final consonant.</summary>
    public static bool HasJong(char inChar) => FinalIndex(inChar) > 0;

    /// <summary>A Hangul syllable with a final consonant other than ㄹ.</summary>
    public static bool HasJongLieul(char inChar) => FinalIndex(inChar) is > 0 and not 8;

    private static int FinalIndex(char c) => c is >= '\uAC00' and <= '\uD7A3' ? (c - 0xAC00) % 28 : 0;
}
