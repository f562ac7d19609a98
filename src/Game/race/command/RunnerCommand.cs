using Session;

namespace GameScene;

/// <summary>Builds a runner's commands (number, race clock, local position, current speed) and sends them through the command manager.</summary>
public static class RunnerCommand
{
    public static CommandData Make(CommandType type, BasePlayer runner) =>
        new(type, runner.PlayerNo, BasePlayer.GameTime, runner.Transform.LocalPosition, runner.CurrentSpeed);

    public static ChangeLaneData ChangeLane(BasePlayer runner, SwipeType swipe) =>
        new(CommandType.ChangeLane, runner.PlayerNo, BasePlayer.GameTime, runner.Transform.LocalPosition, runner.CurrentSpeed)
        {
            SwipeType = swipe,
        };

    public static ItemData Item(CommandType type, BasePlayer runner, ItemType item, int targetNo = 0) =>
        new(type, runner.PlayerNo, BasePlayer.GameTime, runner.Transform.LocalPosition, runner.CurrentSpeed)
        {
            ItemType = item,
            TargetNo = targetNo,
        };

    /// <summary>The item command of using <paramref name="item"/>: a punch aims at the runner directly ahead (0 when none).</summary>
    public static ItemData UseItem(BasePlayer runner, ItemType item)
    {
        int target = item == ItemType.Attack ? PlayerManager.Instance?.GetPrecedingPlayer(runner.PlayerNo)?.PlayerNo ?? 0 : 0;
        return Item(CommandType.UseItem, runner, item, target);
    }

    public static void Send(BasePlayer runner, CommandData command) => CommandManager.Instance?.SendCommand(runner.PlayerNo, command);

    public static void Send(BasePlayer runner, CommandType type) => Send(runner, Make(type, runner));
}
