/*
 * Drives the server side of an HTTP/2 connection from one reader loop: RunAsync starts the output
 * writer, checks the preface, then cuts frames from the pipe and gives each to Process, which
 * picks the method for its type. Those methods update stream and window state, call the handler
 * and queue answers into Output. A StreamError is caught in Process and ends one stream; a
 * ConnectionError escapes to RunAsync and becomes GOAWAY. Timer, cancellation and response code
 * can run beside the reader, so the stream table and send windows each have a lock, and cancelling
 * the pending read wakes the reader.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace CatRace.Platform.Session.Http2;

/// <summary>
/// One HTTP/2 connection with prior knowledge (no upgrade, no TLS): the preface, SETTINGS both ways, PING, flow
/// control both ways, header blocks over HEADERS and CONTINUATION, stream states and limits, RST_STREAM and
/// GOAWAY. The reader handles every frame synchronously; requests are served by an <see cref="IStreamHandler"/>.
/// Floods of frames that cost the relay work or an answer are budgeted and end the connection with
/// ENHANCE_YOUR_CALM; anything else the peer gets wrong ends it with the matching error code.
/// </summary>
internal sealed class Http2Connection : IHeaderSink
{
    /// <summary>
    /// The window HTTP/2 gives both the connection and each stream until SETTINGS or WINDOW_UPDATE
    /// changes it.
    /// </summary>
    private const int DefaultWindow = 65535;
    /// <summary>
    /// A long, so that adding an increment to a window is compared in 64 bits and an excess is seen
    /// instead of wrapping to a negative number.
    /// </summary>
    private const long MaxWindow = int.MaxValue;
    private const int RecentStreamIds = 1024;

    private static ReadOnlySpan<byte> Preface => "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"u8;

    private readonly ConnectionContext context;
    private readonly PipeReader input;
    private readonly IStreamHandler handler;
    private readonly Http2Limits limits;
    private readonly ILogger log;
    private readonly HpackDecoder decoder;
    /// <summary>
    /// Streams that are open, by id. Read and changed only under streamSync, because responses end
    /// on other threads than the reader's.
    /// </summary>
    private readonly Dictionary<int, Http2Stream> streams = [];
    private readonly Lock streamSync = new();
    /// <summary>
    /// Guards sendWindow, peerInitialWindow, windowOpened and the SendWindow of the streams. This
    /// class never takes it while holding streamSync, nor the other way round; keep it so, or two
    /// threads can block each other.
    /// </summary>
    private readonly Lock flowSync = new();
    /// <summary>
    /// Spent by empty DATA frames that do not end a request, by PINGs, and by SETTINGS after the
    /// first.
    /// </summary>
    private readonly FrameBudget controlBudget;
    private readonly FrameBudget resetBudget;
    /// <summary>
    /// Holds a frame that spans several pipe segments. The next such frame overwrites it, so a
    /// payload span must not outlive its Process call.
    /// </summary>
    private byte[] frameScratch = [];
    private byte[] headerBlock = [];
    private int headerLength;
    /// <summary>
    /// The stream whose header block is still open, or 0 when none is. While it is set, Process
    /// accepts only CONTINUATION.
    /// </summary>
    private int headerStream;
    private bool headerEndStream;
    /// <summary>
    /// Wire bytes of the open block, with frame headers, padding and priority counted; headerLength
    /// counts only the fragment bytes kept.
    /// </summary>
    private int headerBlockBytes;
    /// <summary>
    /// The highest stream id the peer has opened. Only the reader writes it, but GOAWAY may be
    /// built on another thread, hence the volatile access.
    /// </summary>
    private int lastStreamId;
    // The ids of the latest streams opened: a frame on one of them after it closed may still be on its way, but a
    // new stream below the highest id opened is a fault. Searched only on that rare path.
    private readonly int[] recentStreamIds = new int[RecentStreamIds];
    private int recentStreamCount;
    /// <summary>
    /// Starts at construction and is refreshed only once frames are read, so a peer that never
    /// completes the preface also runs into the idle limit.
    /// </summary>
    private long lastHeardTicks = Environment.TickCount64;
    private bool prefaceRead;
    /// <summary>
    /// DATA bytes received since the last connection WINDOW_UPDATE, so the part of the connection's
    /// receive window the peer has used up.
    /// </summary>
    private int receivedUnacked;
    private bool settingsSeen;
    private long sendWindow = DefaultWindow;
    private int peerInitialWindow = DefaultWindow;
    /// <summary>
    /// Shared by the senders now waiting for a window; null when nobody has waited since the last
    /// opening.
    /// </summary>
    private TaskCompletionSource? windowOpened;
    /// <summary>
    /// Set before GOAWAY is queued. From then on new streams are refused, and the reader leaves as
    /// soon as the stream table is empty.
    /// </summary>
    private volatile bool goingAway;
    private IHttpConnectionFeature? connectionFeature;

    public Http2Connection(ConnectionContext context, IStreamHandler handler, Http2Limits limits, ILogger log)
    {
        this.context = context;
        input = context.Transport.Input;
        this.handler = handler;
        this.limits = limits;
        this.log = log;
        // The decoder's limit is the same table size WriteSettings advertises; if the two
        // differed, a peer keeping to the advertised size could be failed with COMPRESSION_ERROR.
        decoder = new HpackDecoder(limits.HeaderTableSize);
        controlBudget = new FrameBudget(limits.ControlFrameBurst, limits.ControlFramesPerSecond);
        resetBudget = new FrameBudget(limits.ResetBurst, limits.ResetsPerSecond);
        // The callback only queues the abort to the thread pool, so the code that calls it does
        // not run the transport's abort on its own stack.
        Output = new FrameOutput(context.Transport.Output, () => ThreadPool.QueueUserWorkItem(static c => c.Abort(), context, false));
    }

    public string Id => context.ConnectionId;

    /// <summary>What a request's context says of its connection; one for all of them.</summary>
    public IHttpConnectionFeature ConnectionFeature => connectionFeature ??= new HttpConnectionFeature
    {
        ConnectionId = context.ConnectionId,
        LocalIpAddress = (context.LocalEndPoint as System.Net.IPEndPoint)?.Address,
        LocalPort = (context.LocalEndPoint as System.Net.IPEndPoint)?.Port ?? 0,
        RemoteIpAddress = (context.RemoteEndPoint as System.Net.IPEndPoint)?.Address,
        RemotePort = (context.RemoteEndPoint as System.Net.IPEndPoint)?.Port ?? 0,
    };

    public FrameOutput Output { get; }

    /// <summary>What the stream handler keeps for this connection; touched by the reader only.</summary>
    public object? HandlerState { get; set; }

    /// <summary>Serves the connection until the peer leaves, a fault ends it, or <paramref name="stopping"/> has drained it.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        var writing = Output.RunAsync();
        var closeRequested = context.Features.Get<IConnectionLifetimeNotificationFeature>()?.ConnectionClosedRequested ?? CancellationToken.None;
        // A token that is cancelled already runs its callback inside Register. The preface is
        // unread then, so only the read is cancelled, and the first ReadAsync returns at once.
        await using var stop = stopping.Register(static c => ((Http2Connection)c!).GoAwayGracefully(), this);
        await using var close = closeRequested.Register(static c => ((Http2Connection)c!).GoAwayGracefully(), this);
        // Checking four times per idle period closes a silent connection between one and about one
        // and a quarter periods after its last read: with 60 seconds, after 60 to 75.
        var checkEvery = limits.IdleTimeout / 4;
        await using var idle = new Timer(static c => ((Http2Connection)c!).CloseIfIdle(), this, checkEvery, checkEvery);
        try
        {
            if (await ReadPrefaceAsync())
            {
                await ReadFramesAsync();
            }
        }
        catch (ConnectionError e)
        {
            log.LogDebug("Closing connection {Connection}: {Code} {Reason}", Id, e.Code, e.Message);
            // Queued before the finally block completes Output, so the GOAWAY stands ahead of the
            // end of the output.
            GoAway(e.Code, e.Message);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException)
        {
            // The transport closed under the reader.
        }
        catch (Exception e)
        {
            // A fault of the relay's own, not the peer's: said once, and only this connection ends.
            log.LogError(e, "Connection {Connection} failed", Id);
            GoAway(ErrorCode.InternalError, "");
        }
        finally
        {
            Http2Stream[] left;
            // The table is copied and emptied in one step. A response that ends at the same moment
            // then finds its stream gone in OnResponseEnded and does nothing, and the streams are
            // aborted outside the lock.
            lock (streamSync)
            {
                left = [.. streams.Values];
                streams.Clear();
            }

            foreach (var stream in left)
            {
                stream.OnAborted();
                stream.ReturnBody();
            }

            Output.Complete();
            // The writer task has to finish before the transport's output is completed below,
            // since it writes to that same pipe.
            await writing;
            lock (flowSync)
            {
                // Releases senders still waiting for a window, as no WINDOW_UPDATE will be read
                // any more. It comes after Output.Complete because WaitForWindowAsync looks at
                // Output.IsClosed before it waits again.
                windowOpened?.TrySetResult();
            }

            await input.CompleteAsync();
            await context.Transport.Output.CompleteAsync();
        }
    }

    /// <summary>Takes up to <paramref name="wanted"/> bytes of the stream's and the connection's send windows (all or none when <paramref name="whole"/>).</summary>
    public int TakeWindow(Http2Stream stream, int wanted, bool whole = false)
    {
        lock (flowSync)
        {
            // The smallest of the three wins: 16384 wanted with 10000 left on the stream and 5000
            // on the connection takes 5000, or nothing when whole is set. A stream window can be
            // negative after a SETTINGS change, which also yields 0.
            var taken = (int)Math.Min(wanted, Math.Min(stream.SendWindow, sendWindow));
            if (taken <= 0 || (whole && taken < wanted))
            {
                return 0;
            }

            stream.SendWindow -= taken;
            sendWindow -= taken;
            return taken;
        }
    }

    /// <summary>Completes when a window may have opened (any WINDOW_UPDATE or SETTINGS), or the connection ends.</summary>
    public Task WaitForWindowAsync(Http2Stream stream, CancellationToken token)
    {
        lock (flowSync)
        {
            // Tested under the lock that OpenWindows is called under, so an opening cannot slip in
            // between the test and the wait.
            if ((stream.SendWindow > 0 && sendWindow > 0) || Output.IsClosed)
            {
                return Task.CompletedTask;
            }

            // Continuations must run asynchronously: the reader completes this source while it
            // holds flowSync, and would otherwise run the senders' code inside the lock.
            windowOpened ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // WaitAsync ties the token to this caller's wait alone; the shared task stays pending
            // for the other streams.
            return windowOpened.Task.WaitAsync(token);
        }
    }

    /// <summary>A stream's response has ended: it leaves the table, and a request still coming is stopped.</summary>
    public void OnResponseEnded(Http2Stream stream)
    {
        bool last;
        lock (streamSync)
        {
            // A stream that is missing was already taken out by RST_STREAM or by the connection's
            // end, so nothing more is sent for it.
            if (!streams.Remove(stream.Id))
            {
                return;
            }

            last = streams.Count == 0;
        }

        if (!stream.RequestEnded && !stream.WasReset)
        {
            // Answered before the request ended: the peer need not send the rest.
            WriteReset(stream.Id, ErrorCode.NoError);
        }

        if (last && goingAway)
        {
            // The reader may be waiting for input that never comes. Cancelling its read makes it
            // look at goingAway and the empty table again, and return.
            input.CancelPendingRead();
        }
    }

    /// <summary>Stops taking new streams, lets those open finish, then closes.</summary>
    public void GoAwayGracefully()
    {
        // Stopping, the transport's close request, the idle timer and the peer's GOAWAY can all
        // lead here; once goingAway is set, later calls do nothing.
        if (goingAway)
        {
            return;
        }

        // Before the preface there is nobody to send GOAWAY to, and goingAway stays false; the
        // cancelled read alone makes ReadPrefaceAsync return false.
        if (Volatile.Read(ref prefaceRead))
        {
            GoAway(ErrorCode.NoError, "");
        }

        // Follows GoAway, so that the woken reader already sees goingAway. With streams still open
        // it goes on reading until the last one has left.
        input.CancelPendingRead();
    }

    /// <summary>
    /// A connection that holds no stream and has sent nothing for the idle time is closed, so silent sockets do not
    /// pile up; a client between races keeps its connection with a ping now and then.
    /// </summary>
    private void CloseIfIdle()
    {
        // The time is tested first, so the stream lock is taken only for a connection that has
        // been silent long enough. Any read counts as a sign of life, a PING included.
        if (Environment.TickCount64 - Volatile.Read(ref lastHeardTicks) >= limits.IdleTimeout.TotalMilliseconds && IsIdle())
        {
            log.LogDebug("Closing connection {Connection}: idle", Id);
            GoAwayGracefully();
        }
    }

    void IHeaderSink.OnHeader(string name, string value)
    {
        // The fields of a block that belongs to no stream any more: decoded only to keep the table in step.
    }

    private void GoAway(ErrorCode code, string reason)
    {
        // Set first, so a stream opened while the frame is being queued is already refused. There
        // is no guard here: a fault after a graceful GOAWAY sends a second one with its own code.
        goingAway = true;
        // Cut to 64 characters, and ASCII gives at most one byte for each, so the stack buffer
        // below never exceeds 72 bytes.
        var debug = System.Text.Encoding.ASCII.GetBytes(reason.Length > 64 ? reason[..64] : reason);
        Span<byte> payload = stackalloc byte[8 + debug.Length];
        BinaryPrimitives.WriteUInt32BigEndian(payload, (uint)Volatile.Read(ref lastStreamId));
        BinaryPrimitives.WriteUInt32BigEndian(payload[4..], (uint)code);
        debug.CopyTo(payload[8..]);
        Output.Frame(FrameType.GoAway, 0, 0, payload);
    }

    /// <summary>
    /// Returns true once all 24 bytes have matched, and false when the peer leaves or the read is
    /// cancelled before that. Each round compares everything buffered so far, so a client speaking
    /// another protocol fails at its first wrong byte: "GET" is refused at the G.
    /// </summary>
    private async Task<bool> ReadPrefaceAsync()
    {
        while (true)
        {
            var read = await input.ReadAsync();
            var buffer = read.Buffer;
            var length = (int)Math.Min(buffer.Length, Preface.Length);
            if (!IsPrefaceStart(buffer.Slice(0, length)))
            {
                throw new ConnectionError(ErrorCode.ProtocolError, "not the HTTP/2 preface");
            }

            if (length == Preface.Length)
            {
                // Consumes the preface only. Frames that arrived in the same read stay in the pipe
                // for ReadFramesAsync.
                input.AdvanceTo(buffer.GetPosition(length));
                // Has to come before prefaceRead is published: another thread that sees the flag
                // may queue GOAWAY, and SETTINGS must be the first frame a server sends.
                WriteSettings();
                Volatile.Write(ref prefaceRead, true);
                return true;
            }

            // Nothing is consumed but everything is marked as examined, so the next read waits for
            // new bytes instead of returning the same ones.
            input.AdvanceTo(buffer.Start, buffer.End);
            if (read.IsCompleted || read.IsCanceled)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Takes at most 24 bytes, which is the size of the stack copy; an empty start matches.
    /// </summary>
    private static bool IsPrefaceStart(ReadOnlySequence<byte> start)
    {
        Span<byte> bytes = stackalloc byte[Preface.Length];
        start.CopyTo(bytes);
        return bytes[..(int)start.Length].SequenceEqual(Preface[..(int)start.Length]);
    }

    private void WriteSettings()
    {
        // Five settings of six bytes, a 16-bit id and a 32-bit value each. Another entry in the
        // list below needs the 5 raised as well.
        Span<byte> payload = stackalloc byte[5 * 6];
        var at = 0;
        foreach (var (id, value) in (ReadOnlySpan<(SettingId, int)>)[
                     (SettingId.HeaderTableSize, limits.HeaderTableSize), (SettingId.MaxConcurrentStreams, limits.MaxConcurrentStreams),
                     (SettingId.InitialWindowSize, limits.InitialStreamWindow), (SettingId.MaxFrameSize, limits.MaxFrameSize),
                     (SettingId.MaxHeaderListSize, limits.MaxHeaderListSize)])
        {
            BinaryPrimitives.WriteUInt16BigEndian(payload[at..], (ushort)id);
            BinaryPrimitives.WriteUInt32BigEndian(payload[(at + 2)..], (uint)value);
            at += 6;
        }

        Output.Frame(FrameType.Settings, 0, 0, payload);
        // SETTINGS changes only stream windows, so the connection's window is raised from its
        // default by WINDOW_UPDATE: for 1,048,576 the increment is 983,041. The limit has to be
        // above 65,535 for the increment to be valid.
        WriteWindowUpdate(0, limits.ConnectionWindow - DefaultWindow);
    }

    private async Task ReadFramesAsync()
    {
        while (true)
        {
            var read = await input.ReadAsync();
            Volatile.Write(ref lastHeardTicks, Environment.TickCount64);
            var buffer = read.Buffer;
            try
            {
                // One read may hold many frames and the start of another. Each success moves the
                // buffer past its frame: of 20 bytes starting with a 17-byte PING, 3 remain for
                // the next round.
                while (TryReadFrame(ref buffer, out var header, out var payload))
                {
                    Process(header, payload);
                }
            }
            finally
            {
                // Runs even when a frame throws, because the pipe needs an AdvanceTo for every
                // read. It is also why payload spans may be used only inside Process: the memory
                // goes back to the pipe here.
                input.AdvanceTo(buffer.Start, buffer.End);
            }

            // Tested after the buffered frames are handled, so what the peer sent before closing
            // still counts. A read that was merely cancelled falls through and the loop goes on.
            if (read.IsCompleted || (goingAway && IsIdle()))
            {
                return;
            }

            // The reader answers into the output too: a peer that does not read stops being read.
            await Output.WaitForRoomAsync(CancellationToken.None);
        }
    }

    private bool IsIdle()
    {
        lock (streamSync)
        {
            return streams.Count == 0;
        }
    }

    /// <summary>
    /// Returns false and leaves the buffer alone until a whole frame is there. The payload points
    /// into the pipe's memory or into frameScratch, so whoever keeps it must copy it.
    /// </summary>
    private bool TryReadFrame(ref ReadOnlySequence<byte> buffer, out FrameHeader header, out ReadOnlySpan<byte> payload)
    {
        header = default;
        payload = default;
        if (buffer.Length < FrameHeader.Size)
        {
            return false;
        }

        Span<byte> head = stackalloc byte[FrameHeader.Size];
        buffer.Slice(0, FrameHeader.Size).CopyTo(head);
        header = FrameHeader.Read(head);
        // Checked on the header alone, before any payload is awaited, so an oversized frame is
        // never collected in the pipe.
        if (header.Length > limits.MaxFrameSize)
        {
            throw new ConnectionError(ErrorCode.FrameSizeError, $"a frame of {header.Length} bytes over the {limits.MaxFrameSize} allowed");
        }

        var total = FrameHeader.Size + header.Length;
        if (buffer.Length < total)
        {
            return false;
        }

        var frame = buffer.Slice(0, total);
        if (frame.IsSingleSegment)
        {
            payload = frame.FirstSpan[FrameHeader.Size..];
        }
        else
        {
            // Rare (a frame across two of the transport's buffers): kept for the next such frame.
            if (frameScratch.Length < total)
            {
                frameScratch = new byte[Math.Max(total, 4096)];
            }

            frame.CopyTo(frameScratch);
            payload = frameScratch.AsSpan(FrameHeader.Size, header.Length);
        }

        buffer = buffer.Slice(total);
        return true;
    }

    private void Process(FrameHeader header, ReadOnlySpan<byte> payload)
    {
        // An acknowledgement gets past this test but does not set settingsSeen, so the peer's own
        // SETTINGS must still come before any other type.
        if (!settingsSeen && header.Type != FrameType.Settings)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "the preface is not followed by SETTINGS");
        }

        // HPACK state is shared by the whole connection, so HTTP/2 lets nothing come between
        // HEADERS and its last CONTINUATION, not even frames of other streams or unknown types.
        if (headerStream != 0 && header.Type != FrameType.Continuation)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "a frame inside a header block");
        }

        try
        {
            switch (header.Type)
            {
                case FrameType.Data: OnData(header, payload); break;
                case FrameType.Headers: OnHeaders(header, payload); break;
                case FrameType.Priority: OnPriority(header); break;
                case FrameType.RstStream: OnRstStream(header, payload); break;
                case FrameType.Settings: OnSettings(header, payload); break;
                case FrameType.PushPromise: throw new ConnectionError(ErrorCode.ProtocolError, "PUSH_PROMISE from a client");
                case FrameType.Ping: OnPing(header, payload); break;
                case FrameType.GoAway: OnGoAway(header); break;
                case FrameType.WindowUpdate: OnWindowUpdate(header, payload); break;
                case FrameType.Continuation: OnContinuation(header, payload); break;
                default: break; // Frames of unknown types are ignored.
            }
        }
        catch (StreamError e)
        {
            log.LogDebug("Resetting stream {Stream} of connection {Connection}: {Code} {Reason}", e.StreamId, Id, e.Code, e.Message);
            // The stream may be missing from the table, as when it was refused for the concurrency
            // limit; RST_STREAM is then written directly.
            var stream = Find(e.StreamId);
            if (stream is null)
            {
                WriteReset(e.StreamId, e.Code);
            }
            else
            {
                stream.Reset(e.Code);
            }
        }
    }

    private void OnData(FrameHeader header, ReadOnlySpan<byte> payload)
    {
        if (header.StreamId == 0)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "DATA on stream 0");
        }

        if (header.StreamId > lastStreamId)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "DATA on an idle stream");
        }

        // The whole frame counts against the windows, padding included, and is given back to the connection's.
        receivedUnacked += header.Length;
        // More than the whole window without an update in between means the peer ignored flow
        // control. Reaching the window exactly is allowed.
        if (receivedUnacked > limits.ConnectionWindow)
        {
            throw new ConnectionError(ErrorCode.FlowControlError, "DATA beyond the connection's window");
        }

        var data = Unpad(header, payload);
        var stream = Find(header.StreamId);
        if (stream is not null)
        {
            if (stream.RequestEnded)
            {
                throw new StreamError(header.StreamId, ErrorCode.StreamClosed, "DATA after the request ended");
            }

            // Counts the frame with its padding, as flow control does, although the handler gets
            // only the unpadded data.
            stream.Received += header.Length;
            if (stream.Received > limits.InitialStreamWindow)
            {
                throw new StreamError(header.StreamId, ErrorCode.FlowControlError, "DATA beyond the stream's window");
            }

            // A frame of nothing but padding is empty here too. One that ends the request is free,
            // as a request can end only once.
            if (data.IsEmpty && !header.Has(FrameFlags.EndStream) && !controlBudget.TrySpend())
            {
                throw Calm("too many empty DATA frames");
            }

            if (!data.IsEmpty)
            {
                handler.OnData(stream, data);
            }

            if (header.Has(FrameFlags.EndStream))
            {
                EndRequest(stream);
            }
        }

        // DATA of a stream that is closed already (reset, or answered) is dropped.
        if (receivedUnacked >= limits.ConnectionWindow / 2)
        {
            WriteWindowUpdate(0, receivedUnacked);
            receivedUnacked = 0;
        }
    }

    private void OnHeaders(FrameHeader header, ReadOnlySpan<byte> payload)
    {
        if (header.StreamId == 0)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "HEADERS on stream 0");
        }

        var fragment = Unpad(header, payload);
        // The optional priority fields are five bytes in front of the fragment, a 32-bit
        // dependency and an 8-bit weight. They are skipped, since priorities are not used.
        if (header.Has(FrameFlags.Priority))
        {
            if (fragment.Length < 5)
            {
                throw new ConnectionError(ErrorCode.FrameSizeError, "HEADERS too short for its priority");
            }

            fragment = fragment[5..];
        }

        headerStream = header.StreamId;
        // Remembered now because END_STREAM stands on HEADERS, while the block may end in a later
        // CONTINUATION that has no such flag.
        headerEndStream = header.Has(FrameFlags.EndStream);
        headerLength = 0;
        headerBlockBytes = 0;
        AppendFragment(header, fragment);
    }

    private void OnContinuation(FrameHeader header, ReadOnlySpan<byte> payload)
    {
        if (headerStream == 0 || header.StreamId != headerStream)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "CONTINUATION that continues no header block");
        }

        AppendFragment(header, payload);
    }

    /// <summary>
    /// Adds one frame's part to the block and, at END_HEADERS, hands the joined block on. Decoding
    /// waits for the end because a field may be split between two frames.
    /// </summary>
    private void AppendFragment(FrameHeader header, ReadOnlySpan<byte> fragment)
    {
        // Frames count with their headers, so a stream of empty CONTINUATION frames runs out too.
        headerBlockBytes += FrameHeader.Size + header.Length;
        if (headerBlockBytes > limits.MaxHeaderBlockBytes)
        {
            throw Calm($"a header block over {limits.MaxHeaderBlockBytes} bytes");
        }

        if (headerLength + fragment.Length > headerBlock.Length)
        {
            // Grows to at least double, at least 256 and at least what is needed: a first fragment
            // of 300 bytes makes 300, and 50 more make 600. The buffer is reused for later blocks.
            Array.Resize(ref headerBlock, Math.Max(Math.Max(headerBlock.Length * 2, 256), headerLength + fragment.Length));
        }

        fragment.CopyTo(headerBlock.AsSpan(headerLength));
        headerLength += fragment.Length;
        if (header.Has(FrameFlags.EndHeaders))
        {
            var id = headerStream;
            // Cleared before the block is handled: a StreamError thrown from there leaves the
            // connection running, and the next frame must not be taken for an intruder in an open
            // block.
            headerStream = 0;
            OnHeaderBlock(id, headerBlock.AsSpan(0, headerLength), headerEndStream);
        }
    }

    /// <summary>
    /// Sorts a complete block by its stream id: trailers of an open stream, a late block of a
    /// recently opened one, or a new request. Wherever the connection lives on, the block is
    /// decoded before it is refused, because skipping one would leave the dynamic table out of step
    /// with the peer's.
    /// </summary>
    private void OnHeaderBlock(int id, ReadOnlySpan<byte> block, bool endStream)
    {
        var existing = Find(id);
        if (existing is not null)
        {
            // Trailers: taken for the end of the request, their fields unused.
            decoder.Decode(block, this);
            // Checked only after decoding, since this fault ends the stream and not the
            // connection.
            if (!endStream || existing.RequestEnded)
            {
                throw new StreamError(id, ErrorCode.ProtocolError, "a second header block that does not end the request");
            }

            EndRequest(existing);
            return;
        }

        if (id <= lastStreamId)
        {
            // Only the latest 1024 ids are remembered. With ids 1, 3, 5 and so on, the 1025th
            // stream, 2049, overwrites the slot of id 1, and a late block on 1 then ends the
            // connection.
            if (Array.IndexOf(recentStreamIds, id, 0, Math.Min(recentStreamCount, RecentStreamIds)) < 0)
            {
                throw new ConnectionError(ErrorCode.ProtocolError, "a new stream below one already opened");
            }

            // A stream that is closed: a late block, decoded only so the table stays in step.
            decoder.Decode(block, this);
            return;
        }

        // Streams opened by a client have odd ids; even ones belong to the server. Id 0 was
        // refused in OnHeaders.
        if ((id & 1) == 0)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "a stream id a client may not open");
        }

        // Recorded before the request is judged, so an id that is refused or malformed is used up
        // as well and cannot be opened again.
        Volatile.Write(ref lastStreamId, id);
        recentStreamIds[recentStreamCount++ % RecentStreamIds] = id;
        var stream = new Http2Stream(this, id, limits.MaxHeaderListSize);
        decoder.Decode(block, stream);
        stream.CheckRequest();
        // The stream is not in the table yet, so refusing it leaves nothing to remove.
        // REFUSED_STREAM tells the client the request was not processed and may be retried.
        if (goingAway)
        {
            WriteReset(id, ErrorCode.RefusedStream);
            return;
        }

        lock (streamSync)
        {
            // The count and the insertion share one lock. Only the reader adds streams, so the
            // table cannot outgrow the limit; a response ending meanwhile can only make room.
            if (streams.Count >= limits.MaxConcurrentStreams)
            {
                throw new StreamError(id, ErrorCode.RefusedStream, $"more than {limits.MaxConcurrentStreams} streams at once");
            }

            streams.Add(id, stream);
        }

        lock (flowSync)
        {
            // Set before the handler hears of the stream, so that a response can send at once.
            // SETTINGS are handled by this same reader and cannot change the value between the
            // insertion and this line.
            stream.SendWindow = peerInitialWindow;
        }

        // Thrown only now that the stream is in the table, so Process finds it and ends it through
        // its Reset.
        if (stream.Malformed is not null)
        {
            throw new StreamError(id, ErrorCode.ProtocolError, "malformed request: " + stream.Malformed);
        }

        if (endStream)
        {
            // Marked before OnHeaders, so a handler that answers at once finds the request
            // complete, and OnResponseEnded sends no needless RST_STREAM.
            stream.EndRequest();
        }

        handler.OnHeaders(stream);
        // The handler may have answered within OnHeaders; a stream whose response is over gets no
        // OnRequestEnd.
        if (endStream && !stream.ResponseEnded)
        {
            handler.OnRequestEnd(stream);
        }
    }

    private void EndRequest(Http2Stream stream)
    {
        // The end is recorded even when the response is already over; only the call to the handler
        // is skipped then.
        stream.EndRequest();
        if (stream.ResponseEnded)
        {
            return;
        }

        handler.OnRequestEnd(stream);
    }

    private static void OnPriority(FrameHeader header)
    {
        if (header.StreamId == 0)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "PRIORITY on stream 0");
        }

        if (header.Length != 5)
        {
            throw new StreamError(header.StreamId, ErrorCode.FrameSizeError, "PRIORITY of a length other than 5");
        }

        // Priorities are ignored: every stream is served as it comes.
    }

    private void OnRstStream(FrameHeader header, ReadOnlySpan<byte> payload)
    {
        if (header.Length != 4)
        {
            throw new ConnectionError(ErrorCode.FrameSizeError, "RST_STREAM of a length other than 4");
        }

        if (header.StreamId == 0 || header.StreamId > lastStreamId)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "RST_STREAM on stream 0 or an idle stream");
        }

        Http2Stream? stream;
        lock (streamSync)
        {
            // Taking the stream out here makes a later OnResponseEnded for it return early, so no
            // RST_STREAM answers the peer's own.
            if (streams.Remove(header.StreamId, out stream) && streams.Count == 0 && goingAway)
            {
                input.CancelPendingRead();
            }
        }

        // Closed already, perhaps because its response ended while the reset was on its way. Such
        // a reset costs nothing from the budget.
        if (stream is null)
        {
            return;
        }

        // Opening streams only to reset them makes the relay work for nothing ("rapid reset").
        if (!resetBudget.TrySpend())
        {
            stream.OnAborted();
            throw Calm("too many streams reset");
        }

        stream.OnAborted();
        stream.ReturnBody();
    }

    private void OnSettings(FrameHeader header, ReadOnlySpan<byte> payload)
    {
        if (header.StreamId != 0)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "SETTINGS on a stream");
        }

        if (header.Has(FrameFlags.Ack))
        {
            if (header.Length != 0)
            {
                throw new ConnectionError(ErrorCode.FrameSizeError, "a SETTINGS acknowledgement with a payload");
            }

            return;
        }

        if (header.Length % 6 != 0)
        {
            throw new ConnectionError(ErrorCode.FrameSizeError, "SETTINGS of a length that is no multiple of 6");
        }

        // The first SETTINGS is part of the opening and is free; later ones draw on the budget
        // because each calls for an acknowledgement.
        if (settingsSeen && !controlBudget.TrySpend())
        {
            throw Calm("too many SETTINGS");
        }

        settingsSeen = true;
        // Entries are applied in order, so a repeated id ends with its last value. The length was
        // checked above, so six bytes are there for each.
        for (var at = 0; at < payload.Length; at += 6)
        {
            var id = (SettingId)BinaryPrimitives.ReadUInt16BigEndian(payload[at..]);
            var value = BinaryPrimitives.ReadUInt32BigEndian(payload[(at + 2)..]);
            switch (id)
            {
                case SettingId.EnablePush when value > 1:
                    throw new ConnectionError(ErrorCode.ProtocolError, "SETTINGS_ENABLE_PUSH other than 0 or 1");
                case SettingId.InitialWindowSize:
                    ChangeInitialWindow(value);
                    break;
                case SettingId.MaxFrameSize:
                    if (value is < 16384 or > 16777215)
                    {
                        throw new ConnectionError(ErrorCode.ProtocolError, "SETTINGS_MAX_FRAME_SIZE out of range");
                    }

                    Output.PeerMaxFrameSize = (int)value;
                    break;
                default:
                    // The peer's table size does not matter (responses never index) nor do its stream limits (no pushes).
                    break;
            }
        }

        // Sent after every entry has been applied, since the acknowledgement tells the peer that
        // its values are in force.
        Output.Frame(FrameType.Settings, FrameFlags.Ack, 0, []);
    }

    private void ChangeInitialWindow(uint value)
    {
        if (value > MaxWindow)
        {
            throw new ConnectionError(ErrorCode.FlowControlError, "SETTINGS_INITIAL_WINDOW_SIZE over 2^31-1");
        }

        Http2Stream[] open;
        lock (streamSync)
        {
            // Copied under the stream lock and used under the flow lock, so the two are never held
            // together.
            open = [.. streams.Values];
        }

        lock (flowSync)
        {
            // Open streams move by the difference, not to the new value. Going from 65535 to 16384
            // is a change of -49151, so a stream with 10000 left stands at -39151 and sends
            // nothing until updates bring it above 0. The connection's own window is not touched.
            var change = (int)value - peerInitialWindow;
            peerInitialWindow = (int)value;
            foreach (var stream in open)
            {
                stream.SendWindow += change;
                if (stream.SendWindow > MaxWindow)
                {
                    throw new ConnectionError(ErrorCode.FlowControlError, "a stream window over 2^31-1");
                }
            }

            OpenWindows();
        }
    }

    private void OnPing(FrameHeader header, ReadOnlySpan<byte> payload)
    {
        if (header.StreamId != 0)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "PING on a stream");
        }

        if (header.Length != 8)
        {
            throw new ConnectionError(ErrorCode.FrameSizeError, "PING of a length other than 8");
        }

        // The relay answers only PINGs the peer started; answering an acknowledgement would bounce
        // it back and forth.
        if (header.Has(FrameFlags.Ack))
        {
            return;
        }

        if (!controlBudget.TrySpend())
        {
            throw Calm("too many PINGs");
        }

        Output.Frame(FrameType.Ping, FrameFlags.Ack, 0, payload);
    }

    private void OnGoAway(FrameHeader header)
    {
        if (header.StreamId != 0)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "GOAWAY on a stream");
        }

        if (header.Length < 8)
        {
            throw new ConnectionError(ErrorCode.FrameSizeError, "GOAWAY shorter than 8");
        }

        // The peer opens no more streams; those open finish, then the connection closes.
        GoAwayGracefully();
    }

    private void OnWindowUpdate(FrameHeader header, ReadOnlySpan<byte> payload)
    {
        if (header.Length != 4)
        {
            throw new ConnectionError(ErrorCode.FrameSizeError, "WINDOW_UPDATE of a length other than 4");
        }

        // The top bit is reserved and dropped, which leaves an increment from 0 to 2^31-1.
        var increment = BinaryPrimitives.ReadUInt32BigEndian(payload) & 0x7FFF_FFFF;
        if (header.StreamId == 0)
        {
            if (increment == 0)
            {
                throw new ConnectionError(ErrorCode.ProtocolError, "a connection WINDOW_UPDATE of 0");
            }

            lock (flowSync)
            {
                sendWindow += increment;
                if (sendWindow > MaxWindow)
                {
                    throw new ConnectionError(ErrorCode.FlowControlError, "a connection window over 2^31-1");
                }

                OpenWindows();
            }

            return;
        }

        if (header.StreamId > lastStreamId)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "WINDOW_UPDATE on an idle stream");
        }

        var stream = Find(header.StreamId);
        // An update for a stream that has closed is normal, as the two can cross on the way, and
        // is ignored before its increment is looked at.
        if (stream is null)
        {
            return;
        }

        if (increment == 0)
        {
            throw new StreamError(header.StreamId, ErrorCode.ProtocolError, "a stream WINDOW_UPDATE of 0");
        }

        lock (flowSync)
        {
            stream.SendWindow += increment;
            if (stream.SendWindow > MaxWindow)
            {
                // Thrown inside the lock, which is released as the exception leaves; only this
                // stream ends, whereas too large a connection window ends the connection.
                throw new StreamError(header.StreamId, ErrorCode.FlowControlError, "a stream window over 2^31-1");
            }

            OpenWindows();
        }
    }

    /// <summary>Wakes every stream waiting for a window; each takes what it finds. Called under the flow lock.</summary>
    private void OpenWindows()
    {
        windowOpened?.TrySetResult();
        // Cleared so that the next wait makes a new source; with the completed one, later waiters
        // would return at once though no window had opened.
        windowOpened = null;
    }

    private static ReadOnlySpan<byte> Unpad(FrameHeader header, ReadOnlySpan<byte> payload)
    {
        if (!header.Has(FrameFlags.Padded))
        {
            return payload;
        }

        // The first byte is the padding's length and does not count itself. In a payload of 10
        // bytes, 3 leaves 6 bytes of data, 9 leaves none, and 10 is a fault.
        if (payload.Length < 1 || payload[0] >= payload.Length)
        {
            throw new ConnectionError(ErrorCode.ProtocolError, "padding as long as the frame or longer");
        }

        return payload[1..^payload[0]];
    }

    private Http2Stream? Find(int id)
    {
        lock (streamSync)
        {
            return streams.GetValueOrDefault(id);
        }
    }

    /// <summary>
    /// Only queues the frame. Taking the stream out of the table is the caller's part.
    /// </summary>
    private void WriteReset(int streamId, ErrorCode code)
    {
        Span<byte> payload = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(payload, (uint)code);
        Output.Frame(FrameType.RstStream, 0, streamId, payload);
    }

    /// <summary>
    /// Stream 0 stands for the connection. The increment must be from 1 to 2^31-1, as HTTP/2 treats
    /// 0 as an error.
    /// </summary>
    private void WriteWindowUpdate(int streamId, int increment)
    {
        Span<byte> payload = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(payload, (uint)increment);
        Output.Frame(FrameType.WindowUpdate, 0, streamId, payload);
    }

    private static ConnectionError Calm(string what) => new(ErrorCode.EnhanceYourCalm, what);
}
