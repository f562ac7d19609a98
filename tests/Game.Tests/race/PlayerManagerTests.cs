/*
 * Checks how the player manager turns a roster into runners, orders them along the course and
 * reacts to commands from the host. Each test sets a roster first, because the runners are created
 * from it, then calls CreateRunners, and moves runners with SetZ or sends a command through
 * Receive. Runners advance towards negative z, so the lowest z leads.
 */
using System.Numerics;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Race;

public class PlayerManagerTests : RaceTestBase
{
    [Theory]
    [InlineData("a", new[] { "Player", "OtherPlayer", "NpcPlayer", "NpcPlayer" })]
    [InlineData("b", new[] { "OtherPlayer", "Player", "OtherPlayer", "OtherPlayer" })]
    public void Each_matched_user_gets_the_template_of_who_drives_it_here(string own, string[] templates)
    {
        TwoPlayerRoster(own);
        CreateRunners();
        // CreateRunners has already called PlayerInitialize once, so the count of 4 below also
        // shows that a second call does not add a second set of runners.
        Manager.PlayerInitialize();

        Assert.Equal(4, Manager.PlayerCount);
        Assert.Equal(templates, Manager.Players.Select(p => p.GameObject.Name));
        Assert.Equal([1, 2, 3, 4], Manager.Players.Select(p => p.PlayerNo));
        Assert.Same(Manager.GetOwnPlayer(), Manager.Players.Single(p => p.IsOwn));
        // Indexes start at 0 and player numbers at 1, so index 4 and number 5 are both one past
        // the last of the four runners and give null.
        Assert.Null(Manager.GetPlayerByIndex(4));
        Assert.Null(Manager.GetPlayerByNo(5));
    }

    [Fact]
    public void The_runner_ahead_and_the_leader_go_by_z_and_list_order()
    {
        SoloRoster();
        CreateRunners();
        SetZ(-30f, -50f, -40f, 0f);

        // Runner 1 at -30 has 3 (-40) and 2 (-50) ahead, and the nearer one counts. Runner 2
        // leads, so nobody precedes it.
        Assert.Equal(3, Manager.GetPrecedingPlayer(1)!.PlayerNo);
        Assert.Equal(2, Manager.GetPrecedingPlayer(3)!.PlayerNo);
        Assert.Null(Manager.GetPrecedingPlayer(2));
        Assert.Equal(1, Manager.GetPrecedingPlayer(4)!.PlayerNo);
        Assert.Equal(2, Manager.GetFirstPlayer()!.PlayerNo);
        Assert.Equal([1, 2, 4], Manager.GetOtherPlayers(3).Select(p => p.PlayerNo));

        // Ties: 2 and 3 share -50, and the earlier in the list wins both lookups. Runner 4, level
        // with runner 1, does not count as ahead of it.
        SetZ(-30f, -50f, -50f, -30f);
        Assert.Equal(2, Manager.GetPrecedingPlayer(1)!.PlayerNo);
        Assert.Equal(2, Manager.GetFirstPlayer()!.PlayerNo);
    }

    [Fact]
    public void A_leader_that_finishes_keeps_the_crown()
    {
        SoloRoster();
        CreateRunners();
        SetZ(-30f, -50f, -40f, 0f);

        Manager.UpdateFirstCrown();
        Assert.True(Runner(2).crownObject!.ActiveSelf);
        Assert.False(Runner(3).crownObject!.ActiveSelf);

        Runner(2).OnCrossedGoalLine(2);
        // Runner 3 now passes the finished runner 2, yet no change of leader may be reported.
        SetZ(-30f, -50f, -60f, 0f);
        Assert.False(Manager.CheckFirstPlayerChange());
        Manager.UpdateFirstCrown();
        Assert.True(Runner(2).crownObject!.ActiveSelf);
        Assert.False(Runner(3).crownObject!.ActiveSelf);
    }

    [Fact]
    public void The_crown_waits_over_the_local_runner_until_its_marker_has_faded()
    {
        SoloRoster();
        CreateRunners();
        var own = (Player)Runner(1);
        SetZ(-60f, 0f, 0f, 0f);
        Manager.UpdateFirstCrown();
        Assert.True(own.player_mark!.Enabled);
        Assert.False(own.crownObject!.ActiveSelf);

        // UpdateFirstCrown is not called again by the test: the crown has to appear by itself once
        // the marker is off, somewhere between 1.2 s and 1.6 s after the start.
        StartRace();
        Seconds(1.2f);
        Assert.True(own.player_mark.Enabled);
        Assert.True(own.player_mark.Color.A < 1f);
        Seconds(0.4f);

        Assert.False(own.player_mark.Enabled);
        Assert.True(own.crownObject.ActiveSelf);
    }

    [Fact]
    public void The_hosts_disconnect_stops_its_runner_and_every_computer_runner()
    {
        TwoPlayerRoster("b");
        CreateRunners();

        Receive(Command(new CommandData { Type = CommandType.Disconnect }, 1, 10f));

        // Seen from guest "b", player 1 is the host and drives computers 3 and 4, so all three
        // stop while the guest's own runner 2 keeps its speed type.
        Assert.Equal([SpeedType.None, SpeedType.Normal, SpeedType.None, SpeedType.None], Manager.Players.Select(p => p.SpeedType));
    }

    [Fact]
    public void The_hosts_alive_signal_keeps_the_computer_copies_running_where_they_are()
    {
        TwoPlayerRoster("b");
        CreateRunners();
        StartRace();
        // With no command from the host for 5.5 s, the computer copy has stopped by itself.
        Seconds(5.5f);
        Assert.Equal(SpeedType.None, Runner(3).SpeedType);
        var npcLane = Runner(3).CurrentLane;

        // The position and speed in the signal belong to runner 1 only. Runner 3 runs again too,
        // but gets no position correction and stays in its lane although the signal's x is 1.
        Receive(Command(new CommandData { Type = CommandType.Alive }, 1, GameTime - 0.5f, new Vector3(1f, 0, -200f), 13.5f));

        Assert.Equal(SpeedType.Normal, Runner(3).SpeedType);
        Assert.Equal(SpeedType.Normal, Runner(1).SpeedType);
        Assert.True(Runner(1).complementData.Timer > 0f);
        Assert.Equal(0f, Runner(3).complementData.Timer);
        Assert.Equal(npcLane, Runner(3).CurrentLane);
    }

    [Fact]
    public void Commands_for_a_player_number_without_a_runner_change_nothing()
    {
        SoloRoster();
        CreateRunners();

        Receive(Command(new CommandData { Type = CommandType.Crash }, 7, 0f));
        Receive(Command(new CommandData { Type = CommandType.Disconnect }, 7, 0f));
        Receive(Command(new ItemData { Type = CommandType.GetItem, ItemType = ItemType.Attack }, 7, 0f));

        Assert.All(Manager.Players, p =>
        {
            Assert.Equal(0f, p.crashTimer);
            Assert.Equal(SpeedType.Normal, p.SpeedType);
            Assert.Empty(p.PossessionItems);
        });
    }

    [Fact]
    public void Random_speed_classes_and_skins_stay_in_their_ranges()
    {
        // Distinct and Order reduce the draws to the sorted set of values seen, so a value outside
        // the range fails as surely as one that never comes up.
        var types = Enumerable.Range(0, 300).Select(_ => PlayerManager.GetRandomSpeedType()).Distinct().Order();
        var skins = Enumerable.Range(0, 500).Select(_ => PlayerManager.GetRondomSkinNo()).Distinct().Order();

        Assert.Equal([SpeedType.Normal, SpeedType.InitialSpeedStar, SpeedType.LateSpeedStar], types);
        Assert.Equal(Enumerable.Range(1, 9), skins);
    }

    /// <summary>
    /// Sets z by list index, so the first value goes to player 1, and keeps x and y. Runners beyond
    /// the values given stay put; more values than runners would fail on the null lookup.
    /// </summary>
    private void SetZ(params float[] z)
    {
        for (int i = 0; i < z.Length; i++)
        {
            var runner = Manager.GetPlayerByIndex(i)!;
            var p = runner.Transform.LocalPosition;
            runner.Transform.LocalPosition = new Vector3(p.X, p.Y, z[i]);
        }
    }
}
