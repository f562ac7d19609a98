/*
 * Registers what the API needs in the container, then maps its routes. AddServices has to run
 * before the application is built, because Map resolves the dispatcher from the finished
 * container. Requests under "/api/" go to that one dispatcher, while the ads and analytics
 * endpoints map themselves.
 */
using CatRace.Platform.Ads;
using CatRace.Platform.Api.Endpoints;
using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Hosting;
using CatRace.Platform.Rooms;
using CatRace.Platform.Storage;

namespace CatRace.Platform.Api;

/// <summary>The HTTP API ("/api/" + endpoint name), the house ads and the analytics events.</summary>
public sealed class ApiModule : IPlatformModule
{
    public string Name => "api";

    public bool UsesHttpEndpoint => true;

    public void AddServices(WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddPlatformStore();
        services.AddPlatformTokens();
        services.AddOptions<ApiOptions>().BindConfiguration(ApiOptions.SectionName);
        services.AddOptions<AdsOptions>().BindConfiguration(AdsOptions.SectionName);
        services.AddOptions<AnalyticsOptions>().BindConfiguration(AnalyticsOptions.SectionName);
        // Singletons from here on: one instance serves concurrent requests, and what it holds,
        // such as the wrong codes RoomJoinGuard counts, lasts from one request to the next.
        services.AddSingleton<StampBoard>();
        services.AddSingleton<KnownUsers>();
        services.AddSingleton<BearerAuthenticator>();
        services.AddSingleton<MeEndpoints>();
        services.AddSingleton<BattleEndpoints>();
        services.AddSingleton<LiveRaceEndpoints>();
        services.AddSingleton<StampEndpoints>();
        services.AddOptions<RoomOptions>().BindConfiguration(RoomOptions.SectionName);
        services.AddSingleton<RoomJoinGuard>();
        services.AddSingleton<RoomEndpoints>();
        services.AddSingleton<ApiCatalog>();
        services.AddSingleton<ApiDispatcher>();
        services.AddSingleton<HouseAdCatalog>();
    }

    public void Map(WebApplication app)
    {
        var dispatcher = app.Services.GetRequiredService<ApiDispatcher>();
        // The catch-all also matches names containing slashes, and Map sets no HTTP method, so
        // unknown names and wrong methods reach the dispatcher too.
        app.Map("/api/{**name}", dispatcher.HandleAsync);
        AdsEndpoints.Map(app);
        AnalyticsEndpoints.Map(app);
    }
}
