using App;

namespace Api;

/// <summary>"rooms.create": a private room owned by the player, with a matching token bound to it.</summary>
public sealed class RoomCreateApi : TemplateApi
{
    public RoomCreateApi(string gameId) => AddParameter("game_id", gameId);

    protected override string GetUrlApi() => ConfigApi.CreateUrl("rooms.create");

    protected override ResponseParser GetResponseParser() => new RoomResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Post;

    protected override ResponseCheck GetResponseCheck() => new RoomResponseCheck();
}

/// <summary>"rooms.join": a place in the room a friend's code names.</summary>
public sealed class RoomJoinApi : TemplateApi
{
    public RoomJoinApi(string roomCode) => AddParameter("room_code", roomCode);

    protected override string GetUrlApi() => ConfigApi.CreateUrl("rooms.join");

    protected override ResponseParser GetResponseParser() => new RoomResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Post;

    protected override ResponseCheck GetResponseCheck() => new RoomResponseCheck();
}

/// <summary>"rooms.start": the room's owner starts the race with the players in it.</summary>
public sealed class RoomStartApi : TemplateApi
{
    public RoomStartApi(string roomCode) => AddParameter("room_code", roomCode);

    protected override string GetUrlApi() => ConfigApi.CreateUrl("rooms.start");

    protected override ResponseParser GetResponseParser() => new RoomStartResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Post;

    protected override ResponseCheck GetResponseCheck() => new RoomResponseCheck();
}

public sealed class RoomPayload
{
    public string room_code = "";
    /// <summary>The player's matching token, bound to the room; a credential.</summary>
    public string matching_token = "";
    /// <summary>Seconds the room's code still lets players in.</summary>
    public int expires_in;
}

public sealed class RoomApiResponse : Response
{
    public RoomPayload payload = new();

    public override void Import()
    {
    }
}

public sealed class RoomResponseParser : TemplateResponseParser<RoomApiResponse>;

public sealed class RoomStartResponse : Response
{
    public EmptyPayload? payload;

    public override void Import()
    {
    }
}

public sealed class RoomStartResponseParser : TemplateResponseParser<RoomStartResponse>;

/// <summary>A room's refusals are shown in the player's language, worded from their status rather than the server's English.</summary>
public sealed class RoomResponseCheck : ResponseCheck
{
    protected override bool OnErrorCheck(Response response)
    {
        if (Matching.RoomTexts.ForStatus(response.status) is { } words && response.error is [var first, ..])
            first.message = words.Current;
        return true;
    }
}
