namespace GameScene;

/// <summary>The items a runner holds, oldest first: at most two, a third pushes out the oldest.</summary>
public sealed class ItemHolder
{
    public const int ITEM_MAX = 2;

    public List<ItemType> Items { get; set; } = new();

    public void Add(ItemType item)
    {
        if (Items.Count >= ITEM_MAX)
            Items.RemoveAt(0);
        Items.Add(item);
    }

    /// <summary>Removes the first held item of the type; nothing when none is held.</summary>
    public void Use(ItemType item) => Items.Remove(item);

    public void Clear() => Items = new List<ItemType>();
}
