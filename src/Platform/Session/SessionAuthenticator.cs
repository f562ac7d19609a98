using CatRace.Platform.Auth.Tokens;
using Grpc.Core;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Session;

/// <summary>
/// Reads a relay call's "authorization: Bearer {ID token}" metadata and checks the token with the sign-in
/// service's keys. A call without the metadata is refused unless unauthenticated members are allowed.
/// </summary>
internal sealed class SessionAuthenticator(IServiceProvider services, IOptions<SessionOptions> options)
{
    private const string Scheme = "Bearer ";

    // Resolved at the first token, so a relay that only takes unauthenticated members never loads signing keys.
    private readonly Lazy<IdTokenVerifier> verifier = new(services.GetRequiredService<IdTokenVerifier>);
    private readonly bool allowUnauthenticated = options.Value.AllowUnauthenticatedMembers;

    /// <summary>True when the call carries an authorization entry at all.</summary>
    public static bool HasCredentials(HttpContext context) => Credential(context) is not null;

    /// <summary>The call's authorization value as sent (the last, if sent twice), or null.</summary>
    /// <remarks>Read from the request's own headers: the call's metadata is a copy of all of them, made on first use.</remarks>
    public static string? Credential(HttpContext context) =>
        context.Request.Headers.Authorization is { Count: > 0 } values ? values[^1] : null;

    /// <exception cref="RpcException">Unauthenticated: no, a malformed, an invalid or an expired token.</exception>
    public ValueTask<SessionCaller> AuthenticateAsync(ServerCallContext context) => AuthenticateAsync(context.GetHttpContext());

    /// <inheritdoc cref="AuthenticateAsync(ServerCallContext)"/>
    public async ValueTask<SessionCaller> AuthenticateAsync(HttpContext context)
    {
        var value = Credential(context);
        if (value is null)
        {
            return allowUnauthenticated
                ? SessionCaller.Unauthenticated
                : throw Refused("A race session needs the signed-in player's ID token as \"authorization: Bearer …\".");
        }

        if (!value.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            throw Refused("The authorization entry must be \"Bearer\" and an ID token.");
        }

        var token = value.AsSpan(Scheme.Length).Trim();
        var check = verifier.Value.TryGetRemembered(token, out var remembered) ? remembered : await verifier.Value.VerifyAsync(token.ToString());
        if (check.Uid is null)
        {
            throw Refused(check.IsExpired ? "The ID token has expired; sign in again." : "The ID token is not valid.");
        }

        return new SessionCaller(check.Uid, value);
    }

    private static RpcException Refused(string detail) => new(new Status(StatusCode.Unauthenticated, detail));
}
