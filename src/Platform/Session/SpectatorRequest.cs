using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// How a caller says it only watches: the request header "catrace-member: spectator". A caller without it is
/// a player, as every peer that knows nothing of spectators is; the messages themselves are the same.
/// </summary>
public static class SpectatorRequest
{
    public const string HeaderName = GameSession.SpectatorHeader.Name;
    public const string SpectatorValue = GameSession.SpectatorHeader.Spectator;

    /// <summary>The response headers of a spectator's stream: the relay took it as one.</summary>
    public static Metadata Taken => new() { { HeaderName, SpectatorValue } };

    public static bool IsSpectator(ServerCallContext context) =>
        context.RequestHeaders.Get(HeaderName) is { IsBinary: false, Value: { } value }
        && string.Equals(value.Trim(), SpectatorValue, StringComparison.OrdinalIgnoreCase);
}
