/*
 * Extends a command with a swipe direction, which its converter writes as an integer after the
 * base members.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using GameScene;

namespace Session;

/// <summary>A <see cref="CommandType.ChangeLane"/> command with the swipe's direction.</summary>
[JsonConverter(typeof(ChangeLaneDataJsonConverter))]
public sealed class ChangeLaneData : CommandData
{
    public SwipeType SwipeType;

    public ChangeLaneData()
    {
    }

    /// <summary>
    /// Leaves SwipeType at its zero value, so the caller must set it, as ToChangeLaneData does in
    /// its initializer.
    /// </summary>
    public ChangeLaneData(CommandType type, int playerNo, float time, Vector3 position, float speed)
        : base(type, playerNo, time, position, speed)
    {
    }
}
