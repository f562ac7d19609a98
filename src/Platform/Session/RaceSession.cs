using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// The members of one session id and its log. Senders append and fan out without locks; only joining and
/// leaving take the session's lock.
/// </summary>
internal sealed class RaceSession(string id, SessionOptions limits)
{
    private readonly Lock gate = new();
    private readonly byte[] idField = StreamMessage.SessionIdField(id);
    private SessionMember[] members = [];
    private RaceRoster? roster;
    private long seatsVersion;
    private int seatsEverywhere;
    // Spectators of a race whose members sit on other relay nodes keep it open here.
    private int watchHolds;

    public string Id { get; } = id;

    /// <summary>A member's own stream message, to fill and reuse.</summary>
    public StreamMessage NewStreamMessage() => new(idField);

    /// <summary>The session's actions in their one order.</summary>
    public ActionLog Log { get; } = new(limits.QueueCapacity);

    /// <summary>Its spectators, and the record of the race they read.</summary>
    public RaceAudience Audience { get; } = new(limits);

    /// <summary>True once the last member (and hold of its spectators) left; a closed session takes no one and its id is free again.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>
    /// Adds a member starting at the newest action. A signed-in caller joins only as its own player number
    /// (by the recorded race, or as the owner of a race against computer runners) and may replace only its
    /// own older stream (a reconnect); an unauthenticated caller may never replace a signed-in member.
    /// </summary>
    /// <exception cref="RpcException">PermissionDenied or ResourceExhausted, saying why.</exception>
    public SessionMember? TryJoin(int playerNumber, string connectionId, SessionCaller caller, RaceRoster? recorded,
        CancellationToken callAborted, CancellationToken stopping)
    {
        lock (gate)
        {
            if (IsClosed)
            {
                return null;
            }

            if (caller.Uid is { } uid)
            {
                // A race the matcher recorded decides; otherwise the first signed-in member owns it.
                var known = recorded ?? roster ?? RaceRoster.Solo(uid);
                Volatile.Write(ref roster, known);
                if (recorded is { IsMatched: true })
                {
                    // A race the matcher formed: others may watch it from its first action on.
                    Audience.Open();
                }
                known.CheckPlayerNumber(uid, playerNumber, Id);
            }

            var current = members;
            var replaced = Array.Find(current, m => m.PlayerNumber == playerNumber);
            if (replaced is { Caller.Uid: { } holder } && holder != caller.Uid)
            {
                throw new RpcException(new Status(StatusCode.PermissionDenied,
                    $"Player {playerNumber} of session '{Id}' is held by another player."));
            }

            if (replaced is null && current.Length >= limits.MaxMembers)
            {
                throw new RpcException(new Status(StatusCode.ResourceExhausted,
                    $"Session '{Id}' already has {limits.MaxMembers} members."));
            }

            var member = new SessionMember(this, playerNumber, connectionId, caller, Log.Newest(), limits, callAborted, stopping);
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
            return CloseWhenEmpty();
        }
    }

    /// <summary>Keeps the session open for spectators while it has no member here; false once it closed.</summary>
    public bool TryHoldForWatchers()
    {
        lock (gate)
        {
            if (IsClosed)
            {
                return false;
            }

            watchHolds++;
            return true;
        }
    }

    /// <summary>Lets go of a hold; returns true when that closed the session.</summary>
    public bool ReleaseWatchHold()
    {
        lock (gate)
        {
            watchHolds--;
            return CloseWhenEmpty();
        }
    }

    private bool CloseWhenEmpty()
    {
        IsClosed = members.Length == 0 && watchHolds == 0;
        if (IsClosed)
        {
            Audience.Close();
        }

        return IsClosed;
    }

    /// <summary>
    /// The runners the members joined on a connection may act for (<see cref="RunnerBits"/>), and the player
    /// number of one of them; none when the connection holds no member of this session.
    /// </summary>
    public (int Runners, int Sender) RunnersOfConnection(string connectionId, string? credential)
    {
        var current = Volatile.Read(ref members);
        var runners = 0;
        var sender = 0;
        foreach (var member in current)
        {
            // One connection may carry several members (a proxy in front of the relay multiplexes its clients), so a
            // call speaks only for the members that joined with the same credential it shows.
            if (member.ConnectionId == connectionId && member.Caller.Presented(credential))
            {
                runners |= member.Caller.Uid is { } uid ? RunnersOfUser(uid) : RunnersOfUnauthenticated(member.PlayerNumber, current);
                sender = member.PlayerNumber;
            }
        }

        return (runners, sender);
    }

    /// <summary>The runners a signed-in user may act for in this session: its own, and as the host the computer runners.</summary>
    public int RunnersOfUser(string uid) => Volatile.Read(ref roster)?.RunnersOf(uid) ?? 0;

    /// <summary>
    /// The player numbers held on every relay node sharing this session, as <see cref="RunnerBits"/>, told by the
    /// session bus; newer news only, as its <paramref name="version"/> says. A lone relay knows only its own members.
    /// </summary>
    public void SeatsHeld(long version, int seats)
    {
        lock (gate)
        {
            if (version > seatsVersion)
            {
                seatsVersion = version;
                Volatile.Write(ref seatsEverywhere, seats);
                if (seats == 0 && members.Length == 0)
                {
                    // The last member on any node left: the race is over for spectators here too.
                    Audience.Close();
                }
            }
        }
    }

    /// <summary>Its own runner, and for player 1 the numbers no player of the race holds (on any node).</summary>
    private int RunnersOfUnauthenticated(int playerNumber, SessionMember[] current)
    {
        var runners = RunnerBits.Of(playerNumber);
        if (playerNumber != 1)
        {
            return runners;
        }

        if (Volatile.Read(ref roster) is { } known)
        {
            return runners | RunnerBits.From(known.PlayerCount + 1);
        }

        var computers = RunnerBits.From(2) & ~Volatile.Read(ref seatsEverywhere);
        foreach (var member in current)
        {
            computers &= ~RunnerBits.Of(member.PlayerNumber);
        }

        return runners | computers;
    }

    /// <summary>Appends an action and wakes every member; a member that fell too far behind is cut off instead.</summary>
    public void Deliver(byte[] action)
    {
        var current = Volatile.Read(ref members);
        var (sequence, endBytes) = Log.Append(action, OldestUnread(current));
        Audience.Record(sequence, action);
        foreach (var member in current)
        {
            member.OnAppended(sequence, endBytes);
        }
    }

    private long OldestUnread(SessionMember[] current)
    {
        var oldest = long.MaxValue;
        foreach (var member in current)
        {
            oldest = Math.Min(oldest, member.ConsumedSequence + 1);
        }

        return oldest;
    }
}
