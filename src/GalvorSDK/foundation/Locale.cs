/*
 * Supplies fixed answers about locale, time zone, device and clipboard, along with helpers for the
 * Android side. Locale builds its codes from two internal fields, while Timezone and Device return
 * constants. JavaCompanionClass decides once, in its constructor, whether later calls go to a
 * companion object or to the class itself. AndroidStringBuilder collects string elements in an XML
 * document held in memory, and nothing reaches the disk until Save. The attributes at the end
 * carry data for code that looks them up by reflection.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Engine.Java;

namespace GVCommon
{
    public struct GVCountryInfo
    {
        public string twoLetterCode;
        public string countryName;

        public GVCountryInfo(string twoLetterCode, string countryName)
        {
            this.twoLetterCode = twoLetterCode;
            this.countryName = countryName;
        }
    }

    public struct GVLanguageInfo
    {
        public string ISOLanguageName;
        public string nativeName;
        public string twoLetterCode;

        public GVLanguageInfo(string languageName, string nativeName, string twoLetterCode)
        {
            ISOLanguageName = languageName;
            this.nativeName = nativeName;
            this.twoLetterCode = twoLetterCode;
        }
    }

    /// <summary>The player's locale. The device reports fixed values (Korean, Korea).</summary>
    public static partial class Locale
    {
        /// <summary>
        /// Read afresh on every call, so assigning this or s_languageCode changes the results of
        /// the getters at once.
        /// </summary>
        internal static string s_localeCode = "KR";
        internal static string s_languageCode = "ko";

        public static string GetLocaleCode() => s_localeCode;

        public static string GetCountryName() => "BeiJing";

        public static string GetLanguageCode() => s_languageCode;

        /// <summary>The language code, or for Chinese the language culture ("zh_TW").</summary>
        public static string GetGVLanguageCode() => GetLanguageCode() == "zh" ? GetLangCulture() : GetLanguageCode();

        /// <summary>
        /// With the initial values this gives "ko_KR".
        /// </summary>
        public static string GetLangCulture() => GetLanguageCode() + "_" + GetLocaleCode();
    }

    public static class Timezone
    {
        /// <summary>Seconds east of UTC.</summary>
        public static int GetRawOffset() => 32400;

        /// <summary>
        /// This zone is nine hours ahead of UTC, which is the 32400 seconds of GetRawOffset; change
        /// the two together.
        /// </summary>
        public static string GetID() => "Asia/Seoul";
    }

    /// <summary>Facts about the device; the fixed values of the phone build.</summary>
    public static class Device
    {
        public static string Architecture => "";
        public static string Release => "";
        public static string KernelVersion => "";
        public static string BuildNumber => "";
        public static int ApiLevel => 0;
        public static string __Device => "";
        public static string Product => "";

        /// <summary>
        /// Each read also writes a log line, so keep the value instead of reading it in a loop.
        /// </summary>
        public static string Model
        {
            get
            {
                GVDebug.Log("平台信息   ++  Android");
                return "Android";
            }
        }
    }

    public static class GVClipboard
    {
        /// <summary>Copies nothing; true when there was a text.</summary>
        public static bool Copy(string? text) => text != null;

        /// <summary>
        /// Copy stores nothing, so a text passed to it does not come back here.
        /// </summary>
        public static string GetPlainText() => "";
    }

    /// <summary>A Java class of the Android side, called through its "Companion" object when it has one.</summary>
    public class JavaCompanionClass
    {
        private readonly JavaClass javaClass;
        /// <summary>
        /// Null means that calls go to the static methods of javaClass; set once in the
        /// constructor.
        /// </summary>
        private readonly JavaObject? companionObject;

        public JavaCompanionClass(string className)
        {
            // Outside the try, so a failure to create the class itself reaches the caller, while a
            // failed companion lookup is taken to mean that there is none.
            javaClass = new JavaClass(className);
            try
            {
                companionObject = javaClass.GetStatic<JavaObject>("Companion");
            }
            catch (Exception)
            {
                companionObject = null; // no companion: static methods it is
            }
        }

        public bool HasCompanion => companionObject != null;

        public void CallStatic(string methodname, params object?[] args)
        {
            if (companionObject != null) companionObject.Call(methodname, args);
            else javaClass.CallStatic(methodname, args);
        }

        /// <summary>
        /// Picks its target as the void overload does, and passes back the Java method's result as
        /// T.
        /// </summary>
        public T CallStatic<T>(string methodname, params object?[] args) =>
            companionObject != null ? companionObject.Call<T>(methodname, args) : javaClass.CallStatic<T>(methodname, args);
    }

    /// <summary>Builds an Android string-resource file.</summary>
    public class AndroidStringBuilder
    {
        private readonly XmlDocument xml;
        private readonly XmlElement root;

        public AndroidStringBuilder()
        {
            xml = new XmlDocument();
            // The declaration has to be the first node; XmlDocument refuses one that is added
            // after the root element.
            xml.AppendChild(xml.CreateXmlDeclaration("1.0", "utf-8", null));
            root = xml.CreateElement("resources");
            xml.AppendChild(root);
        }

        /// <summary>
        /// The live document, not a copy: changes made to it show up in later Add and Save calls.
        /// </summary>
        public XmlDocument Document => xml;

        /// <summary>
        /// Adds a "string" element; <paramref name="options"/> are (attribute name, value) pairs.
        /// An odd number of option items adds none of them.
        /// </summary>
        public AndroidStringBuilder Add(string key, string value, params object?[] options)
        {
            var e = xml.CreateElement("string");
            // InnerText takes plain text and escapes it on output, so a value of "a<b" is stored
            // as "a&lt;b" and never parsed as markup.
            e.InnerText = value;
            // Set before the options, so an option that is itself called "name" replaces the key.
            e.SetAttribute("name", key);
            // A caller that passes a bare null for the params array gets here with null rather
            // than an empty array.
            options ??= [];
            if (options.Length % 2 != 0)
            {
                // The element is still appended below, with its name and text alone.
                GVDebug.Log("Invalid AndroidStringOptions.");
            }
            else
            {
                // Steps by pairs: "formatted", false, "translatable", true gives formatted="false"
                // translatable="true".
                for (var i = 0; i < options.Length; i += 2)
                    e.SetAttribute(Convert.ToString(options[i], CultureInfo.InvariantCulture) ?? "", Text(options[i + 1]));
            }
            root.AppendChild(e);
            return this;
        }

        /// <summary>
        /// Booleans need their own case because Convert.ToString would give "True" with a capital,
        /// while XML booleans are lower-case.
        /// </summary>
        private static string Text(object? v) => v switch
        {
            bool b => b ? "true" : "false",
            null => "",
            _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
        };

        public void Save(string path)
        {
            // Made absolute first, so a bare file name resolves to the working directory instead
            // of an empty directory part.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Passing false leaves out the byte order mark that Encoding.UTF8 would put at the
            // start of the file.
            var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true };
            using var w = XmlWriter.Create(path, settings);
            xml.Save(w);
        }
    }

    /// <summary>
    /// Each result is a complete option list for one pair and can be passed directly as the params
    /// array of Add. Two results given side by side would count as one name and one value, so join
    /// them into one array first.
    /// </summary>
    public static class AndroidStringOption
    {
        public static object[] Formatted(bool value) => new object[] { "formatted", value };

        public static object[] Translatable(bool value) => new object[] { "translatable", value };
    }

    [AttributeUsage(AttributeTargets.All)]
    public sealed class GVAndroidStringResourceAttribute : Attribute
    {
        public GVAndroidStringResourceAttribute(string key) => Key = key;

        public string Key { get; }
    }

    [AttributeUsage(AttributeTargets.All)]
    public sealed class GVColorPickerToHexAttribute : Attribute
    {
    }

    /// <summary>
    /// Constructor arguments run category, order, title, unlike the field order; the public fields
    /// can also be set as named arguments.
    /// </summary>
    [AttributeUsage(AttributeTargets.All)]
    public sealed class GVEditorTargetAttribute : Attribute
    {
        public int order;
        public string category;
        public string title;

        public GVEditorTargetAttribute(string category, int order, string title)
        {
            this.order = order;
            this.category = category;
            this.title = title;
        }
    }

    [AttributeUsage(AttributeTargets.All)]
    public sealed class GVEnumPopupAttribute : Attribute
    {
        public Type type;

        public GVEnumPopupAttribute(Type type) => this.type = type;
    }
}

namespace GVCommon.Platform
{
    public static class PlatformManager
    {
        /// <summary>Name of the scene object that receives the Android side's text messages.</summary>
        public const string MessageReceiver = "Galvor SDK Processor";

        public static void Initialize()
        {
        }
    }
}
