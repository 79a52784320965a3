using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Reads plain data classes from JSON without the object mapper's contracts, whose first use builds
/// them by reflection and code generation: tens of milliseconds that the start would wait for. A
/// plain class has a public parameterless constructor and public fields of text, truth values,
/// 32- and 64-bit whole numbers, real numbers, enums, arrays, lists and other plain classes; nothing
/// on it steers the mapper (its attributes, a public property it would read, a serialization
/// callback). The document is read as the mapper reads it: members by their exact names, unknown
/// members skipped, a list or object already in a field filled in place, an array replaced.
/// Whatever the mapper would read in a way of its own (another type, a member named in another
/// case, a value of another kind such as a number for a text, a "$" member, other settings) is
/// declined, and the caller leaves the whole document to the mapper: every result is the mapper's.
/// </summary>
internal static class PlainJson
{
    private static readonly ConcurrentDictionary<Type, Shape?> Shapes = new();

    private static readonly JsonLoadSettings LoadSettings = new()
    {
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Ignore,
        // The mapper sets a repeated member twice; a document with one is left to it.
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
    };

    private static readonly JsonSerializerSettings Defaults = new();

    /// <summary>
    /// Reads <paramref name="text"/> as a <paramref name="type"/> into <paramref name="value"/>, or
    /// returns false (nothing read) for a type, document or settings the mapper must read itself.
    /// </summary>
    public static bool TryRead(string text, Type type, JsonSerializerSettings settings, out object? value)
    {
        value = null;
        if (!IsPlainReading(settings) || ShapeOf(type) is not { } shape) return false;
        JObject document;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = settings.MaxDepth,
            };
            document = JObject.Load(reader, LoadSettings);
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment) return false;
        }
        catch (JsonException)
        {
            return false;
        }
        try
        {
            value = Fill(document, shape, shape.Create());
            return true;
        }
        catch (DeclinedException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>True for the settings this reader follows: dates kept as texts, unknown members skipped, everything else the mapper's default.</summary>
    private static bool IsPlainReading(JsonSerializerSettings s) =>
        JsonConvert.DefaultSettings == null
        && s.DateParseHandling == DateParseHandling.None
        && s.MissingMemberHandling == MissingMemberHandling.Ignore
        && s.FloatParseHandling == FloatParseHandling.Double
        && s.ObjectCreationHandling == Defaults.ObjectCreationHandling
        && s.NullValueHandling == Defaults.NullValueHandling
        && s.DefaultValueHandling == Defaults.DefaultValueHandling
        && s.PreserveReferencesHandling == Defaults.PreserveReferencesHandling
        && s.TypeNameHandling == Defaults.TypeNameHandling
        && s.MetadataPropertyHandling == Defaults.MetadataPropertyHandling
        && s.ConstructorHandling == Defaults.ConstructorHandling
        && s.Converters.Count == 0
        && s.ContractResolver == null
        && s.ReferenceResolverProvider == null
        && s.SerializationBinder == null
        && s.TraceWriter == null
        && s.Error == null;

    private static object Fill(JObject document, Shape shape, object target)
    {
        foreach (var member in document.Properties())
        {
            var name = member.Name;
            if (shape.Fields.TryGetValue(name, out var field))
            {
                var existing = field.Slot.Kind is Kind.List or Kind.Object ? field.Info.GetValue(target) : null;
                field.Info.SetValue(target, Read(member.Value, field.Slot, existing));
            }
            else if (shape.Ignored.Contains(name))
            {
                // A member the mapper is told to skip.
            }
            else if (name.StartsWith('$') || shape.AnyCase.Contains(name))
            {
                throw new DeclinedException();
            }
        }
        return target;
    }

    private static object? Read(JToken token, Slot slot, object? existing)
    {
        if (token.Type == JTokenType.Null && slot.Kind is Kind.String or Kind.Array or Kind.List or Kind.Object) return null;
        var value = (token as JValue)?.Value;
        switch (slot.Kind)
        {
            case Kind.String when token.Type == JTokenType.String:
                return (string)value!;
            case Kind.Bool when token.Type == JTokenType.Boolean:
                return value;
            case Kind.Int32 when value is long l && l is >= int.MinValue and <= int.MaxValue:
                return (int)l;
            case Kind.Int64 when value is long:
                return value;
            case Kind.Double or Kind.Single when value is double or long:
                var d = value is double real ? real : (long)value;
                return slot.Kind == Kind.Single ? (float)d : (object)d;
            case Kind.Enum when token.Type == JTokenType.String && slot.Names!.TryGetValue((string)value!, out var named):
                return named;
            case Kind.Enum when value is long number:
                return Enum.ToObject(slot.Type, number);
            case Kind.Array when token is JArray items:
            {
                var array = Array.CreateInstance(slot.Element!.Type, items.Count);
                for (var i = 0; i < items.Count; i++) array.SetValue(Read(items[i], slot.Element, null), i);
                return array;
            }
            case Kind.List when token is JArray items:
            {
                var list = (IList)(existing ?? Activator.CreateInstance(slot.Type)!);
                foreach (var item in items) list.Add(Read(item, slot.Element!, null));
                return list;
            }
            case Kind.Object when token is JObject members:
            {
                // An object already in the field is filled by the shape of what it is.
                var shape = existing == null || existing.GetType() == slot.Type ? slot.Shape! : ShapeOf(existing.GetType()) ?? throw new DeclinedException();
                return Fill(members, shape, existing ?? shape.Create());
            }
        }
        throw new DeclinedException();
    }

    private static Shape? ShapeOf(Type type)
    {
        if (Shapes.TryGetValue(type, out var known)) return known;
        // Shapes of a type and of the classes in its fields are published together, once all are plain.
        var building = new Dictionary<Type, Shape>();
        var shape = Build(type, building);
        if (shape == null)
        {
            Shapes.TryAdd(type, null);
            return null;
        }
        foreach (var (t, s) in building) Shapes.TryAdd(t, s);
        return Shapes[type];
    }

    private static Shape? Build(Type type, Dictionary<Type, Shape> building)
    {
        if (building.TryGetValue(type, out var inProgress)) return inProgress;
        if (Shapes.TryGetValue(type, out var known)) return known;
        if (!type.IsClass || type.IsAbstract || type.IsArray || type.ContainsGenericParameters || type == typeof(string)
            || typeof(IEnumerable).IsAssignableFrom(type) || typeof(System.Runtime.Serialization.ISerializable).IsAssignableFrom(type)
            || typeof(Delegate).IsAssignableFrom(type))
            return null;
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (constructor == null) return null;
        foreach (var c in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (Steers(c)) return null;

        var shape = new Shape(constructor);
        building[type] = shape;
        for (var level = type; level != null && level != typeof(object); level = level.BaseType)
        {
            if (Steers(level) || IsFrameworkType(level)) return null;
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in level.GetFields(declared))
            {
                if (!f.IsPublic)
                {
                    if (Steers(f)) return null;
                    continue;
                }
                if (f.IsInitOnly || Steers(f) || f.Name.EndsWith("Specified", StringComparison.Ordinal)) return null;
                var slot = SlotOf(f.FieldType, building);
                if (slot == null || !shape.Fields.TryAdd(f.Name, new Field(f, slot))) return null;
                shape.AnyCase.Add(f.Name);
            }
            foreach (var p in level.GetProperties(declared))
            {
                var isPublic = p.GetMethod?.IsPublic == true || p.SetMethod?.IsPublic == true;
                if (!isPublic)
                {
                    if (Steers(p)) return null;
                    continue;
                }
                if (p.GetIndexParameters().Length > 0 || !p.IsDefined(typeof(JsonIgnoreAttribute), true)
                    || p.Name.EndsWith("Specified", StringComparison.Ordinal))
                    return null;
                shape.Ignored.Add(p.Name);
                shape.AnyCase.Add(p.Name);
            }
            foreach (var m in level.GetMethods(declared))
                if (Steers(m)) return null;
        }
        // A member name the mapper could match in either place is left to it.
        foreach (var name in shape.Ignored)
            if (shape.Fields.ContainsKey(name)) return null;
        return shape;
    }

    private static Slot? SlotOf(Type type, Dictionary<Type, Shape> building)
    {
        if (type == typeof(string)) return new Slot(Kind.String, type);
        if (type == typeof(bool)) return new Slot(Kind.Bool, type);
        if (type == typeof(int)) return new Slot(Kind.Int32, type);
        if (type == typeof(long)) return new Slot(Kind.Int64, type);
        if (type == typeof(double)) return new Slot(Kind.Double, type);
        if (type == typeof(float)) return new Slot(Kind.Single, type);
        if (type.IsEnum) return EnumSlot(type);
        if (type.IsArray)
            return type.GetArrayRank() == 1 && SlotOf(type.GetElementType()!, building) is { } item ? new Slot(Kind.Array, type) { Element = item } : null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return SlotOf(type.GetGenericArguments()[0], building) is { } item ? new Slot(Kind.List, type) { Element = item } : null;
        return Build(type, building) is { } shape ? new Slot(Kind.Object, type) { Shape = shape } : null;
    }

    /// <summary>An enum read by its exact names or a number; one whose names the mapper would map otherwise is left to it.</summary>
    private static Slot? EnumSlot(Type type)
    {
        if (Steers(type)) return null;
        var names = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (Steers(f)) return null;
            names[f.Name] = f.GetValue(null)!;
        }
        return new Slot(Kind.Enum, type) { Names = names };
    }

    private static bool IsFrameworkType(Type type) =>
        type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)
            || ns.StartsWith("Microsoft.", StringComparison.Ordinal) || ns.StartsWith("Newtonsoft.", StringComparison.Ordinal));

    /// <summary>True when an attribute on the member is one the mapper reads (its own, data-contract or type-converter ones).</summary>
    private static bool Steers(MemberInfo member)
    {
        foreach (var a in member.CustomAttributes)
            for (var t = a.AttributeType; t != null && t != typeof(Attribute); t = t.BaseType)
                if (t.Namespace is { } ns && (ns.StartsWith("Newtonsoft.Json", StringComparison.Ordinal)
                        || ns == "System.Runtime.Serialization" || ns == "System.ComponentModel"))
                    return true;
        return false;
    }

    private enum Kind { String, Bool, Int32, Int64, Double, Single, Enum, Array, List, Object }

    private sealed record Slot(Kind Kind, Type Type)
    {
        public Slot? Element { get; init; }
        public Shape? Shape { get; init; }
        public Dictionary<string, object>? Names { get; init; }
    }

    private sealed record Field(FieldInfo Info, Slot Slot);

    private sealed class Shape(ConstructorInfo constructor)
    {
        public Dictionary<string, Field> Fields { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Ignored { get; } = new(StringComparer.Ordinal);
        public HashSet<string> AnyCase { get; } = new(StringComparer.OrdinalIgnoreCase);
        public object Create() => constructor.Invoke(null);
    }

    private sealed class DeclinedException : Exception;
}
