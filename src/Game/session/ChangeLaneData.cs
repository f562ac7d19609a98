using System.Numerics;
using System.Text.Json.Serialization;
using GameScene;

namespace Session;

/// <summary>A <see cref="CommandType.ChangeLane"/> command with the swipe's direction.</summary>
public sealed class ChangeLaneData : CommandData
{
    // A derived record's own members follow its base's on the wire.
    [JsonPropertyOrder(1)]
    public SwipeType SwipeType;

    public ChangeLaneData()
    {
    }

    public ChangeLaneData(CommandType type, int playerNo, float time, Vector3 position, float speed)
        : base(type, playerNo, time, position, speed)
    {
    }
}
