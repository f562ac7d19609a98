/*
 * Composes the platform's web host from the selected modules and works out which addresses it
 * ended up on. Build layers the configuration, picks modules, opens their Kestrel endpoints,
 * registers their services and maps their routes; StartAsync then runs the host and reads the
 * bound addresses. StartEmbeddedAsync chains both with settings suited to a host inside another
 * process. ConfigureKestrel and ReadEndpoints depend on each other: they must test the same
 * conditions in the same order, since addresses are matched to endpoints by position alone.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using CatRace.Platform.Broker;
using CatRace.Platform.Session;
using Microsoft.AspNetCore.Connections;

namespace CatRace.Platform.Hosting;

/// <summary>
/// Builds and starts the platform: standalone from <c>Program</c>, or embedded inside the game process.
/// </summary>
public static class PlatformHost
{
    public const string HttpEndpointName = "http";
    public const string SessionEndpointName = "session";
    public const string MqttEndpointName = "mqtt";

    /// <summary>Builds the host. <paramref name="overrides"/> win over every other configuration source.</summary>
    public static WebApplication Build(string[] args, IDictionary<string, string?>? overrides = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Later sources win, so the order here is the precedence: this file, then CATRACE_
        // variables, then the command line, then the overrides.
        builder.Configuration.AddJsonFile("platformsettings.json", optional: true);
        builder.Configuration.AddEnvironmentVariables("CATRACE_");
        // The mapping lets the short switch fill the nested key, so "--services api,auth" sets
        // Platform:Services.
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--services"] = "Platform:Services",
        });
        if (overrides is not null)
        {
            builder.Configuration.AddInMemoryCollection(overrides);
        }

        // Read by hand because modules and ports must be known before the service container
        // exists; the next line binds the same section for injected consumers.
        var options = builder.Configuration.GetSection(PlatformOptions.SectionName).Get<PlatformOptions>() ?? new PlatformOptions();
        builder.Services.Configure<PlatformOptions>(builder.Configuration.GetSection(PlatformOptions.SectionName));
        var modules = PlatformModules.Select(options.Services);

        ConfigureKestrel(builder, options, modules);
        foreach (var module in modules)
        {
            module.AddServices(builder);
        }

        var app = builder.Build();
        app.MapGet("/health", () => Results.Ok(new { status = "ok", services = modules.Select(m => m.Name) }));
        foreach (var module in modules)
        {
            // Routes need the built app, so this second pass over the modules can't be merged with
            // the one that adds services.
            module.Map(app);
        }

        return app;
    }

    /// <summary>Starts a built host and reports where it listens.</summary>
    public static async Task<PlatformEndpoints> StartAsync(WebApplication app, CancellationToken cancellationToken = default)
    {
        await app.StartAsync(cancellationToken);
        // Only after the start are the real ports known, which matters when a configured port is
        // 0.
        return ReadEndpoints(app.Services);
    }

    /// <summary>Builds and starts a platform on free loopback ports, for a game or a test that embeds it.</summary>
    public static async Task<(WebApplication App, PlatformEndpoints Endpoints)> StartEmbeddedAsync(
        string dataPath, string? services = null, IDictionary<string, string?>? settings = null, CancellationToken cancellationToken = default)
    {
        // These go in as the last configuration source, so an embedded host ignores ports and
        // folders from the settings file or environment. A null service list becomes "", which
        // selects all modules.
        var overrides = new Dictionary<string, string?>
        {
            ["Platform:HttpPort"] = "0",
            ["Platform:SessionPort"] = "0",
            ["Platform:MqttPort"] = "-1",
            ["Platform:BindAddress"] = "127.0.0.1",
            ["Platform:DataPath"] = dataPath,
            ["Platform:Services"] = services ?? "",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        if (settings is not null)
        {
            foreach (var (key, value) in settings)
            {
                // Caller settings replace the defaults above, so passing Platform:MqttPort as "0"
                // turns the TCP broker endpoint back on, on a free port.
                overrides[key] = value;
            }
        }

        var app = Build([], overrides);
        var endpoints = await StartAsync(app, cancellationToken);
        // The caller receives a running app and has to stop and dispose it.
        return (app, endpoints);
    }

    private static void ConfigureKestrel(WebApplicationBuilder builder, PlatformOptions options, IReadOnlyList<IPlatformModule> modules)
    {
        // Accepts only a literal IP address; a host name such as "localhost" throws a
        // FormatException here.
        var address = IPAddress.Parse(options.BindAddress);
        var wantsHttp = modules.Any(m => m.UsesHttpEndpoint);
        var wantsSession = modules.Any(m => m.Name == "session");
        // Port 0 passes this test and gets a free port, while -1 leaves the endpoint out.
        var wantsMqttTcp = modules.Any(m => m.Name == "broker") && options.MqttPort >= 0;
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            if (wantsHttp)
            {
                kestrel.Listen(address, options.HttpPort, l => l.Protocols = HttpProtocols.Http1);
            }

            if (wantsSession)
            {
                // HTTP/2 with prior knowledge, spoken by the relay itself.
                kestrel.Listen(address, options.SessionPort, l => l.UseConnectionHandler<SessionConnectionHandler>());
            }

            if (wantsMqttTcp)
            {
                kestrel.Listen(address, options.MqttPort, l => l.UseConnectionHandler<BrokerTcpConnectionHandler>());
            }
        });
    }

    /// <summary>Where a started host listens; also read by in-host clients of its own services.</summary>
    internal static PlatformEndpoints ReadEndpoints(IServiceProvider services)
    {
        var addresses = services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var options = services.GetRequiredService<Microsoft.Extensions.Options.IOptions<PlatformOptions>>().Value;
        var modules = PlatformModules.Select(options.Services);
        var uris = addresses.Select(a => new Uri(a)).ToList();

        // Kestrel lists endpoints in the order they were added: HTTP, session, MQTT over TCP.
        Uri? http = null;
        Uri? session = null;
        int? mqttTcp = null;
        // Advances only when an address is claimed. Without an HTTP module, for example, index 0
        // goes to the session endpoint; a missing address leaves its result null.
        var index = 0;
        if (modules.Any(m => m.UsesHttpEndpoint) && index < uris.Count)
        {
            http = uris[index++];
        }

        if (modules.Any(m => m.Name == "session") && index < uris.Count)
        {
            session = uris[index++];
        }

        if (modules.Any(m => m.Name == "broker") && options.MqttPort >= 0 && index < uris.Count)
        {
            mqttTcp = uris[index].Port;
        }

        var wss = modules.Any(m => m.Name == "broker") && http is not null ? new Uri($"ws://{http.Authority}/wss") : null;
        return new PlatformEndpoints(http, session, mqttTcp) { MqttWebSocket = wss };
    }
}
