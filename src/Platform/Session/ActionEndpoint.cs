using CatRace.Platform.Session.Http2;
using Grpc.Core;
using GS = GameSession;

namespace CatRace.Platform.Session;

/// <summary>
/// Answers the relay's unary Action calls. Every racer sends several actions a second, so the answer of a taken
/// action is three frames prepared once (the headers, the empty reply, the "grpc-status: 0" trailers) that leave
/// together; a refusal is trailers only ("grpc-status", "grpc-message").
/// </summary>
/// <remarks>
/// Deadlines are not watched: a member's action is taken without waiting, and any other sender waits only for its
/// token check, so no call here runs long enough for one to matter.
/// </remarks>
internal sealed class ActionEndpoint(GameSessionService service, ILogger<ActionEndpoint> log)
{
    private static readonly byte[] EmptyReply = new byte[RequestMessage.PrefixBytes];
    private static readonly byte[] Accepted = Prepare();

    public void Answer(Http2Stream stream, ActionRequest request)
    {
        Task<GS.Null> taken;
        try
        {
            taken = service.Action(request, RelayHttpContext.Reuse(stream));
        }
        catch (Exception e)
        {
            Refuse(stream, e);
            return;
        }

        if (taken.IsCompletedSuccessfully)
        {
            Accept(stream);
            return;
        }

        // The call still reads its context (an outside sender's token check): the connection's next call gets another.
        RelayHttpContext.Release(stream);
        _ = AnswerLaterAsync(stream, taken);
    }

    /// <summary>Answers a call refused for <paramref name="error"/>: an <see cref="RpcException"/> says why, anything else is the relay's fault.</summary>
    public void Refuse(Http2Stream stream, Exception error)
    {
        Status status;
        if (error is RpcException refused)
        {
            status = refused.Status;
        }
        else
        {
            log.LogError(error, "An action failed");
            status = new Status(StatusCode.Unknown, "Exception was thrown by handler.");
        }

        stream.SendTrailers(GrpcAnswers.TrailersOnly(status));
    }

    private async Task AnswerLaterAsync(Http2Stream stream, Task<GS.Null> taken)
    {
        try
        {
            await taken;
        }
        catch (Exception e)
        {
            if (!stream.WasReset)
            {
                Refuse(stream, e);
            }

            return;
        }

        Accept(stream);
    }

    private static void Accept(Http2Stream stream)
    {
        if (stream.Connection.TakeWindow(stream, EmptyReply.Length, whole: true) == 0)
        {
            // The peer's window is shut: the reply waits for it like any message.
            _ = AcceptWhenOpenAsync(stream);
            return;
        }

        Span<byte> frames = stackalloc byte[Accepted.Length];
        Accepted.CopyTo(frames);
        for (var at = 0; at < frames.Length; at += FrameHeader.Size + FrameHeader.Read(frames[at..]).Length)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frames[(at + 5)..], (uint)stream.Id);
        }

        stream.SendFrames(frames);
    }

    private static async Task AcceptWhenOpenAsync(Http2Stream stream)
    {
        stream.SendHeaders(GrpcAnswers.Headers);
        try
        {
            await stream.SendDataAsync(EmptyReply, stream.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        stream.SendTrailers(GrpcAnswers.Ok);
    }

    private static byte[] Prepare()
    {
        var headers = GrpcAnswers.Headers;
        var trailers = GrpcAnswers.Ok;
        var frames = new byte[3 * FrameHeader.Size + headers.Length + EmptyReply.Length + trailers.Length];
        var at = 0;
        foreach (var (type, flags, payload) in new[]
                 {
                     (FrameType.Headers, FrameFlags.EndHeaders, headers),
                     (FrameType.Data, (byte)0, EmptyReply),
                     (FrameType.Headers, (byte)(FrameFlags.EndHeaders | FrameFlags.EndStream), trailers),
                 })
        {
            FrameHeader.Write(frames.AsSpan(at), payload.Length, type, flags, 0);
            payload.CopyTo(frames, at + FrameHeader.Size);
            at += FrameHeader.Size + payload.Length;
        }

        return frames;
    }
}
