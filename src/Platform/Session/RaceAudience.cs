using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// The spectators of one session and every action of the session since it opened, in the session's one
/// order, so that a spectator who comes in late reads the race from its start. Only a race the matcher formed
/// is open to spectators (a race against computer runners is nobody else's to watch), and its record is kept
/// only while the relay takes spectators and only up to a bound in bytes: a session past it takes no new
/// spectator and ends those it has. Spectators are not members: they hold no seat, are never counted among the
/// four, and a slow one holds back nobody (it reads the record, not the members' log).
/// </summary>
internal sealed class RaceAudience(SessionOptions limits)
{
    private const int InitialSlots = 64;

    private readonly Lock gate = new();
    private byte[]?[] record = new byte[InitialSlots][];
    private int published;
    // Where action 1 of this node's log sits in the record: past the start another node handed over.
    private int offset;
    private long recordedBytes;
    private SessionWatcher[] spectators = [];
    private volatile bool open;
    private volatile bool closed;
    private volatile bool overflowed;
    private volatile bool whole = true;
    private volatile bool lost;

    /// <summary>Actions in the record that a spectator may read: the first <see cref="Published"/>, with no gap.</summary>
    public int Published => Volatile.Read(ref published);

    /// <summary>The race is one spectators may watch; its actions are recorded from now on.</summary>
    public bool IsOpen => open;

    /// <summary>Opens the race to spectators; called when its first member joins, before any action of it.</summary>
    public void Open() => open = limits.MaxSpectators > 0;

    /// <summary>The session closed: nothing more will be recorded.</summary>
    public bool IsClosed => closed;

    /// <summary>The record went past its bound and stopped.</summary>
    public bool IsOverflowed => overflowed;

    /// <summary>
    /// Whether the record holds the race from its first action: false where this node began to hear a race that
    /// other relay nodes already held, until <see cref="Prepend"/> hands it the start.
    /// </summary>
    public bool IsWhole => whole;

    /// <summary>This node stopped hearing the race (its link to the other relay nodes broke): the record has a gap from here.</summary>
    public bool IsLost => lost;

    /// <summary>This node began to hear the race after its start (another node held it first).</summary>
    public void MissesStart() => whole = false;

    public int Count => Volatile.Read(ref spectators).Length;

    /// <summary>Action <paramref name="index"/> (from 0) of the record; below <see cref="Published"/> only.</summary>
    public byte[] Read(int index) => Volatile.Read(ref record)[index]!;

    /// <summary>
    /// Records action <paramref name="sequence"/> of the session's log (numbered from 1). Senders deliver at the
    /// same time, so actions may come here out of their order: each takes its own slot, and the record is
    /// published up to the first gap.
    /// </summary>
    public void Record(long sequence, byte[] action)
    {
        if (!open || overflowed || closed)
        {
            return;
        }

        SessionWatcher[] woken;
        lock (gate)
        {
            if (overflowed || closed)
            {
                return;
            }

            recordedBytes += action.Length;
            if (recordedBytes > limits.MaxSpectatorRecordBytes || sequence > Array.MaxLength)
            {
                // What is recorded stays for spectators still reading it; it goes with the session.
                overflowed = true;
                woken = spectators;
            }
            else
            {
                Put((int)(sequence - 1) + offset, action);
                woken = spectators;
            }
        }

        foreach (var spectator in woken)
        {
            spectator.Wake();
        }
    }

    /// <summary>
    /// Puts the race's start before what this node heard: <paramref name="start"/> is the record of a node that held
    /// the race from its first action, up to the point where this node had heard its first <paramref name="heard"/>
    /// actions, which the start holds too.
    /// </summary>
    public void Prepend(List<byte[]> start, long heard)
    {
        lock (gate)
        {
            var since = record.Skip((int)heard).Take(Math.Max(0, published - (int)heard)).OfType<byte[]>().ToList();
            Volatile.Write(ref record, new byte[]?[Math.Max(InitialSlots, start.Count + since.Count)]);
            Volatile.Write(ref published, 0);
            recordedBytes = 0;
            offset = start.Count - (int)heard;
            foreach (var action in start.Concat(since))
            {
                recordedBytes += action.Length;
                Put(published, action);
            }

            overflowed |= recordedBytes > limits.MaxSpectatorRecordBytes;
            whole = true;
        }
    }

    /// <summary>The whole record so far, for a node that begins to hear the race after its start; called in the race's order.</summary>
    public List<byte[]> Copy()
    {
        lock (gate)
        {
            return [.. record.Take(published).OfType<byte[]>()];
        }
    }

    private void Put(int index, byte[] action)
    {
        var current = record;
        if (index >= current.Length)
        {
            var grown = new byte[]?[Math.Max(current.Length * 2, index + 1)];
            Array.Copy(current, grown, current.Length);
            current = grown;
            Volatile.Write(ref record, current);
        }

        current[index] = action;
        var next = published;
        while (next < current.Length && current[next] is not null)
        {
            next++;
        }

        Volatile.Write(ref published, next);
    }

    /// <summary>Takes a spectator, which reads the record from its first action.</summary>
    /// <returns>Null when the session has closed meanwhile.</returns>
    /// <exception cref="RpcException">ResourceExhausted: the session has its most spectators, or its record overflowed.</exception>
    public SessionWatcher? TryAdd(string sessionId, string connectionId, SessionCaller caller)
    {
        lock (gate)
        {
            if (closed)
            {
                return null;
            }

            if (!open)
            {
                throw new RpcException(new Status(StatusCode.NotFound, $"Session '{sessionId}' is not a race the matcher formed; only those may be watched."));
            }

            if (overflowed)
            {
                throw new RpcException(new Status(StatusCode.ResourceExhausted,
                    $"Session '{sessionId}' has run past what the relay keeps for spectators ({limits.MaxSpectatorRecordBytes} bytes)."));
            }

            if (spectators.Length >= limits.MaxSpectators)
            {
                throw new RpcException(new Status(StatusCode.ResourceExhausted,
                    $"Session '{sessionId}' already has {limits.MaxSpectators} spectators."));
            }

            var spectator = new SessionWatcher(this, connectionId, caller);
            Volatile.Write(ref spectators, [.. spectators, spectator]);
            return spectator;
        }
    }

    public void Remove(SessionWatcher spectator)
    {
        lock (gate)
        {
            Volatile.Write(ref spectators, Array.FindAll(spectators, s => s != spectator));
        }
    }

    /// <summary>True when a spectator of this session streams on the connection.</summary>
    public bool Watches(string connectionId) => Array.Exists(Volatile.Read(ref spectators), s => s.ConnectionId == connectionId);

    /// <summary>The race goes on without this node hearing it: its spectators are ended, to watch again.</summary>
    public void Lose()
    {
        lost = true;
        foreach (var spectator in Volatile.Read(ref spectators))
        {
            spectator.Wake();
        }
    }

    /// <summary>The session closed (its last member left): spectators read what is recorded, then their streams end.</summary>
    public void Close()
    {
        SessionWatcher[] woken;
        lock (gate)
        {
            closed = true;
            woken = spectators;
        }

        foreach (var spectator in woken)
        {
            spectator.Wake();
        }
    }
}
