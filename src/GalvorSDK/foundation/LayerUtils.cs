using Engine;

/// <summary>Layer names of scene objects, from a cache refreshed on demand.</summary>
public static class LayerUtils
{
    private const long RefreshTicks = 10_000_000;

    private static List<int>? layerNumbers;
    private static List<string>? layerNames;
    private static long lastUpdateTick;
    private static Func<int, string?> s_layerNameSource = DefaultLayerName;

    /// <summary>
    /// Where layer names come from (the engine has no layer table of its own). Setting it drops
    /// the cache, so the next lookup reads the new names.
    /// </summary>
    public static Func<int, string?> LayerNameSource
    {
        get => s_layerNameSource;
        set
        {
            s_layerNameSource = value ?? DefaultLayerName;
            layerNumbers = null;
            layerNames = null;
        }
    }

    /// <summary>
    /// Whether the immediate-mode interface is in its layout pass; there is none by default, so
    /// once filled the cache stays as it is until <see cref="LayerNameSource"/> changes.
    /// </summary>
    public static Func<bool> IsLayoutPass { get; set; } = static () => false;

    private static string? DefaultLayerName(int layer) => layer == 0 ? "Default" : null;

    public static string[] GetLayerNames()
    {
        TestUpdateLayers();
        return layerNames!.ToArray();
    }

    public static string[] GetAllLayerNames()
    {
        TestUpdateLayers();
        var names = new string[32];
        for (var i = 0; i < 32; i++)
        {
            var k = layerNumbers!.IndexOf(i);
            names[i] = k >= 0 ? layerNames![k] : "Layer " + i;
        }
        return names;
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        TestUpdateLayers();
        var k = layerNames!.IndexOf(name);
        return k >= 0 ? layerNumbers![k] : -1;
    }

    /// <summary>Sets the named layer on the object and all its descendants; an unknown name changes nothing.</summary>
    public static void ChangeLayersRecursively(GameObject trans, string name)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var layer = NameToLayer(name);
        if (layer < 0) return;
        Apply(trans, layer);

        static void Apply(GameObject g, int layer)
        {
            g.Layer = layer;
            foreach (var child in g.Children) Apply(child, layer);
        }
    }

    public static void TestUpdateLayers()
    {
        var now = DateTime.UtcNow.Ticks;
        if (layerNumbers != null && layerNames != null)
        {
            if (now - lastUpdateTick <= RefreshTicks || !IsLayoutPass()) return;
        }
        layerNumbers ??= new List<int>();
        layerNames ??= new List<string>();
        layerNumbers.Clear();
        layerNames.Clear();
        for (var i = 0; i < 32; i++)
        {
            var n = s_layerNameSource(i);
            if (string.IsNullOrEmpty(n)) continue;
            layerNumbers.Add(i);
            layerNames.Add(n);
        }
        lastUpdateTick = now;
    }
}
