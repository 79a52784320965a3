/*
 * Finds optional modules among the scanned classes, creates each at first use and lets callers
 * reach them by name through reflection. AttrInfo<T>.Gets collects the marked classes, GVModule
 * sorts them by order, and LoadAll reads GVModule<T>.Instance for each, which is where the object
 * is built and kept. A class deriving from BaseModule takes its name and version from its
 * attribute while it is constructed. When the setup asset is absent, scans come back empty and
 * name lookups give null, with one logged error until ResetState.
 */
using System.Globalization;
using System.Reflection;
using GVCommon;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GVSDK.Module;

/// <summary>Marks an optional SDK module; modules are created in ascending <see cref="order"/>.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class GVModuleAttribute : Attribute
{
    public int order;
    public string? version;
    public string? name;

    public GVModuleAttribute(int order)
    {
        this.order = order;
    }
}

/// <summary>A class with its attribute of type <typeparamref name="T"/>.</summary>
public struct AttrInfo<T> where T : Attribute
{
    public Type type;
    public T attr;

    public AttrInfo(Type type, T attr)
    {
        this.type = type;
        this.attr = attr;
    }

    /// <summary>Every in-game class that carries <typeparamref name="T"/>, in scan order.</summary>
    public static AttrInfo<T>[] Gets()
    {
        var manager = AssemblyDefinisionFileManager.Instance;
        if (manager == null)
        {
            GVModule.ReportMissingManager();
            return Array.Empty<AttrInfo<T>>();
        }
        var result = new List<AttrInfo<T>>();
        foreach (var t in manager.GetIngameTypes())
        {
            if (!t.IsDefined(typeof(T), true)) continue;
            var a = (T)Attribute.GetCustomAttribute(t, typeof(T), true)!;
            result.Add(new AttrInfo<T>(t, a));
        }
        return result.ToArray();
    }
}

/// <summary>The module registry: finds, creates and calls the modules of the scanned code units.</summary>
public static class GVModule
{
    public const string MODULE_NAMESPACE = "GVSDK.Module.";

    public delegate void CALLBACK_MODULE(Type type, GVModuleAttribute attr);

    /// <summary>
    /// Filled by the first GetAttrInfosCache call and kept, even when empty, until ResetState
    /// clears it.
    /// </summary>
    public static AttrInfo<GVModuleAttribute>[]? s_OrderdAttriInfos;

    private static bool s_reportedMissing;

    public static void LoadAll()
    {
        Loop((type, attr) =>
        {
            // Caught per module, so one that fails to construct is logged and the later ones still
            // load.
            try
            {
                GetInstance(type);
            }
            catch (Exception ex)
            {
                GVDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[{0}] Load Module Error", attr.name));
                GVDebug.LogError(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
            }
        });
    }

    public static void Loop(CALLBACK_MODULE cb)
    {
        foreach (var info in GetAttrInfos()) cb(info.type, info.attr);
    }

    public static AttrInfo<GVModuleAttribute>[] GetAttrInfos()
    {
        var infos = AttrInfo<GVModuleAttribute>.Gets();
        // Array.Sort is not stable: two modules with the same order may come out either way round,
        // so a module that depends on another needs a higher order.
        Array.Sort(infos, (a, b) => a.attr.order.CompareTo(b.attr.order));
        return infos;
    }

    public static AttrInfo<GVModuleAttribute>[] GetAttrInfosCache() => s_OrderdAttriInfos ??= GetAttrInfos();

    public static Version? GetVersions() => null;

    public static object? GetInstance(Type type)
    {
        // The class is known at run time only, so GVModule<T> is closed over it by reflection; the
        // object type argument in nameof just supplies the text "Instance".
        var holder = typeof(GVModule<>).MakeGenericType(type);
        return holder.GetProperty(nameof(GVModule<object>.Instance), BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
    }

    /// <summary>The scanned class named "GVSDK.Module." + <paramref name="sModule"/>, or null.</summary>
    public static Type? GetModuleType(string? sModule) => sModule == null ? null : FindScannedType(MODULE_NAMESPACE + sModule);

    /// <summary>
    /// True when the named class is found, has a public instance IsExistModule method and that
    /// method returns true. The call needs an object, so asking creates the module if it does not
    /// exist yet; a class without the method gives false and is not created.
    /// </summary>
    public static bool IsExist(string? sModule)
    {
        var type = GetModuleType(sModule);
        if (type == null) return false;
        var check = type.GetMethod("IsExistModule", BindingFlags.Public | BindingFlags.Instance);
        if (check == null) return false;
        return check.Invoke(GetInstance(type), null) is true;
    }

    /// <summary>
    /// Null can mean an absent module, an unknown method, a void method or a method that returned
    /// null. The name alone selects the method, so an overloaded one throws
    /// AmbiguousMatchException, and what the method throws arrives inside
    /// TargetInvocationException.
    /// </summary>
    public static object? InvokeMethod(string? sModule, string sMethod, object?[]? args)
    {
        if (!IsExist(sModule)) return null;
        var type = GetModuleType(sModule)!;
        var method = type.GetMethod(sMethod, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        if (method == null) return null;
        var target = GetInstance(type);
        return args == null || args.Length == 0 ? method.Invoke(target, null) : method.Invoke(target, args);
    }

    public static T? InvokeMethod<T>(string? sModule, string sMethod, object?[]? args)
    {
        var r = InvokeMethod(sModule, sMethod, args);
        if (r == null) return default;
        // A boxed value matches its exact type: a method returning the int 5 satisfies T = int,
        // but T = long throws instead of converting.
        if (r is T t) return t;
        throw new InvalidCastException($"Module method {sMethod} returned {r.GetType().FullName}, not {typeof(T).FullName}");
    }

    /// <summary>A class by full name among the scanned code units only.</summary>
    internal static Type? FindScannedType(string fullName)
    {
        var manager = AssemblyDefinisionFileManager.Instance;
        if (manager == null)
        {
            ReportMissingManager();
            return null;
        }
        Type? found = null;
        manager.LoopIngameTypes(t =>
        {
            if (!string.Equals(t.FullName, fullName, StringComparison.Ordinal)) return true;
            found = t;
            return false;
        });
        return found;
    }

    internal static void ReportMissingManager()
    {
        if (s_reportedMissing) return;
        s_reportedMissing = true;
        GVDebug.LogError("[GVModule] setup asset \"" + AssemblyDefinisionFileManager.RESOURCE_PATH + "\" not found; no modules are available");
    }

    /// <summary>
    /// Forgets the cached list and re-arms the missing-asset error; objects already held in
    /// GVModule&lt;T&gt;.m_instance stay.
    /// </summary>
    internal static void ResetState()
    {
        s_OrderdAttriInfos = null;
        s_reportedMissing = false;
    }
}

/// <summary>The single instance of one module class.</summary>
public static class GVModule<T> where T : class
{
    public static T? m_instance;

    public static T Instance
    {
        get
        {
            Engine.Log.Info("GVModule<" + typeof(T).Name + ">.Instance");
            // Assigned after the constructor returns, so a constructor that throws leaves null and
            // the next read tries again.
            m_instance ??= Activator.CreateInstance<T>();
            return m_instance;
        }
    }

    public static GVModuleAttribute? Attribute
    {
        get
        {
            foreach (var info in GVModule.GetAttrInfos())
                if (info.type == typeof(T)) return info.attr;
            return null;
        }
    }
}

/// <summary>Base of module classes: name and version from the attribute, name-prefixed logging.</summary>
public abstract class BaseModule
{
    private readonly Type? m_checkType;
    private readonly string? m_name;
    protected Version? m_version;

    protected BaseModule()
        : this(checkType: null, useOwn: true)
    {
    }

    protected BaseModule(string sCheckType)
        : this(GVModule.FindScannedType(sCheckType), useOwn: false)
    {
    }

    /// <summary>
    /// useOwn separates two cases: no class was asked for, so the module's own type stands in and
    /// it counts as present, or a class was named, where null means it was not found. First throws
    /// when the class carries no GVModuleAttribute.
    /// </summary>
    private BaseModule(Type? checkType, bool useOwn)
    {
        m_checkType = useOwn ? GetType() : checkType;
        m_name = GetType().GetCustomAttributes<GVModuleAttribute>(true).First().name;
        // Virtual call from the base constructor: an override runs before the derived class's
        // constructor body, so it can't rely on fields set there.
        SetVersion();
        if (m_name != null && m_version != null)
            Log(string.Format(CultureInfo.InvariantCulture, "Load Module Version {0}", m_version));
    }

    public virtual bool IsExistModule() => m_checkType != null;

    protected virtual void SetVersion()
    {
        // With several attributes, the last one that has a version wins; with none, m_version
        // stays null.
        foreach (var a in GetType().GetCustomAttributes<GVModuleAttribute>(true))
            if (a.version != null) m_version = new Version(a.version, false);
    }

    public virtual Version? Version => m_version;

    public string? Name => m_name;

    public void Log(object? message) => GVDebug.Log(string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", m_name, message));

    public void LogWarning(object? message) => GVDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", m_name, message));

    public void LogError(object? message) => GVDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", m_name, message));
}

/// <summary>A version text of the form major.minor.patch.</summary>
public class Version
{
    private int m_major = -1;
    private int m_minor = -1;
    private int m_patch = -1;
    private readonly JToken? m_json;

    internal Version(JToken? json)
    {
        m_json = json;
        Parse();
    }

    public Version(string? sVer, bool isJsonObj)
    {
        m_json = isJsonObj ? (sVer == null ? null : GVJson.ParseJson(sVer)) : new JValue(sVer);
        Parse();
    }

    public int Major => m_major;
    public int Minor => m_minor;
    public int Patch => m_patch;

    /// <summary>
    /// Reads a member of a JSON object as a version of its own: {"a":"1.2.3"} with key "a" gives
    /// 1.2.3. A missing key, or data that is not an object, throws KeyNotFoundException.
    /// </summary>
    public Version this[string sKey]
    {
        get
        {
            var member = m_json is JObject o && o.TryGetValue(sKey, StringComparison.Ordinal, out var v)
                ? v
                : throw new KeyNotFoundException($"The given key '{sKey}' was not present in the version data.");
            return new Version(member);
        }
    }

    public override string ToString() => m_json?.ToString(Formatting.None) ?? "";

    private void Parse()
    {
        try
        {
            var text = m_json!.ToString(Formatting.None).Trim('"');
            // Takes the first piece between '_' or '-' that has a dot after its first character:
            // "sdk_4.10-b2" gives "4.10", so major 4, minor 10, patch 0. The length check comes
            // first because IndexOf from 1 throws on an empty piece.
            var piece = text.Split('_', '-').FirstOrDefault(p => p.Length > 1 && p.IndexOf('.', 1) >= 0);
            if (piece == null) return;
            var parts = piece.Split('.');
            // The fields are set one by one, so a failure part way keeps the earlier ones: "1.x"
            // ends as 1, -1, -1 with an error logged.
            m_major = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            m_minor = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            m_patch = parts.Length >= 3 ? int.Parse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;
        }
        catch (Exception ex)
        {
            Engine.Log.Error("Version Parsing Error : " + ex);
        }
    }
}
