using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// The members of one session id and its log. Senders append and fan out without locks; only joining and
/// leaving take the session's lock.
/// </summary>
internal sealed class RaceSession(string id, SessionOptions limits)
{
    private readonly ActionLog log = new();
    private readonly Lock gate = new();
    private SessionMember[] members = [];

    public string Id { get; } = id;

    /// <summary>True once the last member left; a closed session takes no one and its id is free again.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Adds a member starting at the newest action; a stream of the same player number is replaced.</summary>
    public SessionMember? TryJoin(int playerNumber, string connectionId, CancellationToken callAborted, CancellationToken stopping)
    {
        lock (gate)
        {
            if (IsClosed)
            {
                return null;
            }

            var current = members;
            var replaced = Array.Find(current, m => m.PlayerNumber == playerNumber);
            if (replaced is null && current.Length >= limits.MaxMembers)
            {
                throw new RpcException(new Status(StatusCode.ResourceExhausted,
                    $"Session '{Id}' already has {limits.MaxMembers} members."));
            }

            var member = new SessionMember(this, playerNumber, connectionId, log.Last, limits, callAborted, stopping);
            var next = current.Where(m => m != replaced).Append(member).ToArray();
            Volatile.Write(ref members, next);
            replaced?.End(MemberEnd.Replaced);
            return member;
        }
    }

    /// <summary>Removes a member; returns true when it was the last one and the session is now closed.</summary>
    public bool Leave(SessionMember member)
    {
        lock (gate)
        {
            var next = Array.FindAll(members, m => m != member);
            Volatile.Write(ref members, next);
            IsClosed = next.Length == 0;
            return IsClosed;
        }
    }

    public bool HasConnection(string connectionId)
    {
        foreach (var member in Volatile.Read(ref members))
        {
            if (member.ConnectionId == connectionId)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Appends an action and wakes every member; a member that fell too far behind is cut off instead.</summary>
    public void Publish(string action, int byteCount)
    {
        var node = log.Append(action, byteCount);
        foreach (var member in Volatile.Read(ref members))
        {
            member.OnAppended(node);
        }
    }
}
