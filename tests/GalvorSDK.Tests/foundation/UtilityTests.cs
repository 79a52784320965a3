/*
 * Checks the general helpers for time, text, numbers, hex dumps, coroutine waits and layers,
 * mostly at the borders where a result changes form. Expected values are written out by hand, so a
 * change in rounding, padding or message wording shows up as a failure. Tests that switch the
 * culture, the running platform or the layer name source do so inside a try block and restore it
 * in the finally block, because other tests share that state. The frame-based test advances engine
 * time itself rather than sleeping.
 */
using System.Globalization;
using Engine;
using GVCommon;

namespace GalvorSDK.Tests.Foundation;

public class UtilityTests : GalvorSDK.Tests.Foundation.EngineTest
{
    [Fact]
    public void Unix_time_is_standard_whatever_the_time_zone()
    {
        // The clock is read before and after the call, so the test still holds when a second ticks
        // over in between.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var ts = GVUtility.GetUnixTimestamp();
        Assert.InRange(ts, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), GVUtility.GetDateTimeFromUnixTS(0));
        // DateTime equality ignores Kind, so the line above would also pass for a local or
        // unspecified time.
        Assert.Equal(DateTimeKind.Utc, GVUtility.GetDateTimeFromUnixTS(0).Kind);
    }

    /// <summary>
    /// 30 February does not exist and the third row has the wrong separators. Both give 0001-01-01
    /// instead of an exception, so callers must check for the minimum date.
    /// </summary>
    [Theory]
    [InlineData("2024-02-28 10:00:05", 2024, 2, 28)]
    [InlineData("2024-02-30 10:00:00", 1, 1, 1)]
    [InlineData("2024/02/28 10:00:00", 1, 1, 1)]
    public void Date_strings_parse_exactly_or_give_the_minimum_date(string text, int y, int m, int d)
    {
        Assert.Equal(new DateTime(y, m, d), GVUtility.GetDateTimeFromDateString(text).Date);
        // Year 1 marks the failing rows, whose text cannot be produced again from the minimum
        // date.
        if (y > 1) Assert.Equal(text, GVUtility.GetDateStringFromDateTime(GVUtility.GetDateTimeFromDateString(text)));
    }

    /// <summary>
    /// A unit starts one byte above its size: 1024 is still "under 1KB" and 1048576 is still
    /// written in KB. Fractions are cut off before formatting: 6120 bytes are about 5.98KB but are
    /// shown as 5.0KB, not 6.0KB.
    /// </summary>
    [Theory]
    [InlineData(0L, "1KB 미만")]
    [InlineData(1024L, "1KB 미만")]
    [InlineData(1025L, "약 1.0KB")]
    [InlineData(5L * 1024 + 1000, "약 5.0KB")]
    [InlineData(1048576L, "약 1024.0KB")]
    [InlineData(1048577L, "약 1.0MB")]
    public void File_sizes_are_written_as_korean_texts(long size, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // The decimal separator depends on the current culture, so it is fixed here to keep the
        // expected point.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ko-KR");
        try { Assert.Equal(expected, GVUtility.FileSizeToFormattedString(size)); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Platform_names_follow_the_running_platform()
    {
        var saved = Application.Platform;
        try
        {
            Application.Platform = RuntimePlatform.Android;
            Assert.Equal("ANDROID", GVUtility.__RuntimeOS);
            // The running platform decides the result here: passing IPhonePlayer still gives
            // "ANDROID".
            Assert.Equal("ANDROID", GVUtility.GetPlatformForAssetBundles(RuntimePlatform.IPhonePlayer));
            Application.Platform = RuntimePlatform.LinuxPlayer;
            Assert.Equal("UNKNOWN", GVUtility.__RuntimeOS);
        }
        finally { Application.Platform = saved; }
        // The name is what follows the last slash, with its extension kept. Without a slash the
        // whole text is returned.
        Assert.Equal("c.png", GVUtility.GetAssetNameInAssetBundle("a/b/c.png"));
        Assert.Equal("c", GVUtility.GetAssetNameInAssetBundle("c"));
    }

    /// <summary>
    /// Surplus items are dropped and missing ones are filled with null. An empty item stays "", so
    /// it can be told apart from a missing one, and a null text gives nothing but nulls.
    /// </summary>
    public static TheoryData<string?, int, string?[]> SplitCases => new()
    {
        { "a,b,c", 2, new[] { "a", "b" } },
        { "a,b,c", 4, new[] { "a", "b", "c", null } },
        { "a,,c", 3, new[] { "a", "", "c" } },
        { null, 3, new string?[] { null, null, null } },
    };

    [Theory]
    [MemberData(nameof(SplitCases))]
    public void SplitFixedLength_always_gives_len_items(string? text, int len, string?[] expected)
    {
        Assert.Equal(expected, StringUtil.SplitFixedLength(text, ",", len));
        Assert.Equal(expected, StringUtil.SplitFixedLength(text, ',', len));
        Assert.Equal(expected, StringUtil.SplitFixedLength(text, new[] { ',' }, len));
    }

    [Fact]
    public void InterpretPath_replaces_variables_and_drops_unknown_ones_with_a_line()
    {
        Application.PersistentDataPath = TempDir;
        Assert.Equal(TempDir + "/x/Android/" + TempDir, StringUtil.InterpretPath("$(PersistentDataPath)/x/$(Platform)/$(PersistentDataPath)", BuildPlatform.Android));
        // An unknown variable becomes an empty text, which leaves both slashes standing. The log
        // line names the variable without its $( ) wrapping.
        Assert.Equal("a//b", StringUtil.InterpretPath("a/$(Foo)/b", BuildPlatform.Android));
        Assert.Contains("<color=#fe25fd>Cannot solve enviroment var Foo</color>", Lines(LogLevel.Log));
    }

    /// <summary>
    /// The match on "null" is case-sensitive, so "NULL" passes through as ordinary text.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("null", null)]
    [InlineData("NULL", "NULL")]
    [InlineData("x", "x")]
    public void ParseNullString_maps_null_texts(string? text, string? expected) =>
        Assert.Equal(expected, StringUtil.ParseNullString(text));

    [Fact]
    public void Small_string_helpers()
    {
        Assert.True(StringUtil.StringContainsIgnoreCase("Hello World", "WORLD"));
        Assert.Equal(DayOfWeek.Friday, StringUtil.ToEnumOfType(typeof(DayOfWeek), "friday"));
        Assert.Throws<ArgumentException>(() => StringUtil.ToEnumOfType(typeof(DayOfWeek), "someday"));
    }

    /// <summary>
    /// The upper bound comes before the lower one. It is itself outside the range, so 180 becomes
    /// -180. An empty range (3 to 3) returns the bound, and 725 needs two turns removed: 725 - 720
    /// = 5.
    /// </summary>
    [Theory]
    [InlineData(190f, 180f, -180f, -170f)]
    [InlineData(180f, 180f, -180f, -180f)]
    [InlineData(-190f, 180f, -180f, 170f)]
    [InlineData(5f, 3f, 3f, 3f)]
    [InlineData(725f, 360f, 0f, 5f)]
    public void Wrap_moves_values_into_min_max(float value, float max, float min, float expected) =>
        Assert.Equal(expected, MathUtils.Wrap(value, max, min), 3);

    [Fact]
    public void Angles_and_integers()
    {
        // The flag selects radians when true and degrees when false: 190 - 360 = -170, and PI +
        // 0.5 less a full turn is -PI + 0.5.
        Assert.Equal(-170f, MathUtils.NormalizeAngle(190f, false), 3);
        Assert.Equal(-MathUtils.PI + 0.5f, MathUtils.NormalizeAngle(MathUtils.PI + 0.5f, true), 3);
        // The highest byte comes first: 1 * 256 + 2 = 258. The second argument is the start index,
        // which skips the 9 in the next case.
        Assert.Equal(258, MathUtils.ToInt32(new byte[] { 0, 0, 1, 2 }, 0));
        Assert.Equal(-1, MathUtils.ToInt32(new byte[] { 9, 0xFF, 0xFF, 0xFF, 0xFF }, 1));
        // 0xFFFF_FFFF has a low half that reads as -1 as an int. Joining must not spread that sign
        // into the high half, or the result would be -1.
        foreach (var v in new[] { 0L, -1L, long.MaxValue, long.MinValue, 0x1_FFFF_FFFFL, 0xFFFF_FFFFL })
        {
            var pair = MathUtils.long2doubleInt(v);
            Assert.Equal(v, MathUtils.doubleInt2long(pair[0], pair[1]));
        }
        // The low half comes first: its 32 set bits read as -1, followed by the high half 1.
        Assert.Equal(new[] { -1, 1 }, MathUtils.long2doubleInt(0x1_FFFF_FFFFL));
    }

    [Fact]
    public void HexDump_writes_offset_hex_and_characters_per_line()
    {
        // Bytes 0x41 to 0x54 fill one line of 16 and leave 4 for a second. The control byte 0x07
        // has no printable form and appears as a dot in the character column.
        var bytes = Enumerable.Range(0x41, 20).Select(i => (byte)i).ToArray();
        bytes[1] = 0x07;
        var dump = HexDump.Utils.HexDump(bytes, 16);
        var nl = Environment.NewLine;
        var lines = dump.Split(nl);
        Assert.Equal(3, lines.Length); // two lines, each ended by a line break
        Assert.Equal("", lines[2]);
        Assert.Equal("00000000   41 07 43 44 45 46 47 48  49 4A 4B 4C 4D 4E 4F 50   A·CDEFGHIJKLMNOP", lines[0]);
        // Forty blanks stand for the missing hex cells: 12 for the rest of the first group, 2 for
        // the gap, 23 for the second group and 3 before the characters. This keeps the character
        // column aligned.
        Assert.Equal("00000010   51 52 53 54" + new string(' ', 40) + "QRST" + new string(' ', 12), lines[1]);
        Assert.Equal(lines[0].Length, lines[1].Length);
        Assert.Equal("<null>", HexDump.Utils.HexDump(null, 16));
    }

    [Fact]
    public void ExternalDeltaTime_waits_in_real_time_even_when_time_is_stopped()
    {
        var host = new GameObject("host").AddComponent<WebViewObject>();
        // Scaled time now stands still, so the wait can only end if it counts unscaled time.
        Time.TimeScale = 0;
        var running = ExternalDeltaTime.WaitForGlobalSeconds(host, 0.5f);
        EngineRuntime.StepFrames(20, 0.02); // 0.4 s
        Assert.False(running.IsFinished);
        // Ten more frames bring the total to 0.6 s, past the 0.5 s asked for.
        EngineRuntime.StepFrames(10, 0.02);
        Assert.True(running.IsFinished);
        var wait = new ExternalDeltaTime(1);
        Assert.Same(wait, wait.Current);
    }

    [Fact]
    public void Layers_change_on_an_object_and_all_its_descendants()
    {
        // Only layers 0 and 5 get a name. The short list leaves the nameless layers out, while the
        // full list keeps 32 slots and fills them with "Layer n", so its index equals the layer
        // number.
        LayerUtils.LayerNameSource = i => i switch { 0 => "Default", 5 => "UI", _ => null };
        try
        {
            Assert.Equal(new[] { "Default", "UI" }, LayerUtils.GetLayerNames());
            var all = LayerUtils.GetAllLayerNames();
            Assert.Equal(32, all.Length);
            Assert.Equal("UI", all[5]);
            Assert.Equal("Layer 7", all[7]);
            var root = new GameObject("root");
            // Two levels below the root, so changing just the direct children would not pass.
            var grandChild = new GameObject("gc", new GameObject("child", root));
            LayerUtils.ChangeLayersRecursively(root, "UI");
            Assert.Equal(5, grandChild.Layer);
            // An unknown name leaves the layers as they were instead of resetting them.
            LayerUtils.ChangeLayersRecursively(root, "NoSuchLayer");
            Assert.Equal(5, root.Layer);
        }
        finally { LayerUtils.LayerNameSource = null!; }
    }
}
