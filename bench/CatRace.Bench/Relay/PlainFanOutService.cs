/*
 * Runs a plain in-memory fan-out over gRPC, against which the load tool compares the relay.
 * JoinSession lists one channel per member under the session's id, then stays in a loop streaming
 * what arrives there. Action puts its text into each channel of that session and returns without
 * waiting for delivery. The two methods meet only in the session dictionary, and the caller of
 * StartAsync stops the returned app.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Threading.Channels;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using GS = GameSession;

namespace CatRace.Bench.Relay;

/// <summary>
/// The fan-out written the obvious way, as the yardstick for the relay: a channel per member, one stream
/// message per action, a lock around each session's member list.
/// </summary>
internal sealed class PlainFanOutService(IHostApplicationLifetime lifetime) : GS.GameSession.GameSessionBase
{
    /// <summary>
    /// Each list is also its own lock: joins, leaves and actions overlap, so it is changed and
    /// walked only under lock.
    /// </summary>
    private readonly ConcurrentDictionary<string, List<Channel<string>>> sessions = new();

    public override async Task JoinSession(GS.SessionRequest request, IServerStreamWriter<GS.SessionRealTimeInfo> responseStream,
        ServerCallContext context)
    {
        var inbox = Channel.CreateUnbounded<string>();
        var members = sessions.GetOrAdd(request.SessionID, _ => []);
        lock (members)
        {
            members.Add(inbox);
        }

        // The stopping token matters too: without it, open streams would hold up the host's
        // StopAsync.
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.CancellationToken, lifetime.ApplicationStopping);
        try
        {
            // LoadMember.JoinAsync waits for these headers, which would otherwise go out only with
            // the first message. The inbox is listed before them, so actions sent after a
            // completed join reach it.
            await context.WriteResponseHeadersAsync(new Metadata());
            await foreach (var text in inbox.Reader.ReadAllAsync(ending.Token))
            {
                await responseStream.WriteAsync(new GS.SessionRealTimeInfo
                {
                    SessionID = request.SessionID,
                    Time = Timestamp.FromDateTime(DateTime.UtcNow),
                    InfomationString = text,
                });
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            lock (members)
            {
                members.Remove(inbox);
            }
        }
    }

    public override Task<GS.Null> Action(GS.UserAction request, ServerCallContext context)
    {
        if (sessions.TryGetValue(request.SessionID, out var members))
        {
            lock (members)
            {
                foreach (var member in members)
                {
                    // The sender's own channel is included, as LoadMember's burst window needs:
                    // with four members, one action becomes four messages.
                    member.Writer.TryWrite(request.Action);
                }
            }
        }

        return Task.FromResult(new GS.Null());
    }
}

/// <summary>Hosts <see cref="PlainFanOutService"/> like the platform hosts the relay: Kestrel, plaintext HTTP/2, loopback.</summary>
internal static class PlainFanOutHost
{
    public static async Task<(WebApplication App, Uri Address)> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(200);
            // Port 0 takes a free port, known only after StartAsync.
            kestrel.Listen(IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2);
        });
        builder.Services.AddGrpc();
        // By default gRPC creates a service per call, and Action would then see an empty
        // dictionary.
        builder.Services.AddSingleton<PlainFanOutService>();
        var app = builder.Build();
        app.MapGrpcService<PlainFanOutService>();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return (app, new Uri(address));
    }
}
