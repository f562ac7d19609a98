using Session;

namespace GameScene;

/// <summary>
/// Where a watched race's commands come from: the live session of a running race, or a recorded race. The
/// viewer asks it once a frame; it never touches the race itself.
/// </summary>
public interface IRaceCommandSource : IDisposable
{
    /// <summary>The race to show; null while the source is still learning it.</summary>
    ViewerRace? Race { get; }

    /// <summary>Why the source cannot go on (shown to the player, then back to the title); null while it can.</summary>
    string? Failure { get; }

    /// <summary>
    /// The latest race time the viewer may show now: the commands up to it are in. A recording has them all
    /// (infinity); a live race only up to a little behind the newest heard.
    /// </summary>
    float Horizon { get; }

    /// <summary>No command will come any more (the recording is read, the live race ended).</summary>
    bool IsComplete { get; }

    /// <summary>Moves the commands that came since the last call into <paramref name="into"/>, in any order.</summary>
    void TakeCommands(List<CommandData> into);
}
