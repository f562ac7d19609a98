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
    public static bool HasCredentials(ServerCallContext context) => Credential(context) is not null;

    /// <summary>The call's authorization value as sent, or null.</summary>
    public static string? Credential(ServerCallContext context) => context.RequestHeaders.Get("authorization")?.Value;

    /// <exception cref="RpcException">Unauthenticated: no, a malformed, an invalid or an expired token.</exception>
    public async ValueTask<SessionCaller> AuthenticateAsync(ServerCallContext context)
    {
        var header = context.RequestHeaders.Get("authorization");
        if (header is null)
        {
            return allowUnauthenticated
                ? SessionCaller.Unauthenticated
                : throw Refused("A race session needs the signed-in player's ID token as \"authorization: Bearer …\".");
        }

        var value = header.Value;
        if (header.IsBinary || value is null || !value.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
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
