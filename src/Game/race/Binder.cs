using AppPlayerView;
using Matching;
using Session;

namespace GameScene;

/// <summary>The race's locator: the roster, the state of the race being prepared or run, and its session link.</summary>
public static class Binder
{
    /// <summary>The roster of the coming race; made by the matching scene, kept into the result.</summary>
    public static MatchingUserData? MatchingUserData { get; set; }

    /// <summary>The race being prepared or run; set and emptied by the game sync manager.</summary>
    public static GameStateData? GameStateData { get; set; }

    /// <summary>The session connector; set when first needed, emptied after it is disposed.</summary>
    public static GrpcConnector? grpcConnector { get; set; }

    /// <summary>The race scene's sound hub; set while the race scene is loaded.</summary>
    public static SoundEvent? SoundEvent { get; set; }
}
