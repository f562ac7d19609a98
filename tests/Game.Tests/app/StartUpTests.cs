/*
 * Runs the start-up scene frame by frame and checks which services appear, when they appear, where
 * they sit in the hierarchy and how long they live. The services are found through the static
 * Binder slots of three namespaces, and Created turns those slots into a list of names that can be
 * compared between frames. StartGame is the common entry: it loads the first registered scene and
 * runs one frame, so the frame counts in the tests come on top of that one.
 */
using System.Numerics;
using Api;
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.App;

public class StartUpTests : GameTestBase
{
    /// <summary>
    /// The connecting indicator is instantiated from a prefab path, so a minimal template is
    /// registered here before any test starts the game.
    /// </summary>
    public StartUpTests()
    {
        GameScenes.RegisterAll();
        Resources.RegisterPrefab(AppPlayerViewContext.ConnectingViewSystemPath, () =>
        {
            var go = new GameObject("ConnectingViewSystem");
            go.AddComponent<ConnectingViewSystem>();
            return go;
        });
    }

    /// <summary>Which services exist after each frame, in the order start-up must create them.</summary>
    private static string[] Created() =>
    [
        .. global::App.Binder.SoundSystem is null ? Array.Empty<string>() : ["sound"],
        .. global::App.Binder.FirebaseAuth is null ? Array.Empty<string>() : ["sign-in"],
        .. global::App.Binder.DataCollection is null ? Array.Empty<string>() : ["player data"],
        .. EngineObject.FindObjectOfType<ApiContext>() is null ? Array.Empty<string>() : ["api context"],
        .. EngineObject.FindObjectOfType<AppPlayerViewContext>() is null ? Array.Empty<string>() : ["view context"],
        .. global::Api.Binder.EventBus is null ? Array.Empty<string>() : ["api bus"],
        .. global::Api.Binder.ApiConnector is null ? Array.Empty<string>() : ["connector"],
        .. AppPlayerView.Binder.EventBus is null ? Array.Empty<string>() : ["view bus"],
        .. AppPlayerView.Binder.MenuSystem is null ? Array.Empty<string>() : ["menus"],
        .. AppPlayerView.Binder.ModalMenuSystem is null ? Array.Empty<string>() : ["modal"],
        .. AppPlayerView.Binder.WebViewSystem is null ? Array.Empty<string>() : ["web view"],
        .. AppPlayerView.Binder.AdvertisementSystem is null ? Array.Empty<string>() : ["ads"],
        .. AppPlayerView.Binder.ConnectingViewSystem is null ? Array.Empty<string>() : ["connecting"],
    ];

    /// <summary>
    /// Start-up relies on the first registered scene being the entry point. Asserting its name
    /// makes a changed registration order fail here instead of as a puzzling timeout later.
    /// </summary>
    private void StartGame()
    {
        Assert.Equal("AppInitialize", SceneManager.RegisteredScenes[0]);
        SceneManager.LoadSceneAsync(SceneManager.RegisteredScenes[0]);
        Engine.Step();
    }

    [Fact]
    public void Start_up_creates_the_services_in_order_one_step_per_frame()
    {
        StartGame();
        // The first snapshot shows the state after StartGame's own frame. Five more steps give six
        // snapshots, one for each expected row.
        var frames = new List<string[]> { Created() };
        for (int i = 0; i < 5; i++)
        {
            Engine.Step();
            frames.Add(Created());
        }

        // Rows are cumulative: the first frame brings six services and the second adds the
        // connector. Created lists names in a fixed order, so only differences between rows prove
        // a sequence. Menus and modal appear in the same frame, for example, and their order
        // within it is not tested.
        Assert.Equal<string[]>(
        [
            ["sound", "sign-in", "player data", "api context", "view context", "api bus"],
            ["sound", "sign-in", "player data", "api context", "view context", "api bus", "connector"],
            ["sound", "sign-in", "player data", "api context", "view context", "api bus", "connector", "view bus"],
            ["sound", "sign-in", "player data", "api context", "view context", "api bus", "connector", "view bus", "menus", "modal"],
            ["sound", "sign-in", "player data", "api context", "view context", "api bus", "connector", "view bus", "menus", "modal", "web view", "ads"],
            ["sound", "sign-in", "player data", "api context", "view context", "api bus", "connector", "view bus", "menus", "modal", "web view", "ads", "connecting"],
        ], frames);
    }

    [Fact]
    public void About_three_seconds_after_the_services_the_title_scene_is_loaded()
    {
        StartGame();
        // The connecting system is the last service to appear, so its slot being filled marks the
        // moment from which the delay is measured.
        Assert.True(Engine.RunUntil(() => AppPlayerView.Binder.ConnectingViewSystem is not null, maxFrames: 10));
        float servicesReady = Time.TotalTime;

        Assert.True(Engine.RunUntil(() => SceneManager.ActiveScene.Name == "TitleScene", maxFrames: 400));

        // The wait must not be shorter than 3 s. The extra 0.1 s allows for the frames in which
        // the delay ends and the scene changes.
        Assert.InRange(Time.TotalTime - servicesReady, 3f, 3.1f);
        // Start-up also has global side effects, switching logging off and keeping the screen
        // awake, and both must be in place by the time the title shows.
        Assert.False(Log.Enabled);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void The_services_survive_scene_loads_and_start_empty()
    {
        StartGame();
        Assert.True(Engine.RunUntil(() => SceneManager.ActiveScene.Name == "TitleScene", maxFrames: 400));
        // With this load the services have lived through two scene changes, from start-up to title
        // and from title to matching.
        SceneManager.LoadSceneAsync("Matching");
        Engine.Step();

        // IsAlive is used because a destroyed component is still a non-null C# reference. The
        // connector slot is not typed as a Behaviour, hence the cast.
        Assert.All(new Behaviour?[]
        {
            global::App.Binder.SoundSystem, global::App.Binder.FirebaseAuth, global::Api.Binder.ApiContext, global::Api.Binder.ApiConnector as Behaviour,
            AppPlayerView.Binder.AppPlayerViewContext, AppPlayerView.Binder.MenuSystem, AppPlayerView.Binder.ModalMenuSystem,
            AppPlayerView.Binder.WebViewSystem, AppPlayerView.Binder.AdvertisementSystem, AppPlayerView.Binder.ConnectingViewSystem,
        }, service => Assert.True(EngineObject.IsAlive(service)));
        Assert.Equal("", global::App.Binder.DataCollection!.userData.userKey);
        Assert.Equal("", global::App.Binder.DataCollection.authData.accessToken);
    }

    [Fact]
    public void Services_sit_under_their_context_and_the_menu_system_is_raised()
    {
        StartGame();
        // StartGame's frame plus these five is the point at which the connecting system exists, as
        // the frame-by-frame test shows.
        Engine.Run(maxFrames: 5);

        // The offset is local, so it is measured from the view context that the next assertion
        // requires as parent.
        Assert.Equal(new Vector3(0f, 200f, 0f), AppPlayerView.Binder.MenuSystem!.Transform.LocalPosition);
        Assert.Same(AppPlayerView.Binder.AppPlayerViewContext!.Transform, AppPlayerView.Binder.MenuSystem.Transform.Parent);
        Assert.Same(AppPlayerView.Binder.AppPlayerViewContext.Transform, AppPlayerView.Binder.ConnectingViewSystem!.Transform.Parent);
        Assert.Same(global::Api.Binder.ApiContext!.Transform, ((APIConnector)global::Api.Binder.ApiConnector!).Transform.Parent);
        Assert.Equal("Api.ApiContext", global::Api.Binder.ApiContext.GameObject.Name);
    }

    [Fact]
    public void Without_the_connecting_indicator_template_start_up_still_reaches_the_title()
    {
        // This drops the template the constructor registered, and has to happen before the game
        // starts and looks it up.
        Resources.Clear();
        StartGame();

        Assert.True(Engine.RunUntil(() => SceneManager.ActiveScene.Name == "TitleScene", maxFrames: 400));
        Assert.Null(AppPlayerView.Binder.ConnectingViewSystem);
    }

    [Fact]
    public void A_second_start_up_reuses_the_services_and_its_contexts_destroy_themselves()
    {
        StartGame();
        Assert.True(Engine.RunUntil(() => SceneManager.ActiveScene.Name == "TitleScene", maxFrames: 400));
        // The global:: prefix is needed because the enclosing namespace ends in App, and a plain
        // App.Binder would be looked up there.
        var sound = global::App.Binder.SoundSystem;
        var apiContext = global::Api.Binder.ApiContext;
        var viewContext = AppPlayerView.Binder.AppPlayerViewContext;
        var menus = AppPlayerView.Binder.MenuSystem;

        StartGame();
        // StartGame has already stepped into the start-up scene, so this waits for a second
        // arrival at the title and is not satisfied by the first.
        Assert.True(Engine.RunUntil(() => SceneManager.ActiveScene.Name == "TitleScene", maxFrames: 400));

        Assert.Same(sound, global::App.Binder.SoundSystem);
        Assert.Same(apiContext, global::Api.Binder.ApiContext);
        Assert.Same(viewContext, AppPlayerView.Binder.AppPlayerViewContext);
        Assert.Same(menus, AppPlayerView.Binder.MenuSystem);
        // Unchanged slots alone would not reveal leftover duplicates, so the live objects are
        // counted as well.
        Assert.Single(EngineObject.FindObjectsOfType<ApiContext>());
        Assert.Single(EngineObject.FindObjectsOfType<AppPlayerViewContext>());
        Assert.Single(EngineObject.FindObjectsOfType<SoundSystem>());
    }

    [Fact]
    public void Cleaning_up_the_api_context_empties_its_slots_and_destroys_the_connector()
    {
        StartGame();
        Engine.Run(maxFrames: 5);
        // The connector is kept in a local because its slot is empty after the cleanup, and its
        // destruction could not be checked otherwise.
        var connector = (APIConnector)global::Api.Binder.ApiConnector!;

        global::Api.Binder.ApiContext!.cleanup();
        // One frame is allowed for the destruction to take effect before the checks.
        Engine.Step();

        Assert.Null(global::Api.Binder.ApiContext);
        Assert.Null(global::Api.Binder.ApiConnector);
        // The event bus is not part of what the cleanup clears, so this slot must stay filled.
        Assert.NotNull(global::Api.Binder.EventBus);
        Assert.True(connector.IsDestroyed);
    }
}
