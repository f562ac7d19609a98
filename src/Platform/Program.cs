/*
 * Runs the platform as a standalone process: builds the host from the command line, starts it,
 * logs each endpoint's address or "off", then waits.
 */
using CatRace.Platform.Hosting;

namespace CatRace.Platform;

public static class Program
{
    public static async Task Main(string[] args)
    {
        var app = PlatformHost.Build(args);
        var endpoints = await PlatformHost.StartAsync(app);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CatRace.Platform");
        log.LogInformation("CatRace platform listening: http {Http}, session {Session}, broker {Broker}, broker tcp {BrokerTcp}",
            endpoints.Http?.ToString() ?? "off", endpoints.Session?.ToString() ?? "off", endpoints.MqttWebSocket?.ToString() ?? "off",
            endpoints.MqttTcpPort?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "off");
        // Keeps the process alive until shutdown is requested, for example by Ctrl+C.
        await app.WaitForShutdownAsync();
    }
}
