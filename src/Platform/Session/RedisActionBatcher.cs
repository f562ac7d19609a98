using System.Buffers.Binary;
using System.Collections.Concurrent;
using StackExchange.Redis;

namespace CatRace.Platform.Session;

/// <summary>
/// Gathers the actions a node sends into one batch per session and flush: Redis then does its work once per
/// batch, not once per action, and every node subscribed to the session splits the batch again; a session on
/// this node alone takes the batch into its log in one go, so its members' streams carry it in few messages.
/// One flusher takes the actions in the order they were handed over, so a session's actions (and a sender's)
/// keep their order; a batch is handed on without waiting, as one action was before.
/// </summary>
internal sealed class RedisActionBatcher : IDisposable
{
    /// <summary>The first byte of a batch; actions are JSON objects and the relays' own notices start with '!'.</summary>
    public const byte BatchMark = (byte)'#';

    private readonly ConcurrentQueue<(RaceSession Session, byte[] Action)> pending = new();
    private readonly Dictionary<RaceSession, List<byte[]>> gathered = [];
    private readonly Stack<List<byte[]>> spareLists = [];
    // A thread of its own rather than the pool's: a batch waits for no queue of other work before it leaves.
    private readonly ManualResetEventSlim wake = new();
    private readonly Action<RaceSession, List<byte[]>> flush;
    private readonly ILogger log;
    private readonly Thread flusher;
    private int raised;
    private volatile bool stopping;

    /// <param name="flush">Takes a session's gathered actions in their order; the list is reused once it returns.</param>
    public RedisActionBatcher(Action<RaceSession, List<byte[]>> flush, ILogger log)
    {
        this.flush = flush;
        this.log = log;
        flusher = new Thread(Flush) { IsBackground = true, Name = "Relay batches to Redis" };
        flusher.Start();
    }

    public void Add(RaceSession session, byte[] action)
    {
        pending.Enqueue((session, action));
        // Only the first action since the flusher last woke signals it; the rest ride along.
        if (Interlocked.Exchange(ref raised, 1) == 0)
        {
            wake.Set();
        }
    }

    /// <summary>Splits a batch into its actions, in their order; false when the message is not a whole batch.</summary>
    public static bool TrySplit(ReadOnlySpan<byte> message, List<byte[]> actions)
    {
        if (message.IsEmpty || message[0] != BatchMark)
        {
            return false;
        }

        var rest = message[1..];
        while (!rest.IsEmpty)
        {
            if (rest.Length < sizeof(int) || BinaryPrimitives.ReadInt32LittleEndian(rest) is var length && (length < 0 || length > rest.Length - sizeof(int)))
            {
                return false;
            }

            actions.Add(rest.Slice(sizeof(int), length).ToArray());
            rest = rest[(sizeof(int) + length)..];
        }

        return true;
    }

    /// <summary>One batch in wire form: the mark, then each action as its length (4 bytes, little-endian) and its bytes.</summary>
    public static byte[] Join(List<byte[]> actions)
    {
        var size = 1;
        foreach (var action in actions)
        {
            size += sizeof(int) + action.Length;
        }

        var batch = new byte[size];
        batch[0] = BatchMark;
        var at = 1;
        foreach (var action in actions)
        {
            BinaryPrimitives.WriteInt32LittleEndian(batch.AsSpan(at), action.Length);
            action.CopyTo(batch, at + sizeof(int));
            at += sizeof(int) + action.Length;
        }

        return batch;
    }

    private void Flush()
    {
        while (true)
        {
            wake.Wait();
            wake.Reset();
            Volatile.Write(ref raised, 0);
            if (stopping)
            {
                return;
            }

            while (pending.TryDequeue(out var next))
            {
                if (!gathered.TryGetValue(next.Session, out var actions))
                {
                    gathered[next.Session] = actions = spareLists.TryPop(out var spare) ? spare : [];
                }

                actions.Add(next.Action);
            }

            foreach (var (session, actions) in gathered)
            {
                try
                {
                    flush(session, actions);
                }
                catch (RedisException e)
                {
                    // The link is down: this node's members are ended and join again, so nothing waits for these.
                    log.LogWarning(e, "Could not hand {Count} actions of session {Session} to Redis", actions.Count, session.Id);
                }

                actions.Clear();
                spareLists.Push(actions);
            }

            gathered.Clear();
        }
    }

    public void Dispose()
    {
        stopping = true;
        wake.Set();
        flusher.Join();
        wake.Dispose();
    }
}
