namespace GameScene;

/// <summary>The in-race commands relayed through the race session.</summary>
public enum CommandType
{
    ChangeLane = 0,
    SpeedUpPanel = 1,
    GetItem = 2,
    UseItem = 3,
    Crash = 4,
    Goal = 5,
    Disconnect = 6,
    Alive = 7,
    RequestGoalTime = 8,
    SendGoalTime = 9,
}
