/*
 * Sends hand-built gRPC frames to the relay over HTTP/2 and compares the answers as text, down to
 * the headers and trailers. Calls names the cases and their outcomes, Call turns a name into a
 * body and headers, and Message and Frame add gRPC's 5-byte prefix. SharedConnection runs a gRPC
 * channel and a raw HttpClient over one handler, because the relay refuses an action from a
 * connection without a joined stream; the join therefore comes first. A good action sent
 * afterwards and read from the stream shows what was really relayed. Further tests cover a bad
 * join frame, gzip and a reset call.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using CatRace.PlatformTestSupport;
using CatRace.Platform.Tests.Support;
using GS = GameSession;

namespace CatRace.Platform.Tests.Session;

/// <summary>
/// The relay's answers to raw Action calls, on the wire, are those the gRPC framework gave when it served the
/// relay: the same status, message, headers and trailers (but the framework's "server" header), for either
/// spelling of the content type. Each raw call is made on one connection that also holds a joined stream.
/// </summary>
public sealed class RelayActionWireTests
{
    private const string LeanType = "application/grpc";
    private const string ProtoType = "application/grpc+proto";

    /// <summary>
    /// Each row is a case name, the expected status and the expected grpc-message exactly as it
    /// stands on the wire, so é appears as %C3%A9 and % as %25. The name is also the key into the
    /// switch in Call: a new row without an arm there fails with ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, StatusCode, string> Calls() => new()
    {
        { "an action of the joined member", StatusCode.OK, "" },
        { "an action of a member with a deadline", StatusCode.OK, "" },
        { "an action for a session this connection never joined", StatusCode.PermissionDenied, "This connection holds no joined stream of session 'elsewhere'." },
        { "a player number that is not one", StatusCode.InvalidArgument, "Player number must be 1 to 4 in decimal; got '%C3%A9'." },
        { "a player number with a percent sign", StatusCode.InvalidArgument, "Player number must be 1 to 4 in decimal; got '%25'." },
        { "an action that is not JSON", StatusCode.InvalidArgument, "Action must be one JSON object." },
        { "bytes that are not a message", StatusCode.InvalidArgument, "The Action request is not a valid message." },
        { "a message over the size limit", StatusCode.ResourceExhausted, "Received message exceeds the maximum configured message size." },
        { "a compressed message that names no encoding", StatusCode.Internal, "Request did not include grpc-encoding value with compressed message." },
        { "a gzip message that does not inflate", StatusCode.Internal,
            "The request's message is not valid gzip: The archive entry was compressed using an unsupported compression method." },
        { "a flag that is neither compressed nor plain", StatusCode.Internal, "Unexpected compressed flag value in message header." },
        { "a message cut short", StatusCode.Internal, "Incomplete message." },
        { "a prefix cut short", StatusCode.Internal, "Incomplete message." },
        { "no message at all", StatusCode.Internal, "Incomplete message." },
        { "two messages", StatusCode.Internal, "Additional data after the message received." },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task The_relay_answers_an_action_call_as_the_framework_did(string call, StatusCode expected, string message)
    {
        // A relay per case keeps the session "wire" free of actions left by another row, which the
        // exact read at the end depends on.
        await using var relay = await RelayServer.StartAsync();
        using var connection = new SharedConnection(relay.Address);
        // The join opens the stream that gives this connection the right to act as player 1.
        // Without it even the good rows would be refused.
        using var stream = await connection.Relay.JoinAsync("wire", 1);
        var (body, headers) = Call(call);
        // A taken call is answered with one empty message, five zero bytes in hex (flag 0, length
        // 0), and has its status in the trailers. A refusal has no body and carries its status in
        // the headers. The lines stand in ordinal order because SharedConnection.Text sorts them
        // that way.
        var answer = expected == StatusCode.OK
            ? new Answer(expected, "content-type: application/grpc", "grpc-status: 0", "0000000000")
            : new Answer(expected, $"content-length: 0\ncontent-type: application/grpc\ngrpc-message: {message}\ngrpc-status: {(int)expected}", "", "");

        // Answer is a record of strings, so one comparison covers status, headers, trailers and
        // body. The expected content type stays application/grpc even when the request says
        // application/grpc+proto.
        Assert.Equal(answer, await connection.SendAsync(LeanType, body, headers));
        Assert.Equal(answer, await connection.SendAsync(ProtoType, body, headers));

        // Both calls were taken, in order, or neither; the member's stream and connection carry on either way.
        await connection.Relay.SendAsync("wire", 1, ActionTexts.Make(1, 99));
        // An accepted row leaves two copies of action 0, one per content type, ahead of the marker
        // 99. A refused row leaves none, so the marker must be the first action read; anything
        // relayed by mistake would show up before it.
        string[] taken = expected == StatusCode.OK ? [ActionTexts.Make(1, 0), ActionTexts.Make(1, 0)] : [];
        Assert.Equal([.. taken, ActionTexts.Make(1, 99)], await stream.ReadActionsAsync(taken.Length + 1));
    }

    [Fact]
    public async Task A_join_whose_flag_byte_is_neither_plain_nor_compressed_is_refused_as_bad_input()
    {
        // This test runs the platform as a process rather than the in-test relay, because it also
        // inspects the transcript of what the process wrote.
        await using var platform = await PlatformProcess.StartAsync("auth,session", TestPlatform.GameId, TestPlatform.ApiKey);
        using var connection = new SharedConnection(platform.Session!);
        var request = new GS.SessionRequest { SessionID = "wire", UserID = "1" }.ToByteArray();

        // The same call with a plain flag (which also opens the connection) is read, and refused only for its missing token.
        var plain = await connection.Relay.SendRawAsync("JoinSession", request);
        var answers = new List<Answer>();
        for (var i = 0; i < 3; i++)
        {
            // Flag 2 is neither 0 (plain) nor 1 (compressed). The payload is the same valid
            // request as in the plain call, so the flag alone accounts for the different status.
            answers.Add(await connection.SendAsync(ProtoType, Frame(2, request), [], "JoinSession"));
        }

        // Unauthenticated rather than Internal shows that the plain frame got past framing and
        // parsing to the token check.
        Assert.Equal(StatusCode.Unauthenticated, plain.StatusCode);
        Assert.All(answers, a => Assert.Equal(StatusCode.Internal, a.Status));
        Assert.Contains("grpc-message: Unexpected compressed flag value in message header.", answers[0].Headers, StringComparison.Ordinal);
        // A caller's broken frame is not the relay's failure: no error line, no stack.
        Assert.DoesNotContain("fail:", platform.Transcript, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_compressed_action_from_a_standard_client_is_still_taken()
    {
        await using var relay = await RelayServer.StartAsync();
        using var connection = new SharedConnection(relay.Address);
        using var stream = await connection.Relay.JoinAsync("gzip", 1);
        // The text read back must equal this one in full, so the relay has to inflate the message
        // before it passes the action on.
        var action = ActionTexts.Make(1, 0, size: 4000);

        // The client compresses the request when the call asks for gzip.
        await connection.Relay.Client.ActionAsync(new GS.UserAction { SessionID = "gzip", UserID = "1", Action = action },
            new Metadata { { "grpc-internal-encoding-request", "gzip" } }).ResponseAsync.WaitAsync(RelayServer.Timeout);

        Assert.Equal([action], await stream.ReadActionsAsync(1));
    }

    [Fact]
    public async Task A_call_reset_halfway_through_its_message_leaves_nothing_waiting()
    {
        // The relay is stopped by hand inside the block so that the stop can be timed; the await
        // using still disposes it if an assertion fails earlier.
        var relay = await RelayServer.StartAsync();
        await using (relay)
        {
            using var connection = new SharedConnection(relay.Address);
            using var stream = await connection.Relay.JoinAsync("reset", 1);
            // Twenty bytes are the whole 5-byte prefix and 15 bytes of payload. The relay thus
            // knows the full length and has to wait for the rest.
            var half = Message(new GS.UserAction { SessionID = "reset", UserID = "1", Action = ActionTexts.Make(1, 0) })[..20];

            await connection.SendResetAfterAsync(half);
            // The same connection and member must still work after the reset. Reading action 1
            // first also shows that the half-sent action 0 was not relayed.
            await connection.Relay.SendAsync("reset", 1, ActionTexts.Make(1, 1));
            Assert.Equal([ActionTexts.Make(1, 1)], await stream.ReadActionsAsync(1));

            // A handler still waiting for the rest of the message would hold the host's stop for its whole timeout.
            stream.Dispose();
            // The joined stream is closed before the clock starts, so an open join cannot account
            // for a slow stop. The connection itself stays open until the block ends.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            await relay.StopAsync();
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"stopping took {clock.Elapsed}");
        }
    }

    private static (byte[] Body, (string, string)[] Headers) Call(string call)
    {
        // The broken bodies are cut from this one. good[5..] is the payload without its prefix, to
        // be framed again under another flag; good[..^3] promises three bytes more than it holds;
        // good[..3] ends inside the prefix itself.
        var good = Message(new GS.UserAction { SessionID = "wire", UserID = "1", Action = ActionTexts.Make(1, 0) });
        return call switch
        {
            "an action of the joined member" => (good, []),
            "an action of a member with a deadline" => (good, [("grpc-timeout", "5S")]),
            "an action for a session this connection never joined" =>
                (Message(new GS.UserAction { SessionID = "elsewhere", UserID = "1", Action = ActionTexts.Make(1, 0) }), []),
            // Its refusal quotes it, so the message needs gRPC's percent-encoding.
            "a player number that is not one" => (Message(new GS.UserAction { SessionID = "wire", UserID = "é", Action = ActionTexts.Make(1, 0) }), []),
            "a player number with a percent sign" => (Message(new GS.UserAction { SessionID = "wire", UserID = "%", Action = ActionTexts.Make(1, 0) }), []),
            "an action that is not JSON" => (Message(new GS.UserAction { SessionID = "wire", UserID = "1", Action = "not json" }), []),
            "bytes that are not a message" => (Frame(0, [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F]), []),
            "a message over the size limit" =>
                (Message(new GS.UserAction { SessionID = "wire", UserID = "1", Action = ActionTexts.Make(1, 0, size: 70 * 1024) }), []),
            "a compressed message that names no encoding" => (Frame(1, good[5..]), []),
            "a gzip message that does not inflate" => (Frame(1, good[5..]), [("grpc-encoding", "gzip")]),
            "a flag that is neither compressed nor plain" => (Frame(2, good[5..]), []),
            "a message cut short" => (good[..^3], []),
            "a prefix cut short" => (good[..3], []),
            "no message at all" => ([], []),
            "two messages" => ([.. good, .. good], []),
            _ => throw new ArgumentOutOfRangeException(nameof(call), call, null),
        };
    }

    /// <summary>
    /// Frames a serialized action as an uncompressed gRPC message.
    /// </summary>
    private static byte[] Message(GS.UserAction action) => Frame(0, action.ToByteArray());

    /// <summary>
    /// Builds a gRPC length-prefixed message: one flag byte, the payload length as four big-endian
    /// bytes, then the payload. Flag 0 and a 3-byte payload give 00 00 00 00 03 and the three
    /// bytes. The flag is written as given and the payload is not compressed, which lets the tests
    /// send flags that do not fit it.
    /// </summary>
    private static byte[] Frame(byte flag, byte[] payload)
    {
        var frame = new byte[5 + payload.Length];
        frame[0] = flag;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(1), (uint)payload.Length);
        payload.CopyTo(frame, 5);
        return frame;
    }

    /// <summary>A request body that sends its start and then never ends.</summary>
    private sealed class StartThenWait(byte[] start) : HttpContent
    {
        /// <summary>
        /// Completes once the start has been flushed. Continuations run asynchronously so that the
        /// waiting test does not resume inside the request's own send.
        /// </summary>
        public TaskCompletionSource Sent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            await stream.WriteAsync(start, cancellationToken);
            // Without the flush the start could sit in the client's buffer, and the reset would
            // then cut off a call whose message never began.
            await stream.FlushAsync(cancellationToken);
            Sent.SetResult();
            // Keeps the body open until the caller's token is cancelled; returning here would end
            // the request normally instead of resetting it.
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        /// <summary>
        /// Reporting no length lets the request go out without a content-length, which the
        /// unfinished body could not honour.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>What a caller sees of an answer: the status and every header and trailer but the date.</summary>
    private sealed record Answer(StatusCode Status, string Headers, string Trailers, string Body);

    /// <summary>One HTTP/2 connection carrying a gRPC channel (with its joined stream) and raw calls.</summary>
    private sealed class SharedConnection : IDisposable
    {
        /// <summary>
        /// One HTTP/2 connection is kept on purpose. The relay ties a member's right to act to the
        /// connection of its stream, so a raw call on a second connection would be refused.
        /// </summary>
        private readonly SocketsHttpHandler handler = new() { EnableMultipleHttp2Connections = false };
        private readonly HttpClient raw;
        private readonly GrpcChannel channel;
        private readonly Uri address;

        public SharedConnection(Uri address)
        {
            this.address = address;
            // The client and the channel both leave the handler alone when disposed, as they share
            // it; Dispose below releases it after both.
            raw = new HttpClient(handler, disposeHandler: false);
            channel = GrpcChannel.ForAddress(address, new GrpcChannelOptions { HttpHandler = handler, DisposeHttpClient = false });
            Relay = RelayConnection.Over(channel);
        }

        public RelayConnection Relay { get; }

        /// <summary>
        /// Posts one raw call and returns the answer as comparable text. The body goes out exactly
        /// as given, so the caller adds the frame prefix. It serves calls whose answer ends: the
        /// wait covers the whole response and throws TimeoutException when it runs out.
        /// </summary>
        public async Task<Answer> SendAsync(string contentType, byte[] body, (string Name, string Value)[] headers, string method = "Action")
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(address, "/GameSession.GameSession/" + method))
            {
                Version = HttpVersion.Version20,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
                Content = new ByteArrayContent(body),
            };
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            request.Headers.TryAddWithoutValidation("te", "trailers");
            foreach (var (name, value) in headers)
            {
                // Added without validation so that the client neither rejects nor reformats the
                // gRPC headers under test.
                request.Headers.TryAddWithoutValidation(name, value);
            }

            // The default completion option buffers the whole body before the task ends, so the
            // trailers have arrived when they are read below.
            using var response = await raw.SendAsync(request).WaitAsync(RelayServer.Timeout);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            // gRPC reports its failures in grpc-status, so the HTTP status is 200 for refused
            // calls too.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var headerText = Text(response.Headers.Concat(response.Content.Headers).Where(h => h.Key != "Date"));
            var trailerText = Text(response.TrailingHeaders);
            // A refusal has the status in its headers, an answer with a body has it in the
            // trailers. Single fails the test if the status is given more than once.
            var status = (response.Headers.TryGetValues("grpc-status", out var inHeaders) ? inHeaders : response.TrailingHeaders.GetValues("grpc-status")).Single();
            return new Answer((StatusCode)int.Parse(status, System.Globalization.CultureInfo.InvariantCulture), headerText, trailerText, Convert.ToHexString(bytes));
        }

        /// <summary>Sends the start of a call's body, then resets the call.</summary>
        public async Task SendResetAfterAsync(byte[] start)
        {
            // Cancelling this token while the body is still being sent is what makes the client
            // reset the HTTP/2 stream; the connection stays up for the calls that follow.
            using var cancel = new CancellationTokenSource();
            var content = new StartThenWait(start);
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(address, "/GameSession.GameSession/Action"))
            {
                Version = HttpVersion.Version20,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
                Content = content,
            };
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(LeanType);
            var sending = raw.SendAsync(request, cancel.Token);
            // Waits until the start is flushed. Cancelling earlier could drop the call before any
            // of it was sent.
            await content.Sent.Task.WaitAsync(RelayServer.Timeout);
            // Time for the relay to start reading the call.
            await Task.Delay(200);
            await cancel.CancelAsync();
            // Awaiting the cancelled send confirms that it did not finish with an answer first,
            // and observes its exception.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sending);
        }

        /// <summary>
        /// Lower-cases the names, joins repeated values with a comma and sorts the lines ordinally,
        /// so that neither header order nor the client's spelling of a name affects the comparison.
        /// </summary>
        private static string Text(IEnumerable<KeyValuePair<string, IEnumerable<string>>> headers) =>
            string.Join("\n", headers.Select(h => $"{h.Key.ToLowerInvariant()}: {string.Join(",", h.Value)}").Order(StringComparer.Ordinal));

        public void Dispose()
        {
            channel.Dispose();
            raw.Dispose();
            handler.Dispose();
        }
    }
}
