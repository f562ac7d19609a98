/*
 * Defines the account calls to the platform and what their answers leave in the player's records.
 * A caller builds a call, attaches callbacks and runs Request, which fills the record from the
 * hooks and queues it. The queue parses the answer with the call's parser, runs Import and only
 * then the success callback, so the callback finds the user key already stored. An empty body
 * skips Import and passes null to the callback.
 */
using App;

namespace Api;

/// <summary>"me.payoutId": creates the player and returns the custom token to sign in with.</summary>
public sealed class NewUserApi : TemplateApi
{
    public NewUserApi(string nickname)
    {
        AddParameter("nickname", nickname);
        // Copied when the call is built, so ConfigApi.Configure must have run before that.
        AddParameter("game_id", ConfigApi.GAME_ID);
    }

    protected override string GetUrlApi() => ConfigApi.CreateUrl("me.payoutId");

    protected override ResponseParser GetResponseParser() => new NewUserResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Post;
}

/// <summary>"me.oAuthLine": the platform's LINE login.</summary>
public sealed class LineAuthApi : TemplateApi
{
    public LineAuthApi(string token) => AddParameter("line_token", token);

    protected override string GetUrlApi() => ConfigApi.CreateUrl("me.oAuthLine");

    /// <summary>
    /// The answer is read in the same shape as that of "me.payoutId", so a LINE login also stores
    /// the user key.
    /// </summary>
    protected override ResponseParser GetResponseParser() => new NewUserResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Post;
}

public sealed class UserApiResponse : Response
{
    public UserPayload payload = new();

    public override void Import() => UserRecord.SetUserKey(payload.user_key);
}

public sealed class NewUserResponseParser : TemplateResponseParser<UserApiResponse>;

/// <summary>"me.login": the signed-in player's key.</summary>
public sealed class LoginApi : TemplateApi
{
    /// <summary>
    /// No parameters are added; the player is identified only by the bearer header the queue adds
    /// when an access token is stored.
    /// </summary>
    protected override string GetUrlApi() => ConfigApi.CreateUrl("me.login");

    protected override ResponseParser GetResponseParser() => new LoginResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Post;
}

public sealed class LoginApiResponse : Response
{
    public LoginPayload payload = new();

    public override void Import() => UserRecord.SetUserKey(payload.user_key);
}

public sealed class LoginResponseParser : TemplateResponseParser<LoginApiResponse>;

/// <summary>"me.consent": records that the player accepted the terms.</summary>
public sealed class ConsentApi : TemplateApi
{
    protected override string GetUrlApi() => ConfigApi.CreateUrl("me.consent");

    protected override ResponseParser GetResponseParser() => new ConsentResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Post;
}

public sealed class ConsentApiResponse : Response
{
    public EmptyPayload? payload;

    public override void Import()
    {
    }
}

public sealed class ConsentResponseParser : TemplateResponseParser<ConsentApiResponse>;

/// <summary>Writes into the signed-in player's records.</summary>
internal static class UserRecord
{
    public static void SetUserKey(string userKey)
    {
        // Without a data collection the key is dropped silently, and the success callback still
        // runs.
        if (App.Binder.DataCollection is { } data)
            data.userData.userKey = userKey;
    }
}
