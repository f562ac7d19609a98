using CatRace.Engine;

namespace GameScene;

/// <summary>The body of a computer runner: what it touches becomes a command, without effects or sounds.</summary>
public sealed class NpcPlayerTrigger : Behaviour
{
    public NpcPlayer? player;

    protected override void OnTriggerEnter(Collider other)
    {
        if (player is null)
            return;
        switch (other.Tag)
        {
            case "Obstacle":
                RunnerCommand.Send(player, CommandType.Crash);
                break;
            case "ItemBox":
                var item = ItemManager.Instance?.DropItem() ?? ItemType.Attack;
                RunnerCommand.Send(player, RunnerCommand.Item(CommandType.GetItem, player, item));
                break;
            case "SpeedUpPanel":
                RunnerCommand.Send(player, CommandType.SpeedUpPanel);
                break;
        }
    }
}
