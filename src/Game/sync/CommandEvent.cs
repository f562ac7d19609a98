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

    /// <summary>Reads a command's text once, as the record its type carries, and invokes that type's list.</summary>
    public static void OnReceiveCommand(string json)
    {
        CommandData command;
        try
        {
            command = SessionMessageDecoder.DecodeCommand(json);
        }
        catch (FormatException e)
        {
            TamselDebug.LogError("Dropped a command that cannot be read: " + e.Message);
            return;
        }
        Dispatch(command);
    }

    /// <summary>
    /// Invokes the list of the command's type with the command. Each subscriber is called on its own, so
    /// one that throws is logged and the others (the race's own handlers among them) still run.
    /// </summary>
    public static void Dispatch(CommandData command)
    {
        switch (command.Type)
        {
            case CommandType.ChangeLane: Callbacks.Raise(OnChangeLane, static (h, c) => h(AsChangeLane(c)), command); break;
            case CommandType.SpeedUpPanel: Callbacks.Raise(OnSpeedUpPanel, static (h, c) => h(c), command); break;
            case CommandType.GetItem: Callbacks.Raise(OnItem, static (h, c) => h(AsItem(c)), command); break;
            case CommandType.UseItem: Callbacks.Raise(OnUseItem, static (h, c) => h(AsItem(c)), command); break;
            case CommandType.Crash: Callbacks.Raise(OnCrash, static (h, c) => h(c), command); break;
            case CommandType.Goal: Callbacks.Raise(OnGoal, static (h, c) => h(c), command); break;
            case CommandType.Disconnect: Callbacks.Raise(OnDisconnect, static (h, c) => h(c), command); break;
            case CommandType.Alive: Callbacks.Raise(OnAlive, static (h, c) => h(c), command); break;
            case CommandType.RequestGoalTime: Callbacks.Raise(OnRequestGoalTime, static (h, c) => h(c), command); break;
            case CommandType.SendGoalTime: Callbacks.Raise(OnSendGoalTime, static (h, c) => h(c), command); break;
        }
    }

    // A record made here may be a plain command of a type that carries more; it then has the defaults.
    private static ChangeLaneData AsChangeLane(CommandData c) =>
        c as ChangeLaneData ?? new ChangeLaneData(c.Type, c.PlayerNo, c.Time, c.Position, c.Speed);

    private static ItemData AsItem(CommandData c) =>
        c as ItemData ?? new ItemData(c.Type, c.PlayerNo, c.Time, c.Position, c.Speed);
}
