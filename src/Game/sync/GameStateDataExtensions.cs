using Matching;

namespace GameScene;

internal static class GameStateDataExtensions
{
    /// <summary>True once the race holds a course (generated here or received from the host).</summary>
    public static bool HasStage(this GameStateData? state) => state?.stageData is { ground.Count: > 0 };
}
