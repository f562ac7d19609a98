using CatRace.Engine;

namespace GameScene;

/// <summary>
/// A computer runner driven by this client (the host): every second it may change lane and may use its
/// oldest item; its sensors steer it around obstacles and towards boxes and panels.
/// </summary>
public sealed class NpcPlayer : BasePlayer
{
    public const float CHANGE_LANE_INTERVAL = 1.0f;
    public const int CHANGE_LANE_RATE = 50;
    public const float USE_ITEM_INTERVAL = 1.0f;
    public const int USE_ITEM_RATE = 50;
    public const int AVOID_RATE = 30;
    public const int SPEED_UP_PANEL_RATE = 30;
    public const int GET_ITEM_BOX_RATE = 30;

    internal float laneChangeTimer;
    internal float useItemTimer;

    /// <summary>The chances' draws (uniform 0 to 99).</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>A uniform draw from 0 to 99.</summary>
    public int Draw() => Random.Next(0, 100);

    /// <summary>Asks for a lane change, unless one is running or the thunder stuns the runner.</summary>
    public void NpcChangeLane(SwipeType swipe)
    {
        if (laneAnimationTime >= 0f || IsAllDamageing())
            return;
        RunnerCommand.Send(this, RunnerCommand.ChangeLane(this, swipe));
    }

    protected override void Update()
    {
        base.Update();
        if (!IsPlaying)
            return;

        float dt = Time.DeltaTime;
        laneChangeTimer += dt;
        if (laneChangeTimer > CHANGE_LANE_INTERVAL)
        {
            laneChangeTimer = 0f;
            int r = Draw();
            if (r < CHANGE_LANE_RATE)
                NpcChangeLane(r % 2 == 1 ? SwipeType.right : SwipeType.left);
        }

        useItemTimer += dt;
        if (useItemTimer > USE_ITEM_INTERVAL)
        {
            useItemTimer = 0f;
            if (possessionItems.Count > 0 && Draw() < USE_ITEM_RATE)
                RunnerCommand.Send(this, RunnerCommand.UseItem(this, possessionItems[0]));
        }
    }
}
