/*
 * Presents an HTTP/2 stream to a gRPC service method as its ServerCallContext. The constructor
 * settles the cancellation token and deadline once, from the stream's abort token and the timeout
 * header; most other members answer from the stream when asked. Request headers, trailers and user
 * state are built on first use and then kept, so later reads see the same objects. Response
 * headers go straight to the stream, while status and trailers are only held here. Dispose belongs
 * after the call, since it stops the deadline timer.
 */
using System.Globalization;
using CatRace.Platform.Session.Http2;
using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// The call context of a server-streaming call served over one HTTP/2 stream. The service reaches the request's
/// context through it as it would under ASP.NET (the framework's extension reads it from the user state). A
/// "grpc-timeout" ends the call at its deadline.
/// </summary>
internal sealed class RelayCallContext : ServerCallContext, IDisposable
{
    /// <summary>
    /// Must match, character for character, the key that the framework's GetHttpContext extension
    /// looks up.
    /// </summary>
    private const string HttpContextKey = "__HttpContext";

    private readonly Http2Stream stream;
    private readonly string method;
    /// <summary>
    /// Null when the request has no usable timeout; the call then runs on the stream's own abort
    /// token.
    /// </summary>
    private readonly CancellationTokenSource? deadlineTimer;
    private readonly CancellationToken cancellation;
    private Dictionary<object, object>? userState;
    private Metadata? requestHeaders;
    private Metadata? responseTrailers;
    private Status status;
    private DateTime deadline = DateTime.MaxValue;

    public RelayCallContext(Http2Stream stream, string method)
    {
        this.stream = stream;
        this.method = method;
        HttpContext = RelayHttpContext.Create(stream);
        cancellation = stream.RequestAborted;
        if (stream.Headers.TryGetValue("grpc-timeout", out var timeout) && ParseTimeout(timeout.ToString()) is { } after)
        {
            deadline = DateTime.UtcNow + after;
            // Linked to the abort token, so the call's token fires on whichever comes first, the
            // peer leaving or the deadline.
            deadlineTimer = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            deadlineTimer.CancelAfter(after);
            cancellation = deadlineTimer.Token;
        }
    }

    public HttpContext HttpContext { get; }

    /// <summary>True when the call's deadline passed (not when the peer left).</summary>
    public bool DeadlinePassed => deadlineTimer?.IsCancellationRequested == true && !stream.RequestAborted.IsCancellationRequested;

    protected override string MethodCore => method;

    protected override string HostCore => stream.Authority ?? "";

    protected override string PeerCore
    {
        get
        {
            var connection = stream.Connection.ConnectionFeature;
            // An IPv6 address is bracketed because its own colons would otherwise run into the one
            // before the port.
            return connection.RemoteIpAddress is { } address
                ? $"{(address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "ipv6:[" + address + "]" : "ipv4:" + address)}:{connection.RemotePort}"
                : "unknown";
        }
    }

    protected override DateTime DeadlineCore => deadline;

    protected override Metadata RequestHeadersCore => requestHeaders ??= ReadHeaders();

    protected override CancellationToken CancellationTokenCore => cancellation;

    /// <summary>
    /// Kept after the first read, so trailers the service adds are still there when they are read
    /// back.
    /// </summary>
    protected override Metadata ResponseTrailersCore => responseTrailers ??= [];

    protected override Status StatusCore
    {
        get => status;
        set => status = value;
    }

    protected override WriteOptions? WriteOptionsCore { get; set; }

    /// <summary>
    /// With no identity property name, gRPC reports the peer as unauthenticated.
    /// </summary>
    protected override AuthContext AuthContextCore => new(null, []);

    protected override IDictionary<object, object> UserStateCore => userState ??= new() { [HttpContextKey] = HttpContext };

    protected override ContextPropagationToken CreatePropagationTokenCore(ContextPropagationOptions? options) =>
        throw new NotSupportedException("The relay makes no outgoing calls.");

    protected override Task WriteResponseHeadersAsyncCore(Metadata responseHeaders)
    {
        // Headers can open a response only once, so a second call throws at once instead of
        // returning a failed task.
        if (stream.HeadersSent)
        {
            throw new InvalidOperationException("The response headers have been sent already.");
        }

        stream.SendHeaders(responseHeaders.Count == 0 ? GrpcAnswers.Headers : GrpcAnswers.HeadersWith(responseHeaders));
        return Task.CompletedTask;
    }

    public void Dispose() => deadlineTimer?.Dispose();

    private Metadata ReadHeaders()
    {
        var metadata = new Metadata();
        foreach (var (name, values) in stream.Headers)
        {
            // A header sent with several values becomes one entry per value.
            foreach (var value in values)
            {
                // Metadata accepts bytes only under names with the binary suffix and text only
                // under the others; binary values travel as base64.
                if (name.EndsWith(Metadata.BinaryHeaderSuffix, StringComparison.Ordinal))
                {
                    metadata.Add(name, Convert.FromBase64String(value ?? ""));
                }
                else
                {
                    metadata.Add(name, value ?? "");
                }
            }
        }

        return metadata;
    }

    /// <summary>"grpc-timeout": up to 8 digits and a unit (H, M, S, m, u, n); null when it is not one.</summary>
    private static TimeSpan? ParseTimeout(string value)
    {
        // NumberStyles.None refuses signs and spaces, so the amount is never negative; eight
        // digits of hours still fit in a long.
        if (value.Length is < 2 or > 9 || !long.TryParse(value.AsSpan(0, value.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
        {
            return null;
        }

        // A tick is 100 ns: "1500m" gives 15,000,000 ticks (1.5 s), and "250n" gives 2. "50n" and
        // "0S" give 0, raised to 1 below. An unknown unit gives -1, which returns null.
        var ticks = value[^1] switch
        {
            'H' => amount * TimeSpan.TicksPerHour,
            'M' => amount * TimeSpan.TicksPerMinute,
            'S' => amount * TimeSpan.TicksPerSecond,
            'm' => amount * TimeSpan.TicksPerMillisecond,
            'u' => amount * TimeSpan.TicksPerMicrosecond,
            'n' => amount / 100,
            _ => -1L,
        };

        // Beyond what a timer takes, a deadline is as good as none.
        return ticks < 0 || ticks > TimeSpan.FromDays(24).Ticks ? null : TimeSpan.FromTicks(Math.Max(ticks, 1));
    }
}
