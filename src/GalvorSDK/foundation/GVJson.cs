/*
 * Turns JSON text into a token tree, answers typed look-ups on it, and writes plain .NET values
 * back as text. ParseJson gives null for bad text, and that null can go straight into the getters,
 * which then answer with their default. A typed getter finds its token through Member and, if the
 * token is not already of the wanted kind, falls back on the text from TextOf and parses that.
 * ToJson runs the recursive Write over one writer. Nothing is remembered between calls, so they
 * need no order.
 */
using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GVCommon;

/// <summary>
/// Reads JSON members with a default for anything missing, null or of another kind, and writes
/// plain values as compact JSON.
/// </summary>
public static class GVJson
{
    /// <summary>Text form of an object member read as a string.</summary>
    public const string ObjectPlaceholder = "JSON object";

    /// <summary>Text form of an array member read as a string.</summary>
    public const string ArrayPlaceholder = "JSON array";

    private static readonly JsonLoadSettings LoadSettings = new()
    {
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Ignore,
    };

    /// <summary>The document, or null (with one warning line) when the text is not JSON.</summary>
    public static JToken? ParseJson(string json)
    {
        // Null throws to the caller because this check stands outside the try; an empty text fails
        // in Load instead and gives null.
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // Disposing the reader hands its rented buffers back to the pool. Strings that look
            // like dates stay strings, so TextOf returns them unchanged, and reals arrive as
            // double, which GetPropAsDouble matches on.
            using var reader = new JsonTextReader(new StringReader(json))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                ArrayPool = SharedChars.Instance,
            };
            var token = JToken.Load(reader, LoadSettings);
            // Load stops after one complete value, so the rest must be read to reject trailing
            // content: "{} []" gives null, while a comment after the value is accepted.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                    throw new JsonReaderException("Additional text encountered after finished reading JSON content.");
            }
            return token;
        }
        catch (JsonException ex)
        {
            GVDebug.LogWarning(ex.Message);
            return null;
        }
    }

    /// <summary>The reader's text buffers come from the shared pool instead of a new one per document.</summary>
    private sealed class SharedChars : IArrayPool<char>
    {
        public static readonly SharedChars Instance = new();

        public char[] Rent(int minimumLength) => System.Buffers.ArrayPool<char>.Shared.Rent(minimumLength);

        public void Return(char[]? array)
        {
            if (array != null) System.Buffers.ArrayPool<char>.Shared.Return(array);
        }
    }

    /// <summary>
    /// A member holding JSON null counts as present here, although the getters answer with the
    /// default for it.
    /// </summary>
    public static bool HasKey(JToken? data, string key) => data is JObject o && o.ContainsKey(key);

    /// <summary>
    /// Folds a non-object, a missing key and a JSON null into one null, so callers need a single
    /// check. Names match by exact case.
    /// </summary>
    private static JToken? Member(JToken? data, string key)
    {
        if (data is not JObject o || !o.TryGetValue(key, StringComparison.Ordinal, out var v)) return null;
        return v.Type == JTokenType.Null ? null : v;
    }

    public static bool GetPropAsBool(JToken? data, string key, bool defaultValue)
    {
        var v = Member(data, key);
        if (v == null) return defaultValue;
        if (v.Type == JTokenType.Boolean) return v.Value<bool>();
        // Other kinds are compared as untrimmed text: the number 1 becomes "1" and gives true,
        // while 2 or " yes" fits no arm and gives the default.
        return TextOf(v).ToLower(CultureInfo.CurrentCulture) switch
        {
            "true" or "y" or "yes" or "1" => true,
            "false" or "n" or "no" or "0" => false,
            _ => defaultValue,
        };
    }

    public static string GetPropAsString(JToken? data, string key, string defaultValue)
    {
        var v = Member(data, key);
        return v == null ? defaultValue : TextOf(v);
    }

    public static int GetPropAsInt(JToken? data, string key, int defaultValue)
    {
        var v = Member(data, key);
        if (v == null) return defaultValue;
        // The range check comes before the cast so that a large number cannot wrap: 3000000000
        // gives the default.
        if (AsInteger(v) is { } l)
            return l is >= int.MinValue and <= int.MaxValue ? (int)l : defaultValue;
        // Strings and reals are parsed from their text: " 42 " gives 42 because outer blanks are
        // allowed, 3.0 becomes "3" and gives 3, and 3.5 gives the default.
        return int.TryParse(TextOf(v), NumberStyles.Integer, CultureInfo.CurrentCulture, out var r) ? r : defaultValue;
    }

    public static long GetPropAsLong(JToken? data, string key, long defaultValue)
    {
        var v = Member(data, key);
        if (v == null) return defaultValue;
        if (AsInteger(v) is { } l) return l;
        // Reached also by integer tokens too big for long, whose digits then overflow the parse
        // and give the default.
        return long.TryParse(TextOf(v), NumberStyles.Integer, CultureInfo.CurrentCulture, out var r) ? r : defaultValue;
    }

    public static double GetPropAsDouble(JToken? data, string key, double defaultValue)
    {
        var v = Member(data, key);
        if (v == null) return defaultValue;
        // A real is taken directly, without a round trip through text. Integers and strings are
        // parsed in the current culture, so under en-US the string "1,234" gives 1234.
        if (v.Type == JTokenType.Float && v is JValue { Value: double d }) return d;
        return double.TryParse(TextOf(v), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var r)
            ? r
            : defaultValue;
    }

    /// <summary>The member whatever its kind; null for a JSON null, a missing key or a non-object.</summary>
    public static JToken? GetPropAsObject(JToken? data, string key) => Member(data, key);

    public static JObject? GetPropAsDictionary(JToken? data, string key) => Member(data, key) as JObject;

    public static JArray? GetPropAsList(JToken? data, string key) => Member(data, key) as JArray;

    /// <summary>
    /// Parsed integers arrive as long, or as BigInteger when too large; the other widths can occur
    /// in tokens built by code. Null means not an integer token, or one that does not fit long.
    /// </summary>
    private static long? AsInteger(JToken v) => v is JValue { Type: JTokenType.Integer } jv
        ? jv.Value switch
        {
            long l => l,
            int i => i,
            short s => s,
            byte b => b,
            sbyte sb => sb,
            ushort us => us,
            uint ui => ui,
            ulong ul when ul <= long.MaxValue => (long)ul,
            _ => null,
        }
        : null;

    /// <summary>The text form of a value: strings as they are, numbers in decimal (reals in the current culture).</summary>
    private static string TextOf(JToken v) => v.Type switch
    {
        JTokenType.String => (string)((JValue)v).Value!,
        JTokenType.Integer => Convert.ToString(((JValue)v).Value, CultureInfo.InvariantCulture) ?? "",
        JTokenType.Float => Convert.ToString(((JValue)v).Value, CultureInfo.CurrentCulture) ?? "",
        JTokenType.Boolean => (bool)((JValue)v).Value! ? "True" : "False",
        JTokenType.Object => ObjectPlaceholder,
        JTokenType.Array => ArrayPlaceholder,
        _ => v is JValue jv ? Convert.ToString(jv.Value, CultureInfo.CurrentCulture) ?? "" : v.ToString(),
    };

    /// <summary>The value as compact JSON. Null, and values of types no rule covers, are written as null.</summary>
    public static string ToJson(object? value)
    {
        using var sw = new StringWriter(CultureInfo.InvariantCulture);
        // The inner block closes the writer, and so flushes it, before the text is taken from sw.
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.None })
            Write(w, value);
        return sw.ToString();
    }

    /// <summary>
    /// Calls itself for items and map values without a depth check, so the value must not contain
    /// itself.
    /// </summary>
    private static void Write(JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNull();
                return;
            // Tokens must be caught before the IList test: JObject implements IList too and would
            // come out as an array.
            case JToken token:
                token.WriteTo(w);
                return;
        }
        var t = value.GetType();
        // These tests match the exact runtime type. A float is widened to double first, so 0.1f is
        // written as 0.10000000149011612.
        if (t == typeof(string)) w.WriteValue((string)value);
        else if (t == typeof(bool)) w.WriteValue((bool)value);
        else if (t == typeof(int)) w.WriteValue((int)value);
        else if (t == typeof(long)) w.WriteValue((long)value);
        else if (t == typeof(ulong)) w.WriteValue((ulong)value);
        else if (t == typeof(double)) w.WriteValue((double)value);
        else if (t == typeof(float)) w.WriteValue((double)(float)value);
        else if (t == typeof(decimal)) w.WriteValue((decimal)value);
        else if (t == typeof(char)) w.WriteValue(((char)value).ToString());
        else if (value is Array array)
        {
            w.WriteStartArray();
            // Enumeration runs through all dimensions in row order, so a 2 by 2 array becomes one
            // flat list of four items.
            foreach (var item in array) Write(w, item);
            w.WriteEndArray();
        }
        else if (value is IList list)
        {
            w.WriteStartArray();
            foreach (var item in list) Write(w, item);
            w.WriteEndArray();
        }
        else if (value is IDictionary map)
        {
            w.WriteStartObject();
            foreach (DictionaryEntry e in map)
            {
                // Keys become text without a check for clashes, so the keys 1 and "1" in one map
                // would write the same name twice.
                w.WritePropertyName(Convert.ToString(e.Key, CultureInfo.CurrentCulture) ?? "");
                Write(w, e.Value);
            }
            w.WriteEndObject();
        }
        else if (t.IsDefined(typeof(SerializableAttribute), false))
        {
            // A plain record: its members become the object's members.
            var record = JToken.FromObject(value, JsonTypeRegister.CreateSerializer());
            // The serializer has already converted nested values by its own rules, so Write does
            // not see them. A record that does not become an object is written as the token it
            // gave.
            if (record is JObject o)
            {
                w.WriteStartObject();
                foreach (var p in o.Properties()) p.WriteTo(w);
                w.WriteEndObject();
            }
            else
            {
                record.WriteTo(w);
            }
        }
        else
        {
            w.WriteNull();
        }
    }
}
