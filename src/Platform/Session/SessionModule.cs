using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Hosting;
using CatRace.Platform.Storage;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Session;

/// <summary>
/// The race session relay: gRPC service <c>GameSession</c> on the plaintext HTTP/2 endpoint, served by the relay's
/// own connection handler (<see cref="SessionConnectionHandler"/>) rather than by ASP.NET's request pipeline.
/// </summary>
public sealed class SessionModule : IPlatformModule
{
    public string Name => "session";

    public bool UsesHttpEndpoint => false;

    public void AddServices(WebApplicationBuilder builder)
    {
        builder.Services.AddOptions<SessionOptions>()
            .Bind(builder.Configuration.GetSection(SessionOptions.SectionName))
            .ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<SessionOptions>, SessionOptionsValidator>();
        builder.Services.AddPlatformStore();
        builder.Services.AddPlatformTokens();
        builder.Services.AddSingleton<SessionAuthenticator>();
        builder.Services.AddSingleton<RaceRosters>();
        builder.Services.AddSingleton<SessionHub>();
        builder.Services.AddSingleton<WatcherDoor>();
        // One node alone orders its sessions itself; with Redis configured, the relay nodes share them.
        if (!string.IsNullOrWhiteSpace(builder.Configuration.GetSection(SessionOptions.SectionName)[nameof(SessionOptions.Redis)]))
        {
            builder.Services.TryAddSingleton<ISessionBus>(services => RedisSessionBus.Connect(
                services.GetRequiredService<SessionHub>(), services.GetRequiredService<IOptions<SessionOptions>>(),
                services.GetRequiredService<ILogger<RedisSessionBus>>()));
        }

        builder.Services.TryAddSingleton<ISessionBus, LocalSessionBus>();
        builder.Services.AddSingleton<SessionServiceMethods>();
        // One instance for all calls: the service keeps no per-call state.
        builder.Services.AddSingleton<GameSessionService>();
        builder.Services.AddSingleton<ActionEndpoint>();
        builder.Services.AddSingleton<RelayCalls>();
    }

    public void Map(WebApplication app)
    {
        // Reach Redis (when configured) now, so the first race does not wait for it.
        app.Services.GetRequiredService<ISessionBus>();
    }
}
