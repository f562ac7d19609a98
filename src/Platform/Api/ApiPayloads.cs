using System.Text.Json.Serialization;

namespace CatRace.Platform.Api;

// The payload members of each endpoint, written in snake_case as the game client reads them.

internal sealed record EmptyPayload;

internal sealed record UserPayload(string UserKey, string Token);

internal sealed record LoginPayload(string UserKey);

internal sealed record MatchingTokenPayload(string MatchingToken);

internal sealed record MatchingMemberPayload(string UserKey, string Nickname, string TeamNo);

internal sealed record ResultPayload(string ResultType, string RewardType, string RewardAmount);

internal sealed record CatalogPayload(IReadOnlyList<SquarePayload> Squares);

internal sealed record SquarePayload(string StampId, string StampName, int IsPlaying, string LastPlayingDate, IReadOnlyList<CoinSpotPayload> UseCoinSpotList);

internal sealed record CoinSpotPayload(int UseCoinSpot, string UseCoinName, int NeedCoin);

internal sealed record AnalyticsEventPayload(long EventId);

/// <summary>"rooms.create" and "rooms.join": the room's code, the matching token bound to it, and the code's remaining life.</summary>
internal sealed record RoomPayload(string RoomCode, string MatchingToken, int ExpiresIn);

/// <summary>"me.profile": who the player is and their latest races (goal time in seconds).</summary>
internal sealed record ProfilePayload(string UserKey, string Nickname, IReadOnlyList<RaceHistoryPayload> Races);

internal sealed record RaceHistoryPayload(string MatchingId, string FinishedAt, int Rank, double GoalTime);

/// <summary>A house ad: its picture, its absolute link, its title and line, and (interstitials) how many results a player sees per showing.</summary>
internal sealed record CreativePayload(string UnitId, string Format, string CreativeId, string ImageUrl, string LinkUrl, int Width, int Height, string Title, string Text, int ShowEvery);

/// <summary>"battles.liveList": the races running now; a player's number is its runner's in the race.</summary>
internal sealed record LiveRacesPayload(IReadOnlyList<LiveRacePayload> Races);

internal sealed record LiveRacePayload(string MatchingId, string StartedAt, IReadOnlyList<LiveRacerPayload> Players);

internal sealed record LiveRacerPayload(int PlayerNo, string Nickname);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
[JsonSerializable(typeof(EmptyPayload))]
[JsonSerializable(typeof(UserPayload))]
[JsonSerializable(typeof(LoginPayload))]
[JsonSerializable(typeof(MatchingTokenPayload))]
[JsonSerializable(typeof(IReadOnlyList<MatchingMemberPayload>))]
[JsonSerializable(typeof(ResultPayload))]
[JsonSerializable(typeof(CatalogPayload))]
[JsonSerializable(typeof(AnalyticsEventPayload))]
[JsonSerializable(typeof(ProfilePayload))]
[JsonSerializable(typeof(CreativePayload))]
[JsonSerializable(typeof(RoomPayload))]
[JsonSerializable(typeof(LiveRacesPayload))]
internal sealed partial class ApiJsonContext : JsonSerializerContext;
