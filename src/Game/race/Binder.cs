using Matching;
using Session;

namespace GameScene;

/// <summary>The race's locator: the roster and the state of the race being prepared or run.</summary>
public static class Binder
{
    public static MatchingUserData? MatchingUserData { get; set; }

    public static GameStateData? GameStateData { get; set; }

    /// <summary>The session connector; set when first needed, emptied after it is disposed.</summary>
    public static GrpcConnector? grpcConnector { get; set; }
}
