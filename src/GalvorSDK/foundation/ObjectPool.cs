using Engine;

namespace GVCommon;

/// <summary>Named pools of reusable copies of template objects; copies are reactivated instead of created again.</summary>
public class ObjectPool : Behaviour
{
    private readonly Dictionary<string, TemplatePool> templatesPool = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, string> activeObjects = new(ReferenceEqualityComparer.Instance);

    public bool IsContainTemplate(string templateName) => templatesPool.ContainsKey(templateName);

    /// <summary>Adds a pool, or gives an existing one a new template for its next copies.</summary>
    public bool CreateTemplatePool(string templateName, GameObject objectTransform)
    {
        if (templatesPool.TryGetValue(templateName, out var pool)) pool.trans = objectTransform;
        else templatesPool[templateName] = new TemplatePool(objectTransform);
        return true;
    }

    public GameObject? Spawn(string templateName)
    {
        if (!templatesPool.TryGetValue(templateName, out var pool)) return null;
        var obj = pool.Spawn(GameObject);
        if (obj != null) activeObjects[obj] = templateName;
        return obj;
    }

    /// <summary>Returns an object to its pool; an object that came from no pool is ignored.</summary>
    public void Despawn(GameObject delObjectTrans)
    {
        if (!activeObjects.TryGetValue(delObjectTrans, out var name)) return;
        if (!templatesPool.TryGetValue(name, out var pool)) return;
        pool.Despawn(delObjectTrans);
        activeObjects.Remove(delObjectTrans);
    }
}

public class TemplatePool
{
    public GameObject trans;
    public readonly List<GameObject> activeObjects = new();
    public readonly Queue<GameObject> deactiveObjects = new();

    public TemplatePool(GameObject template) => trans = template;

    /// <summary>The oldest deactivated copy, or a new copy under <paramref name="parentTrans"/>; activated.</summary>
    public GameObject Spawn(GameObject parentTrans)
    {
        GameObject obj;
        if (deactiveObjects.Count == 0) obj = GameObject.Instantiate(trans, parentTrans);
        else obj = deactiveObjects.Dequeue();
        obj.SetActive(true);
        activeObjects.Add(obj);
        return obj;
    }

    public void Despawn(GameObject delObjectTrans)
    {
        if (!activeObjects.Contains(delObjectTrans)) return;
        delObjectTrans.SetActive(false);
        deactiveObjects.Enqueue(delObjectTrans);
        activeObjects.Remove(delObjectTrans);
    }
}
