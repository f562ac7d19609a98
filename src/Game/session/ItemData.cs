using System.Numerics;
using System.Text.Json.Serialization;
using GameScene;

namespace Session;

/// <summary>A <see cref="CommandType.GetItem"/> or <see cref="CommandType.UseItem"/> command.</summary>
[JsonConverter(typeof(ItemDataJsonConverter))]
public sealed class ItemData : CommandData
{
    public ItemType ItemType;

    /// <summary>For a used <see cref="GameScene.ItemType.Attack"/>: the runner ahead that it targets, else 0.</summary>
    public int TargetNo;

    public ItemData()
    {
    }

    public ItemData(CommandType type, int playerNo, float time, Vector3 position, float speed)
        : base(type, playerNo, time, position, speed)
    {
    }
}
