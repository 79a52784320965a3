using Engine;

namespace GVCommon;

/// <summary>
/// Setup asset naming the code units whose classes the module registry scans. Units are looked up
/// among the code units the engine has registered (the host's own and the loaded game code); a name
/// is never handed to the runtime's general loader.
/// </summary>
[Serializable]
public class AssemblyDefinisionFileManager
{
    public const string RESOURCE_PATH = "GalvorSDK/AssemblyDefinisionFileManager";

    public string[]? ingameAssemblies;
    public string[]? editorAssemblies;
    public string[]? testAssemblies;
    public string[]? editorTestAssemblies;
    public string[]? customAssemblies;

    public static string[]? staticIngameAssembly;
    public static AssemblyDefinisionFileManager? instance;

    public static AssemblyDefinisionFileManager? Instance
    {
        get
        {
            if (instance != null) return instance;
            instance = Resources.Load<AssemblyDefinisionFileManager>(RESOURCE_PATH);
            return instance;
        }
    }

    public string[] GetAllIngameAssembly()
    {
        if (staticIngameAssembly != null) return staticIngameAssembly;
        var names = new List<string>();
        foreach (var n in ingameAssemblies ?? Array.Empty<string>())
            if (n != null) names.Add(n.Trim());
        foreach (var n in customAssemblies ?? Array.Empty<string>())
            if (!string.IsNullOrEmpty(n)) names.Add(n.Trim());
        staticIngameAssembly = names.Distinct(StringComparer.Ordinal).ToArray();
        return staticIngameAssembly;
    }

    public List<Type> GetIngameTypes()
    {
        var types = new List<Type>();
        foreach (var name in GetAllIngameAssembly())
        {
            try
            {
                var unit = LoadUnit(name);
                if (unit != null) types.AddRange(unit.GetTypes());
            }
            catch
            {
                // A unit that cannot be loaded or listed is skipped.
            }
        }
        return types;
    }

    public void LoopIngameTypes(Func<Type, bool> callback) => LoopAssemblyTypes(GetAllIngameAssembly(), callback);

    public void LoopAssemblyTypes(string[]? assemblies, Func<Type, bool> callback)
    {
        if (assemblies == null) return;
        foreach (var name in assemblies)
        {
            try
            {
                var unit = LoadUnit(name);
                if (unit == null) continue;
                foreach (var t in unit.GetTypes())
                    if (!callback(t)) return;
            }
            catch
            {
                // An error while a unit is loaded or walked ends that unit's walk only.
            }
        }
    }

    public string[]? GetEditorAssembly() => editorTestAssemblies;

    public void LoopEditorTypes(Func<Type, bool> callback) => LoopAssemblyTypes(editorTestAssemblies, callback);

    private static System.Reflection.Assembly? LoadUnit(string? name) =>
        string.IsNullOrEmpty(name) ? null : TypeRegistry.FindAssembly(name);

    internal static void ResetState()
    {
        staticIngameAssembly = null;
        instance = null;
    }
}
