/*
 * Tests how classes marked with the GVModule attribute are found, created in order and called by
 * name, and how version texts are parsed. Sample modules declared here append their names to
 * Created.Order when constructed, except Broken, whose constructor throws. WorldWithModules
 * registers this assembly, lists it in the assembly definition asset and clears the static
 * instances and the record, so a test starts with no module created.
 */
using Engine;
using GVCommon;
using GVSDK.Module;
using Newtonsoft.Json.Linq;
using Version = GVSDK.Module.Version;

namespace GVSDK.Module
{
    internal static class Created
    {
        public static readonly List<string> Order = new();
    }

    /// <summary>
    /// Declared ahead of Chat but with the higher order number, so a loader that followed
    /// declaration order would be caught.
    /// </summary>
    [GVModule(2, name = "Second")]
    public class SecondModule : BaseModule
    {
        public SecondModule() => Created.Order.Add("Second");
    }

    [GVModule(1, name = "Chat", version = "3.1.0")]
    public class Chat : BaseModule
    {
        public Chat() => Created.Order.Add("Chat");
        public string Hello() => "hello";
        public int Add(int a, int b) => a + b;
    }

    /// <summary>
    /// Its constructor throws, so loading it leaves a trace only in the log and must not stop
    /// LoadAll.
    /// </summary>
    [GVModule(3, name = "Broken")]
    public class BrokenModule : BaseModule
    {
        public BrokenModule() => throw new InvalidOperationException("cannot start");
    }
}

namespace GalvorSDK.Tests.Platform
{
    public class ModuleTests
    {
        private static SdkWorld WorldWithModules()
        {
            var w = new SdkWorld();
            TypeRegistry.Register(typeof(ModuleTests).Assembly);
            // The name appears with surrounding blanks, a second time, and next to an empty entry.
            // The reader has to trim, merge and drop these to arrive at the single name the test
            // expects.
            w.Write(AssemblyDefinisionFileManager.RESOURCE_PATH, new JObject
            {
                ["ingameAssemblies"] = new JArray("  GalvorSDK.Tests "),
                ["customAssemblies"] = new JArray("GalvorSDK.Tests", ""),
            });
            // Static fields of a generic type exist once per type argument, so each module type
            // needs its own reset. A leftover instance would keep LoadAll from creating the module
            // again.
            GVModule<Chat>.m_instance = null;
            GVModule<SecondModule>.m_instance = null;
            GVModule<BrokenModule>.m_instance = null;
            Created.Order.Clear();
            return w;
        }

        [Fact]
        public void LoadAll_creates_modules_once_in_order_and_skips_a_failing_one()
        {
            using var w = WorldWithModules();
            Assert.Equal(new[] { "GalvorSDK.Tests" }, AssemblyDefinisionFileManager.Instance!.GetAllIngameAssembly());

            GVModule.LoadAll();
            // The repeated call must reuse the existing instances, otherwise Chat and Second would
            // be recorded twice.
            GVModule.LoadAll();

            Assert.Equal(new[] { "Chat", "Second" }, Created.Order);
            Assert.Contains(w.Log.Messages, m => m.Contains("[Broken] Load Module Error", StringComparison.Ordinal));
            Assert.Contains(w.Log.Messages, m => m.Contains("[Chat] Load Module Version \"3.1.0\"", StringComparison.Ordinal));
        }

        [Fact]
        public void Modules_are_found_and_called_by_name_only_among_scanned_units()
        {
            using var w = WorldWithModules();
            Assert.True(GVModule.IsExist("Chat"));
            Assert.Equal("hello", GVModule.InvokeMethod<string>("Chat", "Hello", Array.Empty<object>()));
            Assert.Equal(5, GVModule.InvokeMethod<int>("Chat", "Add", new object[] { 2, 3 }));
            // A missing method or module gives null instead of an exception.
            Assert.Null(GVModule.InvokeMethod("Chat", "Missing", null));
            Assert.Null(GVModule.InvokeMethod("Nothing", "Hello", null));
            // The type exists, but an assembly-qualified name is not accepted: lookup goes by
            // plain name within the scanned assemblies.
            Assert.Null(GVModule.GetModuleType("Chat, GalvorSDK.Tests"));
            Assert.Equal(1, GVModule<Chat>.Attribute!.order);
        }

        /// <summary>
        /// Parts that are absent become 0, so "2.0" gives 2, 0, 0, and text up to an underscore or
        /// after a hyphen is dropped. In "1.x.3" parsing stops at x, leaving 1, -1, -1 and a logged
        /// error, whereas "abc" and ".5" give -1 throughout without logging.
        /// </summary>
        [Theory]
        [InlineData("1.2.3", 1, 2, 3, false)]
        [InlineData("2.0", 2, 0, 0, false)]
        [InlineData("1.4.2-beta", 1, 4, 2, false)]
        [InlineData("rc_1.4", 1, 4, 0, false)]
        [InlineData("abc", -1, -1, -1, false)]
        [InlineData(".5", -1, -1, -1, false)]
        [InlineData("v1.2", -1, -1, -1, true)]
        [InlineData("1.x.3", 1, -1, -1, true)]
        public void Version_texts(string text, int major, int minor, int patch, bool logsError)
        {
            using var w = new SdkWorld();
            var v = new Version(text, false);
            Assert.Equal((major, minor, patch), (v.Major, v.Minor, v.Patch));
            Assert.Equal(logsError, w.Log.Messages.Any(m => m.StartsWith("Version Parsing Error : ", StringComparison.Ordinal)));
        }

        [Fact]
        public void Version_from_a_json_object_is_indexed_by_member()
        {
            using var w = new SdkWorld();
            // The second argument makes the text be read as a JSON object, whose members are then
            // separate versions selected by name; an absent name throws.
            var v = new Version("{\"Chat\":\"3.1.0\"}", true)["Chat"];
            Assert.Equal((3, 1, 0), (v.Major, v.Minor, v.Patch));
            Assert.Throws<KeyNotFoundException>(() => new Version("{\"Chat\":\"3.1.0\"}", true)["Push"]);
        }
    }
}
