using System.Buffers;
using System.IO.Pipelines;

namespace CatRace.Platform.Session.Http2;

/// <summary>
/// The connection's outgoing frames. Writers append whole frames to a buffer under a short lock and never wait
/// for the socket; one loop hands what has gathered to the transport and flushes it, so the frames that many
/// streams write while a flush is under way leave in the next single flush. Writers of messages wait while the
/// buffer holds more than <see cref="SoftLimit"/>; the small frames the connection answers with never wait,
/// and a peer that lets the buffer reach <see cref="HardLimit"/> (it sends but does not read) is cut off.
/// </summary>
internal sealed class FrameOutput(PipeWriter output, Action abort)
{
    public const int SoftLimit = 256 * 1024;

    // Above what the writers of messages can reach between them (each checks the soft limit before a chunk of at
    // most 64 KiB, and a connection has at most 100 streams), so only a peer that does not read gets here.
    public const int HardLimit = 8 * 1024 * 1024;

    private readonly Lock sync = new();
    private readonly StreamWake wake = new();
    // Rented while frames wait and returned once they are handed on, so an idle connection holds no buffer.
    private byte[] pending = [];
    private int pendingLength;
    private TaskCompletionSource? room;
    private bool completing;
    private bool closed;

    /// <summary>The largest frame payload the peer takes (its SETTINGS_MAX_FRAME_SIZE).</summary>
    public int PeerMaxFrameSize { get; set; } = 16384;

    /// <summary>True once the output is closed or failed; later frames are dropped.</summary>
    public bool IsClosed
    {
        get
        {
            lock (sync)
            {
                return closed;
            }
        }
    }

    /// <summary>Completes at once while the buffer has room; otherwise once the loop has taken it.</summary>
    public ValueTask WaitForRoomAsync(CancellationToken token)
    {
        Task waiting;
        lock (sync)
        {
            if (pendingLength < SoftLimit || closed)
            {
                return ValueTask.CompletedTask;
            }

            room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiting = room.Task;
        }

        return new ValueTask(waiting.WaitAsync(token));
    }

    public void Frame(FrameType type, byte flags, int streamId, ReadOnlySpan<byte> payload)
    {
        lock (sync)
        {
            if (!Reserve(FrameHeader.Size + payload.Length))
            {
                return;
            }

            AppendFrame(type, flags, streamId, payload);
        }

        wake.Raise();
    }

    /// <summary>A header block as HEADERS and as many CONTINUATION frames as the peer's frame size needs, back to back.</summary>
    public void Headers(int streamId, ReadOnlySpan<byte> block, bool endStream)
    {
        lock (sync)
        {
            AppendHeaders(streamId, block, endStream);
        }

        wake.Raise();
    }

    /// <summary>Several frames of one stream that must leave together (a whole unary answer).</summary>
    public void Raw(ReadOnlySpan<byte> frames)
    {
        lock (sync)
        {
            if (!Reserve(frames.Length))
            {
                return;
            }

            frames.CopyTo(pending.AsSpan(pendingLength));
            pendingLength += frames.Length;
        }

        wake.Raise();
    }

    /// <summary>A stretch of a stream's message as DATA frames of at most the peer's frame size.</summary>
    public void Data(int streamId, ReadOnlySpan<byte> data, bool endStream)
    {
        lock (sync)
        {
            var max = PeerMaxFrameSize;
            if (!Reserve(data.Length + (data.Length / max + 1) * FrameHeader.Size))
            {
                return;
            }

            do
            {
                var count = Math.Min(max, data.Length);
                AppendFrame(FrameType.Data, endStream && count == data.Length ? FrameFlags.EndStream : (byte)0, streamId, data[..count]);
                data = data[count..];
            }
            while (!data.IsEmpty);
        }

        wake.Raise();
    }

    /// <summary>Sends what is buffered, then ends the output (the last frame written is usually GOAWAY).</summary>
    public void Complete()
    {
        lock (sync)
        {
            completing = true;
        }

        wake.Raise();
    }

    /// <summary>Hands the buffered frames to the transport until the output completes or the transport fails.</summary>
    public async Task RunAsync()
    {
        try
        {
            while (true)
            {
                await wake.WaitAsync();
                byte[] batch;
                int length;
                bool last;
                lock (sync)
                {
                    (batch, length, last) = (pending, pendingLength, completing);
                    (pending, pendingLength) = ([], 0);
                    room?.TrySetResult();
                    room = null;
                }

                if (length > 0)
                {
                    output.Write(batch.AsSpan(0, length));
                    ArrayPool<byte>.Shared.Return(batch);
                    var flushed = await output.FlushAsync();
                    if (flushed.IsCompleted || flushed.IsCanceled)
                    {
                        break;
                    }
                }

                if (last)
                {
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            // The transport went away; the connection sees it on its input too.
        }
        finally
        {
            lock (sync)
            {
                closed = true;
                room?.TrySetResult();
                room = null;
                if (pending.Length > 0)
                {
                    ArrayPool<byte>.Shared.Return(pending);
                }

                (pending, pendingLength) = ([], 0);
            }
        }
    }

    /// <summary>Stops at once, dropping what is buffered.</summary>
    public void Close()
    {
        lock (sync)
        {
            closed = true;
            completing = true;
            room?.TrySetResult();
            room = null;
        }

        wake.Raise();
    }

    private void AppendHeaders(int streamId, ReadOnlySpan<byte> block, bool endStream)
    {
        var max = PeerMaxFrameSize;
        if (!Reserve(block.Length + (block.Length / max + 1) * FrameHeader.Size))
        {
            return;
        }

        var count = Math.Min(max, block.Length);
        var flags = (byte)((endStream ? FrameFlags.EndStream : 0) | (count == block.Length ? FrameFlags.EndHeaders : 0));
        AppendFrame(FrameType.Headers, flags, streamId, block[..count]);
        block = block[count..];
        while (!block.IsEmpty)
        {
            count = Math.Min(max, block.Length);
            AppendFrame(FrameType.Continuation, count == block.Length ? FrameFlags.EndHeaders : (byte)0, streamId, block[..count]);
            block = block[count..];
        }
    }

    private void AppendFrame(FrameType type, byte flags, int streamId, ReadOnlySpan<byte> payload)
    {
        FrameHeader.Write(pending.AsSpan(pendingLength), payload.Length, type, flags, streamId);
        payload.CopyTo(pending.AsSpan(pendingLength + FrameHeader.Size));
        pendingLength += FrameHeader.Size + payload.Length;
    }

    /// <summary>Makes room for <paramref name="count"/> more bytes; false when the output is closed or the peer is cut off.</summary>
    private bool Reserve(int count)
    {
        if (closed || completing)
        {
            return false;
        }

        var needed = pendingLength + count;
        if (needed > HardLimit)
        {
            closed = true;
            abort();
            return false;
        }

        if (needed > pending.Length)
        {
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(needed, Math.Max(pending.Length * 2, 4096)));
            pending.AsSpan(0, pendingLength).CopyTo(grown);
            if (pending.Length > 0)
            {
                ArrayPool<byte>.Shared.Return(pending);
            }

            pending = grown;
        }

        return true;
    }
}
