using System.Net.Http;
using System.Text.Json;
using System.Globalization;
using CatRace.PlatformTestSupport;
using Grpc.Core;
using Grpc.Net.Client;
using Microsoft.AspNetCore.Builder;
using GS = GameSession;

namespace CatRace.Platform.Tests.Session;

/// <summary>The real relay, alone in a platform host on a free loopback port.</summary>
internal sealed class RelayServer : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly InProcessPlatform platform;

    private RelayServer(InProcessPlatform platform) => this.platform = platform;

    public WebApplication App => platform.App;

    public Uri Address => platform.Session;

    /// <summary>
    /// A relay that also takes members without an ID token (how the tests of its delivery and limits speak
    /// to it); <paramref name="settings"/> may say otherwise.
    /// </summary>
    public static async Task<RelayServer> StartAsync(IDictionary<string, string?>? settings = null)
    {
        var all = new Dictionary<string, string?> { ["Platform:Session:AllowUnauthenticatedMembers"] = "true" };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            all[key] = value;
        }

        return new(await InProcessPlatform.StartAsync("session", all));
    }

    /// <summary>A new channel, so a new HTTP/2 connection: one game client, signed in when given an ID token.</summary>
    public RelayConnection Connect(TimeSpan? keepAlivePing = null, string? idToken = null) => new(Address, keepAlivePing, idToken);

    public Task StopAsync() => platform.StopAsync();

    public ValueTask DisposeAsync() => platform.DisposeAsync();
}

/// <summary>One channel to the relay with the game client's connection settings.</summary>
internal sealed class RelayConnection : IDisposable
{
    private readonly GrpcChannel channel;
    private readonly Metadata? headers;
    private readonly bool ownsChannel = true;

    public RelayConnection(Uri address, TimeSpan? keepAlivePing, string? idToken = null)
    {
        headers = Authorization(idToken);
        channel = GrpcChannel.ForAddress(address, new GrpcChannelOptions
        {
            HttpHandler = new SocketsHttpHandler
            {
                PooledConnectionIdleTimeout = System.Threading.Timeout.InfiniteTimeSpan,
                KeepAlivePingDelay = keepAlivePing ?? TimeSpan.FromSeconds(150),
                KeepAlivePingPolicy = HttpKeepAlivePingPolicy.Always,
                EnableMultipleHttp2Connections = false,
            },
            MaxReceiveMessageSize = 4 * 1024 * 1024,
        });
        Client = new GS.GameSession.GameSessionClient(channel);
    }

    private RelayConnection(GrpcChannel channel, Metadata? headers)
    {
        this.channel = channel;
        this.headers = headers;
        ownsChannel = false;
        Client = new GS.GameSession.GameSessionClient(channel);
    }

    /// <summary>Calls over a channel someone else owns, without an ID token.</summary>
    public static RelayConnection Over(GrpcChannel channel) => new(channel, null);

    public GS.GameSession.GameSessionClient Client { get; }

    /// <summary>Sends <paramref name="payload"/> as the request message of a relay method, whatever its bytes.</summary>
    public async Task<Status> SendRawAsync(string method, byte[] payload)
    {
        var bytes = Marshallers.Create<byte[]>(b => b, b => b);
        var type = method == "JoinSession" ? MethodType.ServerStreaming : MethodType.Unary;
        var call = new Method<byte[], byte[]>(type, "GameSession.GameSession", method, bytes, bytes);
        try
        {
            if (type == MethodType.Unary)
            {
                await channel.CreateCallInvoker().AsyncUnaryCall(call, null, new CallOptions(headers), payload).ResponseAsync.WaitAsync(RelayServer.Timeout);
            }
            else
            {
                using var stream = channel.CreateCallInvoker().AsyncServerStreamingCall(call, null, new CallOptions(headers), payload);
                while (await stream.ResponseStream.MoveNext().WaitAsync(RelayServer.Timeout))
                {
                }
            }

            return Status.DefaultSuccess;
        }
        catch (RpcException e)
        {
            return e.Status;
        }
    }

    /// <summary>Joins and waits for the response headers, after which the relay counts this stream as a member.</summary>
    public async Task<MemberStream> JoinAsync(string sessionId, int player)
    {
        var stream = StartJoin(sessionId, player.ToString(CultureInfo.InvariantCulture));
        await stream.Call.ResponseHeadersAsync.WaitAsync(RelayServer.Timeout);
        return stream;
    }

    /// <summary>Joins as a spectator (the request header says so) and waits for the response headers.</summary>
    public async Task<MemberStream> WatchAsync(string sessionId)
    {
        var stream = StartWatch(sessionId);
        await stream.Call.ResponseHeadersAsync.WaitAsync(RelayServer.Timeout);
        return stream;
    }

    /// <summary>
    /// Joins as a spectator and returns the status a refusal ends the call with at once, or OK for a stream the
    /// relay holds open.
    /// </summary>
    public async Task<Status> WatchStatusAsync(string sessionId)
    {
        using var stream = StartWatch(sessionId);
        try
        {
            // A relay that takes the spectator says so in its headers; a refusal comes as trailers only.
            var answer = await stream.Call.ResponseHeadersAsync.WaitAsync(RelayServer.Timeout);
            if (answer.GetValue(CatRace.Platform.Session.WatchRequest.HeaderName) == CatRace.Platform.Session.WatchRequest.WatcherValue)
            {
                return Status.DefaultSuccess;
            }
        }
        catch (RpcException e)
        {
            return e.Status;
        }

        return await stream.ReadToEndAsync();
    }

    public MemberStream StartWatch(string sessionId) =>
        new(Client.JoinSession(new GS.SessionRequest { SessionID = sessionId, UserID = "0", Mode = 1 }, MemberKindHeaders()));

    /// <summary>Sends an action saying it comes from a spectator.</summary>
    public async Task SendAsSpectatorAsync(string sessionId, int player, string action) =>
        await Client.ActionAsync(new GS.UserAction { SessionID = sessionId, UserID = player.ToString(CultureInfo.InvariantCulture), Action = action },
            MemberKindHeaders()).ResponseAsync.WaitAsync(RelayServer.Timeout);

    private Metadata MemberKindHeaders()
    {
        var all = new Metadata { { CatRace.Platform.Session.WatchRequest.HeaderName, CatRace.Platform.Session.WatchRequest.WatcherValue } };
        foreach (var entry in headers ?? [])
        {
            all.Add(entry);
        }

        return all;
    }

    public MemberStream StartJoin(string sessionId, string userId) =>
        new(Client.JoinSession(new GS.SessionRequest { SessionID = sessionId, UserID = userId, Mode = 1 }, headers));

    public Task SendAsync(string sessionId, int player, string action) => SendAsync(sessionId, player.ToString(CultureInfo.InvariantCulture), action);

    public async Task SendAsync(string sessionId, string userId, string action) =>
        await Client.ActionAsync(new GS.UserAction { SessionID = sessionId, UserID = userId, Action = action }, headers)
            .ResponseAsync.WaitAsync(RelayServer.Timeout);

    /// <summary>
    /// Calls on this same HTTP/2 connection with another token (or none), as a proxy that multiplexes several
    /// clients onto one connection to the relay makes them.
    /// </summary>
    public RelayConnection SharedWith(string? idToken) => new(channel, Authorization(idToken));

    public void Dispose()
    {
        if (ownsChannel)
        {
            channel.Dispose();
        }
    }

    private static Metadata? Authorization(string? idToken) =>
        idToken is null ? null : new Metadata { { "authorization", "Bearer " + idToken } };
}

/// <summary>A joined stream and what has been read from it.</summary>
internal sealed class MemberStream(AsyncServerStreamingCall<GS.SessionRealTimeInfo> call) : IDisposable
{
    public AsyncServerStreamingCall<GS.SessionRealTimeInfo> Call { get; } = call;

    /// <summary>Every stream message as received.</summary>
    public List<string> Messages { get; } = [];

    /// <summary>The actions of <see cref="Messages"/>, arrays flattened, in stream order.</summary>
    public List<string> Actions { get; } = [];

    public async Task<List<string>> ReadActionsAsync(int count)
    {
        using var cts = new CancellationTokenSource(RelayServer.Timeout);
        while (Actions.Count < count)
        {
            if (!await Call.ResponseStream.MoveNext(cts.Token))
            {
                throw new InvalidOperationException($"The stream ended after {Actions.Count} of {count} actions.");
            }

            Take(Call.ResponseStream.Current);
        }

        return Actions;
    }

    /// <summary>Reads until the relay ends the stream and returns the status it ended with.</summary>
    public async Task<Status> ReadToEndAsync()
    {
        using var cts = new CancellationTokenSource(RelayServer.Timeout);
        try
        {
            while (await Call.ResponseStream.MoveNext(cts.Token))
            {
                Take(Call.ResponseStream.Current);
            }

            return Call.GetStatus();
        }
        catch (RpcException e) when (!cts.IsCancellationRequested)
        {
            return e.Status;
        }
    }

    private void Take(GS.SessionRealTimeInfo message)
    {
        Messages.Add(message.InfomationString);
        Actions.AddRange(ActionTexts.Flatten(message.InfomationString));
    }

    public void Dispose() => Call.Dispose();
}

internal static class ActionTexts
{
    /// <summary>An <c>ActionList</c> text that names its sender and number, padded to about <paramref name="size"/> characters.</summary>
    public static string Make(int sender, int number, int size = 0)
    {
        var head = $"{{\"actionList\":[{{\"SyncProgress\":0,\"DataType\":6,\"PlayNo\":{sender},\"Data\":\"{sender}:{number}";
        const string tail = "\"}]}";
        var padding = Math.Max(0, size - head.Length - tail.Length);
        return head + new string('x', padding) + tail;
    }

    /// <summary>Reads a stream message the way the game client does: one object, or an array of objects.</summary>
    public static IEnumerable<string> Flatten(string message)
    {
        using var document = JsonDocument.Parse(message);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Object)
        {
            return [root.GetRawText()];
        }

        Assert.Equal(JsonValueKind.Array, root.ValueKind);
        return root.EnumerateArray().Select(e =>
        {
            Assert.Equal(JsonValueKind.Object, e.ValueKind);
            return e.GetRawText();
        }).ToList();
    }
}
