using System.Diagnostics;
using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// The relay's two methods by name, and the refusal of a request that is not a valid message: InvalidArgument
/// with one short warning line (at most one a minute, counting the rest) instead of a line for every such request.
/// </summary>
internal sealed class SessionServiceMethods(ILogger<SessionServiceMethods> log)
{
    public const string ServiceName = "GameSession.GameSession";
    private static readonly TimeSpan WarningInterval = TimeSpan.FromMinutes(1);

    private long refused;
    private long reported;
    private long lastWarning;

    /// <summary>Malformed requests refused since the relay started.</summary>
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>Counts (and now and then reports) a request that is not a valid message; returns its refusal.</summary>
    public RpcException Malformed(string method, int length, Exception error)
    {
        Warn(method, length, error.Message);
        return new RpcException(new Status(StatusCode.InvalidArgument, $"The {method} request is not a valid message."));
    }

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
