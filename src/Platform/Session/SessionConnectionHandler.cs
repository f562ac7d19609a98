using CatRace.Platform.Session.Http2;
using Microsoft.AspNetCore.Connections;

namespace CatRace.Platform.Session;

/// <summary>The session port: every accepted connection is an HTTP/2 connection whose requests the relay serves.</summary>
internal sealed class SessionConnectionHandler(RelayCalls calls, IHostApplicationLifetime lifetime, ILogger<SessionConnectionHandler> log)
    : ConnectionHandler
{
    private static readonly Http2Limits Limits = new();

    public override Task OnConnectedAsync(ConnectionContext connection) =>
        new Http2Connection(connection, calls, Limits, log).RunAsync(lifetime.ApplicationStopping);
}
