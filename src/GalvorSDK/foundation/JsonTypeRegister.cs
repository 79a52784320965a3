/*
 * Installs a set of converters into Json.NET's process-wide default settings. The static
 * constructor calls Register, which wraps whatever settings delegate was there before and adds the
 * shared Converters to its result. CreateSerializer builds on those defaults for code that handles
 * JSON itself. SingleConverter works in both directions, while the ObjectWriter subclasses only
 * write and leave reading to Json.NET.
 */
using Engine;
using Newtonsoft.Json;

namespace GVCommon;

/// <summary>
/// Teaches the JSON object mapper to write the engine's small value types as objects with
/// lower-case members, and to narrow reals read into 32-bit fields.
/// </summary>
public static class JsonTypeRegister
{
    private static readonly object lockThis = new();
    private static volatile bool registered;

    /// <summary>
    /// Static property initialisers run before this body, so Converters is already filled when
    /// Register installs the delegate.
    /// </summary>
    static JsonTypeRegister() => Register();

    /// <summary>The value writers, in the order they are tried.</summary>
    public static IReadOnlyList<JsonConverter> Converters { get; } = new JsonConverter[]
    {
        new SingleConverter(),
        new Vector2Converter(),
        new ColorConverter(),
        new RectConverter(),
    };

    /// <summary>Adds the writers to the mapper's default settings, once per process.</summary>
    public static void Register()
    {
        if (registered) return;
        lock (lockThis)
        {
            // Tested again under the lock, since another thread may have registered while this one
            // waited; a second pass would wrap the delegate in itself.
            if (registered) return;
            var previous = JsonConvert.DefaultSettings;
            JsonConvert.DefaultSettings = () =>
            {
                var s = previous?.Invoke() ?? new JsonSerializerSettings();
                // The earlier delegate may hand out the same settings object each time, so the
                // Contains test keeps the converters from piling up.
                foreach (var c in Converters)
                    if (!s.Converters.Contains(c)) s.Converters.Add(c);
                return s;
            };
            // Set last, so a thread that takes the early return finds the delegate in place.
            registered = true;
        }
    }

    /// <summary>A serializer with the writers, for code that maps objects itself.</summary>
    public static JsonSerializer CreateSerializer()
    {
        Register();
        var s = JsonSerializer.CreateDefault();
        // Text that looks like a date stays a string instead of turning into a DateTime.
        s.DateParseHandling = DateParseHandling.None;
        return s;
    }

    private sealed class SingleConverter : JsonConverter
    {
        public override bool CanConvert(Type objectType) => objectType == typeof(float) || objectType == typeof(float?);

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            // A float? with a value is boxed as a plain float, so this one test covers both types.
            if (value is float f) writer.WriteValue(f);
            else writer.WriteNull();
        }

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null) return objectType == typeof(float?) ? null : 0f;
            // The reader supplies a long for 3 and a double for 0.1; both go through double and
            // are then rounded to the nearest float.
            return (float)Convert.ToDouble(reader.Value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private abstract class ObjectWriter<T> : JsonConverter<T>
    {
        /// <summary>
        /// False makes Json.NET read these types by its own member matching, which falls back to
        /// ignoring case, so "x" can find X.
        /// </summary>
        public override bool CanRead => false;

        public override T ReadJson(JsonReader reader, Type objectType, T? existingValue, bool hasExistingValue, JsonSerializer serializer) =>
            throw new NotSupportedException();

        public override void WriteJson(JsonWriter writer, T? value, JsonSerializer serializer)
        {
            writer.WriteStartObject();
            if (value != null) WriteMembers(writer, value);
            writer.WriteEndObject();
        }

        /// <summary>
        /// Called between the object's braces, so an implementation writes just name and value
        /// pairs.
        /// </summary>
        protected abstract void WriteMembers(JsonWriter w, T value);
    }

    private sealed class Vector2Converter : ObjectWriter<Vector2>
    {
        protected override void WriteMembers(JsonWriter w, Vector2 v)
        {
            w.WritePropertyName("x"); w.WriteValue(v.X);
            w.WritePropertyName("y"); w.WriteValue(v.Y);
        }
    }

    private sealed class ColorConverter : ObjectWriter<Color>
    {
        protected override void WriteMembers(JsonWriter w, Color c)
        {
            w.WritePropertyName("r"); w.WriteValue(c.R);
            w.WritePropertyName("g"); w.WriteValue(c.G);
            w.WritePropertyName("b"); w.WriteValue(c.B);
            w.WritePropertyName("a"); w.WriteValue(c.A);
        }
    }

    private sealed class RectConverter : ObjectWriter<Rect>
    {
        /// <summary>
        /// Stores origin and size, not two corners.
        /// </summary>
        protected override void WriteMembers(JsonWriter w, Rect r)
        {
            w.WritePropertyName("x"); w.WriteValue(r.X);
            w.WritePropertyName("y"); w.WriteValue(r.Y);
            w.WritePropertyName("width"); w.WriteValue(r.Width);
            w.WritePropertyName("height"); w.WriteValue(r.Height);
        }
    }
}
