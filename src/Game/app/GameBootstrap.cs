using Microsoft.Extensions.Configuration;

namespace App;

/// <summary>What the executable calls once, with its settings, after creating the engine and before the first scene.</summary>
public static class GameBootstrap
{
    /// <summary>
    /// The platform the host is still starting (or reaching); the start-up waits for it before it leaves its
    /// first scene. Null when the settings already name the platform.
    /// </summary>
    internal static Task<PlatformAddresses>? PendingPlatform { get; private set; }

    /// <summary>Registers the game with settings that already name the platform.</summary>
    /// <exception cref="InvalidOperationException">A required setting is missing or unusable.</exception>
    public static void Register(IConfiguration configuration)
    {
        Register(configuration, platform: null);
        ConnectClients();
    }

    /// <summary>
    /// Registers the game while its platform is still being started: the window and the start-up run at once,
    /// and the clients are handed the platform's addresses when <paramref name="platform"/> completes.
    /// </summary>
    /// <exception cref="InvalidOperationException">A required setting is missing or unusable.</exception>
    public static void Register(IConfiguration configuration, Task<PlatformAddresses>? platform)
    {
        GameConfiguration.Initialize(configuration);
        PendingPlatform = platform;
        GameAssets.RegisterAll();
        GameScenes.RegisterAll();
    }

    /// <summary>Hands the platform's addresses to the game's clients; on the main thread, before any of them is used.</summary>
    /// <exception cref="InvalidOperationException">A setting is unusable.</exception>
    internal static void ConnectPlatform(PlatformAddresses platform)
    {
        PendingPlatform = null;
        GameConfiguration.UsePlatform(platform);
        ConnectClients();
    }

    /// <summary>Every client reads its settings here, with the platform's addresses in them.</summary>
    private static void ConnectClients()
    {
        var configuration = GameConfiguration.Configuration;
        Api.ConfigApi.Configure(configuration);
        SignIn.FirebaseAuthClient.Configure(configuration);
        Matching.MatchingConnector.Configure(Matching.MatchingBrokerOptions.From(configuration));
        Matching.RoomEntry.Configure(configuration[Matching.RoomEntry.SettingName]);
        AppPlayerView.WatchFlow.Configure(configuration[AppPlayerView.WatchFlow.SettingName]);
        AppPlayerView.ReviewCheck.Configure(AppPlayerView.ReviewOptions.From(configuration));
        AppPlayerView.WebUrl.Configure(AppPlayerView.WebOptions.From(configuration));
        ZORV.Advertisement.HouseAdClient.Configure(ZORV.Advertisement.AdvertisementOptions.From(configuration));
        ZORV.Advertisement.AnalyticsTracker.Configure(ZORV.Advertisement.AnalyticsOptions.From(configuration));
        Session.ConfigGrpc.Configure(configuration[Session.ConfigGrpc.SettingName]);
    }

    /// <summary>Forgets a platform still pending.</summary>
    internal static void Reset() => PendingPlatform = null;
}
