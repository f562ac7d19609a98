using System.Numerics;
using System.Text.Json.Serialization;
using GameScene;

namespace Session;

/// <summary>One in-race command: who issued it, when on the race clock, and where and how fast the runner was.</summary>
[JsonConverter(typeof(CommandDataJsonConverter))]
public class CommandData
{
    public CommandType Type;
    public int PlayerNo;
    /// <summary>Race clock when the command was made; for <see cref="CommandType.SendGoalTime"/> the goal time.</summary>
    public float Time;
    public Vector3 Position;
    public float Speed;

    public CommandData()
    {
    }

    public CommandData(CommandType type, int playerNo, float time, Vector3 position, float speed)
    {
        Type = type;
        PlayerNo = playerNo;
        Time = time;
        Position = position;
        Speed = speed;
    }
}
