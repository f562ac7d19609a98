/*
 * Recognises and parses the JSON lines a bot game prints. Each kind has a test on the start of the
 * line and a reader to call only on a line that passed it. A result is the whole object, while a
 * start, dialog or room sits under a key of that name, as in {"start":{...}}.
 */
using System.Text.Json;

namespace CatRace.EndToEnd.Tests.Support;

/// <summary>The JSON lines a bot prints: a race's start, a race's result, a message dialog, a private room it waits in.</summary>
internal static class BotLine
{
    public sealed record Runner(int PlayerNo, bool Own, bool Computer, float GoalTime, int Rank);

    public sealed record Result(string MatchingId, IReadOnlyList<Runner> Runners)
    {
        /// <summary>
        /// Throws unless exactly one runner is marked as own.
        /// </summary>
        public Runner OwnRunner => Runners.Single(r => r.Own);

        /// <summary>
        /// The generated text would show the list's type name instead of the runners, which failure
        /// messages need.
        /// </summary>
        public override string ToString() => string.Join(", ", Runners);
    }

    public sealed record Start(string MatchingId, int PlayerNo, int Players);

    public sealed record Dialog(string Title, string Message);

    public sealed record Room(string Code, bool Owner);

    /// <summary>
    /// The printed names begin in lower case, as in matchingId; a case-sensitive match would leave
    /// MatchingId null without an error.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    /// <summary>
    /// The test relies on matchingId being the first property, with no space before it.
    /// </summary>
    public static bool IsResult(string line) => line.StartsWith("{\"matchingId\"", StringComparison.Ordinal);

    public static bool IsStart(string line) => line.StartsWith("{\"start\"", StringComparison.Ordinal);

    public static bool IsDialog(string line) => line.StartsWith("{\"dialog\"", StringComparison.Ordinal);

    public static bool IsRoom(string line) => line.StartsWith("{\"room\"", StringComparison.Ordinal);

    public static Room ReadRoom(string line) => JsonDocument.Parse(line).RootElement.GetProperty("room").Deserialize<Room>(Options)!;

    public static Result ReadResult(string line) => JsonSerializer.Deserialize<Result>(line, Options)!;

    public static Start ReadStart(string line) => JsonDocument.Parse(line).RootElement.GetProperty("start").Deserialize<Start>(Options)!;

    public static Dialog ReadDialog(string line) => JsonDocument.Parse(line).RootElement.GetProperty("dialog").Deserialize<Dialog>(Options)!;
}
