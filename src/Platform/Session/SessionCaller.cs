namespace CatRace.Platform.Session;

/// <summary>
/// Who made a relay call: the signed-in user of its ID token, or nobody when unauthenticated members are allowed.
/// <see cref="Credential"/> is the call's authorization value, so a later call can prove it comes from the same
/// member without verifying the token again; it is never logged.
/// </summary>
internal sealed record SessionCaller(string? Uid, string? Credential)
{
    public static readonly SessionCaller Unauthenticated = new(null, null);

    public bool IsAuthenticated => Uid is not null;

    /// <summary>True when <paramref name="credential"/> is this caller's own authorization value (or both have none).</summary>
    public bool Presented(string? credential) => string.Equals(Credential, credential, StringComparison.Ordinal);

    // The record's generated text form would print the credential.
    public override string ToString() => Uid is null ? "unauthenticated" : "user " + Uid;
}
