using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine.Code;

/// <summary>Game code that could not be loaded: bad bytes, or a name the host already uses.</summary>
public sealed class GameCodeLoadException : Exception
{
    public GameCodeLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Loads the game code from bytes into one load context, "GameCode", for the whole process. The
/// engine, the SDK, the launcher and every other assembly of the host resolve from the default
/// context, so the game code's types derive from the very same engine and SDK types the host uses.
/// A loaded assembly is registered in <see cref="TypeRegistry"/>.
/// </summary>
public static class GameCodeLoader
{
    /// <summary>Host assemblies that always come from the default context.</summary>
    public static readonly IReadOnlyList<string> SharedAssemblies = ["Engine", "GalvorSDK", "Launcher"];

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Assembly> ByName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lazy<GameCodeContext> LazyContext = new(() => new GameCodeContext());

    /// <summary>The load context of the game code.</summary>
    public static AssemblyLoadContext Context => LazyContext.Value;

    /// <summary>Raised after an assembly was loaded (not when an earlier one is handed back).</summary>
    public static event Action<Assembly>? AssemblyLoaded;

    /// <summary>The game-code assemblies loaded in this process.</summary>
    public static IReadOnlyList<Assembly> Loaded
    {
        get { lock (Gate) return ByName.Values.ToArray(); }
    }

    /// <summary>
    /// Loads an assembly from its bytes (and optional debug symbols). An assembly whose name was
    /// loaded before is not loaded twice: the earlier one is returned (and registered again).
    /// </summary>
    public static Assembly Load(byte[] assembly, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var name = ReadName(assembly);
        var simple = name.Name ?? throw new GameCodeLoadException("the game code has no assembly name");
        Assembly loaded;
        bool fresh;
        lock (Gate)
        {
            if (ByName.TryGetValue(simple, out var earlier))
            {
                Log.Warning($"game code '{simple}' is already loaded; the loaded copy is used");
                loaded = earlier;
                fresh = false;
            }
            else
            {
                if (IsHostAssembly(simple))
                    throw new GameCodeLoadException($"the game code is named '{simple}', like an assembly of the host");
                try
                {
                    using var code = new MemoryStream(assembly, writable: false);
                    using var pdb = symbols is { Length: > 0 } ? new MemoryStream(symbols, writable: false) : null;
                    loaded = Context.LoadFromStream(code, pdb);
                }
                catch (BadImageFormatException ex)
                {
                    throw new GameCodeLoadException($"the game code '{simple}' is not a valid assembly: {ex.Message}", ex);
                }
                catch (FileLoadException ex)
                {
                    throw new GameCodeLoadException($"the game code '{simple}' could not be loaded: {ex.Message}", ex);
                }
                ByName[simple] = loaded;
                fresh = true;
            }
        }
        TypeRegistry.Register(loaded);
        if (fresh)
        {
            Log.Info($"game code loaded: {name.FullName}");
            try { AssemblyLoaded?.Invoke(loaded); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return loaded;
    }

    /// <summary>The game-code assembly of that simple name, if loaded.</summary>
    public static Assembly? Find(string simpleName)
    {
        lock (Gate) return ByName.TryGetValue(simpleName, out var a) ? a : null;
    }

    /// <summary>
    /// Registers every loaded game-code assembly in <see cref="TypeRegistry"/> again (after an engine
    /// restart has cleared it). The assemblies themselves stay loaded for the process.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var a in Loaded) TypeRegistry.Register(a);
    }

    private static AssemblyName ReadName(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata) throw new BadImageFormatException("the image has no .NET metadata");
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) throw new BadImageFormatException("the image is a module, not an assembly");
            return md.GetAssemblyDefinition().GetAssemblyName();
        }
        catch (BadImageFormatException ex)
        {
            throw new GameCodeLoadException("the game code is not a valid assembly: " + ex.Message, ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new GameCodeLoadException("the game code is not a valid assembly: " + ex.Message, new BadImageFormatException(ex.Message, ex));
        }
    }

    private static bool IsHostAssembly(string simpleName) =>
        SharedAssemblies.Contains(simpleName, StringComparer.OrdinalIgnoreCase)
        || AssemblyLoadContext.Default.Assemblies.Any(a => string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));

    private sealed class GameCodeContext : AssemblyLoadContext
    {
        public GameCodeContext() : base("GameCode", isCollectible: false) { }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            var simple = assemblyName.Name;
            if (simple == null) return null;
            // Engine, SDK, launcher and whatever the host already holds: the default context.
            if (SharedAssemblies.Contains(simple, StringComparer.OrdinalIgnoreCase)) return null;
            lock (Gate)
            {
                if (ByName.TryGetValue(simple, out var own)) return own;
            }
            return null;
        }
    }
}
