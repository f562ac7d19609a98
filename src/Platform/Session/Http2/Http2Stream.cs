using System.Buffers;
using Microsoft.AspNetCore.Http.Features;

namespace CatRace.Platform.Session.Http2;

/// <summary>
/// One request stream: its header fields and body as they came, and the response's frames, with the stream's
/// share of the peer's flow-control window. Frames after the response ended (or the stream was reset) are dropped.
/// </summary>
internal sealed class Http2Stream(Http2Connection connection, int id, int maxHeaderListSize) : IHeaderSink, IHttpResetFeature, IHttpRequestLifetimeFeature
{
    private const int MaxDataChunk = 64 * 1024;

    private readonly HeaderDictionary headers = new();
    private CancellationTokenSource? aborted;
    private byte[] body = [];
    private int headerListSize;
    private int state;

    [Flags]
    private enum States
    {
        RequestEnded = 1,
        HeadersSent = 2,
        ResponseEnded = 4,
        Reset = 8,
        Torn = 16,
    }

    public int Id { get; } = id;

    public Http2Connection Connection { get; } = connection;

    public string? Method { get; private set; }

    public string? Path { get; private set; }

    public string? Scheme { get; private set; }

    public string? Authority { get; private set; }

    /// <summary>The regular (not pseudo) header fields.</summary>
    public HeaderDictionary Headers => headers;

    /// <summary>Why the request's fields are not a valid request, or null.</summary>
    public string? Malformed { get; private set; }

    /// <summary>True when the fields added up to more than this side takes.</summary>
    public bool HeadersTooLarge => headerListSize > maxHeaderListSize;

    /// <summary>The request body so far; bounded by the caller of <see cref="AppendBody"/>.</summary>
    public ReadOnlySpan<byte> Body => body.AsSpan(0, BodyLength);

    public ReadOnlyMemory<byte> BodyMemory => body.AsMemory(0, BodyLength);

    public int BodyLength { get; private set; }

    /// <summary>Flow-control window for DATA to the peer; guarded by the connection's flow lock.</summary>
    public long SendWindow { get; set; }

    /// <summary>DATA bytes received on this stream; checked against the window this side advertised.</summary>
    public long Received { get; set; }

    public bool RequestEnded => Has(States.RequestEnded);

    public bool ResponseEnded => Has(States.ResponseEnded);

    public bool WasReset => Has(States.Reset);

    /// <summary>Ends when the peer resets the stream or the connection goes.</summary>
    public CancellationToken RequestAborted
    {
        get
        {
            if (aborted is null)
            {
                var made = new CancellationTokenSource();
                if (Interlocked.CompareExchange(ref aborted, made, null) is not null)
                {
                    made.Dispose();
                }
                else if (WasReset)
                {
                    made.Cancel();
                }
            }

            return aborted.Token;
        }
        set => throw new NotSupportedException();
    }

    /// <summary>State the request's handler keeps with the stream.</summary>
    public object? Call { get; set; }

    void IHeaderSink.OnHeader(string name, string value)
    {
        headerListSize += name.Length + value.Length + 32;
        if (HeadersTooLarge || Malformed is not null)
        {
            return;
        }

        if (name.Length > 0 && name[0] == ':')
        {
            if (headers.Count > 0)
            {
                Malformed = "a pseudo-header after a regular field";
                return;
            }

            switch (name)
            {
                case ":method" when Method is null: Method = value; break;
                case ":path" when Path is null: Path = value; break;
                case ":scheme" when Scheme is null: Scheme = value; break;
                case ":authority" when Authority is null: Authority = value; break;
                default: Malformed = $"the pseudo-header {name} (unknown or twice)"; break;
            }

            return;
        }

        if (!IsValidName(name) || value.AsSpan().IndexOfAny('\0', '\r', '\n') >= 0)
        {
            Malformed = "a field name or value with characters a field may not have";
            return;
        }

        if (name is "connection" or "keep-alive" or "proxy-connection" or "transfer-encoding" or "upgrade"
            || (name == "te" && value != "trailers"))
        {
            Malformed = $"the connection-specific field {name}";
            return;
        }

        headers.Append(name, value);
    }

    /// <summary>Checks the pseudo-headers a request must carry once its block is complete.</summary>
    public void CheckRequest()
    {
        if (Malformed is null && (Method is null || Path is null || Scheme is null || Path.Length == 0))
        {
            Malformed = "a request without :method, :scheme or :path";
        }
    }

    public void AppendBody(ReadOnlySpan<byte> data)
    {
        if (BodyLength + data.Length > body.Length)
        {
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(BodyLength + data.Length, 256));
            Body.CopyTo(grown);
            ReturnBody();
            body = grown;
        }

        data.CopyTo(body.AsSpan(BodyLength));
        BodyLength += data.Length;
    }

    public void ReturnBody()
    {
        if (body.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(body);
        }

        body = [];
    }

    /// <summary>Marks the request's end (END_STREAM); true the first time.</summary>
    public bool EndRequest() => Set(States.RequestEnded);

    /// <summary>The response's header block, once, before any message.</summary>
    public void SendHeaders(ReadOnlySpan<byte> block)
    {
        if (!ResponseEnded && Set(States.HeadersSent))
        {
            Connection.Output.Headers(Id, block, endStream: false);
        }
    }

    public bool HeadersSent => Has(States.HeadersSent);

    /// <summary>Writes <paramref name="data"/> as DATA frames as the peer's windows allow.</summary>
    /// <exception cref="OperationCanceledException">The stream or connection went, or <paramref name="token"/> ended.</exception>
    public async ValueTask SendDataAsync(ReadOnlyMemory<byte> data, CancellationToken token)
    {
        var started = false;
        try
        {
            while (!data.IsEmpty)
            {
                var room = Connection.Output.WaitForRoomAsync(token);
                if (!room.IsCompletedSuccessfully)
                {
                    await room;
                }

                if (ResponseEnded || Connection.Output.IsClosed)
                {
                    throw new OperationCanceledException("The stream has ended.");
                }

                var taken = Connection.TakeWindow(this, Math.Min(data.Length, MaxDataChunk));
                if (taken == 0)
                {
                    await Connection.WaitForWindowAsync(this, token);
                    continue;
                }

                Connection.Output.Data(Id, data.Span[..taken], endStream: false);
                started = true;
                data = data[taken..];
            }
        }
        catch (OperationCanceledException) when (started)
        {
            // Part of a message is out: no status can follow it on this stream any more.
            Set(States.Torn);
            throw;
        }
    }

    /// <summary>Ends the response with a header block (trailers, or the whole answer when no headers went before).</summary>
    public void SendTrailers(ReadOnlySpan<byte> block)
    {
        if (Has(States.Torn))
        {
            Reset(ErrorCode.Cancel);
            return;
        }

        if (Set(States.ResponseEnded))
        {
            Connection.Output.Headers(Id, block, endStream: true);
            Connection.OnResponseEnded(this);
        }
    }

    /// <summary>Ends the response with prepared frames (a whole unary answer), with this stream's id written into them.</summary>
    public void SendFrames(Span<byte> frames)
    {
        if (Set(States.ResponseEnded))
        {
            Connection.Output.Raw(frames);
            Connection.OnResponseEnded(this);
        }
    }

    /// <summary>Resets the stream from this side (RST_STREAM with <paramref name="code"/>).</summary>
    public void Reset(ErrorCode code)
    {
        if (Set(States.ResponseEnded))
        {
            Set(States.Reset);
            Span<byte> payload = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(payload, (uint)code);
            Connection.Output.Frame(FrameType.RstStream, 0, Id, payload);
            Cancel();
            Connection.OnResponseEnded(this);
        }
    }

    void IHttpResetFeature.Reset(int errorCode) => Reset((ErrorCode)errorCode);

    void IHttpRequestLifetimeFeature.Abort() => Reset(ErrorCode.Cancel);

    /// <summary>The peer reset the stream, or the connection ended under it.</summary>
    public void OnAborted()
    {
        Set(States.Reset);
        Set(States.ResponseEnded);
        Cancel();
    }

    private void Cancel()
    {
        var source = Volatile.Read(ref aborted);
        if (source is not null)
        {
            // Not on the reader's thread: the handler's cancellation work may be long.
            _ = source.CancelAsync();
        }
    }

    private static bool IsValidName(string name)
    {
        foreach (var c in name)
        {
            if (c is < '!' or > '~' or >= 'A' and <= 'Z')
            {
                return false;
            }
        }

        return name.Length > 0;
    }

    private bool Has(States flag) => (Volatile.Read(ref state) & (int)flag) != 0;

    private bool Set(States flag)
    {
        var before = Interlocked.Or(ref state, (int)flag);
        return (before & (int)flag) == 0;
    }
}
