using System.Buffers;
using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>Checks what a caller hands the relay; every refusal is an <see cref="RpcException"/> with a clear status.</summary>
internal static class SessionRules
{
    public const int HighestPlayerNumber = 4;

    private static readonly SearchValues<char> SessionIdAlphabet =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.");

    public static void CheckSessionId(string sessionId, int maxLength)
    {
        if (sessionId.Length == 0 || sessionId.Length > maxLength || sessionId.AsSpan().ContainsAnyExcept(SessionIdAlphabet))
        {
            throw new RpcException(new Status(StatusCode.InvalidArgument,
                $"Session id must be 1 to {maxLength} characters of letters, digits, '-', '_' or '.'."));
        }
    }

    /// <summary>Reads a player number written in decimal, "1" to "4".</summary>
    public static int ParsePlayerNumber(string userId)
    {
        if (userId.Length != 1 || userId[0] < '1' || userId[0] > (char)('0' + HighestPlayerNumber))
        {
            throw new RpcException(new Status(StatusCode.InvalidArgument,
                $"Player number must be 1 to {HighestPlayerNumber} in decimal; got '{Shorten(userId)}'."));
        }

        return userId[0] - '0';
    }

    /// <summary>
    /// Checks that an action is one JSON object with nothing around it, so that joining actions into an
    /// array can never change another member's reading of the stream. Returns the runners it names
    /// (<see cref="RunnerBits"/>).
    /// </summary>
    public static int CheckAction(ReadOnlySpan<byte> action, int maxBytes)
    {
        if (action.Length > maxBytes)
        {
            throw new RpcException(new Status(StatusCode.ResourceExhausted,
                $"Action is {action.Length} bytes; the limit is {maxBytes}."));
        }

        if (action.Length < 2 || action[0] != (byte)'{' || action[^1] != (byte)'}' || !ActionRunners.TryRead(action, out var runners))
        {
            throw new RpcException(new Status(StatusCode.InvalidArgument, "Action must be one JSON object."));
        }

        return runners;
    }

    /// <summary>Refuses an action that names a runner the sender does not drive.</summary>
    public static void CheckRunners(int named, int allowed, int sender)
    {
        var foreign = named & ~allowed;
        if (foreign != 0)
        {
            var runner = RunnerBits.Lowest(foreign);
            throw new RpcException(new Status(StatusCode.PermissionDenied, runner == 0
                ? "Action names a runner number that no race has."
                : $"Player {sender} may not act for runner {runner}."));
        }
    }

    private static string Shorten(string text) => text.Length <= 8 ? text : text[..8] + "...";
}
