/*
 * Defines the calls around an online race: obtaining and releasing the matching token, fetching
 * the members, and reporting the start and the result. Parameters are fixed when a call is
 * constructed, while URL, verb and parser are filled in by Request. Only the member list changes
 * shared state on import, by filling GameScene.Binder.MatchingUserData; the other answers reach
 * the caller solely through the success callback.
 */
using App;

namespace Api;

/// <summary>"battles.matchingToken": a new token that opens the matching broker.</summary>
public sealed class MatchingTokenApi : TemplateApi
{
    public MatchingTokenApi(string gameId) => AddParameter("game_id", gameId);

    protected override string GetUrlApi() => ConfigApi.CreateUrl("battles.matchingToken");

    protected override ResponseParser GetResponseParser() => new MatchingTokenResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Get;
}

public sealed class MatchingTokenApiResponse : Response
{
    public MatchingTokenPayload payload = new();

    public override void Import()
    {
    }
}

public sealed class MatchingTokenResponseParser : TemplateResponseParser<MatchingTokenApiResponse>;

/// <summary>"battles.matchingTokenDelete": releases the player's matching token.</summary>
public sealed class MatchingTokenDeleteApi : TemplateApi
{
    protected override string GetUrlApi() => ConfigApi.CreateUrl("battles.matchingTokenDelete");

    protected override ResponseParser GetResponseParser() => new MatchingTokenDeleteResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Post;
}

public sealed class MatchingTokenDeleteResponse : Response
{
    public EmptyPayload? payload;

    public override void Import()
    {
    }
}

public sealed class MatchingTokenDeleteResponseParser : TemplateResponseParser<MatchingTokenDeleteResponse>;

/// <summary>"battles.matchingList": the members of a formed race.</summary>
public sealed class MatchingListApi : TemplateApi
{
    /// <summary>
    /// The queue compares URLs without their parameters, so while one list request is queued, a
    /// second is ignored even for another matching id, and its callbacks do not run.
    /// </summary>
    public MatchingListApi(string matchingId) => AddParameter("matching_id", matchingId);

    protected override string GetUrlApi() => ConfigApi.CreateUrl("battles.matchingList");

    protected override ResponseParser GetResponseParser() => new MatchingListResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Get;
}

public sealed class MatchingListApiResponse : Response
{
    public List<MatchingListEntry> payload = new();

    /// <summary>The own player first, then the members in the server's order; numbered, single play judged.</summary>
    public override void Import()
    {
        var roster = GameScene.Binder.MatchingUserData;
        // With no roster to fill, the answer is dropped, yet the success callback still runs.
        if (roster is null)
            return;
        string own = App.Binder.DataCollection?.userData.userKey ?? "";
        roster.AddNewUser(own);
        foreach (var entry in payload)
            roster.AddNewUser(entry.user_key);
        roster.SetOwn(own);
        // Nicknames are matched by key, not by position, because the own player was added ahead of
        // the payload's order. With own key A and a payload of B, A, the roster receives A first
        // while payload[0] is B. A user missing from the payload gets an empty nickname.
        foreach (var user in roster.Users)
            user.Nickname = payload.Find(e => e is not null && e.user_key == user.UserKey)?.nickname ?? "";
        // Numbering and the single-play judgement come last, once all members have been added.
        roster.NumberingUser();
        roster.JudgeSinglePlay();
    }
}

public sealed class MatchingListResponseParser : TemplateResponseParser<MatchingListApiResponse>;

/// <summary>"battles.result": records the player's result of a race on the current stamp square.</summary>
public sealed class ResultApi : TemplateApi
{
    /// <summary>
    /// The numbers are part of the request: WIN is sent as "1", so renumbering a member changes
    /// what the server receives.
    /// </summary>
    public enum ResultType
    {
        WIN = 1,
        LOSE = 2,
        DRAW = 3,
    }

    public ResultApi(string matchingId, ResultType result)
    {
        // The stamp square is the one current at construction, not at sending; without a data
        // collection an empty id is sent.
        AddParameter("stamp_id", App.Binder.DataCollection?.stampData.stamp_id ?? "");
        AddParameter("matching_id", matchingId);
        AddParameter("result", ((int)result).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override string GetUrlApi() => ConfigApi.CreateUrl("battles.result");

    protected override ResponseParser GetResponseParser() => new ResultResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Post;
}

public sealed class ResultApiResponse : Response
{
    public ResultPayload payload = new();

    public override void Import()
    {
    }
}

public sealed class ResultResponseParser : TemplateResponseParser<ResultApiResponse>;

/// <summary>"battles.start": records that the player started a race on the current stamp square.</summary>
public sealed class BattleStartApi : TemplateApi
{
    public BattleStartApi()
    {
        AddParameter("stamp_id", App.Binder.DataCollection?.stampData.stamp_id ?? "");
        // Read from the roster at construction, so the roster must already hold its matching id;
        // without a roster an empty id is sent.
        AddParameter("matching_id", GameScene.Binder.MatchingUserData?.MatchingId ?? "");
    }

    protected override string GetUrlApi() => ConfigApi.CreateUrl("battles.start");

    protected override ResponseParser GetResponseParser() => new BattleStartResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Post;
}

public sealed class BattleStartApiResponse : Response
{
    public EmptyPayload? payload;

    public override void Import()
    {
    }
}

public sealed class BattleStartResponseParser : TemplateResponseParser<BattleStartApiResponse>;
