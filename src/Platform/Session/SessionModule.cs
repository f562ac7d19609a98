using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Hosting;
using CatRace.Platform.Storage;
using Grpc.AspNetCore.Server;
using Grpc.AspNetCore.Server.Model;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Session;

/// <summary>The race session relay: gRPC service <c>GameSession</c> on the plaintext HTTP/2 endpoint.</summary>
public sealed class SessionModule : IPlatformModule
{
    /// <summary>Room for the other fields of a <c>UserAction</c> above the action text itself.</summary>
    private const int EnvelopeBytes = 1024;

    private static readonly PathString RelayPath = "/" + SessionServiceMethods.ServiceName;

    public string Name => "session";

    public bool UsesHttpEndpoint => false;

    public void AddServices(WebApplicationBuilder builder)
    {
        builder.Services.AddOptions<SessionOptions>()
            .Bind(builder.Configuration.GetSection(SessionOptions.SectionName))
            .ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<SessionOptions>, SessionOptionsValidator>();
        builder.Services.AddGrpc();
        // Hosting starts an Activity and a log scope for every request while its logger is on at any level;
        // nothing here reads them, and every unary send of every racer paid for both.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // The framework logs every refused call, some with a stack, as information: a flood of bad calls would be a
        // flood of lines. The relay logs its refusals itself, counted; the framework's errors still show.
        builder.Logging.AddFilter("Grpc.AspNetCore.Server.ServerCallHandler", LogLevel.Warning);
        // Messages far above the action limit are refused before they are buffered whole.
        builder.Services.AddOptions<GrpcServiceOptions<GameSessionService>>()
            .Configure<IOptions<SessionOptions>>((grpc, session) =>
            {
                grpc.MaxReceiveMessageSize = session.Value.MaxActionBytes + EnvelopeBytes;
                grpc.CompressionProviders = [new CheckedGzipProvider()];
            });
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
        builder.Services.AddSingleton<IServiceMethodProvider<GameSessionService>>(sp => sp.GetRequiredService<SessionServiceMethods>());
        // One instance for all calls: the service keeps no per-call state.
        builder.Services.AddSingleton<GameSessionService>();
        builder.Services.AddSingleton<ActionEndpoint>();
        // Ahead of routing: matching the framework's endpoint for every action made a route value dictionary each time.
        builder.Services.AddTransient<IStartupFilter, ActionEndpoint.First>();
    }

    public void Map(WebApplication app)
    {
        // Reach Redis (when configured) now, so the first race does not wait for it.
        app.Services.GetRequiredService<ISessionBus>();
        // Every service a relay call uses is a singleton, so a call needs no scope of its own; making one for
        // every send was a tenth of what the relay allocates per action.
        app.Use((context, next) =>
        {
            if (!context.Request.Path.StartsWithSegments(RelayPath, StringComparison.Ordinal))
            {
                return next(context);
            }

            context.RequestServices = app.Services;
            return HttpMethods.IsPost(context.Request.Method) ? MessageFlagCheck.InvokeAsync(context, next) : next(context);
        });
        app.MapGrpcService<GameSessionService>();
    }
}
