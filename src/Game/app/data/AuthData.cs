namespace App;

/// <summary>The player's credentials. Never log these in clear.</summary>
public sealed class AuthData
{
    /// <summary>The custom token of the account-creation response, for the custom-token sign-in.</summary>
    public string customToken = "";

    /// <summary>The ID token, sent as the bearer token of every API request.</summary>
    public string accessToken = "";
}
