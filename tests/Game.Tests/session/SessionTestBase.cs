/*
 * Clears the static session state in the constructor and again in Dispose, so nothing a test
 * leaves there reaches the next one.
 */
using GameScene;
using Session;

using Binder = GameScene.Binder;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Session;

/// <summary>Every case starts with an empty race locator, stand-in hooks and fresh session settings.</summary>
public abstract class SessionTestBase : GameTestBase
{
    protected SessionTestBase() => ResetSession();

    public override void Dispose()
    {
        // Cleared before the base class tears down its own part.
        ResetSession();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    private static void ResetSession()
    {
        Binder.MatchingUserData = null;
        Binder.GameStateData = null;
        Binder.grpcConnector = null;
        SyncHooks.Reset();
        AppPlayerView.CharacterSelectWindow.Select(SpeedType.Normal, 1);
        ConfigGrpc.Reset();
        ConfigGrpc.InitialReconnectBackoff = null;
    }
}
