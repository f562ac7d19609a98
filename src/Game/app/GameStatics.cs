/*
 * Undoes what start-up and play leave in static members, so that one test case cannot see
 * another's state. It resets the cached texts, language and pending platform first, then the
 * clients that GameBootstrap configures, then the locator slots, and last the selections,
 * listeners and recordings of single features. A new static that outlives a scene needs its own
 * line here, or its value carries over into the next case.
 */
namespace App;

/// <summary>
/// The owner of the game's process-wide state: puts every locator slot, settings cache and static callback
/// list back to what a fresh process has. The tests reset through here between cases.
/// </summary>
internal static class GameStatics
{
    public static void Reset()
    {
        ErrorMessage.ResetCache();
        // Goes through the property, so a change from JA raises Language.Changed while the locator
        // slots are still filled; when EN is already current nothing is raised.
        Language.CurrentLanguage = Language.LanguageType.EN;
        GameBootstrap.Reset();
        Session.ConfigGrpc.Reset();
        Matching.MatchingConnector.Reset();
        Matching.RoomEntry.Reset();
        AppPlayerView.WatchFlow.Reset();
        AppPlayerView.ReviewCheck.Reset();
        AppPlayerView.WebUrl.Reset();
        ZORV.Advertisement.HouseAdClient.Reset();
        ZORV.Advertisement.AnalyticsTracker.Reset();

        // Clearing a slot only lets go of the reference; no object is destroyed by it.
        App.Binder.SoundSystem = null;
        App.Binder.FirebaseAuth = null;
        App.Binder.DataCollection = null;
        Api.Binder.ApiContext = null;
        Api.Binder.EventBus = null;
        Api.Binder.ApiConnector = null;
        AppPlayerView.Binder.AppPlayerViewContext = null;
        AppPlayerView.Binder.EventBus = null;
        AppPlayerView.Binder.MenuSystem = null;
        AppPlayerView.Binder.WebViewSystem = null;
        AppPlayerView.Binder.ModalMenuSystem = null;
        AppPlayerView.Binder.ConnectingViewSystem = null;
        AppPlayerView.Binder.AdvertisementSystem = null;
        GameScene.Binder.MatchingUserData = null;
        GameScene.Binder.GameStateData = null;
        GameScene.Binder.grpcConnector = null;

        AppPlayerView.CharacterSelectWindow.ResetSelection();
        AppPlayerView.RoomFlow.Reset();
        SignIn.TitleSceneManager.ResetRun();
        GameScene.Starter.ResetListeners();
        GameScene.RaceSound.Reset();
        GameScene.RaceRecorder.Reset();
        GameScene.ReplayPlayback.Reset();
        GameScene.SyncHooks.Reset();
        ZORV.Advertisement.HouseMediation.Reset();
        ZORV.Advertisement.MobileAds.Reset();
        ZORV.Advertisement.MediationEvents.ClearAll();
    }
}
