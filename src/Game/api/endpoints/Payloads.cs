/*
 * Carries response data as plain records of public fields, the shape that RecordShape walks by
 * reflection when a response is checked. The non-nullable strings and lists start as "" or empty,
 * so one the reader never sets still passes that check, whereas a null written into it makes the
 * response unusable.
 */
namespace Api;

/// <summary>A payload with no members.</summary>
public sealed class EmptyPayload
{
}

public sealed class UserPayload
{
    public string user_key = "";
    /// <summary>The custom token to sign in with; a credential.</summary>
    public string token = "";
}

public sealed class LoginPayload
{
    public string user_key = "";
}

public sealed class MatchingTokenPayload
{
    public string matching_token = "";
}

public sealed class MatchingListEntry
{
    public string user_key = "";
    public string nickname = "";
    public string team_no = "";
}

public sealed class ResultPayload
{
    public string result_type = "";
    public string reward_type = "";
    public string reward_amount = "";
}

public sealed class CatalogPayload
{
    /// <summary>
    /// Order matters: CatalogApiResponse.Import takes the stamp_id of squares[0] as the current
    /// stamp.
    /// </summary>
    public List<StampSquare> squares = new();
}

public sealed class StampSquare
{
    public string stamp_id = "";
    public string stamp_name = "";
    public int is_playing;
    public string last_playing_date = "";
    public List<CoinSpot> use_coin_spot_list = new();
}

public sealed class CoinSpot
{
    public int use_coin_spot;
    public string use_coin_name = "";
    public int need_coin;
}
