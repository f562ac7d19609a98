using System.Buffers;
using System.Diagnostics;
using Google.Protobuf;
using Grpc.AspNetCore.Server.Model;
using Grpc.Core;
using GS = GameSession;

namespace CatRace.Platform.Session;

/// <summary>
/// Binds the relay's two methods with readers of our own, so that a request that is not a valid message is
/// refused as InvalidArgument with one short warning line (at most one a minute, counting the rest) instead
/// of the server's error with a stack trace for every such request.
/// </summary>
internal sealed class SessionServiceMethods(ILogger<SessionServiceMethods> log) : IServiceMethodProvider<GameSessionService>
{
    public const string ServiceName = "GameSession.GameSession";
    private static readonly TimeSpan WarningInterval = TimeSpan.FromMinutes(1);

    private long refused;
    private long reported;
    private long lastWarning;

    /// <summary>Malformed requests refused since the relay started.</summary>
    public long Refused => Interlocked.Read(ref refused);

    public void OnServiceMethodDiscovery(ServiceMethodProviderContext<GameSessionService> context)
    {
        // Stream messages are written straight from the actions' bytes.
        var encoded = new Marshaller<StreamMessage>(static (message, context) => message.WriteTo(context),
            static _ => throw new NotSupportedException("The relay only writes stream messages."));
        context.AddServerStreamingMethod(
            new Method<GS.SessionRequest, StreamMessage>(MethodType.ServerStreaming, ServiceName, "JoinSession",
                Reader("JoinSession", payload => GS.SessionRequest.Parser.ParseFrom(payload)), encoded),
            [],
            (service, request, stream, call) => service.JoinSession(request, stream, call));
        context.AddUnaryMethod(
            new Method<ActionRequest, GS.Null>(MethodType.Unary, ServiceName, "Action",
                Reader("Action", ActionRequest.Parse), Writer<GS.Null>()),
            [],
            (service, request, call) => service.Action(request, call.GetHttpContext()));
    }

    private Marshaller<T> Reader<T>(string method, Func<ReadOnlySequence<byte>, T> parse) =>
        new(static (_, _) => throw new NotSupportedException("The relay only reads requests."), context =>
        {
            try
            {
                return parse(context.PayloadAsReadOnlySequence());
            }
            catch (Exception e) when (e is InvalidProtocolBufferException or FormatException)
            {
                throw Malformed(method, context.PayloadLength, e);
            }
        });

    /// <summary>Counts (and now and then reports) a request that is not a valid message; returns its refusal.</summary>
    public RpcException Malformed(string method, int length, Exception error)
    {
        Warn(method, length, error.Message);
        return new RpcException(new Status(StatusCode.InvalidArgument, $"The {method} request is not a valid message."));
    }

    private static Marshaller<T> Writer<T>() where T : IMessage<T>, new() =>
        new((message, context) =>
        {
            context.SetPayloadLength(message.CalculateSize());
            message.WriteTo(context.GetBufferWriter());
            context.Complete();
        }, static _ => throw new NotSupportedException("The relay only writes responses."));

    private void Warn(string method, int length, string error)
    {
        var count = Interlocked.Increment(ref refused);
        var now = Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref lastWarning);
        if (last != 0 && Stopwatch.GetElapsedTime(last, now) < WarningInterval)
        {
            return;
        }

        if (Interlocked.CompareExchange(ref lastWarning, now, last) != last)
        {
            return;
        }

        var since = count - Interlocked.Exchange(ref reported, count);
        log.LogWarning("Refused a malformed {Method} request of {Length} bytes ({Error}); {Count} refused in the last minute",
            method, length, error.Length > 80 ? error[..80] : error, since);
    }
}
