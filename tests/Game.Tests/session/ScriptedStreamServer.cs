/*
 * Hosts a gRPC session service in the test process, so a test decides word for word what a joined
 * client receives. Start builds and starts the host, and a Script singleton in its container
 * carries the texts to the service and the received actions back to the test. JoinSession writes
 * the texts and then waits for the caller to leave or the host to stop, while Action only queues
 * what it is sent. Dispose stops the host and so ends the waiting streams.
 */
using System.Net;
using Grpc.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using PS = GameSession;

namespace CatRace.Game.Tests.Session;

/// <summary>
/// A session server that streams exactly the texts it is given to whoever joins, then holds the stream
/// open: for stream messages the relay never produces (blank ones, a one-element array, broken JSON).
/// With no texts it never sends the stream's response headers. It keeps every action sent to it.
/// </summary>
internal sealed class ScriptedStreamServer : IDisposable
{
    private readonly WebApplication app;

    private ScriptedStreamServer(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The <c>UserAction.action</c> texts received, in arrival order.</summary>
    public IReadOnlyList<string> Actions => app.Services.GetRequiredService<Script>().Actions.ToArray();

    public static ScriptedStreamServer Start(IReadOnlyList<string> messages)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. HTTP/2 is the only protocol because without TLS
        // there is no negotiation to move a gRPC client up to it.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2));
        builder.Services.AddGrpc();
        builder.Services.AddSingleton(new Script(messages));
        var app = builder.Build();
        app.MapGrpcService<Service>();
        // Started on a pool thread, so blocking here cannot deadlock on the test's synchronization
        // context.
        Task.Run(() => app.StartAsync()).WaitAsync(Relay.Timeout).GetAwaiter().GetResult();
        // Read only after the start, when port 0 has become a real one; one endpoint gives one
        // address.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new ScriptedStreamServer(app, new Uri(address));
    }

    public void Dispose()
    {
        Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(Relay.Timeout);
            await app.StopAsync(cts.Token);
            await app.DisposeAsync();
        }).GetAwaiter().GetResult();
    }

    private sealed record Script(IReadOnlyList<string> Messages)
    {
        /// <summary>
        /// Calls enqueue on server threads while the test thread reads.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Actions { get; } = new();
    }

    private sealed class Service(Script script, IHostApplicationLifetime lifetime) : PS.GameSession.GameSessionBase
    {
        public override async Task JoinSession(PS.SessionRequest request, IServerStreamWriter<PS.SessionRealTimeInfo> responseStream,
            ServerCallContext context)
        {
            foreach (var text in script.Messages)
                await responseStream.WriteAsync(new PS.SessionRealTimeInfo { SessionID = request.SessionID, InfomationString = text });
            // Without the stopping token an open stream would hold up StopAsync until its timeout.
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.CancellationToken, lifetime.ApplicationStopping);
            try
            {
                await Task.Delay(Timeout.Infinite, ended.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }

        public override Task<PS.Null> Action(PS.UserAction request, ServerCallContext context)
        {
            script.Actions.Enqueue(request.Action);
            return Task.FromResult(new PS.Null());
        }
    }
}
