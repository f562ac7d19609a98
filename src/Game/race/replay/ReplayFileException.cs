using App;

namespace GameScene;

/// <summary>What is wrong with a file given as a replay.</summary>
public enum ReplayProblem
{
    /// <summary>Not a replay of this game at all.</summary>
    Foreign,
    /// <summary>A replay written by a later version of the game, in a form this one does not know.</summary>
    NewerVersion,
    /// <summary>Shorter than its header says: cut off while being written or copied.</summary>
    Truncated,
    /// <summary>Its content does not match its checksum or does not make a race.</summary>
    Damaged,
    /// <summary>The file could not be read at all (missing, no permission).</summary>
    Unreadable,
}

/// <summary>A file that cannot be played as a replay, with a message for the player.</summary>
public sealed class ReplayFileException(ReplayProblem problem, string detail, Exception? inner = null)
    : Exception(detail, inner)
{
    public ReplayProblem Problem { get; } = problem;

    /// <summary>What the player reads, in the current language.</summary>
    public string PlayerMessage => Describe(Problem).Current;

    public static Words Describe(ReplayProblem problem) => problem switch
    {
        ReplayProblem.Foreign => new("This file is not a CatRace replay.", "このファイルはCatRaceのリプレイではありません。"),
        ReplayProblem.NewerVersion => new("This replay was saved by a newer version of CatRace. Update the game to watch it.",
            "このリプレイは新しいバージョンのCatRaceで保存されています。ゲームを更新してください。"),
        ReplayProblem.Truncated => new("This replay file is incomplete and cannot be played.", "このリプレイファイルは途中で切れているため再生できません。"),
        ReplayProblem.Damaged => new("This replay file is damaged and cannot be played.", "このリプレイファイルは壊れているため再生できません。"),
        _ => new("The replay file could not be opened.", "リプレイファイルを開けませんでした。"),
    };
}
