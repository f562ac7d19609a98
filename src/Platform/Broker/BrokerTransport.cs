using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;
using MQTTnet.Adapter;
using MQTTnet.Diagnostics.Logger;
using MQTTnet.Formatter;
using MQTTnet.Server;

namespace CatRace.Platform.Broker;

/// <summary>
/// Hands the broker's client connections (plain TCP and WebSocket, both through Kestrel) to the MQTT server
/// as streams read by the library's own channel adapter: a connection ends when its client closes, whatever it
/// sent before. Each connection passes the per-address limit and the packet size guard first.
/// </summary>
public sealed class BrokerTransport(IOptions<BrokerOptions> options, RefusalLog refusals, IHostApplicationLifetime lifetime) : IMqttServerAdapter
{
    /// <summary>WebSocket subprotocols of MQTT clients, in order of preference.</summary>
    private static readonly string[] SubProtocols = ["mqtt", "mqttv3.1"];

    private readonly ConnectionsPerAddress connections = new(options.Value.MaxConnectionsPerAddress);
    private IMqttNetLogger logger = MqttNetNullLogger.Instance;
    private MqttServerOptions serverOptions = new();

    public Func<IMqttChannelAdapter, Task> ClientHandler { get; set; } = _ => Task.CompletedTask;

    public Task StartAsync(MqttServerOptions options, IMqttNetLogger logger)
    {
        serverOptions = options;
        this.logger = logger;
        return Task.CompletedTask;
    }

    public Task StopAsync() => Task.CompletedTask;

    public void Dispose()
    {
    }

    /// <summary>Serves one plain TCP connection accepted by Kestrel.</summary>
    public Task RunTcpAsync(ConnectionContext connection)
    {
        var transport = connection.Transport;
        return RunUntilStoppingAsync(connection.Abort, () => RunAsync(transport.Input.AsStream(), transport.Output.AsStream(), connection.RemoteEndPoint, connection.LocalEndPoint));
    }

    /// <summary>Serves an MQTT-over-WebSocket request.</summary>
    public async Task RunWebSocketAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var remote = new IPEndPoint(context.Connection.RemoteIpAddress ?? IPAddress.None, context.Connection.RemotePort);
        var local = new IPEndPoint(context.Connection.LocalIpAddress ?? IPAddress.None, context.Connection.LocalPort);
        var requested = context.WebSockets.WebSocketRequestedProtocols;
        using var webSocket = await context.WebSockets.AcceptWebSocketAsync(SubProtocols.FirstOrDefault(requested.Contains));
        await using var stream = WebSocketStream.Create(webSocket, WebSocketMessageType.Binary, ownsWebSocket: false);
        await RunUntilStoppingAsync(context.Abort, () => RunAsync(stream, stream, remote, local));
    }

    /// <summary>
    /// A client's connection lasts as long as the client wants, so a stopping host ends it: otherwise the host's
    /// stop would wait for every connected client until its shutdown time-out.
    /// </summary>
    private async Task RunUntilStoppingAsync(Action abort, Func<Task> run)
    {
        using var stopping = lifetime.ApplicationStopping.Register(abort);
        await run();
    }

    private async Task RunAsync(Stream input, Stream output, EndPoint? remote, EndPoint? local)
    {
        var address = (remote as IPEndPoint)?.Address ?? IPAddress.None;
        if (!connections.TryEnter(address))
        {
            refusals.Refused(address.ToString(), "too many connections from one address");
            return;
        }

        try
        {
            var guard = new MqttFrameGuard(options.Value.MaxPacketBytes);
            using var channel = new GuardedMqttChannel(input, output, remote, local, guard,
                refused => refusals.Refused(address.ToString(), refused));
            var formatter = new MqttPacketFormatterAdapter(new MqttBufferWriter(serverOptions.WriterBufferSize, serverOptions.WriterBufferSizeMax));
            using var adapter = new MqttChannelAdapter(channel, formatter, logger);
            await ClientHandler(adapter);
        }
        finally
        {
            connections.Leave(address);
        }
    }
}
