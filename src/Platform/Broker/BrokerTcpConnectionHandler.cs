using Microsoft.AspNetCore.Connections;

namespace CatRace.Platform.Broker;

/// <summary>The broker's plain TCP listener: every accepted connection goes to the broker's transport.</summary>
public sealed class BrokerTcpConnectionHandler(BrokerTransport transport) : ConnectionHandler
{
    public override Task OnConnectedAsync(ConnectionContext connection) => transport.RunTcpAsync(connection);
}
