using App;
using CatRace.Engine;

namespace GameScene;

/// <summary>What an item box gives (the drop table), and the local player's item slots.</summary>
public sealed class ItemManager : SingletonComponent<ItemManager>
{
    public const string ICON_PATH = "Images/ItemIcon/";
    public const string EMPTY_ICON_PATH = "Images/ItemIcon/None";

    /// <summary>The drop table, in order; a punch in half the boxes, a star in almost a third.</summary>
    public List<ItemDropRateData> itemDropRateDatas = new()
    {
        new(ItemType.Attack, 50),
        new(ItemType.AllAttack, 20),
        new(ItemType.Invincible, 30),
    };

    /// <summary>The item slots of the local player's display, left to right.</summary>
    public List<Image> itemImages = new();

    public Random Random { get; set; } = Random.Shared;

    public ItemType DropItem() => DropItem(Random.Next(1, 101));

    /// <summary>The item of the draw <paramref name="r"/> (1 to 100); rates short of 100 give the first entry for the rest.</summary>
    public ItemType DropItem(int r)
    {
        if (itemDropRateDatas is not { Count: > 0 })
        {
            TamselDebug.LogError("アイテムドロップ率がセットされてない");
            return ItemType.Attack;
        }

        int sum = 0;
        foreach (var entry in itemDropRateDatas)
        {
            sum += entry.rate;
            if (sum >= r)
                return entry.type;
        }
        return itemDropRateDatas[0].type;
    }

    /// <summary>Shows the held items in the slots, oldest first; the other slots show their empty image.</summary>
    public void UpdateInventory(IReadOnlyList<ItemType> items)
    {
        if (itemImages is not { Count: > 0 })
        {
            TamselDebug.LogError("アイテムイメージオブジェクトがインスペクターにセットされてない");
            return;
        }

        int slot = 0;
        foreach (var item in items)
        {
            var sprite = GetItemSprite(item);
            if (sprite is null)
            {
                TamselDebug.LogError("該当するアイテム画像がない");
                continue;
            }
            if (slot >= itemImages.Count)
            {
                TamselDebug.LogError("インスペクターにセットしているアイテムイメージオブジェクト数が違う");
                continue;
            }
            itemImages[slot++].Sprite = sprite;
        }

        for (; slot < itemImages.Count; slot++)
            itemImages[slot].Sprite = ResourceUtil.LoadSafe<Sprite>(EMPTY_ICON_PATH + (slot + 1));
    }

    /// <summary>Draws the item icons while the scene loads: drawn on the first pick-up, they stall that race frame.</summary>
    protected override void OnInitialize()
    {
        foreach (var item in Enum.GetValues<ItemType>())
            GetItemSprite(item);
    }

    public Sprite? GetItemSprite(ItemType item) =>
        Enum.IsDefined(item) ? ResourceUtil.LoadSafe<Sprite>(ICON_PATH + item) : null;
}
