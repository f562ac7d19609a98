using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Grpc.AspNetCore.Server;
using Grpc.Core;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Session;

/// <summary>
/// Answers the relay's unary Action calls straight from the request, without the framework's per-call machinery
/// (a call context, a deadline timer, marshalling through context objects): every racer sends several actions a
/// second, and that machinery cost more than the relay's own work per action. On the wire it is the same gRPC
/// unary: one length-prefixed message in; the empty reply and "grpc-status: 0" in the trailers out, or a refusal
/// as trailers only ("grpc-status", "grpc-message"). A call it does not take as it comes (a compressed one, another
/// content type, not HTTP/2) goes on to the framework's binding of the same method, which answers it as before.
/// </summary>
/// <remarks>
/// Deadlines are not watched: a member's action is taken without waiting, and any other sender waits only for its
/// token check, so no call here runs long enough for one to matter.
/// </remarks>
internal sealed class ActionEndpoint(GameSessionService service, SessionServiceMethods methods,
    IOptions<GrpcServiceOptions<GameSessionService>> grpc, ILogger<ActionEndpoint> log)
{
    public const string ContentType = "application/grpc";
    private const int PrefixBytes = 5;

    private static readonly PathString Path = "/" + SessionServiceMethods.ServiceName + "/Action";

    private readonly int maxMessageBytes = grpc.Value.MaxReceiveMessageSize ?? int.MaxValue;

    /// <summary>True for a call this path answers itself.</summary>
    public static bool Takes(HttpRequest request) =>
        request.Path.Equals(Path, StringComparison.Ordinal)
        && HttpMethods.IsPost(request.Method)
        && HttpProtocol.IsHttp2(request.Protocol)
        && string.Equals(request.ContentType, ContentType, StringComparison.OrdinalIgnoreCase)
        && !request.Headers.ContainsKey("grpc-encoding");

    /// <summary>Reads the call's one message and answers it; a body that holds less or more is refused, as the framework does.</summary>
    public async Task AnswerAsync(HttpContext context)
    {
        var response = context.Response;
        response.ContentType = ContentType;
        Status status;
        try
        {
            // Read here rather than in a method of its own: each awaiting method is one more allocation per call.
            // No token: a reset or a lost connection ends the read anyway, and a token costs a registration per read.
            var body = context.Request.BodyReader;
            ActionRequest? request;
            while (true)
            {
                var read = await body.ReadAsync();
                request = TryTake(read.Buffer, read.IsCompleted, out var consumed);
                if (request is not null)
                {
                    body.AdvanceTo(consumed);
                    break;
                }

                body.AdvanceTo(read.Buffer.Start, read.Buffer.End);
            }

            while (true)
            {
                var read = await body.ReadAsync();
                if (!read.Buffer.IsEmpty)
                {
                    throw new RpcException(new Status(StatusCode.Internal, "Additional data after the message received."));
                }

                body.AdvanceTo(read.Buffer.End);
                if (read.IsCompleted)
                {
                    break;
                }
            }

            var taken = service.Action(request, context);
            if (!taken.IsCompletedSuccessfully)
            {
                await taken;
            }

            // The reply, an empty message: not compressed, length 0. Written with the trailers when the call ends,
            // so the reply costs one pass through the connection's output.
            response.BodyWriter.GetSpan(PrefixBytes)[..PrefixBytes].Clear();
            response.BodyWriter.Advance(PrefixBytes);
            response.AppendTrailer("grpc-status", "0");
            return;
        }
        catch (RpcException e)
        {
            status = e.Status;
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller reset the call or went away: there is no one to answer.
            return;
        }
        catch (Exception e)
        {
            log.LogError(e, "An action failed");
            status = new Status(StatusCode.Unknown, "Exception was thrown by handler.");
        }

        // Trailers only: the status rides in the one header block, which also ends the call.
        response.Headers["grpc-status"] = ((int)status.StatusCode).ToString(CultureInfo.InvariantCulture);
        if (status.Detail.Length > 0)
        {
            response.Headers["grpc-message"] = PercentEncode(status.Detail);
        }
    }

    /// <summary>The message once <paramref name="buffer"/> holds all of it; null while more is to come.</summary>
    private ActionRequest? TryTake(ReadOnlySequence<byte> buffer, bool completed, out SequencePosition consumed)
    {
        consumed = buffer.Start;
        if (buffer.Length < PrefixBytes)
        {
            return completed ? throw Incomplete() : null;
        }

        Span<byte> prefix = stackalloc byte[PrefixBytes];
        buffer.Slice(0, PrefixBytes).CopyTo(prefix);
        var length = BinaryPrimitives.ReadUInt32BigEndian(prefix[1..]);
        if (prefix[0] != 0)
        {
            // Compressed without saying how (a call that names its encoding goes to the framework), or no valid flag.
            throw new RpcException(new Status(StatusCode.Internal, prefix[0] == 1
                ? "Request did not include grpc-encoding value with compressed message."
                : "Unexpected compressed flag value in message header."));
        }

        if (length > maxMessageBytes)
        {
            throw new RpcException(new Status(StatusCode.ResourceExhausted, "Received message exceeds the maximum configured message size."));
        }

        if (buffer.Length - PrefixBytes < length)
        {
            return completed ? throw Incomplete() : null;
        }

        var payload = buffer.Slice(PrefixBytes, length);
        consumed = payload.End;
        try
        {
            return ActionRequest.Parse(payload);
        }
        catch (FormatException e)
        {
            throw methods.Malformed("Action", (int)length, e);
        }
    }

    private static RpcException Incomplete() => new(new Status(StatusCode.Internal, "Incomplete message."));

    /// <summary>"grpc-message" as gRPC carries it: UTF-8, with '%' and every byte outside printable ASCII as %XX.</summary>
    private static string PercentEncode(string detail)
    {
        if (!detail.AsSpan().ContainsAnyExceptInRange(' ', '~') && !detail.Contains('%'))
        {
            return detail;
        }

        var encoded = new StringBuilder(detail.Length * 2);
        foreach (var b in Encoding.UTF8.GetBytes(detail))
        {
            if (b is >= (byte)' ' and <= (byte)'~' and not (byte)'%')
            {
                encoded.Append((char)b);
            }
            else
            {
                encoded.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }

        return encoded.ToString();
    }

    /// <summary>Puts the path in front of the whole pipeline, routing included.</summary>
    internal sealed class First(ActionEndpoint actions) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use((context, rest) => Takes(context.Request) ? actions.AnswerAsync(context) : rest(context));
            next(app);
        };
    }
}
