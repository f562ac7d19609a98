using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace CatRace.Platform.Rooms;

/// <summary>
/// The short code a player reads out to a friend: six characters from an alphabet without look-alikes
/// (no 0/O, 1/I/L), drawn from the cryptographic generator so that no code says anything about the next.
/// </summary>
public static class RoomCode
{
    public const int Length = 6;

    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>
    /// The code as typed by a player: case, spaces and hyphens do not matter. False for anything that is not
    /// six characters of the alphabet once those are removed.
    /// </summary>
    public static bool TryNormalize(string? typed, [NotNullWhen(true)] out string? code)
    {
        code = null;
        if (typed is null || typed.Length > 32)
        {
            return false;
        }

        Span<char> chars = stackalloc char[Length];
        var count = 0;
        foreach (var c in typed)
        {
            if (c is ' ' or '-')
            {
                continue;
            }

            var upper = char.ToUpperInvariant(c);
            if (count == Length || !Alphabet.Contains(upper, StringComparison.Ordinal))
            {
                return false;
            }

            chars[count++] = upper;
        }

        if (count != Length)
        {
            return false;
        }

        code = new string(chars);
        return true;
    }
}
