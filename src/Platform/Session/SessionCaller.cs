namespace CatRace.Platform.Session;

/// <summary>Who made a relay call: the signed-in user of its ID token, or nobody when unauthenticated members are allowed.</summary>
internal sealed record SessionCaller(string? Uid)
{
    public static readonly SessionCaller Unauthenticated = new((string?)null);

    public bool IsAuthenticated => Uid is not null;
}
