using CatRace.Platform.Hosting;
using CatRace.Platform.Storage;
using MQTTnet.AspNetCore;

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
        builder.Services.Configure<MatcherOptions>(builder.Configuration.GetSection(MatcherOptions.SectionName));
        builder.Services.AddPlatformStore();
        builder.Services.AddSingleton<MatcherCredentials>();
        builder.Services.AddSingleton<BrokerAccessPolicy>();
        builder.Services.AddHostedMqttServer(o => o.WithoutDefaultEndpoint());
        builder.Services.AddMqttConnectionHandler();
        builder.Services.AddConnections();

        var matcher = builder.Configuration.GetSection(MatcherOptions.SectionName).Get<MatcherOptions>() ?? new MatcherOptions();
        if (matcher.Enabled)
        {
            builder.Services.AddHostedService<Matcher>();
        }
    }

    public void Map(WebApplication app)
    {
        app.MapMqtt(WebSocketPath);
        app.UseMqttServer(server => app.Services.GetRequiredService<BrokerAccessPolicy>().Attach(server));
    }
}
