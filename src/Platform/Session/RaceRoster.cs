using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// Who is which runner in one race, numbered as every client numbers its roster: the players by user key
/// in ordinal order from 1, the first of them the host, then the computer runners the host drives.
/// </summary>
internal sealed class RaceRoster
{
    private readonly string[] userKeys;

    private RaceRoster(string[] userKeys, bool isMatched)
    {
        this.userKeys = userKeys;
        IsMatched = isMatched;
    }

    /// <summary>True for a race the matcher formed; false for one a player opened against computer runners.</summary>
    public bool IsMatched { get; }

    /// <summary>The players of a race formed by the matcher.</summary>
    public static RaceRoster Matched(IEnumerable<string> userKeys)
    {
        var keys = userKeys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        return new RaceRoster(keys, isMatched: true);
    }

    /// <summary>A race against computer runners, opened by its only player.</summary>
    public static RaceRoster Solo(string ownerUid) => new([ownerUid], isMatched: false);

    public int PlayerCount => userKeys.Length;

    /// <summary>The player number of a user, or 0 when the user is not in this race.</summary>
    public int PlayerNumberOf(string uid)
    {
        var index = Array.IndexOf(userKeys, uid);
        return index < 0 ? 0 : index + 1;
    }

    /// <summary>Refuses a signed-in user who asks for a player number that is not its own in this race.</summary>
    /// <exception cref="RpcException">PermissionDenied, saying why.</exception>
    public void CheckPlayerNumber(string uid, int playerNumber, string sessionId)
    {
        var own = PlayerNumberOf(uid);
        if (own != playerNumber)
        {
            throw new RpcException(new Status(StatusCode.PermissionDenied, own == 0
                ? $"You are not a player of session '{sessionId}'."
                : $"You are player {own} of session '{sessionId}', not player {playerNumber}."));
        }
    }

    /// <summary>The runners a user may act for, as bits 1 to 4: its own, and the computer runners when it is the host.</summary>
    public int RunnersOf(string uid)
    {
        var number = PlayerNumberOf(uid);
        return number == 0 ? 0 : RunnerBits.Of(number) | (number == 1 ? RunnerBits.From(PlayerCount + 1) : 0);
    }
}

/// <summary>Sets of runners as bits: bit n stands for player number n (1 to 4); bit 0 for a number no race has.</summary>
internal static class RunnerBits
{
    public const int NoSuchRunner = 1;

    public static int Of(int playerNumber) =>
        playerNumber is >= 1 and <= SessionRules.HighestPlayerNumber ? 1 << playerNumber : NoSuchRunner;

    /// <summary>Every player number from <paramref name="first"/> to the highest.</summary>
    public static int From(int first)
    {
        var bits = 0;
        for (var n = Math.Max(first, 1); n <= SessionRules.HighestPlayerNumber; n++)
        {
            bits |= 1 << n;
        }

        return bits;
    }

    /// <summary>The lowest runner in <paramref name="bits"/>, for a refusal's text.</summary>
    public static int Lowest(int bits) => bits == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(bits);
}
