using System.Text.Json;
using System.Text.Json.Serialization;

namespace CatRace.Platform.Broker;

/// <summary>
/// Who is waiting in a room, sent on each member's client topic whenever someone comes in. It carries no
/// "matching_id" and no "error", so a client that knows only matching results reads nothing into it.
/// </summary>
public sealed record RoomStatus(
    [property: JsonPropertyName("room_code")] string RoomCode,
    [property: JsonPropertyName("room_members")] IReadOnlyList<RoomStatusMember> Members)
{
    public string ToJson() => JsonSerializer.Serialize(this);
}

public sealed record RoomStatusMember(
    [property: JsonPropertyName("nickname")] string Nickname,
    [property: JsonPropertyName("owner")] bool Owner);
