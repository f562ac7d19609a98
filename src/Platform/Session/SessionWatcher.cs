using System.Threading.Channels;
using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>One spectator's stream: the session's record from its first action on, as fast as the spectator reads.</summary>
internal sealed class SessionWatcher(RaceAudience audience, string connectionId, SessionCaller caller)
{
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });

    private int next;

    public string ConnectionId { get; } = connectionId;

    /// <summary>Who watches; for the log.</summary>
    public SessionCaller Caller { get; } = caller;

    /// <summary>Actions of the record written to the stream so far.</summary>
    public int Sent => Volatile.Read(ref next);

    public void Wake() => wake.Writer.TryWrite(true);

    /// <summary>
    /// Streams the record, several actions to a message up to <paramref name="maxBatchBytes"/> of text. Returns
    /// once the session closed and everything recorded was written.
    /// </summary>
    /// <exception cref="RpcException">ResourceExhausted: the record overflowed, so the race cannot be shown whole; Unavailable:
    /// the relay stopped hearing the race.</exception>
    public async Task StreamAsync(IServerStreamWriter<StreamMessage> stream, StreamMessage message, int maxBatchBytes, CancellationToken token)
    {
        while (true)
        {
            if (audience.IsOverflowed)
            {
                throw new RpcException(new Status(StatusCode.ResourceExhausted, "The race has run past what the relay keeps for spectators."));
            }

            if (audience.IsLost)
            {
                throw new RpcException(new Status(StatusCode.Unavailable, "The relay lost its link to the other relay nodes; watch again."));
            }

            var published = audience.Published;
            if (next < published)
            {
                message.Clear();
                var text = 2L;
                var last = next;
                while (last < published)
                {
                    var action = audience.Read(last);
                    // The actions joined as an array: their bytes, a comma between two, and the brackets.
                    if (last > next && text + action.Length + 1 > maxBatchBytes)
                    {
                        break;
                    }

                    message.Add(action);
                    text += action.Length + 1;
                    last++;
                }

                await stream.WriteAsync(message, token);
                Volatile.Write(ref next, last);
                continue;
            }

            if (audience.IsClosed)
            {
                return;
            }

            await wake.Reader.ReadAsync(token);
        }
    }
}
