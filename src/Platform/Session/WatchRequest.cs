using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// How a caller says it only watches: the request header "catrace-member: spectator". A caller without it is
/// a player, as every peer that knows nothing of spectators is; the messages themselves are the same.
/// </summary>
public static class WatchRequest
{
    public const string HeaderName = GameSession.MemberKindHeader.Name;
    public const string WatcherValue = GameSession.MemberKindHeader.Watcher;

    /// <summary>The response headers of a spectator's stream: the relay took it as one.</summary>
    public static Metadata Taken => new() { { HeaderName, WatcherValue } };

    public static bool IsWatcher(ServerCallContext context) => IsWatcher(context.GetHttpContext());

    /// <summary>Read from the request's own headers (the last entry, if sent twice), so a call needs no copy of its metadata.</summary>
    public static bool IsWatcher(HttpContext context) =>
        context.Request.Headers[HeaderName] is { Count: > 0 } values
        && string.Equals(values[^1]?.Trim(), WatcherValue, StringComparison.OrdinalIgnoreCase);
}
