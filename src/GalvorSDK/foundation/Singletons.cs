using Engine;

namespace GVCommon;

/// <summary>A lazily created process-wide instance of a plain class.</summary>
public class TSingleton<T> where T : class, new()
{
    static TSingleton()
    {
        Instance ??= new T();
    }

    public static T Instance { get; private set; }

    /// <summary>Drops the instance and makes a new one.</summary>
    public virtual void Clear()
    {
        Instance = null!;
        Instance = new T();
    }
}

/// <summary>
/// A process-wide scene component that makes its own scene object (named after the type) on
/// first use. The last component of the type to be created is the instance.
/// </summary>
public abstract class TSingletonBehaviour<T> : Behaviour where T : TSingletonBehaviour<T>, new()
{
    private static T? ms_pInstance;
    private static bool createdInstance;

    public static T Instance
    {
        get
        {
            // A destroyed instance (after an engine restart, say) counts as none.
            if (!ms_pInstance.IsAlive()) new GameObject(typeof(T).Name).AddComponent<T>();
            return ms_pInstance!;
        }
    }

    public static bool IsCreated => createdInstance;

    protected override void Awake()
    {
        if (GameObject.Parent == null) GameObject.DontDestroyOnLoad(GameObject);
        createdInstance = true;
        ms_pInstance = GameObject.GetComponent<T>();
    }
}

/// <summary>Names the packaged setup asset that a class is loaded from.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SingletonAssetAttribute : Attribute
{
    public static string DefaultDirectory = "Assets/Resources/GalvorSDK";

    public SingletonAssetAttribute(string filename, bool autoGenerate, string directory)
    {
        FileName = filename;
        AutoGenerate = autoGenerate;
        Directory = string.IsNullOrEmpty(directory) ? DefaultDirectory : directory;
    }

    public string FileName { get; set; }

    public string Directory { get; set; }

    public bool AutoGenerate { get; set; }
}

/// <summary>Loads the setup asset named by a class's <see cref="SingletonAssetAttribute"/>, afresh on every call.</summary>
public static class SingletonAsset<T> where T : class
{
    public static T Get()
    {
        var attr = GetAttribute();
        return Resources.Load<T>(attr.FileName)
               ?? throw new FileNotFoundException($"Lua Setup of type {typeof(T).FullName} file was not found");
    }

    public static SingletonAssetAttribute GetAttribute()
    {
        var attr = (SingletonAssetAttribute?)Attribute.GetCustomAttribute(typeof(T), typeof(SingletonAssetAttribute), inherit: true);
        return attr ?? throw new InvalidOperationException($"SingletonAssetAttribute was not found for {typeof(T).FullName}");
    }
}
