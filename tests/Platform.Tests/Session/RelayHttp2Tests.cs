/*
 * Drives the relay at two levels: RawHttp2 sends hand-built frames and reads back what the relay
 * answers, while RelayConnection acts as an ordinary gRPC member. The fault test takes a name from
 * Faults, has Bytes turn it into frames and checks the GOAWAY code; the other tests look at the
 * frames that come back for joins, windows, limits and shutdown. JoinAsync makes a raw connection
 * a member, and has to finish before an action is sent that the connection should get. An answered
 * PING serves as proof that a connection is still alive.
 */
using System.Buffers.Binary;
using CatRace.Platform.Session.Http2;
using CatRace.Platform.Tests.Support;
using Google.Protobuf;
using GS = GameSession;

namespace CatRace.Platform.Tests.Session;

/// <summary>
/// The session port's HTTP/2 against a client that breaks the protocol or floods it: each fault ends that one
/// connection with GOAWAY and the code that names it, and the relay goes on serving everyone else.
/// </summary>
public sealed class RelayHttp2Tests
{
    private static readonly byte[] Ping = new byte[8];

    /// <summary>
    /// The first string picks the case in Bytes, which throws on a name it does not know, so a row
    /// added here needs a case there with the same text. The second is compared with the name of
    /// the code in GOAWAY.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "a flood of SETTINGS", nameof(ErrorCode.EnhanceYourCalm) },
        { "a flood of PINGs", nameof(ErrorCode.EnhanceYourCalm) },
        { "streams opened only to be reset", nameof(ErrorCode.EnhanceYourCalm) },
        { "a flood of empty DATA frames", nameof(ErrorCode.EnhanceYourCalm) },
        { "a flood of empty CONTINUATION frames", nameof(ErrorCode.EnhanceYourCalm) },
        { "a header block over the limit", nameof(ErrorCode.EnhanceYourCalm) },
        { "an index past the header tables", nameof(ErrorCode.CompressionError) },
        { "a frame over the largest frame size", nameof(ErrorCode.FrameSizeError) },
        { "DATA on stream 0", nameof(ErrorCode.ProtocolError) },
        { "DATA on a stream never opened", nameof(ErrorCode.ProtocolError) },
        { "a stream id only a server may open", nameof(ErrorCode.ProtocolError) },
        { "a new stream below one already opened", nameof(ErrorCode.ProtocolError) },
        { "a frame inside a header block", nameof(ErrorCode.ProtocolError) },
        { "padding longer than its frame", nameof(ErrorCode.ProtocolError) },
        { "PUSH_PROMISE from a client", nameof(ErrorCode.ProtocolError) },
        { "SETTINGS of a length that is no multiple of 6", nameof(ErrorCode.FrameSizeError) },
        { "SETTINGS_ENABLE_PUSH of 2", nameof(ErrorCode.ProtocolError) },
        { "SETTINGS_MAX_FRAME_SIZE under the least allowed", nameof(ErrorCode.ProtocolError) },
        { "SETTINGS_INITIAL_WINDOW_SIZE over 2^31-1", nameof(ErrorCode.FlowControlError) },
        { "a connection window grown over 2^31-1", nameof(ErrorCode.FlowControlError) },
        { "a PING of 7 bytes", nameof(ErrorCode.FrameSizeError) },
        { "RST_STREAM on stream 0", nameof(ErrorCode.ProtocolError) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_connection_that_breaks_the_protocol_is_closed_with_the_code_that_names_the_fault(string fault, string expected)
    {
        await using var relay = await RelayServer.StartAsync();
        using var member = relay.Connect();
        using var stream = await member.JoinAsync("faults", 1);

        await using (var raw = await RawHttp2.ConnectAsync(relay.Address))
        {
            await raw.SendAsync(Bytes(fault));
            var (code, closed) = await raw.GoAwayAsync();

            Assert.Equal(expected, code.ToString());
            Assert.True(closed, "the connection stayed open after GOAWAY");
        }

        // Everyone else is served as before.
        await member.SendAsync("faults", 1, ActionTexts.Make(1, 0));
        Assert.Equal([ActionTexts.Make(1, 0)], await stream.ReadActionsAsync(1));
    }

    [Fact]
    public async Task A_join_split_over_padded_prioritised_headers_continuations_and_padded_data_is_served()
    {
        await using var relay = await RelayServer.StartAsync();
        using var sender = relay.Connect();
        using var senderStream = await sender.JoinAsync("framing", 2);
        await using var raw = await RawHttp2.ConnectAsync(relay.Address);
        var block = RawHttp2.Request("JoinSession");
        var message = RawHttp2.Message(new GS.SessionRequest { SessionID = "framing", UserID = "1" }.ToByteArray());

        // HEADERS: pad length 3, a priority (5 bytes, ignored), the block's first 10 bytes, the padding; then the rest
        // in two CONTINUATION frames. PRIORITY frames anywhere else are taken and ignored.
        byte[] first = [3, 0, 0, 0, 0, 16, .. block[..10], 0, 0, 0];
        await raw.SendFrameAsync(FrameType.Headers, FrameFlags.Padded | FrameFlags.Priority, 1, first);
        await raw.SendFrameAsync(FrameType.Continuation, 0, 1, block.AsSpan(10, 10));
        // Only this frame carries END_HEADERS, which closes the block; until then nothing but
        // CONTINUATION on stream 1 is allowed, so the PRIORITY frame has to come after it.
        await raw.SendFrameAsync(FrameType.Continuation, FrameFlags.EndHeaders, 1, block.AsSpan(20));
        await raw.SendFrameAsync(FrameType.Priority, 0, 3, [0, 0, 0, 1, 16]);
        // Pad length 2, four message bytes, two padding bytes. A gRPC message starts with a
        // five-byte prefix, a flag and a four-byte length, so the split falls inside the length
        // and the relay has to join the two frames to read it.
        await raw.SendFrameAsync(FrameType.Data, FrameFlags.Padded, 1, [2, .. message[..4], 0, 0]);
        await raw.SendFrameAsync(FrameType.Data, FrameFlags.Padded | FrameFlags.EndStream, 1, [0, .. message[4..]]);
        var headers = await raw.NextAsync(f => f.Type == FrameType.Headers && f.StreamId == 1);

        Assert.Equal(FrameFlags.EndHeaders, headers!.Flags);
        Assert.Contains(":status: 200", Decode(headers.Payload));
        await sender.SendAsync("framing", 2, ActionTexts.Make(2, 0));
        var data = await raw.NextAsync(f => f.Type == FrameType.Data && f.StreamId == 1);
        Assert.Contains(ActionTexts.Make(2, 0), System.Text.Encoding.UTF8.GetString(data!.Payload), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_stream_beyond_the_advertised_limit_is_refused_and_the_connection_carries_on()
    {
        await using var relay = await RelayServer.StartAsync();
        await using var raw = await RawHttp2.ConnectAsync(relay.Address);
        var limit = new Http2Limits().MaxConcurrentStreams;

        // Joins whose message never comes hold their streams open.
        var opening = new List<byte>();
        // The loop runs limit + 1 times over the odd ids a client may use: with a limit of 100 the
        // streams would be 1 to 201, and 201, which is 1 + 2 * limit, is the one too many.
        for (var i = 0; i <= limit; i++)
        {
            opening.AddRange(RawHttp2.Frame(FrameType.Headers, FrameFlags.EndHeaders, 1 + 2 * i, RawHttp2.Request("JoinSession")));
        }

        await raw.SendAsync([.. opening]);
        var refused = await raw.NextAsync(f => f.Type == FrameType.RstStream);

        Assert.Equal((1 + 2 * limit, ErrorCode.RefusedStream), (refused!.StreamId, refused.Code));
        await raw.SendFrameAsync(FrameType.Ping, 0, 0, Ping);
        Assert.NotNull(await raw.NextAsync(f => f.Type == FrameType.Ping && f.Flags == FrameFlags.Ack));
        Assert.DoesNotContain(raw.Taken(), f => f.Type == FrameType.GoAway);
    }

    [Fact]
    public async Task A_member_gets_no_more_of_a_message_than_its_window_holds_and_the_rest_once_it_opens()
    {
        const int window = 16;
        await using var relay = await RelayServer.StartAsync();
        using var sender = relay.Connect();
        using var senderStream = await sender.JoinAsync("window", 2);
        // The setting caps the DATA the relay may send on a new stream; HEADERS are not
        // flow-controlled, so the join below still gets its answer.
        await using var raw = await RawHttp2.ConnectAsync(relay.Address, (SettingId.InitialWindowSize, window));
        await JoinAsync(raw, 1, "window", 1);
        var action = ActionTexts.Make(2, 0, size: 300);

        await sender.SendAsync("window", 2, action);
        var data = new List<byte>();
        while (data.Count < window)
        {
            data.AddRange((await raw.NextAsync(f => f.Type == FrameType.Data && f.StreamId == 1))!.Payload);
        }

        // A PING answered means the relay has read everything before it; no DATA may pass the window meanwhile.
        await raw.SendFrameAsync(FrameType.Ping, 0, 0, Ping);
        await raw.NextAsync(f => f.Type == FrameType.Ping);
        Assert.Equal(window, data.Count + raw.Taken().Where(f => f.Type == FrameType.Data).Sum(f => f.Payload.Length));

        // Only the stream's window was used up. The connection's own window starts at 65,535 bytes
        // and is not changed by the setting, so it needs no update.
        await raw.WindowUpdateAsync(1, 100_000);
        // Bytes 1 to 4 hold the message length, big-endian, after the flag byte. With a length of
        // 330 the loop would read on until 335 bytes are there, however the relay split them into
        // frames.
        while (data.Count < 5 || data.Count < 5 + BinaryPrimitives.ReadUInt32BigEndian(data.ToArray().AsSpan(1)))
        {
            data.AddRange((await raw.NextAsync(f => f.Type == FrameType.Data && f.StreamId == 1))!.Payload);
        }

        var message = GS.SessionRealTimeInfo.Parser.ParseFrom(data.ToArray().AsSpan(5));
        Assert.Equal(("window", action), (message.SessionID, message.InfomationString));
    }

    [Fact]
    public async Task A_member_whose_window_stays_shut_is_cut_off_and_reset_while_the_others_race_on()
    {
        await using var relay = await RelayServer.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:Session:QueueCapacity"] = "4",
            ["Platform:Session:CutOffGraceSeconds"] = "0.2",
        });
        using var sender = relay.Connect();
        using var senderStream = await sender.JoinAsync("stall", 2);
        // With a window of 0 no DATA can go out on the stream, so the ten actions below pile up
        // against a queue of 4.
        await using var raw = await RawHttp2.ConnectAsync(relay.Address, (SettingId.InitialWindowSize, 0));
        await JoinAsync(raw, 1, "stall", 1);

        var actions = Enumerable.Range(0, 10).Select(i => ActionTexts.Make(2, i)).ToArray();
        foreach (var action in actions)
        {
            await sender.SendAsync("stall", 2, action);
        }

        var reset = await raw.NextAsync(f => f.Type == FrameType.RstStream && f.StreamId == 1);
        Assert.Equal(ErrorCode.EnhanceYourCalm, reset!.Code);
        // The sender is held to the same queue of 4 and reads only now; its messages are small
        // enough to fit its client's receive window, so they leave the queue instead of piling up.
        Assert.Equal(actions, await senderStream.ReadActionsAsync(actions.Length));
    }

    [Fact]
    public async Task A_join_with_a_deadline_ends_with_deadline_exceeded_when_it_passes()
    {
        await using var relay = await RelayServer.StartAsync();
        await using var raw = await RawHttp2.ConnectAsync(relay.Address);
        var request = RawHttp2.Message(new GS.SessionRequest { SessionID = "deadline", UserID = "1" }.ToByteArray());

        await raw.SendFrameAsync(FrameType.Headers, FrameFlags.EndHeaders, 1, RawHttp2.Request("JoinSession", ("grpc-timeout", "200m")));
        await raw.SendFrameAsync(FrameType.Data, FrameFlags.EndStream, 1, request);
        // The join's own response HEADERS come first on this stream; asking for END_STREAM passes
        // them over and finds the trailers. Status 4 is DEADLINE_EXCEEDED.
        var trailers = await raw.NextAsync(f => f.Type == FrameType.Headers && f.StreamId == 1 && (f.Flags & FrameFlags.EndStream) != 0);

        Assert.Contains("grpc-status: 4", Decode(trailers!.Payload));
        await raw.SendFrameAsync(FrameType.Ping, 0, 0, Ping);
        Assert.NotNull(await raw.NextAsync(f => f.Type == FrameType.Ping));
    }

    [Fact]
    public async Task Stopping_the_host_says_goodbye_and_ends_each_stream_with_unavailable()
    {
        var relay = await RelayServer.StartAsync();
        await using (relay)
        {
            await using var raw = await RawHttp2.ConnectAsync(relay.Address);
            await JoinAsync(raw, 1, "bye", 1);

            // Not awaited yet: the frames below are read while the host is shutting down, and the
            // wait for it to finish comes after, with a time limit.
            var stopping = relay.StopAsync();
            var goAway = await raw.NextAsync(f => f.Type == FrameType.GoAway);
            var trailers = await raw.NextAsync(f => f.Type == FrameType.Headers && f.StreamId == 1);
            await stopping.WaitAsync(RawHttp2.Timeout);

            Assert.Equal(ErrorCode.NoError, goAway!.Code);
            Assert.Equal(FrameFlags.EndStream | FrameFlags.EndHeaders, trailers!.Flags);
            Assert.Contains("grpc-status: 14", Decode(trailers.Payload));
            Assert.Null(await raw.NextAsync(_ => false));
        }
    }

    [Fact]
    public async Task Fields_that_add_up_past_the_limit_through_the_table_are_refused_with_431_and_the_connection_carries_on()
    {
        await using var relay = await RelayServer.StartAsync();
        await using var raw = await RawHttp2.ConnectAsync(relay.Address);

        // One 4000-byte field in the dynamic table, then named five times by one-byte indices: 20 kB of fields
        // from a block of 4 kB.
        var block = new List<byte>(RawHttp2.Request("Action"));
        // Hand-made HPACK: 40 is a literal with a new name to be added to the table, 05 the name's
        // length, and 7f a1 1e the value's length, 127 + 33 + 30 * 128 = 4000. The entry counts as
        // 5 + 4000 + 32 = 4037 bytes, which fits the default table of 4096; one too large for the
        // table would not stay there for the indices to name.
        block.AddRange(Convert.FromHexString("4005" + Convert.ToHexString("x-pad"u8) + "7f" + "a11e"));
        block.AddRange(Enumerable.Repeat((byte)'p', 4000));
        // The top bit marks an indexed field and the rest is 62, the first index after the 61
        // static entries, where the newest dynamic entry sits.
        block.AddRange(Enumerable.Repeat((byte)0xBE, 5));
        await raw.SendFrameAsync(FrameType.Headers, FrameFlags.EndHeaders | FrameFlags.EndStream, 1, block.ToArray());

        var answer = await raw.NextAsync(f => f.Type == FrameType.Headers && f.StreamId == 1);
        Assert.Contains(":status: 431", Decode(answer!.Payload));
        await raw.SendFrameAsync(FrameType.Ping, 0, 0, Ping);
        Assert.NotNull(await raw.NextAsync(f => f.Type == FrameType.Ping));
    }

    /// <summary>
    /// Opens a join on the given stream, with END_STREAM since the request is a single message, and
    /// waits for the response headers. END_HEADERS alone shows that the relay took the join, as the
    /// stream is left open. The call uses up those headers, so a caller's next search for HEADERS
    /// on the stream finds later ones.
    /// </summary>
    private static async Task JoinAsync(RawHttp2 raw, int streamId, string session, int player)
    {
        await raw.SendFrameAsync(FrameType.Headers, FrameFlags.EndHeaders, streamId, RawHttp2.Request("JoinSession"));
        var request = new GS.SessionRequest { SessionID = session, UserID = player.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        await raw.SendFrameAsync(FrameType.Data, FrameFlags.EndStream, streamId, RawHttp2.Message(request.ToByteArray()));
        var headers = await raw.NextAsync(f => f.Type == FrameType.Headers && f.StreamId == streamId);
        Assert.Equal(FrameFlags.EndHeaders, headers!.Flags);
    }

    /// <summary>
    /// The decoder starts with an empty dynamic table for each block, so a block can be read only
    /// if it names no entry that an earlier block on the connection added.
    /// </summary>
    private static List<string> Decode(byte[] block)
    {
        var fields = new Fields();
        new HpackDecoder(4096).Decode(block, fields);
        return fields.All;
    }

    /// <summary>
    /// Builds the frames for one fault as a single byte array, to be written at once to a
    /// connection already set up. The flood cases repeat frames that are legal one by one, so only
    /// their number can end the connection.
    /// </summary>
    private static byte[] Bytes(string fault)
    {
        var frames = new List<byte>();
        void Add(FrameType type, byte flags, int stream, ReadOnlySpan<byte> payload) => frames.AddRange(RawHttp2.Frame(type, flags, stream, payload));
        void Repeat(int times, FrameType type, byte flags, int stream, byte[] payload)
        {
            for (var i = 0; i < times; i++)
            {
                Add(type, flags, stream, payload);
            }
        }

        // One entry is a 16-bit id and a 32-bit value, both big-endian: InitialWindowSize, id 4,
        // with 0x8000_0000 becomes 00 04 80 00 00 00.
        byte[] Setting(SettingId id, uint value)
        {
            var payload = new byte[6];
            BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)id);
            BinaryPrimitives.WriteUInt32BigEndian(payload.AsSpan(2), value);
            return payload;
        }

        var join = RawHttp2.Request("JoinSession");
        switch (fault)
        {
            case "a flood of SETTINGS": Repeat(5000, FrameType.Settings, 0, 0, []); break;
            case "a flood of PINGs": Repeat(5000, FrameType.Ping, 0, 0, Ping); break;
            case "streams opened only to be reset":
                // Each stream is reset before the next one opens, so no more than one is open at a
                // time and the limit on concurrent streams is not what stops this.
                for (var i = 0; i < 1000; i++)
                {
                    Add(FrameType.Headers, FrameFlags.EndHeaders, 1 + 2 * i, join);
                    Add(FrameType.RstStream, 0, 1 + 2 * i, [0, 0, 0, (byte)ErrorCode.Cancel]);
                }

                break;
            case "a flood of empty DATA frames":
                Add(FrameType.Headers, FrameFlags.EndHeaders, 1, join);
                Repeat(5000, FrameType.Data, 0, 1, []);
                break;
            case "a flood of empty CONTINUATION frames":
                Add(FrameType.Headers, 0, 1, join);
                // No frame sets END_HEADERS, so the block stays open, and empty frames add nothing
                // to its size: a limit on bytes alone would not end it.
                Repeat(10_000, FrameType.Continuation, 0, 1, []);
                break;
            case "a header block over the limit":
                // Each frame stays under the default maximum of 16,384 bytes; it is the block that
                // gets too big, at 4 * 16,000 = 64,000 bytes.
                Add(FrameType.Headers, 0, 1, new byte[16_000]);
                Repeat(3, FrameType.Continuation, 0, 1, new byte[16_000]);
                break;
            // 0x82 is static entry 2. 0xBE asks for index 62, the first past the 61 static
            // entries, while nothing has been added to the dynamic table.
            case "an index past the header tables": Add(FrameType.Headers, FrameFlags.EndHeaders | FrameFlags.EndStream, 1, [0x82, 0xBE]); break;
            case "a frame over the largest frame size": Add(FrameType.Ping, 0, 0, new byte[20_000]); break;
            case "DATA on stream 0": Add(FrameType.Data, 0, 0, [1, 2, 3]); break;
            case "DATA on a stream never opened": Add(FrameType.Data, 0, 7, [1, 2, 3]); break;
            case "a stream id only a server may open": Add(FrameType.Headers, FrameFlags.EndHeaders, 2, join); break;
            case "a new stream below one already opened":
                Add(FrameType.Headers, FrameFlags.EndHeaders, 5, join);
                Add(FrameType.Headers, FrameFlags.EndHeaders, 3, join);
                break;
            case "a frame inside a header block":
                Add(FrameType.Headers, 0, 1, join);
                Add(FrameType.Ping, 0, 0, Ping);
                break;
            case "padding longer than its frame": Add(FrameType.Headers, FrameFlags.EndHeaders | FrameFlags.Padded, 1, [200, 0x82, 0x86]); break;
            case "PUSH_PROMISE from a client": Add(FrameType.PushPromise, FrameFlags.EndHeaders, 1, [0, 0, 0, 2, 0x82]); break;
            case "SETTINGS of a length that is no multiple of 6": Add(FrameType.Settings, 0, 0, [0, 1, 0, 0, 0]); break;
            case "SETTINGS_ENABLE_PUSH of 2": Add(FrameType.Settings, 0, 0, Setting(SettingId.EnablePush, 2)); break;
            case "SETTINGS_MAX_FRAME_SIZE under the least allowed": Add(FrameType.Settings, 0, 0, Setting(SettingId.MaxFrameSize, 16383)); break;
            case "SETTINGS_INITIAL_WINDOW_SIZE over 2^31-1": Add(FrameType.Settings, 0, 0, Setting(SettingId.InitialWindowSize, 0x8000_0000)); break;
            // An increment of 2^31-1 is legal by itself; added to the 65,535 the window starts
            // with, it goes past the maximum.
            case "a connection window grown over 2^31-1": Add(FrameType.WindowUpdate, 0, 0, [0x7F, 0xFF, 0xFF, 0xFF]); break;
            case "a PING of 7 bytes": Add(FrameType.Ping, 0, 0, new byte[7]); break;
            case "RST_STREAM on stream 0": Add(FrameType.RstStream, 0, 0, [0, 0, 0, 8]); break;
            default: throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }

        return [.. frames];
    }

    private sealed class Fields : IHeaderSink
    {
        public List<string> All { get; } = [];

        /// <summary>
        /// The tests look entries up in this joined form and compare them whole, so ":status: 200"
        /// has to match in full.
        /// </summary>
        public void OnHeader(string name, string value) => All.Add($"{name}: {value}");
    }
}
