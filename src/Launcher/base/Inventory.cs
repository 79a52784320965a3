/// <summary>An item the player owns.</summary>
[Serializable]
public struct UserInvenItem
{
    public string? name;
    public InventoryItemID id;
    public int count;
    public bool use;
    public long time;
    public int status;
    /// <summary>
    /// Copies of this struct share the list, so a Prop added through one copy shows in the other;
    /// null in a default value.
    /// </summary>
    public List<Prop>? props;
    public string? uuid;
    public int lastStatus;
}

[Serializable]
public struct Prop
{
    public int count;
    public bool use;
    public long time;
    public int status;
    public string? uuid;
}
