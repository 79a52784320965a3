/*
 * Compares PlainJson.TryRead with Json.NET, over documents, target types and serializer settings.
 * Sample and Inner hold the field kinds the plain reader takes, while the small classes further
 * down each carry one trait that makes it decline. Outcome turns a result or a Json.NET error into
 * text, so that two reads can be compared as strings. Resources.ReadJson is held to the mapper's
 * outcome whether or not the plain reader took the document.
 */
using System.Runtime.Serialization;
using Newtonsoft.Json;

namespace Engine.Tests.PackagedResources;

/// <summary>
/// The plain-class reader must give exactly what the object mapper gives, or decline. Each row is
/// read both ways; a row the reader takes must come out the same, member for member.
/// </summary>
public sealed class PlainJsonTests
{
    /// <summary>
    /// The values leave gaps on purpose for the rows: {"tone":2} matches no name and is still read
    /// as a number.
    /// </summary>
    public enum Tone { Low, High, Loud = 7 }

    [Serializable]
    public class Inner
    {
        public string? name;
        public int level = 3;
        /// <summary>
        /// Json.NET by default adds to a list that already exists, so reading ["b"] gives "seed"
        /// and "b".
        /// </summary>
        public List<string> tags = new() { "seed" };
    }

    /// <summary>
    /// Most fields start with a value other than the type's default, so a reader that resets fields
    /// absent from the document is caught.
    /// </summary>
    public class Sample
    {
        public string? text = "default";
        public bool flag;
        public int count = -1;
        public long big;
        public double real;
        public float single;
        public Tone tone = Tone.High;
        /// <summary>
        /// Unlike the list below, an array cannot grow, so the values read replace "x".
        /// </summary>
        public string[]? names = { "x" };
        public int[]? numbers;
        public List<string>? list = new() { "seed" };
        public List<Inner>? inners;
        public Inner? empty;
        /// <summary>
        /// An existing object is filled in, not replaced: {"level":9} leaves name as "kept".
        /// </summary>
        public Inner? filled = new() { name = "kept" };
        public Sample? child;

        /// <summary>
        /// An ignored property does not make the type unreadable, but its name in a document must
        /// be skipped. Otherwise {"Shown":"skipped","text":"kept"} could write to text through the
        /// setter.
        /// </summary>
        [JsonIgnore]
        public string Shown { get => text ?? ""; set => text = value; }
    }

    /// <summary>
    /// The big value 9007199254740993 is 2^53 + 1, which a double cannot hold, so it must be read
    /// as an integer. A count of 3000000000 is above int.MaxValue, 2147483647, and is declined.
    /// Declined rows are not all errors: names in another case, quoted numbers and repeated keys
    /// have conversion or matching rules that stay with the mapper.
    /// </summary>
    [Theory]
    // Read by the plain reader.
    [InlineData("""{"text":"t","flag":true,"count":42,"big":9007199254740993,"real":2.5,"single":1.25,"tone":"Loud","names":["a",null],"numbers":[1,-2]}""", true)]
    [InlineData("""{"text":null,"names":null,"list":null,"empty":null,"filled":null}""", true)]
    [InlineData("""{"tone":2,"real":3,"single":-4}""", true)]
    [InlineData("""{"list":["a"],"filled":{"level":9,"tags":["b"]},"empty":{"name":"n"}}""", true)]
    [InlineData("""{"inners":[{"name":"i"},null,{}],"child":{"child":{"text":"deep"}}}""", true)]
    [InlineData("""{"unknown":[1,{"a":2}],"other":"2024-01-02T03:04:05","text":"2024-01-02T03:04:05"}""", true)]
    [InlineData("/* note */ {\"text\":\"t\" // the text\n}\n// end", true)]
    [InlineData("""{"Shown":"skipped","text":"kept"}""", true)]
    [InlineData("{}", true)]
    // Left to the object mapper.
    [InlineData("""{"TEXT":"other case"}""", false)]
    [InlineData("""{"text":5}""", false)]
    [InlineData("""{"flag":"true"}""", false)]
    [InlineData("""{"count":1.0}""", false)]
    [InlineData("""{"count":"1"}""", false)]
    [InlineData("""{"count":null}""", false)]
    [InlineData("""{"count":3000000000}""", false)]
    [InlineData("""{"big":1e3}""", false)]
    [InlineData("""{"tone":"loud"}""", false)]
    [InlineData("""{"tone":"Low, High"}""", false)]
    [InlineData("""{"names":"x"}""", false)]
    [InlineData("""{"$id":"1","text":"t"}""", false)]
    [InlineData("""{"text":"a","text":"b"}""", false)]
    [InlineData("""{"filled":{"Level":1}}""", false)]
    [InlineData("""{"text":"a"} {"text":"b"}""", false)]
    [InlineData("""{"text":""", false)]
    [InlineData("[]", false)]
    [InlineData("null", false)]
    [InlineData("", false)]
    public void A_document_is_read_as_the_object_mapper_reads_it_or_left_to_it(string json, bool plain)
    {
        // The reference result. A document Json.NET rejects gives an error text here, so failing
        // rows are compared as well.
        var mapper = Outcome(() => JsonConvert.DeserializeObject(json, typeof(Sample), Resources.JsonSettings));

        Assert.Equal(plain, PlainJson.TryRead(json, typeof(Sample), Resources.JsonSettings, out var value));
        if (plain) Assert.Equal(mapper, Outcome(() => value));
        // Holds for both kinds of row: callers get the same value, or the same type of Json.NET
        // error, whichever reader did the work.
        Assert.Equal(mapper, Outcome(() => Resources.ReadJson(json, typeof(Sample))));
    }

    public class WithProperty { public string? Name { get; set; } }

    /// <summary>
    /// The attribute makes Json.NET fill a private field, under a name other than its own.
    /// </summary>
    public class WithMappedPrivate
    {
        [JsonProperty("n")]
        private string? hidden = "";

        public string? Hidden() => hidden;
    }

    /// <summary>
    /// With opt-in, the unmarked public field is not mapped at all.
    /// </summary>
    [JsonObject(MemberSerialization.OptIn)]
    public class OptIn { public string? text; }

    /// <summary>
    /// The field cannot be assigned, but Json.NET can still add to the list it holds.
    /// </summary>
    public class WithReadOnly { public readonly List<string> items = new(); }

    public class WithDictionary { public Dictionary<string, string>? map; }

    /// <summary>
    /// Json.NET runs Done after filling the object, so text gains a "!" that plain field assignment
    /// would miss.
    /// </summary>
    public class WithCallback
    {
        public string? text;

        [OnDeserialized]
        internal void Done(StreamingContext context) => text += "!";
    }

    /// <summary>
    /// By Json.NET's naming convention, textSpecified is tied to whether text was present.
    /// </summary>
    public class WithSpecified
    {
        public string? text;
        public bool textSpecified;
    }

    /// <summary>
    /// An instance can only be made by passing a constructor argument taken from the document.
    /// </summary>
    public class NoDefaultConstructor(string text) { public string? text = text; }

    public struct Point { public int x; }

    /// <summary>
    /// The attribute changes the text form to "one", so the C# name is not enough.
    /// </summary>
    public enum Named { [EnumMember(Value = "one")] One }

    public class WithNamedEnum { public Named named; }

    [Theory]
    [InlineData(typeof(WithProperty))]
    [InlineData(typeof(WithMappedPrivate))]
    [InlineData(typeof(OptIn))]
    [InlineData(typeof(WithReadOnly))]
    [InlineData(typeof(WithDictionary))]
    [InlineData(typeof(WithCallback))]
    [InlineData(typeof(WithSpecified))]
    [InlineData(typeof(NoDefaultConstructor))]
    [InlineData(typeof(Point))]
    [InlineData(typeof(WithNamedEnum))]
    [InlineData(typeof(List<string>))]
    [InlineData(typeof(Uri))]
    public void Types_the_object_mapper_reads_in_a_way_of_its_own_are_left_to_it(Type type)
    {
        // The document is an empty object with nothing in it to object to, so for these classes
        // the refusal comes from the type.
        Assert.False(PlainJson.TryRead("{}", type, Resources.JsonSettings, out _));
    }

    [Fact]
    public void Other_settings_are_left_to_the_object_mapper()
    {
        // Only MissingMemberHandling stands in the way at first. The same instance is then changed
        // between calls, so the reader has to look at the current values each time and not
        // remember a verdict per instance.
        var settings = new JsonSerializerSettings { DateParseHandling = DateParseHandling.None, MissingMemberHandling = MissingMemberHandling.Error };
        Assert.False(PlainJson.TryRead("""{"text":"t"}""", typeof(Sample), settings, out _));
        settings.MissingMemberHandling = MissingMemberHandling.Ignore;
        Assert.True(PlainJson.TryRead("""{"text":"t"}""", typeof(Sample), settings, out _));
        // Replace would drop the seeded list items that the plain reader keeps.
        settings.ObjectCreationHandling = ObjectCreationHandling.Replace;
        Assert.False(PlainJson.TryRead("""{"text":"t"}""", typeof(Sample), settings, out _));
    }

    /// <summary>The value as the object mapper writes it, or the kind of error it raised.</summary>
    private static string Outcome(Func<object?> read)
    {
        try
        {
            // Only Json.NET errors become text; another exception type escapes and fails the test.
            return JsonConvert.SerializeObject(read());
        }
        catch (JsonException ex)
        {
            return "error " + ex.GetType().Name;
        }
    }
}
