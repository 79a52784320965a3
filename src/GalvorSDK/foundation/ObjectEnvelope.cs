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

    private static string TagOf(Type t) => t.FullName + ", " + t.Assembly.GetName().Name;

    private static string NameOf(string tag)
    {
        var comma = tag.IndexOf(',', StringComparison.Ordinal);
        return comma < 0 ? tag : tag[..comma];
    }

    private static Type? Resolve(string tag, Type wanted)
    {
        if (tag == TagOf(wanted)) return wanted;
        var name = NameOf(tag);
        var asm = tag.Length > name.Length + 2 ? tag[(name.Length + 2)..] : "";
        var t = wanted.Assembly.GetName().Name == asm ? wanted.Assembly.GetType(name, false) : null;
        t ??= TypeRegistry.FindAssembly(asm)?.GetType(name, false);
        return t;
    }
}
