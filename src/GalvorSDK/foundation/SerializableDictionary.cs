/*
 * Wraps a Dictionary and forwards the generic and untyped dictionary interfaces to it. The map
 * itself is not stored; two parallel arrays stand in for it while saving and loading. Json.NET
 * reaches OnBeforeSerialize and OnAfterDeserialize through the private callback methods, and other
 * serialisers' code can call them directly. Loading replaces the inner map rather than refilling
 * it.
 */
using System.Collections;
using System.Runtime.Serialization;
using Newtonsoft.Json;

namespace GVCommon;

/// <summary>
/// A map that serialisers which only store arrays can keep: the keys and values are copied to two
/// arrays just before saving and read back into the map after loading.
/// </summary>
[Serializable]
[JsonObject(MemberSerialization.OptIn)]
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IDictionary where TKey : notnull
{
    /// <summary>
    /// Swapped for a new object by OnAfterDeserialize, so key views, value views and enumerators
    /// taken before a load still belong to the old map.
    /// </summary>
    [NonSerialized]
    private Dictionary<TKey, TValue> dict;

    /// <summary>
    /// Paired with values by index; null except around a save or load.
    /// </summary>
    [JsonProperty("keys")]
    private TKey[]? keys;

    [JsonProperty("values")]
    private TValue[]? values;

    public SerializableDictionary() => dict = new Dictionary<TKey, TValue>();

    public SerializableDictionary(int capacity) => dict = new Dictionary<TKey, TValue>(capacity);

    /// <summary>
    /// Copies the entries but not the source's comparer; keys here compare by the default one.
    /// </summary>
    public SerializableDictionary(IDictionary<TKey, TValue> dictionary) => dict = new Dictionary<TKey, TValue>(dictionary);

    /// <summary>Before saving: the map's keys and values, in its order.</summary>
    public virtual void OnBeforeSerialize()
    {
        keys = dict.Keys.ToArray();
        // Dictionary lists Values in the same order as Keys, which keeps the two arrays in step.
        values = dict.Values.ToArray();
    }

    /// <summary>After loading: a new map from the arrays (a repeated key takes the later value); the arrays are dropped.</summary>
    public virtual void OnAfterDeserialize()
    {
        // Stays empty when either array is missing, so loading without data clears the earlier
        // entries.
        var map = new Dictionary<TKey, TValue>();
        if (keys != null && values != null)
        {
            // Surplus items in the longer array are dropped: three keys and two values give at
            // most two entries.
            var n = Math.Min(keys.Length, values.Length);
            // Null keys are skipped because the map would throw on them. Keys a, b, a with values
            // 1, 2, 3 end as a=3, b=2.
            for (var i = 0; i < n; i++)
                if (keys[i] is not null) map[keys[i]] = values[i];
        }
        keys = null;
        values = null;
        dict = map;
    }

    [OnSerializing]
    private void JsonBeforeSave(StreamingContext _) => OnBeforeSerialize();

    /// <summary>
    /// Drops the copies once the JSON is written. A direct call to OnBeforeSerialize has no such
    /// step, so its arrays stay until a later save or load clears them.
    /// </summary>
    [OnSerialized]
    private void JsonAfterSave(StreamingContext _)
    {
        keys = null;
        values = null;
    }

    [OnDeserialized]
    private void JsonAfterLoad(StreamingContext _) => OnAfterDeserialize();

    internal bool HoldsArrays => keys != null || values != null;

    /// <summary>
    /// Keeps the given arrays without copying; the map does not change until OnAfterDeserialize
    /// runs.
    /// </summary>
    internal void SetArrays(TKey[]? k, TValue[]? v)
    {
        keys = k;
        values = v;
    }

    public IEqualityComparer<TKey> Comparer => dict.Comparer;

    /// <summary>
    /// Reading a missing key throws, and writing adds or replaces; Add throws on a key already
    /// present.
    /// </summary>
    public TValue this[TKey key]
    {
        get => dict[key];
        set => dict[key] = value;
    }

    public Dictionary<TKey, TValue>.KeyCollection Keys => dict.Keys;

    public Dictionary<TKey, TValue>.ValueCollection Values => dict.Values;

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => dict.Keys;

    ICollection<TValue> IDictionary<TKey, TValue>.Values => dict.Values;

    public int Count => dict.Count;

    public bool ContainsKey(TKey key) => dict.ContainsKey(key);

    public bool ContainsValue(TValue value) => dict.ContainsValue(value);

    public void Add(TKey key, TValue value) => dict.Add(key, value);

    public bool Remove(TKey key) => dict.Remove(key);

    public bool TryGetValue(TKey key, out TValue value) => dict.TryGetValue(key, out value!);

    public void Clear() => dict.Clear();

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => dict.GetEnumerator();

    /// <summary>
    /// Dictionary implements these members explicitly, so they can be reached only through the
    /// interface type.
    /// </summary>
    private ICollection<KeyValuePair<TKey, TValue>> Pairs => dict;

    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => Pairs.IsReadOnly;

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Pairs.Add(item);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) => Pairs.Contains(item);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => Pairs.CopyTo(array, arrayIndex);

    /// <summary>
    /// Removes the entry only if the value matches too: with a=1 stored, removing the pair (a, 2)
    /// returns false.
    /// </summary>
    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => Pairs.Remove(item);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => dict.GetEnumerator();

    private IDictionary Untyped => dict;

    object? IDictionary.this[object key]
    {
        // Unlike the typed indexer, gives null for a missing key or one of the wrong type.
        get => Untyped[key];
        set => Untyped[key] = value;
    }

    ICollection IDictionary.Keys => Untyped.Keys;

    ICollection IDictionary.Values => Untyped.Values;

    bool IDictionary.Contains(object key) => Untyped.Contains(key);

    /// <summary>
    /// A key or value of the wrong type throws an ArgumentException.
    /// </summary>
    void IDictionary.Add(object key, object? value) => Untyped.Add(key, value);

    bool IDictionary.IsReadOnly => Untyped.IsReadOnly;

    bool IDictionary.IsFixedSize => Untyped.IsFixedSize;

    IDictionaryEnumerator IDictionary.GetEnumerator() => Untyped.GetEnumerator();

    void IDictionary.Remove(object key) => Untyped.Remove(key);

    void ICollection.CopyTo(Array array, int index) => Untyped.CopyTo(array, index);

    object ICollection.SyncRoot => Untyped.SyncRoot;

    bool ICollection.IsSynchronized => Untyped.IsSynchronized;
}
