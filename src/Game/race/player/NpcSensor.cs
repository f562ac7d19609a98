using CatRace.Engine;

namespace GameScene;

/// <summary>
/// One of a computer runner's three sensors reaching ahead into a lane beside it or its own: an obstacle
/// ahead may make it swerve; a box or panel beside it may draw it over.
/// </summary>
public sealed class NpcSensor : Behaviour
{
    public LaneType laneType;
    public NpcPlayer? player;

    protected override void OnTriggerEnter(Collider other)
    {
        if (player is null)
            return;
        switch (laneType)
        {
            case LaneType.Center when other.CompareTag("Obstacle"):
                if (player.Draw() < NpcPlayer.AVOID_RATE)
                    player.NpcChangeLane(player.Draw() % 2 == 1 ? SwipeType.right : SwipeType.left);
                break;
            case LaneType.Right when IsPickUp(other):
                if (player.Draw() < NpcPlayer.GET_ITEM_BOX_RATE)
                    player.NpcChangeLane(SwipeType.right);
                break;
            case LaneType.Left when IsPickUp(other):
                if (player.Draw() < NpcPlayer.GET_ITEM_BOX_RATE)
                    player.NpcChangeLane(SwipeType.left);
                break;
        }
    }

    private static bool IsPickUp(Collider other) => other.CompareTag("ItemBox") || other.CompareTag("SpeedUpPanel");
}
