using CatRace.Platform.Rooms;
using CatRace.Platform.Storage;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Api.Endpoints;

/// <summary>
/// Private rooms: a player makes one and gets its code, friends join with the code, the owner starts the
/// race. Making and joining hand out a matching token bound to the room; the game then enters through the
/// broker as for public matching, and the matcher keeps the room's members among themselves.
/// </summary>
internal sealed class RoomEndpoints(IRoomStore rooms, MatchingStore matching, RoomJoinGuard guard, IOptions<RoomOptions> options, TimeProvider clock)
{
    /// <summary>Codes are drawn until one is free; a clash is already one in millions.</summary>
    private const int CodeAttempts = 8;

    private const string CodeParam = "room_code";

    /// <summary>"rooms.create": a new room owned by the player, with the player in it.</summary>
    public async Task<ApiResult> CreateAsync(ApiCall call)
    {
        var gameId = ApiParameterRules.GameId("game_id", call.Parameters.Required("game_id"));
        var settings = options.Value;
        var now = clock.GetUtcNow();
        for (var attempt = 0; attempt < CodeAttempts; attempt++)
        {
            var code = RoomCode.New();
            switch (await rooms.CreateAsync(code, gameId, call.User.UserKey, now + settings.CodeLifetime, now - settings.CreationWindow, settings.MaxCreatedPerWindow))
            {
                case RoomCreation.Created:
                    return await EnterAsync(code, gameId, call.User.UserKey, now + settings.CodeLifetime);
                case RoomCreation.TooMany:
                    throw RoomErrors.TooManyRooms();
            }
        }

        throw ApiException.Internal();
    }

    /// <summary>"rooms.join": the player takes a place in the room the code names.</summary>
    public async Task<ApiResult> JoinAsync(ApiCall call)
    {
        if (guard.IsBlocked(call.User.UserKey))
        {
            throw RoomErrors.TooManyWrongCodes();
        }

        var code = ReadCode(call);
        if (await rooms.FindAsync(code) is not { } room)
        {
            guard.CountWrong(call.User.UserKey);
            throw RoomErrors.NotFound();
        }

        CheckOpen(room);
        var others = (await rooms.ListMembersAsync(code)).Count(m => m.UserKey != call.User.UserKey);
        if (room.Started || others >= RoomRules.MaxMembers)
        {
            throw RoomErrors.Full();
        }

        return await EnterAsync(code, room.GameId, call.User.UserKey, room.ExpiresAt);
    }

    /// <summary>"rooms.start": the owner starts the race with the players in the room (two at least).</summary>
    public async Task<ApiResult> StartAsync(ApiCall call)
    {
        var code = ReadCode(call);
        var room = await rooms.FindAsync(code);
        if (room is null || room.OwnerKey != call.User.UserKey)
        {
            throw ApiException.NotFound(CodeParam, "You have no room with this code.");
        }

        CheckOpen(room);
        var waiting = (await rooms.ListMembersAsync(code)).Count(m => m.Entered);
        if (waiting < RoomRules.MinMembersToStart)
        {
            throw RoomErrors.NotReady();
        }

        // A second press while the matcher forms the race changes nothing.
        await rooms.MarkStartedAsync(code, call.User.UserKey);
        return ApiResult.Empty;
    }

    private async Task<ApiResult> EnterAsync(string code, string gameId, string userKey, DateTimeOffset expiresAt)
    {
        var token = await matching.IssueTokenAsync(userKey, gameId);
        await rooms.AddEntryAsync(token, code, userKey);
        var seconds = (int)Math.Max(0, Math.Ceiling((expiresAt - clock.GetUtcNow()).TotalSeconds));
        return ApiResult.Of(new RoomPayload(code, token, seconds), ApiJsonContext.Default.RoomPayload);
    }

    private void CheckOpen(RoomRecord room)
    {
        if (room.Raced)
        {
            throw RoomErrors.Full();
        }

        if (room.Closed || room.ExpiresAt <= clock.GetUtcNow())
        {
            throw RoomErrors.Expired();
        }
    }

    private static string ReadCode(ApiCall call) =>
        RoomCode.TryNormalize(call.Parameters.Required(CodeParam), out var code)
            ? code
            : throw ApiException.MalformedParameter(CodeParam, $"A room code is {RoomCode.Length} letters and digits.");

    /// <summary>The refusals a room's code can meet; the game words them in the player's language by status.</summary>
    private static class RoomErrors
    {
        public static ApiException NotFound() =>
            new(StatusCodes.Status404NotFound, "room_not_found", CodeParam, "No room has this code. Check the code and try again.");

        public static ApiException Expired() =>
            new(StatusCodes.Status410Gone, "room_expired", CodeParam, "This room's code has expired. Ask your friend for a new one.");

        public static ApiException Full() =>
            new(StatusCodes.Status409Conflict, "room_full", CodeParam, "This room is full, or its race has already started.");

        public static ApiException NotReady() =>
            new(StatusCodes.Status409Conflict, "room_not_ready", CodeParam, "A race needs at least two players in the room.");

        public static ApiException TooManyWrongCodes() =>
            new(StatusCodes.Status429TooManyRequests, "too_many_attempts", CodeParam, "Too many wrong codes. Please wait a few minutes and try again.");

        public static ApiException TooManyRooms() =>
            new(StatusCodes.Status429TooManyRequests, "too_many_rooms", "", "You have made too many rooms. Please wait a while before making another.");
    }
}
