namespace GameScene;

/// <summary>One entry of the drop table: an item and its weight in percent.</summary>
public readonly record struct ItemDropRateData(ItemType type, int rate);
