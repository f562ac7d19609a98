/*
 * Holds what a credential sign-in sends, in one of two read-only shapes, built by the static
 * provider factories. FirebaseAuthClient.SignInWithCredentialAsync chooses the endpoint by the
 * concrete type, so a new subclass also needs a case there or it ends in an ArgumentException.
 */
namespace SignIn;

/// <summary>What a credential sign-in presents: an e-mail and password, or a provider's token.</summary>
public abstract class Credential
{
    public abstract string Provider { get; }
}

/// <summary>E-mail and password ("accounts:signInWithPassword").</summary>
public sealed class PasswordCredential(string email, string password) : Credential
{
    public override string Provider => "password";

    internal string Email { get; } = email;

    internal string Password { get; } = password;
}

/// <summary>An identity provider's token ("accounts:signInWithIdp"), as the provider's post body.</summary>
public sealed class IdpCredential(string provider, string postBody) : Credential
{
    public override string Provider { get; } = provider;

    /// <summary>
    /// Sent unchanged as the request's "postBody", so its values must already be escaped.
    /// </summary>
    internal string PostBody { get; } = postBody;
}

public static class EmailAuthProvider
{
    public static Credential GetCredential(string email, string password) => new PasswordCredential(email, password);
}

public static class TwitterAuthProvider
{
    /// <summary>
    /// Escaping keeps a token from breaking the form body: "a&amp;b" becomes "a%26b". The
    /// providerId inside the body is what names the provider to the service, as the client does not
    /// send Provider.
    /// </summary>
    public static Credential GetCredential(string token, string secret) =>
        new IdpCredential("twitter.com", "access_token=" + Uri.EscapeDataString(token) + "&oauth_token_secret=" + Uri.EscapeDataString(secret) + "&providerId=twitter.com");
}

public static class FacebookAuthProvider
{
    public static Credential GetCredential(string accessToken) =>
        new IdpCredential("facebook.com", "access_token=" + Uri.EscapeDataString(accessToken) + "&providerId=facebook.com");
}

public static class GoogleAuthProvider
{
    public static Credential GetCredential(string idToken, string accessToken) =>
        new IdpCredential("google.com", "id_token=" + Uri.EscapeDataString(idToken) + "&access_token=" + Uri.EscapeDataString(accessToken) + "&providerId=google.com");
}
