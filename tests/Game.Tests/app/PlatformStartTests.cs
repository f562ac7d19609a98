/*
 * Runs the start-up scene frame by frame while a task stands for the platform that is still
 * starting. The tests complete that task before or during the splash, or fail it, and watch which
 * scene becomes active. Once it completes, its addresses must reach the connector, broker, session
 * and web clients, and a reset must clear them again.
 */
using Api;
using App;
using CatRace.Engine;
using CatRace.Game.Tests.Support;
using Matching;
using Microsoft.Extensions.Configuration;

namespace CatRace.Game.Tests.App;

/// <summary>The start-up while the host is still starting the platform beside the window.</summary>
public class PlatformStartTests : GameTestBase
{
    /// <summary>
    /// The two HTTP ports differ, so a mix-up between the web address and the session address would
    /// show in the checks.
    /// </summary>
    private static readonly PlatformAddresses Started = new(
        new Uri("http://127.0.0.1:47001/"), new Uri("http://127.0.0.1:47002/"), new Uri("ws://127.0.0.1:47001/wss"));

    /// <summary>
    /// Lets each test decide when the platform is up. Continuations run asynchronously, so
    /// completing the task does not run the waiting start-up code inside the test's own call.
    /// </summary>
    private readonly TaskCompletionSource<PlatformAddresses> platform = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// The in-memory source is added last and therefore overrides the file's scene setting. "Probe"
    /// is registered after the game's scenes, which keeps the start-up scene at index 0.
    /// </summary>
    private void StartGame(string? scene = null)
    {
        var shipped = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"))
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Game:Scene"] = scene })
            .Build();
        GameBootstrap.Register(shipped, platform.Task);
        SceneManager.Register("Probe", _ => { });
        SceneManager.LoadSceneAsync(SceneManager.RegisteredScenes[0]);
        Engine.Step();
    }

    private string ActiveScene => SceneManager.ActiveScene.Name;

    [Fact]
    public void The_splash_stays_until_the_platform_is_up_then_the_clients_get_its_addresses()
    {
        StartGame();
        Assert.NotNull(EngineObject.FindObjectsOfType<Text>().FirstOrDefault(t => t.Content == "CatRace"));

        // The condition is never true, so all 300 frames run. That is longer than the splash's own
        // wait of about 180 frames, so only the unfinished platform can be holding the scene.
        Engine.RunUntil(() => false, maxFrames: 60 * 5);
        Assert.Equal("AppInitialize", ActiveScene);

        platform.SetResult(Started);
        Assert.True(Engine.RunUntil(() => ActiveScene == "TitleScene", maxFrames: 10));
        Assert.Equal("http://127.0.0.1:47001", ConfigApi.HOST_URL);
        Assert.Equal(Started.Broker.ToString(), MatchingBrokerOptions.From(GameConfiguration.Configuration).BrokerUri);
        Assert.Equal("127.0.0.1", global::Session.ConfigGrpc.CHANNEL_TARGET);
        Assert.Equal(47002, global::Session.ConfigGrpc.PORT);
        Assert.Equal("http://127.0.0.1:47001", AppPlayerView.WebUrl.Options.WebApplicationHost);
        Assert.Equal("http://127.0.0.1:47001/terms/", AppPlayerView.WebUrl.GetUrl(AppPlayerView.WebUrl.Url.TermsOfService));
        Assert.Equal("http://127.0.0.1:47001", ZORV.Advertisement.HouseAdClient.Options.ServerUrl);
        Assert.Equal("http://127.0.0.1:47001/analytics/v1/events", ZORV.Advertisement.AnalyticsTracker.Options.EventsUrl);
    }

    [Fact]
    public void The_reset_puts_the_handed_over_addresses_back_to_a_fresh_process()
    {
        platform.SetResult(Started);
        StartGame();
        Assert.True(Engine.RunUntil(() => ActiveScene == "TitleScene", maxFrames: 400));

        GameStatics.Reset();

        Assert.Equal("", AppPlayerView.WebUrl.Options.WebApplicationHost);
        Assert.Equal("/terms/", AppPlayerView.WebUrl.GetUrl(AppPlayerView.WebUrl.Url.TermsOfService));
        Assert.Equal("", ZORV.Advertisement.HouseAdClient.Options.ServerUrl);
        Assert.Equal("", ZORV.Advertisement.AnalyticsTracker.Options.EventsUrl);
        // Unlike the web clients, which fall back to empty addresses, the broker and session
        // settings throw when read after the reset.
        Assert.Throws<InvalidOperationException>(() => MatchingConnector.Options);
        Assert.Contains(global::Session.ConfigGrpc.SettingName, Assert.Throws<InvalidOperationException>(() => global::Session.ConfigGrpc.CHANNEL_TARGET).Message);
    }

    [Fact]
    public void A_platform_that_is_up_before_the_wait_ends_costs_no_time()
    {
        platform.SetResult(Started);
        StartGame();
        int frames = 0;

        Assert.True(Engine.RunUntil(() => { frames++; return ActiveScene == "TitleScene"; }, maxFrames: 400));
        // The splash still takes its 180 frames. A platform that is already up may add at most 12
        // for the scene change.
        Assert.InRange(frames, 3 * 60, 3 * 60 + 12);
    }

    [Fact]
    public void A_platform_that_cannot_start_ends_the_game_without_the_title()
    {
        StartGame();
        // Fails the task while the splash is showing. The game must ask to quit and stay in the
        // start-up scene instead of going on without a platform.
        platform.SetException(new IOException("the data folder is read-only"));

        Engine.RunUntil(() => Engine.QuitRequested, maxFrames: 400);

        Assert.True(Engine.QuitRequested);
        Assert.Equal("AppInitialize", ActiveScene);
    }

    [Fact]
    public void A_scene_asked_for_opens_after_the_start_up_instead_of_the_title()
    {
        platform.SetResult(Started);
        StartGame(scene: "Probe");

        Assert.True(Engine.RunUntil(() => ActiveScene == "Probe", maxFrames: 400));
        // Skipping the title must not skip the set-up: the connector and the menu system have to
        // exist for the requested scene too.
        Assert.NotNull(global::Api.Binder.ApiConnector);
        Assert.NotNull(global::AppPlayerView.Binder.MenuSystem);
    }
}
