namespace SignIn;

/// <summary>A signed-in user of the sign-in service. The refresh token is a credential: never logged or shown.</summary>
public sealed class FirebaseUser
{
    public FirebaseUser(string userId, string displayName, string refreshToken)
    {
        UserId = userId;
        DisplayName = displayName;
        RefreshToken = refreshToken;
    }

    public string UserId { get; }

    public string DisplayName { get; }

    internal string RefreshToken { get; set; }

    public override string ToString() => $"FirebaseUser {{ UserId = {UserId} }}";
}
