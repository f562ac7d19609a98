using System.Text.Json;
using System.Text.Json.Serialization;

namespace CatRace.Bot;

/// <summary>
/// What the bot saw besides results, one JSON line each: a race's start {"start": {"matchingId", "playerNo",
/// "players"}}, a message dialog {"dialog": {"title", "message"}} and a private room it waits in
/// {"room": {"code", "owner"}}.
/// </summary>
public static class BotEventLine
{
    public sealed record RaceStart(
        [property: JsonPropertyName("matchingId")] string MatchingId,
        [property: JsonPropertyName("playerNo")] int PlayerNo,
        [property: JsonPropertyName("players")] int Players);

    public sealed record StartLine([property: JsonPropertyName("start")] RaceStart Start);

    public static string Start(string matchingId, int playerNo, int players) =>
        JsonSerializer.Serialize(new StartLine(new RaceStart(matchingId, playerNo, players)));

    public sealed record DialogText(
        [property: JsonPropertyName("title")] string Title,
        [property: JsonPropertyName("message")] string Message);

    public sealed record Line([property: JsonPropertyName("dialog")] DialogText Dialog);

    public static string Dialog(string title, string message) => JsonSerializer.Serialize(new Line(new DialogText(title, message)));

    public sealed record RoomWait(
        [property: JsonPropertyName("code")] string Code,
        [property: JsonPropertyName("owner")] bool Owner);

    public sealed record RoomLine([property: JsonPropertyName("room")] RoomWait Room);

    public static string Room(string code, bool owner) => JsonSerializer.Serialize(new RoomLine(new RoomWait(code, owner)));
}
