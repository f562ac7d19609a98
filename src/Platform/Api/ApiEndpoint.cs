using CatRace.Platform.Storage;

namespace CatRace.Platform.Api;

/// <summary>One entry of the API catalogue: "/api/" + <see cref="Name"/>, taken with one method.</summary>
internal sealed record ApiEndpoint(string Name, string Method, ApiSignIn SignIn, Func<ApiCall, Task<ApiResult>> Handle);

/// <summary>Whether an endpoint needs the bearer ID token of a signed-in player.</summary>
internal enum ApiSignIn
{
    /// <summary>Open to anyone; an Authorization header is ignored.</summary>
    None,

    /// <summary>A valid ID token of a known player is required.</summary>
    Required,

    /// <summary>Open to anyone, but an Authorization header that is sent must be valid.</summary>
    Optional,
}

/// <summary>What an endpoint's handler is given: the parameters and the signed-in player, if any.</summary>
internal sealed record ApiCall(ApiParameters Parameters, UserRecord? SignedIn)
{
    public UserRecord User => SignedIn ?? throw new InvalidOperationException("The request has no signed-in player.");
}
