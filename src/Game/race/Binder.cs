using Matching;

namespace GameScene;

/// <summary>The race's locator: the roster and the state of the race being prepared or run.</summary>
public static class Binder
{
    public static MatchingUserData? MatchingUserData { get; set; }

    public static GameStateData? GameStateData { get; set; }
}
