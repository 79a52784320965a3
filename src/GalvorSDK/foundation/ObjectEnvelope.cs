using System.Reflection;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GVCommon;

/// <summary>
/// An object as JSON with the name of its type: {"type": "Full.Name, Assembly", "value": ...}.
/// Reading it as a type it is not is an invalid cast. Types are only ever matched against the
/// requested one (and the registered code units), never loaded by the name in the data.
/// </summary>
internal static class ObjectEnvelope
{
    public static byte[] Write(object value)
    {
        var t = value.GetType();
        var envelope = new JObject
        {
            ["type"] = TagOf(t),
            ["value"] = JToken.FromObject(value, JsonTypeRegister.CreateSerializer()),
        };
        return Encoding.UTF8.GetBytes(envelope.ToString(Formatting.None));
    }

    public static T? Read<T>(byte[] bytes)
    {
        var n = bytes.Length;
        while (n > 0 && bytes[n - 1] == 0) n--;
        JObject envelope;
        try
        {
            using var reader = new JsonTextReader(new StringReader(Encoding.UTF8.GetString(bytes, 0, n)))
            {
                DateParseHandling = DateParseHandling.None,
            };
            envelope = JObject.Load(reader);
        }
        catch (JsonException ex)
        {
            throw new System.Runtime.Serialization.SerializationException("stored object is not readable: " + ex.Message, ex);
        }
        var tag = (string?)envelope["type"] ?? "";
        var stored = Resolve(tag, typeof(T));
        if (stored == null || !typeof(T).IsAssignableFrom(stored))
            throw new InvalidCastException($"Unable to cast object of type '{NameOf(tag)}' to type '{typeof(T).FullName}'.");
        var value = envelope["value"];
        if (value == null || value.Type == JTokenType.Null) return default;
        return (T?)value.ToObject(stored, JsonTypeRegister.CreateSerializer());
    }

    /// <summary>
    /// "Full.Name, Assembly" without versions, also inside the type arguments of a generic type, so that a
    /// new build of any assembly still reads what an older one wrote.
    /// </summary>
    internal static string TagOf(Type t) => NameOf(t) + ", " + t.Assembly.GetName().Name;

    private static string NameOf(Type t)
    {
        if (t.IsArray)
            return NameOf(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (!t.IsGenericType || t.IsGenericTypeDefinition) return t.FullName ?? t.Name;
        var args = t.GetGenericArguments().Select(a => "[" + TagOf(a) + "]");
        return t.GetGenericTypeDefinition().FullName + "[" + string.Join(",", args) + "]";
    }

    private static string NameOf(string tag)
    {
        var parsed = Tag.Parse(tag);
        return parsed?.Display ?? tag;
    }

    /// <summary>
    /// The stored type: T itself, or a type assignable to T found by name (versions ignored) in T's own
    /// assemblies (T's and those of its type arguments) or among the registered code units. Nothing is
    /// loaded by a name taken from the data.
    /// </summary>
    private static Type? Resolve(string tag, Type wanted)
    {
        var parsed = Tag.Parse(tag);
        if (parsed == null) return null;
        var known = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        Collect(wanted, known);
        return parsed.Resolve(known);
    }

    private static void Collect(Type t, Dictionary<string, Assembly> known)
    {
        known.TryAdd(t.Assembly.GetName().Name ?? "", t.Assembly);
        if (t.HasElementType) Collect(t.GetElementType()!, known);
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Collect(a, known);
    }

    /// <summary>A parsed type tag: a name, its type arguments, array ranks and the assembly's simple name.</summary>
    private sealed class Tag
    {
        private string _name = "";
        private readonly List<Tag> _args = new();
        private readonly List<int> _ranks = new();
        private string _assembly = "";

        public string Display =>
            _name + (_args.Count == 0 ? "" : "[" + string.Join(",", _args.Select(a => "[" + a.Display + "]")) + "]")
            + string.Concat(_ranks.Select(r => "[" + new string(',', r - 1) + "]"));

        public static Tag? Parse(string text)
        {
            var pos = 0;
            var tag = Read(text, ref pos, depth: 0);
            return tag != null && pos == text.Length ? tag : null;
        }

        // One assembly-qualified type name; stops at the end of the text or at the "]" that closes it.
        private static Tag? Read(string s, ref int pos, int depth)
        {
            if (depth > 16) return null;
            var tag = new Tag();
            var start = pos;
            while (pos < s.Length && s[pos] is not ('[' or ']' or ',')) pos++;
            tag._name = s[start..pos].Trim();
            if (tag._name.Length == 0) return null;

            if (pos + 1 < s.Length && s[pos] == '[' && s[pos + 1] == '[')
            {
                pos++;
                while (true)
                {
                    if (pos >= s.Length || s[pos] != '[') return null;
                    pos++;
                    var arg = Read(s, ref pos, depth + 1);
                    if (arg == null || pos >= s.Length || s[pos] != ']') return null;
                    pos++;
                    tag._args.Add(arg);
                    if (pos < s.Length && s[pos] == ',') { pos++; continue; }
                    if (pos < s.Length && s[pos] == ']') { pos++; break; }
                    return null;
                }
            }
            while (pos < s.Length && s[pos] == '[')
            {
                var close = s.IndexOf(']', pos);
                if (close < 0) return null;
                var inner = s[(pos + 1)..close];
                if (inner.Any(c => c != ',')) return null;
                tag._ranks.Add(inner.Length + 1);
                pos = close + 1;
            }
            if (pos < s.Length && s[pos] == ',')
            {
                // ", Assembly" and then, in older tags, ", Version=…, Culture=…, PublicKeyToken=…": ignored.
                pos++;
                start = pos;
                while (pos < s.Length && s[pos] is not (',' or ']')) pos++;
                tag._assembly = s[start..pos].Trim();
                while (pos < s.Length && s[pos] == ',')
                {
                    var next = pos + 1;
                    while (next < s.Length && s[next] is not (',' or ']')) next++;
                    if (!s[(pos + 1)..next].Contains('=')) break;
                    pos = next;
                }
            }
            return tag;
        }

        public Type? Resolve(IReadOnlyDictionary<string, Assembly> known)
        {
            var asm = known.TryGetValue(_assembly, out var a) ? a : TypeRegistry.FindAssembly(_assembly);
            var t = asm?.GetType(_name, throwOnError: false, ignoreCase: false);
            // A type that moved to another assembly of the framework between builds (type forwarding).
            t ??= known.Values.Select(k => k.GetType(_name, throwOnError: false, ignoreCase: false)).FirstOrDefault(k => k != null);
            if (t == null) return null;
            if (_args.Count > 0)
            {
                if (!t.IsGenericTypeDefinition || t.GetGenericArguments().Length != _args.Count) return null;
                var args = new Type[_args.Count];
                for (var i = 0; i < args.Length; i++)
                    if ((args[i] = _args[i].Resolve(known)!) == null) return null;
                try { t = t.MakeGenericType(args); }
                catch (ArgumentException) { return null; }
            }
            else if (t.IsGenericTypeDefinition) return null;
            foreach (var rank in _ranks) t = rank == 1 ? t.MakeArrayType() : t.MakeArrayType(rank);
            return t;
        }
    }
}
