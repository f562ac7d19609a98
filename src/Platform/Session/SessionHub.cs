using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Session;

/// <summary>The live sessions by id. A session exists while it has members.</summary>
internal sealed class SessionHub(IOptions<SessionOptions> options)
{
    private readonly ConcurrentDictionary<string, RaceSession> sessions = new(StringComparer.Ordinal);
    private readonly SessionOptions limits = options.Value;

    public SessionMember Join(string sessionId, int playerNumber, string connectionId, SessionCaller caller, RaceRoster? recorded,
        CancellationToken callAborted, CancellationToken stopping)
    {
        while (true)
        {
            var session = sessions.GetOrAdd(sessionId, static (id, limits) => new RaceSession(id, limits), limits);
            if (session.TryJoin(playerNumber, connectionId, caller, recorded, callAborted, stopping) is { } member)
            {
                return member;
            }

            // The last member left in between and closed this session: drop it and open a fresh one.
            sessions.TryRemove(new KeyValuePair<string, RaceSession>(sessionId, session));
        }
    }

    /// <summary>The session of a race whose members may all sit on other relay nodes, held open for its spectators here.</summary>
    public RaceSession Watch(string sessionId)
    {
        while (true)
        {
            var session = sessions.GetOrAdd(sessionId, static (id, limits) => new RaceSession(id, limits), limits);
            if (session.TryHoldForWatchers())
            {
                return session;
            }

            sessions.TryRemove(new KeyValuePair<string, RaceSession>(sessionId, session));
        }
    }

    public void Unwatch(RaceSession session)
    {
        if (session.ReleaseWatchHold())
        {
            sessions.TryRemove(new KeyValuePair<string, RaceSession>(session.Id, session));
        }
    }

    public void Leave(SessionMember member)
    {
        if (member.Session.Leave(member))
        {
            sessions.TryRemove(new KeyValuePair<string, RaceSession>(member.Session.Id, member.Session));
        }
    }

    public RaceSession? Find(string sessionId) => sessions.TryGetValue(sessionId, out var session) ? session : null;
}
