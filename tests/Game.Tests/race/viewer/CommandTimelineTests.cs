/*
 * Checks CommandTimeline, which holds commands until the race time reaches them. Commands go in
 * through Add in any order and come out through TakeDue up to a given time, while the result of
 * Add tells whether a command was new.
 */
using System.Numerics;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Race.Viewer;

public class CommandTimelineTests
{
    private static CommandData Command(int playerNo, float time, CommandType type = CommandType.Alive) =>
        new(type, playerNo, time, Vector3.Zero, 10f);

    [Fact]
    public void Commands_come_out_by_race_time_and_equal_times_in_their_order_of_arrival()
    {
        var timeline = new CommandTimeline();
        var arrivals = new[]
        {
            Command(2, 3f), Command(1, 1f), Command(3, 2f, CommandType.Crash), Command(4, 2f, CommandType.Crash), Command(1, 2f), Command(2, 0.5f),
        };
        foreach (var command in arrivals)
            Assert.True(timeline.Add(command));

        var due = new List<CommandData>();
        // The limit is inclusive and what is handed out leaves the timeline: at 2 five of the six
        // commands go and only the one at 3 stays. The three at time 2 come out as runners 3, 4,
        // 1, so neither number nor type breaks a tie.
        timeline.TakeDue(2f, due);
        Assert.Equal([(2, 0.5f), (1, 1f), (3, 2f), (4, 2f), (1, 2f)], due.Select(c => (c.PlayerNo, c.Time)));
        Assert.Equal(1, timeline.Count);
        Assert.Equal(3f, timeline.Newest);

        due.Clear();
        timeline.TakeDue(2.9f, due);
        Assert.Empty(due);
        timeline.TakeDue(3f, due);
        Assert.Equal([(2, 3f)], due.Select(c => (c.PlayerNo, c.Time)));
    }

    [Theory]
    // Another command only when its runner, race time or type differs.
    [InlineData(1, 1f, CommandType.Alive, false)]
    [InlineData(2, 1f, CommandType.Alive, true)]
    [InlineData(1, 1.0001f, CommandType.Alive, true)]
    [InlineData(1, 1f, CommandType.Crash, true)]
    public void A_resend_is_taken_once_even_after_the_first_has_run(int playerNo, float time, CommandType type, bool taken)
    {
        var timeline = new CommandTimeline();
        timeline.Add(Command(1, 1f));
        var due = new List<CommandData>();
        // This empties the timeline, so a resend can only be refused by a memory of commands
        // already handed out.
        timeline.TakeDue(5f, due);

        Assert.Equal(taken, timeline.Add(Command(playerNo, time, type)));
        Assert.Equal(taken ? 1 : 0, timeline.Count);
    }
}
