using System.Text.Json;
using App;
using Session;

namespace GameScene;

public delegate void ChangeLaneEvent(ChangeLaneData data);
public delegate void SpeedUpPanelEvent(CommandData data);
public delegate void ItemEvent(ItemData data);
public delegate void UseItemEvent(ItemData data);
public delegate void CrashEvent(CommandData data);
public delegate void GoalEvent(CommandData data);
public delegate void DisconnectEvent(CommandData data);
public delegate void AliveEvent(CommandData data);
public delegate void RequestGoalTimeEvent(CommandData data);
public delegate void SendGoalTimeEvent(CommandData data);

/// <summary>One process-wide callback list per command type; subscribers pick the runner by <see cref="CommandData.PlayerNo"/>.</summary>
public static class CommandEvent
{
    public static event ChangeLaneEvent? OnChangeLane;
    public static event SpeedUpPanelEvent? OnSpeedUpPanel;
    /// <summary>An item box was picked up (<see cref="CommandType.GetItem"/>).</summary>
    public static event ItemEvent? OnItem;
    public static event UseItemEvent? OnUseItem;
    public static event CrashEvent? OnCrash;
    public static event GoalEvent? OnGoal;
    public static event DisconnectEvent? OnDisconnect;
    public static event AliveEvent? OnAlive;
    public static event RequestGoalTimeEvent? OnRequestGoalTime;
    public static event SendGoalTimeEvent? OnSendGoalTime;

    /// <summary>Reads a command's text by its type and invokes that type's list.</summary>
    public static void OnReceiveCommand(string json)
    {
        try
        {
            if (JsonUtils.Deserialize<CommandData>(json) is not { } command)
                return;
            switch (command.Type)
            {
                case CommandType.ChangeLane: OnChangeLane?.Invoke(Read<ChangeLaneData>(json)); break;
                case CommandType.SpeedUpPanel: OnSpeedUpPanel?.Invoke(command); break;
                case CommandType.GetItem: OnItem?.Invoke(Read<ItemData>(json)); break;
                case CommandType.UseItem: OnUseItem?.Invoke(Read<ItemData>(json)); break;
                case CommandType.Crash: OnCrash?.Invoke(command); break;
                case CommandType.Goal: OnGoal?.Invoke(command); break;
                case CommandType.Disconnect: OnDisconnect?.Invoke(command); break;
                case CommandType.Alive: OnAlive?.Invoke(command); break;
                case CommandType.RequestGoalTime: OnRequestGoalTime?.Invoke(command); break;
                case CommandType.SendGoalTime: OnSendGoalTime?.Invoke(command); break;
            }
        }
        catch (JsonException e)
        {
            TamselDebug.LogError("Dropped a command that cannot be read: " + e.Message);
        }
    }

    private static T Read<T>(string json) where T : CommandData => JsonUtils.Deserialize<T>(json)!;
}
