/*
 * Carries a call through three stream callbacks. OnHeaders either refuses it or leaves a Call on
 * the stream, OnData gathers the body under a size cap, and OnRequestEnd unpacks and parses the
 * message. That Call is the state the callbacks share; the later two skip a stream without one. An
 * action is answered through the endpoint inside OnRequestEnd, while a join runs on in JoinAsync
 * and sends its own closing status.
 */
using CatRace.Platform.Session.Http2;
using Google.Protobuf;
using Grpc.Core;
using Microsoft.Extensions.Options;
using GS = GameSession;

namespace CatRace.Platform.Session;

/// <summary>
/// Serves the relay's two gRPC methods over HTTP/2 streams: checks each request as gRPC does (POST, the gRPC
/// content type, a known method, an encoding it reads), collects its one message, and hands it to the service.
/// </summary>
internal sealed class RelayCalls(GameSessionService service, ActionEndpoint actions, SessionServiceMethods methods,
    IOptions<SessionOptions> options, ILogger<RelayCalls> log) : IStreamHandler
{
    /// <summary>Room for the other fields of a <c>UserAction</c> above the action text itself.</summary>
    private const int EnvelopeBytes = 1024;

    private const string ServicePath = "/" + SessionServiceMethods.ServiceName + "/";
    private const string ActionPath = ServicePath + "Action";
    private const string JoinPath = ServicePath + "JoinSession";

    /// <summary>
    /// Bounds the message without its prefix, both as sent and once inflated: a MaxActionBytes of
    /// 4096 gives 5120.
    /// </summary>
    private readonly int maxMessageBytes = options.Value.MaxActionBytes + EnvelopeBytes;

    /// <summary>
    /// The numeric values index Call.All, so the order here and the order there must agree.
    /// </summary>
    private enum Method
    {
        Action,
        JoinSession,
    }

    public void OnHeaders(Http2Stream stream)
    {
        if (stream.HeadersTooLarge)
        {
            stream.SendTrailers(GrpcAnswers.HttpRefusal(431));
            return;
        }

        if (stream.Method != "POST")
        {
            stream.SendTrailers(GrpcAnswers.HttpRefusal(405, allow: "POST"));
            return;
        }

        var contentType = stream.Headers["content-type"].ToString();
        // A missing header reads as an empty string, which fails this test and then picks the
        // first of the two texts.
        if (!IsGrpc(contentType))
        {
            stream.SendTrailers(GrpcAnswers.TrailersOnly(new Status(StatusCode.Internal, contentType.Length == 0
                ? "Content-Type is missing from the request."
                : $"Content-Type '{contentType}' is not supported."), httpStatus: 415));
            return;
        }

        Method method;
        switch (stream.Path)
        {
            case ActionPath: method = Method.Action; break;
            case JoinPath: method = Method.JoinSession; break;
            default:
                stream.SendTrailers(GrpcAnswers.TrailersOnly(new Status(StatusCode.Unimplemented,
                    stream.Path!.StartsWith(ServicePath, StringComparison.Ordinal) ? "Method is unimplemented." : "Service is unimplemented.")));
                return;
        }

        var encoding = stream.Headers["grpc-encoding"].ToString();
        if (encoding.Length > 0 && encoding != "identity" && encoding != "gzip")
        {
            stream.SendTrailers(GrpcAnswers.TrailersOnly(new Status(StatusCode.Unimplemented,
                $"Unsupported grpc-encoding value '{encoding}'. Supported encodings: identity, gzip"), GrpcAnswers.AcceptedEncodings));
            return;
        }

        stream.Call = Call.Of(method, encoding == "gzip");
    }

    public void OnData(Http2Stream stream, ReadOnlySpan<byte> data)
    {
        // Data can still arrive after a refusal; dropping it here keeps the body from filling
        // again and the call from being refused twice.
        if (stream.Call is not Call call || stream.ResponseEnded)
        {
            return;
        }

        try
        {
            // Never more than one message's worth is kept: anything beyond is refused as it comes.
            var room = Math.Max(0, RequestMessage.PrefixBytes + maxMessageBytes + 1 - stream.BodyLength);
            // The one byte past the limit matters: with a limit of 5120 the cap is 5126, so a
            // full-size message with extra data behind it still shows CheckPrefix more than 5125
            // bytes. Without it the surplus would be cut off unnoticed.
            stream.AppendBody(data[..Math.Min(data.Length, room)]);
            // Run on each chunk, so a declared length over the limit is refused before the message
            // itself arrives; a body under five bytes passes and waits.
            RequestMessage.CheckPrefix(stream.Body, call.Gzip, maxMessageBytes);
        }
        catch (RpcException e)
        {
            stream.ReturnBody();
            actions.Refuse(stream, e);
        }
    }

    public void OnRequestEnd(Http2Stream stream)
    {
        if (stream.Call is not Call call)
        {
            return;
        }

        try
        {
            // An uncompressed message is a slice of the stream's own body, so both branches parse
            // it before the finally block gives that body back.
            var message = RequestMessage.Take(stream.BodyMemory, call.Gzip, maxMessageBytes);
            if (call.Method == Method.Action)
            {
                actions.Answer(stream, Parse(message, "Action", ActionRequest.Parse));
            }
            else
            {
                // Not awaited, since a join can stream long after this callback. Parsing comes
                // before JoinAsync is entered, so a parse failure surfaces here and not in the
                // discarded task.
                _ = JoinAsync(stream, Parse(message, "JoinSession", m => GS.SessionRequest.Parser.ParseFrom(m)));
            }
        }
        catch (RpcException e)
        {
            actions.Refuse(stream, e);
        }
        finally
        {
            stream.ReturnBody();
        }
    }

    private T Parse<T>(ReadOnlyMemory<byte> message, string method, Func<System.Buffers.ReadOnlySequence<byte>, T> parse)
    {
        try
        {
            return parse(new System.Buffers.ReadOnlySequence<byte>(message));
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or FormatException)
        {
            throw methods.Malformed(method, message.Length, e);
        }
    }

    /// <summary>
    /// The catch order decides the outcome: the service's own RpcException comes first, then a
    /// reset stream, which gets no answer, then a passed deadline, and only what is left is logged
    /// and reported as Unknown.
    /// </summary>
    private async Task JoinAsync(Http2Stream stream, GS.SessionRequest request)
    {
        using var context = new RelayCallContext(stream, JoinPath[1..]);
        using var writer = new RelayStreamWriter(stream);
        Status status;
        try
        {
            await service.JoinSession(request, writer, context);
            status = context.DeadlinePassed ? new Status(StatusCode.DeadlineExceeded, "Deadline Exceeded") : Status.DefaultSuccess;
        }
        catch (RpcException e)
        {
            status = e.Status;
        }
        catch (Exception) when (stream.WasReset)
        {
            // The caller reset the call or went away: there is no one to answer.
            return;
        }
        catch (Exception) when (context.DeadlinePassed)
        {
            status = new Status(StatusCode.DeadlineExceeded, "Deadline Exceeded");
        }
        catch (Exception e)
        {
            log.LogError(e, "A session stream failed");
            status = new Status(StatusCode.Unknown, "Exception was thrown by handler.");
        }

        // Once a message has gone out, the headers are sent and only trailers may follow; a join
        // that ended before that gets headers and status in one.
        stream.SendTrailers(stream.HeadersSent ? GrpcAnswers.Trailers(status) : GrpcAnswers.TrailersOnly(status));
    }

    /// <summary>"application/grpc", alone or with a subtype ("+proto") or parameters.</summary>
    private static bool IsGrpc(string contentType) =>
        contentType.StartsWith(GrpcAnswers.ContentType, StringComparison.OrdinalIgnoreCase)
        && (contentType.Length == GrpcAnswers.ContentType.Length || contentType[GrpcAnswers.ContentType.Length] is '+' or ';');

    private sealed record Call(Method Method, bool Gzip)
    {
        /// <summary>
        /// Shared instances, so a request allocates none. The index is the method times two, plus
        /// one for gzip: JoinSession with gzip is 1 * 2 + 1 = 3. A new method needs its pair here.
        /// </summary>
        private static readonly Call[] All = [new(Method.Action, false), new(Method.Action, true), new(Method.JoinSession, false), new(Method.JoinSession, true)];

        public static Call Of(Method method, bool gzip) => All[(int)method * 2 + (gzip ? 1 : 0)];
    }
}
