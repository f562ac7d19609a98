/*
 * Registers the MQTT server, its transport and access policy and, if enabled, the matcher, then
 * connects them to the web application. AddServices runs before the container exists, so it reads
 * some settings straight from configuration to decide what to register. Map then routes WebSocket
 * requests to the transport and attaches the policy to the server.
 */
using CatRace.Platform.Hosting;
using CatRace.Platform.Rooms;
using CatRace.Platform.Storage;
using Microsoft.Extensions.DependencyInjection.Extensions;
using MQTTnet.AspNetCore;
using MQTTnet.Server;

namespace CatRace.Platform.Broker;

/// <summary>The matching broker (MQTT over WebSocket at "/wss", plain TCP on its own port) and its matcher.</summary>
public sealed class BrokerModule : IPlatformModule
{
    public const string WebSocketPath = "/wss";

    public string Name => "broker";

    public bool UsesHttpEndpoint => true;

    public void AddServices(WebApplicationBuilder builder)
    {
        builder.Services.Configure<BrokerOptions>(builder.Configuration.GetSection(BrokerOptions.SectionName));
        // ValidateOnStart makes a value out of range stop the host at startup instead of failing
        // at first use.
        builder.Services.AddOptions<MatcherOptions>().BindConfiguration(MatcherOptions.SectionName)
            .Validate(o => o.CloseAtEntrants is >= 1 and <= IMatchingLobby.RaceSize,
                $"{MatcherOptions.SectionName}:CloseAtEntrants must be from 1 to {IMatchingLobby.RaceSize}.")
            .Validate(o => o.Connections is >= 1 and <= MatcherOptions.MaxConnections,
                $"{MatcherOptions.SectionName}:Connections must be from 1 to {MatcherOptions.MaxConnections}.")
            .ValidateOnStart();
        builder.Services.AddPlatformStore();
        builder.Services.AddSingleton<MatcherCredentials>();
        builder.Services.AddSingleton<BrokerAccessPolicy>();
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<RefusalLog>();

        // The library's own connection handler keeps a core busy after a client closes inside a packet; the
        // broker's transport hands it plain streams instead.
        builder.Services.AddSingleton<BrokerTransport>();
        // Must resolve to the same instance that the endpoints use. The MQTT server sets
        // ClientHandler on its adapter; on a second instance it would stay the default, which
        // returns at once and ends each connection.
        builder.Services.AddSingleton<IMqttServerAdapter>(s => s.GetRequiredService<BrokerTransport>());
        // A missing section yields null, hence the defaults. The library's own listener is turned
        // off, since connections arrive through BrokerTransport.
        var broker = builder.Configuration.GetSection(BrokerOptions.SectionName).Get<BrokerOptions>() ?? new BrokerOptions();
        builder.Services.AddHostedMqttServer(o => o.WithoutDefaultEndpoint().WithDefaultCommunicationTimeout(broker.ConnectTimeout));

        var matcher = builder.Configuration.GetSection(MatcherOptions.SectionName).Get<MatcherOptions>() ?? new MatcherOptions();
        if (matcher.Enabled)
        {
            // A blank Redis setting selects MatchingLobby; any other value selects
            // RedisMatchingLobby.
            if (string.IsNullOrWhiteSpace(matcher.Redis))
            {
                builder.Services.AddSingleton<IMatchingLobby, MatchingLobby>();
            }
            else
            {
                builder.Services.AddSingleton<IMatchingLobby, RedisMatchingLobby>();
            }

            builder.Services.AddOptions<RoomOptions>().BindConfiguration(RoomOptions.SectionName);
            builder.Services.AddSingleton<RoomMatcher>();
            builder.Services.AddHostedService<Matcher>();
        }
    }

    public void Map(WebApplication app)
    {
        // Has to come before the endpoint runs: without this middleware no request counts as a
        // WebSocket request, and the transport would answer 400.
        app.UseWebSockets();
        app.Map(WebSocketPath, (HttpContext context, BrokerTransport transport) => transport.RunWebSocketAsync(context));
        app.UseMqttServer(server => app.Services.GetRequiredService<BrokerAccessPolicy>().Attach(server));
    }
}
