/*
 * Checks locale data, device and clipboard helpers, Android resource writing, Java calls, a
 * serializable dictionary and an object pool against exact expected values. The tests derive from
 * EngineTest, from which they take the temporary directory and the captured log lines. Two of them
 * change static state, the language and locale codes in one and the installed Java bridge in the
 * other, and undo it in a finally block so that a failed assertion does not leak into later tests.
 * The pool test is one continuous story in which each step relies on the spawns and despawns
 * before it.
 */
using System.Xml.Linq;
using Engine;
using Engine.Java;
using GVCommon;
using Newtonsoft.Json;

namespace GalvorSDK.Tests.Foundation;

public class LocaleTests : GalvorSDK.Tests.Foundation.EngineTest
{
    [Fact]
    public void Fixed_locale_facts_and_the_chinese_culture_code()
    {
        Assert.Equal(("KR", "ko", "ko", "ko_KR"), (Locale.GetLocaleCode(), Locale.GetLanguageCode(), Locale.GetGVLanguageCode(), Locale.GetLangCulture()));
        Assert.Equal((32400, "Asia/Seoul"), (Timezone.GetRawOffset(), Timezone.GetID()));
        // Both codes are static fields, so they are saved as a pair and put back in the finally
        // block. With "zh" the result gains the country, "zh_TW", whereas the Korean result above
        // is the bare "ko".
        var saved = (Locale.s_languageCode, Locale.s_localeCode);
        try
        {
            (Locale.s_languageCode, Locale.s_localeCode) = ("zh", "TW");
            Assert.Equal("zh_TW", Locale.GetGVLanguageCode());
        }
        finally { (Locale.s_languageCode, Locale.s_localeCode) = saved; }
    }

    [Fact]
    public void Reference_tables()
    {
        Assert.Equal(249, Locale.CountryInfos.Length);
        // The expected side is the same codes sorted by ordinal comparison, so a new country must
        // be inserted at its sorted place, not appended.
        Assert.Equal(Locale.CountryInfos.Select(c => c.twoLetterCode).Order(StringComparer.Ordinal), Locale.CountryInfos.Select(c => c.twoLetterCode));
        Assert.Contains(Locale.CountryInfos, c => c is { twoLetterCode: "KR", countryName: "Korea, Republic of" });
        Assert.Contains(Locale.CountryInfos, c => c is { twoLetterCode: "SZ", countryName: "Swaziland" });
        Assert.Equal(20, Locale.LanguageInfos.Length);
        Assert.Equal(("Korean", "한국어", "ko"), (Locale.LanguageInfos[0].ISOLanguageName, Locale.LanguageInfos[0].nativeName, Locale.LanguageInfos[0].twoLetterCode));
        Assert.Equal("日本語\u00A0(にほんご)", Locale.LanguageInfos[6].nativeName);
        Assert.Equal("Bahasa Melayu,\u00A0بهاس ملايو\u200E", Locale.LanguageInfos[18].nativeName);
        Assert.Equal("français, langue française", Locale.LanguageInfos[2].nativeName);
    }

    [Fact]
    public void Device_model_logs_each_read_and_the_clipboard_copies_nothing()
    {
        Assert.Equal("Android", Device.Model);
        Assert.Equal("Android", Device.Model);
        // The two reads above must give exactly two lines, so another read of Device.Model in this
        // test would change the count.
        Assert.Equal(2, Lines(LogLevel.Log).Count(l => l == "平台信息   ++  Android"));
        // Null is refused, while an empty string counts as a successful copy and can be read back.
        Assert.False(GVClipboard.Copy(null));
        Assert.True(GVClipboard.Copy(""));
        Assert.Equal("", GVClipboard.GetPlainText());
        Assert.Equal("Galvor SDK Processor", GVCommon.Platform.PlatformManager.MessageReceiver);
    }

    [Fact]
    public void Android_string_resources_with_options()
    {
        var path = Path.Combine(TempDir, "values", "strings.xml");
        new AndroidStringBuilder()
            .Add("title", "Hi", AndroidStringOption.Translatable(false))
            .Add("odd", "x", "a", "b", "c")
            .Save(path);
        var doc = XDocument.Load(path);
        Assert.Equal("utf-8", doc.Declaration!.Encoding);
        var rows = doc.Root!.Elements("string").ToList();
        Assert.Equal("resources", doc.Root.Name.LocalName);
        Assert.Equal(("title", "false", "Hi"), ((string?)rows[0].Attribute("name"), (string?)rows[0].Attribute("translatable"), rows[0].Value));
        Assert.Single(rows[1].Attributes());
        Assert.Contains("Invalid AndroidStringOptions.", Lines(LogLevel.Log));
    }

    [Fact]
    public void Java_classes_are_called_through_their_companion_when_they_have_one()
    {
        var bridge = new RecordingJavaBridge();
        // The bridge is installed statically, so the finally block must remove it again even when
        // an assertion fails.
        JavaBridge.Install(bridge);
        try
        {
            var companion = bridge.NewObject("com.x.Helper$Companion");
            // The companion is registered before the wrapper is built, so that it is there to be
            // found. The class without this field is the contrasting case.
            bridge.SetStaticField("com.x.Helper", "Companion", companion);
            // The different replies, 3 and 4, reveal which Java class received the call.
            bridge.Reply("com.x.Helper$Companion", "sum", 3);
            bridge.Reply("com.x.Plain", "sum", 4);
            var withCompanion = new JavaCompanionClass("com.x.Helper");
            Assert.True(withCompanion.HasCompanion);
            Assert.Equal(3, withCompanion.CallStatic<int>("sum", 1, 2));
            var plain = new JavaCompanionClass("com.x.Plain");
            Assert.False(plain.HasCompanion);
            Assert.Equal(4, plain.CallStatic<int>("sum", 1, 3));
            plain.CallStatic("ping");
            Assert.Single(bridge.CallsTo("com.x.Plain", "ping"));
            // CallStatic on the wrapper reaches the companion object recorded as Call, under the
            // companion's own class name.
            Assert.Equal(JavaCallKind.Call, bridge.CallsTo("com.x.Helper$Companion", "sum").Single().Kind);
        }
        finally { JavaBridge.Install(null); }
    }
}

public class PoolTests : GalvorSDK.Tests.Foundation.EngineTest
{
    [Fact]
    public void A_dictionary_survives_a_store_and_load_and_drops_its_arrays()
    {
        var d = new SerializableDictionary<int, string> { [1] = "a", [2] = "b" };
        var json = JsonConvert.SerializeObject(d);
        Assert.Equal("{\"keys\":[1,2],\"values\":[\"a\",\"b\"]}", json);
        var back = JsonConvert.DeserializeObject<SerializableDictionary<int, string>>(json)!;
        // Compared as a sequence, so the order of the entries must survive the round trip as well
        // as their contents.
        Assert.Equal(new[] { (1, "a"), (2, "b") }, back.Select(kv => (kv.Key, kv.Value)));
        // The key and value arrays exist just for the transfer: the loaded dictionary has released
        // them after reading, and the source after writing.
        Assert.False(back.HoldsArrays);
        Assert.False(d.HoldsArrays);
    }

    /// <summary>
    /// With keys 1, 2, 1 the last value wins but key 1 keeps its first position, giving "1=c,2=b".
    /// A missing array gives an empty dictionary, and with arrays of unequal length the surplus key
    /// 2 is dropped.
    /// </summary>
    public static TheoryData<int[]?, string[]?, string> OddArrays => new()
    {
        { new[] { 1, 2, 1 }, new[] { "a", "b", "c" }, "1=c,2=b" },
        { null, new[] { "a" }, "" },
        { new[] { 1, 2 }, new[] { "a" }, "1=a" },
        { Array.Empty<int>(), Array.Empty<string>(), "" },
    };

    [Theory]
    [MemberData(nameof(OddArrays))]
    public void Loading_takes_the_later_of_repeated_keys_and_never_fails(int[]? keys, string[]? values, string expected)
    {
        var d = new SerializableDictionary<int, string>();
        // Setting the arrays and calling the hook by hand repeats what a deserializer does, and
        // allows null or uneven arrays without writing JSON for them.
        d.SetArrays(keys, values);
        d.OnAfterDeserialize();
        Assert.Equal(expected, string.Join(",", d.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void Pools_reuse_despawned_objects_and_ignore_strangers()
    {
        var pool = new GameObject("pool").AddComponent<ObjectPool>();
        var template = new GameObject("bullet");
        // The template is switched off first, so the active state asserted below must come from
        // Spawn and not from the copied object.
        template.SetActive(false);
        Assert.True(pool.CreateTemplatePool("bullet", template));
        Assert.True(pool.IsContainTemplate("bullet"));
        Assert.Null(pool.Spawn("missing"));
        var first = pool.Spawn("bullet")!;
        Assert.True(first.ActiveSelf);
        Assert.Same(pool.GameObject, first.Parent);
        pool.Despawn(first);
        Assert.False(first.ActiveSelf);
        var second = pool.Spawn("bullet")!;
        Assert.Same(first, second);
        // One child after two spawns shows that the clone was reused, and that the template itself
        // was not moved under the pool.
        Assert.Single(pool.GameObject.Children);

        var stranger = new GameObject("stranger");
        // An object the pool did not spawn is left untouched, so it stays active.
        pool.Despawn(stranger);
        Assert.True(stranger.ActiveSelf);

        var other = new GameObject("bigBullet");
        // Registering a known name again replaces the template. The earlier clone is still in use
        // at this point, so the next spawn has to make a new object, and its name shows the new
        // template.
        pool.CreateTemplatePool("bullet", other);
        var third = pool.Spawn("bullet")!;
        Assert.Equal("bigBullet(Clone)", third.Name);
        // A clone of the replaced template still goes back under "bullet" and is handed out again,
        // so replacing a template does not retire older clones.
        pool.Despawn(second);
        Assert.Same(second, pool.Spawn("bullet"));
    }
}
