using System.Numerics;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Race;

/// <summary>
/// A copy that guesses the panels and obstacles it runs into, on the client of player 2. Player 2's own
/// runner plays the owner of the copy of player 1: both start level and run the same course in their own
/// lanes, and the owner's commands reach the copy, as player 1's, a set time late.
/// </summary>
public class PredictionTests : RaceTestBase
{
    private readonly List<(float Due, CommandData Command)> inFlight = new();
    private readonly Dictionary<CommandType, int> delivered = new();
    private float delay;
    private Func<float, float> ownerX = _ => BasePlayer.LANE_CENTER;

    public PredictionTests()
    {
        TwoPlayerRoster("b");
        CreateRunners();
        CommandManager.OnReceiveCommand += OnCommand;
    }

    public override void Dispose()
    {
        CommandManager.OnReceiveCommand -= OnCommand;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    private BasePlayer Copy => Runner(1);

    private BasePlayer Owner => Runner(2);

    /// <summary>How far the copy is from the owner along the course, positive when it is behind.</summary>
    private float Gap => Copy.Transform.LocalPosition.Z - Owner.Transform.LocalPosition.Z;

    [Theory]
    [InlineData(0.1f)]
    // A stall on the way: the panel's command comes when the panel is a quarter over.
    [InlineData(0.35f)]
    public void A_copy_crossing_a_panel_keeps_with_its_owner_before_and_after_the_owners_command(float late)
    {
        delay = late;
        StartRace();
        LaneObject("SpeedUpPanel", new Vector3(BasePlayer.LANE_CENTER, 0.1f, -12f));
        LaneObject("SpeedUpPanel", new Vector3(BasePlayer.LANE_LEFT, 0.1f, -12f));

        var gaps = Run(150);

        Assert.Equal(1, delivered.GetValueOrDefault(CommandType.SpeedUpPanel));
        Assert.True(Owner.speedUpTimer < 0f, "the owner's panel is over");
        Assert.All(gaps, g => Assert.InRange(g, -0.5f, 0.5f));
    }

    [Theory]
    // The owner's next heartbeats show that it ran on.
    [InlineData(false)]
    // The owner changed lane just before the copy reached the obstacle; the change arrives after the copy's crash.
    [InlineData(true)]
    public void A_wrong_guess_is_undone_and_the_copy_comes_back_to_its_owner_without_overshooting(bool laneChange)
    {
        delay = 0.1f;
        StartRace();
        // An obstacle in the copy's lane only: the owner's course is clear.
        LaneObject("Obstacle", new Vector3(BasePlayer.LANE_CENTER, 0.5f, -12f));
        var gaps = new List<float>();
        while (Copy.crashTimer <= 0f && gaps.Count < 120)
            gaps.AddRange(Run(1));
        Assert.True(Copy.crashTimer > 0f, "the copy guessed a crash");
        if (laneChange)
        {
            float changed = GameTime - 0.05f;
            ownerX = t => t < changed ? BasePlayer.LANE_CENTER : BasePlayer.LANE_LEFT;
            var change = new ChangeLaneData(CommandType.ChangeLane, 1, changed, Owner.Transform.LocalPosition with { X = BasePlayer.LANE_CENTER, Z = Owner.Transform.LocalPosition.Z + 13.5f * 0.05f }, 13.5f)
            {
                SwipeType = SwipeType.left,
            };
            inFlight.Add((changed + delay, change));
        }

        gaps.AddRange(Run(90));

        Assert.Equal(0f, Copy.crashTimer);
        Assert.Equal(0, delivered.GetValueOrDefault(CommandType.Crash));
        // Behind while it stood, then only closer, never past the owner, and level at the end.
        int worst = gaps.IndexOf(gaps.Max());
        Assert.True(gaps[worst] > 0.5f, $"the copy stood for a while: {gaps[worst]}");
        Assert.All(gaps.Skip(worst).Zip(gaps.Skip(worst + 1)), p => Assert.True(p.Second <= p.First + 1e-3f, $"{p.First} then {p.Second}"));
        Assert.All(gaps, g => Assert.True(g >= -0.05f, $"overshot: {g}"));
        Assert.InRange(gaps[^1], -0.05f, 0.05f);
        if (laneChange)
            Assert.Equal(LaneType.Left, Copy.CurrentLane);
    }

    [Fact]
    public void A_star_learnt_late_is_made_good_and_a_heartbeat_made_before_it_arrived_does_not_undo_that()
    {
        delay = 0.1f;
        StartRace();
        Run(30);
        RunnerCommand.Send(Owner, RunnerCommand.UseItem(Owner, ItemType.Invincible));
        var gaps = Run(2);
        // The owner's heartbeat, made with the star running, reaches the copy after the star.
        RunnerCommand.Send(Owner, CommandType.Alive);
        gaps.AddRange(Run(60));

        Assert.True(Copy.IsInvincible);
        // Behind by what the star ran while its command was on the way, never more; in step again once the
        // heartbeat, two frames after the star, has come and its correction is done.
        Assert.All(gaps, g => Assert.InRange(g, -0.05f, BasePlayer.SPEED_UP * (delay + Step) + 0.05f));
        int settled = 2 + (int)MathF.Ceiling((delay + LatenessCompensation.CONVERGE_TIME) / Step) + 4;
        Assert.All(gaps.Skip(settled), g => Assert.InRange(g, -0.05f, 0.05f));
    }

    /// <summary>Runs frame by frame, delivering what is due; the gap after each frame.</summary>
    private List<float> Run(int frames)
    {
        var gaps = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            foreach (var (due, command) in inFlight.Where(c => c.Due <= GameTime).OrderBy(c => c.Command.Time).ToList())
            {
                inFlight.Remove((due, command));
                delivered[command.Type] = delivered.GetValueOrDefault(command.Type) + 1;
                Receive(command);
            }
            gaps.Add(Gap);
        }
        return gaps;
    }

    /// <summary>The owner's commands, taken as they are made, go out as player 1's, in the copy's lane.</summary>
    private void OnCommand(string json)
    {
        var command = SessionMessageDecoder.DecodeCommand(json);
        if (command.PlayerNo != 2)
            return;
        command.PlayerNo = 1;
        command.Position = command.Position with { X = ownerX(command.Time) };
        inFlight.Add((command.Time + delay, command));
    }
}
