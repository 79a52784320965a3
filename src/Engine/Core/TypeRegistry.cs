using System.Reflection;

namespace Engine;

/// <summary>
/// The code units whose types scene loading and the module registry may use: the host's own
/// assemblies that it registers, and game code loaded from bytes. Types are looked up only here,
/// never from a name handed to the runtime's general type loader.
/// </summary>
public static class TypeRegistry
{
    private static readonly List<Assembly> Assemblies = new();
    private static readonly object Gate = new();

    public static event Action<Assembly>? AssemblyAdded;

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (Assemblies.Contains(assembly)) return;
            Assemblies.Add(assembly);
        }
        AssemblyAdded?.Invoke(assembly);
    }

    public static IReadOnlyList<Assembly> All
    {
        get { lock (Gate) return Assemblies.ToArray(); }
    }

    /// <summary>An assembly among the registered ones, by simple name.</summary>
    public static Assembly? FindAssembly(string simpleName) =>
        All.FirstOrDefault(a => string.Equals(a.GetName().Name, simpleName, StringComparison.Ordinal));

    /// <summary>A type by full name among the registered assemblies (latest registered first).</summary>
    public static Type? FindType(string fullName)
    {
        foreach (var a in All.Reverse())
        {
            var t = a.GetType(fullName, throwOnError: false, ignoreCase: false);
            if (t != null) return t;
        }
        return null;
    }

    internal static void Reset()
    {
        lock (Gate) Assemblies.Clear();
        AssemblyAdded = null;
    }
}
