/*
 * Pins down the lenient JSON helpers: accessors that return a caller's default instead of
 * throwing, a parser that turns broken text into null and a warning, and a writer for mixed
 * values. Most read tests share the parsed document Data and pick members by key. The write tests
 * compare exact text, so spacing, member order and number format all count.
 */
using Engine;
using GVCommon;
using Newtonsoft.Json.Linq;

namespace GalvorSDK.Tests.Foundation;

public class GVJsonTests : GalvorSDK.Tests.Foundation.EngineTest
{
    /// <summary>
    /// One member per case, so that an accessor can meet the same number as text and as a number, a
    /// fraction, a value too big for int, a null and nested values.
    /// </summary>
    private const string Doc = """
        {"s42":"42","s42f":"42.0","r15":1.5,"i7":7,"big":12345678901,"t":true,"f":false,"nul":null,
         "Y":"Y","yes":"yes","one":"1","N":"N","no":"no","zero":"0","maybe":"maybe","one_i":1,"zero_i":0,
         "arr":[1,2],"obj":{"a":1},"date":"2024-01-02T03:04:05Z","neg":"-3"}
        """;

    /// <summary>
    /// Parsed once and shared by the tests of this class, so a test must not change it.
    /// </summary>
    private static readonly JToken Data = GVJson.ParseJson(Doc)!;

    [Theory]
    [InlineData("Y", true)]
    [InlineData("yes", true)]
    [InlineData("one", true)]
    [InlineData("one_i", true)]
    [InlineData("t", true)]
    [InlineData("N", false)]
    [InlineData("no", false)]
    [InlineData("zero", false)]
    [InlineData("zero_i", false)]
    [InlineData("f", false)]
    public void GetPropAsBool_reads_words_and_digits(string key, bool expected)
    {
        // The default passed in is the opposite of the expected result, so falling back to it
        // fails the test.
        Assert.Equal(expected, GVJson.GetPropAsBool(Data, key, !expected));
    }

    [Theory]
    [InlineData("maybe")]
    [InlineData("nul")]
    [InlineData("missing")]
    [InlineData("obj")]
    public void GetPropAsBool_gives_the_default_otherwise(string key)
    {
        // Both defaults are tried, so an accessor that returned a fixed true or false could not
        // pass.
        Assert.True(GVJson.GetPropAsBool(Data, key, true));
        Assert.False(GVJson.GetPropAsBool(Data, key, false));
    }

    /// <summary>
    /// The whole text must be an integer that fits: "42.0" and 1.5 are not rounded, and 12345678901
    /// is above int's limit of 2147483647, so these give the default.
    /// </summary>
    [Theory]
    [InlineData("s42", 42)]
    [InlineData("i7", 7)]
    [InlineData("neg", -3)]
    [InlineData("s42f", -1)]
    [InlineData("r15", -1)]
    [InlineData("big", -1)]
    [InlineData("maybe", -1)]
    [InlineData("nul", -1)]
    public void GetPropAsInt_parses_integers_only(string key, int expected) =>
        Assert.Equal(expected, GVJson.GetPropAsInt(Data, key, -1));

    [Fact]
    public void Long_double_and_string_accessors()
    {
        Assert.Equal(12345678901L, GVJson.GetPropAsLong(Data, "big", -1));
        Assert.Equal(42L, GVJson.GetPropAsLong(Data, "s42", -1));
        Assert.Equal(7L, GVJson.GetPropAsLong(Data, "i7", -1));
        Assert.Equal(-1L, GVJson.GetPropAsLong(Data, "r15", -1));
        Assert.Equal(1.5, GVJson.GetPropAsDouble(Data, "r15", -1));
        Assert.Equal(7.0, GVJson.GetPropAsDouble(Data, "i7", -1));
        // A JSON true is not read as the number 1; it gives the default.
        Assert.Equal(-1.0, GVJson.GetPropAsDouble(Data, "t", -1));
        Assert.Equal("7", GVJson.GetPropAsString(Data, "i7", "d"));
        // The boolean comes back in .NET's spelling "True", not JSON's "true".
        Assert.Equal("True", GVJson.GetPropAsString(Data, "t", "d"));
        Assert.Equal("d", GVJson.GetPropAsString(Data, "nul", "d"));
        // Date-like texts stay texts.
        Assert.Equal("2024-01-02T03:04:05Z", GVJson.GetPropAsString(Data, "date", "d"));
    }

    [Fact]
    public void Dictionary_list_and_object_accessors_check_the_kind()
    {
        Assert.Null(GVJson.GetPropAsDictionary(Data, "arr"));
        Assert.Equal(2, GVJson.GetPropAsList(Data, "arr")!.Count);
        Assert.Equal(1, (int)GVJson.GetPropAsDictionary(Data, "obj")!["a"]!);
        Assert.Null(GVJson.GetPropAsList(Data, "obj"));
        Assert.Null(GVJson.GetPropAsObject(Data, "nul"));
        // The object accessor does not check for an object: an array is returned as it is, and
        // only a JSON null or a missing member gives null.
        Assert.Equal(JTokenType.Array, GVJson.GetPropAsObject(Data, "arr")!.Type);
        // HasKey reports presence alone. A member that holds null counts as present, although the
        // accessors give the default for it.
        Assert.True(GVJson.HasKey(Data, "nul"));
        Assert.False(GVJson.HasKey(Data, "missing"));
    }

    /// <summary>
    /// A null reference, an array and a plain string: none of them has named members to look up.
    /// </summary>
    public static TheoryData<JToken?> NotObjects => new() { null, new JArray(1, 2), new JValue("x") };

    [Theory]
    [MemberData(nameof(NotObjects))]
    public void Every_accessor_gives_the_default_for_a_non_object(JToken? data)
    {
        Assert.True(GVJson.GetPropAsBool(data, "a", true));
        Assert.Equal("d", GVJson.GetPropAsString(data, "a", "d"));
        // The numeric defaults differ from accessor to accessor and from zero, so a hard-coded
        // zero would be noticed.
        Assert.Equal(3, GVJson.GetPropAsInt(data, "a", 3));
        Assert.Equal(4L, GVJson.GetPropAsLong(data, "a", 4));
        Assert.Equal(5.5, GVJson.GetPropAsDouble(data, "a", 5.5));
        Assert.Null(GVJson.GetPropAsObject(data, "a"));
        Assert.False(GVJson.HasKey(data, "a"));
    }

    /// <summary>
    /// The cases are an object cut off in the middle, no text, and a complete object followed by
    /// more text, which is refused as well.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("")]
    [InlineData("{} x")]
    public void ParseJson_of_broken_text_gives_null_and_one_warning(string text)
    {
        Assert.Null(GVJson.ParseJson(text));
        Assert.Single(Lines(LogLevel.Warning));
        // A null argument is a mistake of the caller and throws, unlike broken text, which only
        // warns.
        Assert.Throws<ArgumentNullException>(() => GVJson.ParseJson(null!));
    }

    /// <summary>
    /// Uses public fields with preset values, so the writer has to pick up fields and not only
    /// properties.
    /// </summary>
    [Serializable]
    public class Record
    {
        public int n = 3;
        public string s = "x";
    }

    [Fact]
    public void ToJson_writes_values_by_kind()
    {
        var map = new Dictionary<string, object> { ["k"] = new List<object> { 1, true, "s" } };
        Assert.Equal("{\"k\":[1,true,\"s\"]}", GVJson.ToJson(map));
        Assert.Equal("0.5", GVJson.ToJson(0.5f));
        Assert.Equal("[1,2]", GVJson.ToJson(new[] { 1, 2 }));
        Assert.Equal("\"c\"", GVJson.ToJson('c'));
        // The largest ulong does not fit a long, so this proves that it is written in full,
        // without a sign change or an exponent.
        Assert.Equal("18446744073709551615", GVJson.ToJson(ulong.MaxValue));
        Assert.Equal("1.25", GVJson.ToJson(1.25m));
        // A null entry is written as null and not left out, and the nested record is written as an
        // object.
        Assert.Equal("{\"r\":{\"n\":3,\"s\":\"x\"},\"z\":null}", GVJson.ToJson(new Dictionary<string, object?> { ["r"] = new Record(), ["z"] = null }));
        Assert.Equal("{\"a\":1}", GVJson.ToJson(JToken.Parse("{ \"a\" : 1 }")));
    }

    [Fact]
    public void Engine_values_are_written_as_objects_with_lower_case_members()
    {
        // Called twice on purpose: a repeated registration must not change the output or throw.
        JsonTypeRegister.Register();
        JsonTypeRegister.Register();
        // SerializeObject gets no settings here, so the registration has to work through
        // Newtonsoft's defaults.
        var json = Newtonsoft.Json.JsonConvert.SerializeObject(new { v = new Vector2(1, 2), c = new Color(1, 0, 0, 1), r = new Rect(1, 2, 3, 4) });
        Assert.Equal("{\"v\":{\"x\":1.0,\"y\":2.0},\"c\":{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0},\"r\":{\"x\":1.0,\"y\":2.0,\"width\":3.0,\"height\":4.0}}", json);
    }
}
