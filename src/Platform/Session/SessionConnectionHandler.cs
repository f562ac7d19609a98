using CatRace.Platform.Session.Http2;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Session;

/// <summary>The session port: every accepted connection is an HTTP/2 connection whose requests the relay serves.</summary>
internal sealed class SessionConnectionHandler(RelayCalls calls, IHostApplicationLifetime lifetime, IOptions<SessionOptions> options,
    ILogger<SessionConnectionHandler> log) : ConnectionHandler
{
    private readonly Http2Limits limits = new() { IdleTimeout = TimeSpan.FromSeconds(options.Value.IdleConnectionSeconds) };

    public override Task OnConnectedAsync(ConnectionContext connection) =>
        new Http2Connection(connection, calls, limits, log).RunAsync(lifetime.ApplicationStopping);
}
