using System.Text.Json;
using System.Text.Json.Serialization;
using Matching;

namespace CatRace.Bot;

/// <summary>One finished race as a single JSON line: the matching id, and per runner its number, kind, goal time and rank.</summary>
public static class RaceResultLine
{
    public sealed record Runner(
        [property: JsonPropertyName("playerNo")] int PlayerNo,
        [property: JsonPropertyName("own")] bool Own,
        [property: JsonPropertyName("computer")] bool Computer,
        [property: JsonPropertyName("goalTime")] float GoalTime,
        [property: JsonPropertyName("rank")] int Rank);

    public sealed record Result(
        [property: JsonPropertyName("matchingId")] string MatchingId,
        [property: JsonPropertyName("runners")] IReadOnlyList<Runner> Runners);

    public static string Write(MatchingUserData users) =>
        JsonSerializer.Serialize(new Result(users.MatchingId,
            users.Users.OrderBy(u => u.PlayerNo).Select(u => new Runner(u.PlayerNo, u.IsOwn, u.IsNpc, u.GoalTime, u.Rank)).ToList()));
}
