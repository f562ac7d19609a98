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
        replay.Runners.Select(r => new ViewerRunner(r.PlayerNo, NameOf(r), r.IsNpc, r.SpeedType, r.SkinNo)).ToList(),
        replay.Stage);

    public string? Failure => null;

    public float Horizon => float.PositiveInfinity;

    public bool IsComplete => handed;

    public void TakeCommands(List<CommandData> into)
    {
        if (handed)
            return;
        handed = true;
        into.AddRange(replay.Commands.Where(c => c.BeforeClock && IsReplayed(c.Data)).Select(c => Replayed(c.Data)));
    }

    /// <summary>The commands the playback runs after the runners moved, in race-time order (equal times as applied).</summary>
    public List<CommandData> AfterClock() =>
        replay.Commands.Where(c => !c.BeforeClock && IsReplayed(c.Data)).Select(c => Replayed(c.Data)).OrderBy(c => c.Time).ToList();

    /// <summary>The recording player's runner without a name (a first race) is theirs: "You".</summary>
    private static string NameOf(ReplayRunner runner) =>
        runner.IsOwn && runner.Name.Trim().Length == 0 ? AppPlayerView.ResultStandingsPanel.YouName.Current : runner.Name;

    private static bool IsReplayed(CommandData command) => command.Type != CommandType.Goal;

    /// <summary>
    /// A punch flies at nobody in a replay: where it struck, the race's own crash command knocks the runner down,
    /// and a replayed runner (driven here) struck again would crash twice.
    /// </summary>
    private static CommandData Replayed(CommandData command) =>
        command is ItemData { Type: CommandType.UseItem, ItemType: ItemType.Attack, TargetNo: not 0 } punch
            ? new ItemData(punch.Type, punch.PlayerNo, punch.Time, punch.Position, punch.Speed) { ItemType = punch.ItemType }
            : command;

    public void Dispose()
    {
    }
}
