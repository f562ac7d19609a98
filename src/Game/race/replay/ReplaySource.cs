using Session;

namespace GameScene;

/// <summary>
/// A recorded race as the viewer's command source: it has every command at once. It hands the viewer those
/// applied before the race clock moved in their frame (the viewer runs its commands there); the playback runs
/// the others after the runners moved, where the race ran them (<see cref="ReplayPlayback"/>). Goal commands
/// stay out: they put a copy short of the line onto it, and a replayed runner must get over the line by its
/// own moves, so that the time it gets there is the replay's own.
/// </summary>
public sealed class ReplaySource(RaceReplay replay) : IRaceCommandSource
{
    private bool handed;

    public RaceReplay Replay => replay;

    public ViewerRace? Race { get; } = new(replay.MatchingId,
        replay.Runners.Select(r => new ViewerRunner(r.PlayerNo, r.Name, r.IsNpc, r.SpeedType, r.SkinNo)).ToList(),
        replay.Stage);

    public string? Failure => null;

    public float Horizon => float.PositiveInfinity;

    public bool IsComplete => handed;

    public void TakeCommands(List<CommandData> into)
    {
        if (handed)
            return;
        handed = true;
        into.AddRange(replay.Commands.Where(c => c.BeforeClock && IsReplayed(c.Data)).Select(c => c.Data));
    }

    /// <summary>The commands the playback runs after the runners moved, in race-time order (equal times as applied).</summary>
    public List<CommandData> AfterClock() =>
        replay.Commands.Where(c => !c.BeforeClock && IsReplayed(c.Data)).Select(c => c.Data).OrderBy(c => c.Time).ToList();

    private static bool IsReplayed(CommandData command) => command.Type != CommandType.Goal;

    public void Dispose()
    {
    }
}
