namespace CatRace.Platform.Session;

/// <summary>
/// A session's actions in the order the relay took them, numbered from 1: a ring that grows as members fall
/// behind (up to a bound the cut-off rule keeps them inside) and lets go of every action all members have
/// read, so a race keeps only the stretch between its slowest and its newest member alive.
/// Appending takes a short lock; members read without one.
/// </summary>
internal sealed class ActionLog(int maxBehind)
{
    private const int InitialSlots = 16;

    // Room for every action a member may be behind by, and the appends that may land while it reads.
    private readonly int maxSlots = (int)Math.Min(1 << 30, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(InitialSlots, maxBehind * 2)));
    private readonly Lock gate = new();
    private Ring ring = new(InitialSlots);
    private long last;
    private long totalBytes;
    private long released;

    /// <summary>The newest action's number; 0 before the first.</summary>
    public long Last => Volatile.Read(ref last);

    /// <summary>UTF-8 bytes of every action up to the newest.</summary>
    public long TotalBytes => Volatile.Read(ref totalBytes);

    /// <summary>The newest action's number and the bytes up to it, read together: where a new member starts.</summary>
    public (long Sequence, long EndBytes) Newest()
    {
        lock (gate)
        {
            return (last, totalBytes);
        }
    }

    /// <summary>Appends an action; returns its number and the bytes of all actions up to it.</summary>
    /// <param name="oldestUnread">The first action some member has not read yet; everything before it is let go.</param>
    public (long Sequence, long EndBytes) Append(byte[] action, long oldestUnread)
    {
        lock (gate)
        {
            var sequence = last + 1;
            var current = ring;
            if (sequence - Math.Min(oldestUnread, sequence) >= current.Size && current.Size < maxSlots)
            {
                current = current.Grow(released + 1, last);
                Volatile.Write(ref ring, current);
            }

            for (var s = released + 1; s < Math.Min(oldestUnread, sequence); s++)
            {
                current.Clear(s);
            }

            released = Math.Max(released, Math.Min(oldestUnread, sequence) - 1);
            var end = totalBytes + action.Length;
            current.Set(sequence, action, end);
            Volatile.Write(ref totalBytes, end);
            Volatile.Write(ref last, sequence);
            return (sequence, end);
        }
    }

    /// <summary>The action numbered <paramref name="sequence"/>, or null once it was let go or written over.</summary>
    public (byte[]? Action, long EndBytes) Read(long sequence) => Volatile.Read(ref ring).Get(sequence);

    private sealed class Ring(int size)
    {
        private readonly byte[]?[] actions = new byte[size][];
        private readonly long[] sequences = new long[size];
        private readonly long[] endBytes = new long[size];

        public int Size => actions.Length;

        public void Set(long sequence, byte[] action, long end)
        {
            var i = (int)(sequence & (Size - 1));
            actions[i] = action;
            endBytes[i] = end;
            Volatile.Write(ref sequences[i], sequence);
        }

        public void Clear(long sequence)
        {
            var i = (int)(sequence & (Size - 1));
            if (sequences[i] == sequence)
            {
                actions[i] = null;
            }
        }

        public (byte[]? Action, long EndBytes) Get(long sequence)
        {
            var i = (int)(sequence & (Size - 1));
            var action = actions[i];
            var end = endBytes[i];
            // Checked last: a slot written over meanwhile shows another number.
            return Volatile.Read(ref sequences[i]) == sequence ? (action, end) : (null, 0);
        }

        /// <summary>A ring twice the size holding the same kept actions.</summary>
        public Ring Grow(long from, long to)
        {
            var grown = new Ring(Size * 2);
            for (var s = from; s <= to; s++)
            {
                var (action, end) = Get(s);
                if (action is not null)
                {
                    grown.Set(s, action, end);
                }
            }

            return grown;
        }
    }
}
