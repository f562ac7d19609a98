using System.Diagnostics.CodeAnalysis;

namespace Matching;

/// <summary>
/// A place in a private room, from the title (or the command line) to the matching scene: the room's code, the
/// matching token bound to it, whether this player owns the room, and how long its code lets players in.
/// </summary>
public sealed record RoomTicket(string Code, string MatchingToken, bool IsOwner, float ExpiresIn);

/// <summary>The room the next matching waits in, and a room asked for on the command line.</summary>
public static class RoomEntry
{
    /// <summary>The command-line value that makes a new room instead of joining one.</summary>
    public const string NewRoom = "new";

    /// <summary>The setting a room is asked for by ("--room CODE", or "--room new").</summary>
    public const string SettingName = "Game:Room";

    private static RoomTicket? s_pending;
    private static string? s_commandLine;

    /// <summary>A room asked for on the command line and not yet acted on: "new" or a friend's code.</summary>
    public static string? CommandLineRequest => s_commandLine;

    public static void Configure(string? commandLine) => s_commandLine = string.IsNullOrWhiteSpace(commandLine) ? null : commandLine.Trim();

    /// <summary>The command-line request, once: the title acts on it when the player is signed in.</summary>
    public static bool TryTakeCommandLineRequest([NotNullWhen(true)] out string? request)
    {
        request = s_commandLine;
        s_commandLine = null;
        return request is not null;
    }

    /// <summary>The matching scene that loads next waits in this room instead of public matching.</summary>
    public static void Enter(RoomTicket ticket) => s_pending = ticket;

    /// <summary>The room the matching scene is to wait in, once.</summary>
    public static RoomTicket? TakePending()
    {
        var ticket = s_pending;
        s_pending = null;
        return ticket;
    }

    internal static void Reset()
    {
        s_pending = null;
        s_commandLine = null;
    }
}
