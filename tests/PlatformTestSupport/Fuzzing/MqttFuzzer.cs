/*
 * Builds random sessions of MQTT packets byte by byte, plays them one after another, and tallies
 * the outcomes in a FuzzReport. RunAsync asks Session for a list of labelled packets,
 * PlaySessionAsync sends them over a new TCP or WebSocket connection, and ProbeAsync checks at
 * intervals, and once at the end, that a correct client is still served. The packet builders all
 * frame their bytes through Packet and Text, and the hostile variants then cut, overwrite or
 * mislabel the result. One seeded Random feeds the choices, so the order of draws is part of what
 * a seed reproduces.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace CatRace.PlatformTestSupport;

/// <summary>
/// Random hostile MQTT traffic against the broker over plain TCP and WebSocket: garbled and half-sent packets,
/// oversized lengths, forged logins, wildcard and system-topic subscriptions, entries for other players, floods,
/// abrupt closes. After every few connections a fresh, well-behaved client must still get an answer to a ping:
/// if it does not, the broker hangs. A seed makes a run repeatable.
/// </summary>
public sealed class MqttFuzzer(int tcpPort, Uri webSocket, string user, string password, string entryTopic, int seed)
{
    /// <summary>
    /// Limits a probe and also a whole fuzz session, connecting included.
    /// </summary>
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// In MQTT 3.1.1, types 0 and 15 are reserved, while 0x20, 0x90 and 0xB0 are acknowledgements
    /// that only a broker sends.
    /// </summary>
    private static readonly int[] ReservedPacketTypes = [0x00, 0xF0, 0x20, 0x90, 0xB0];

    private const int ConnectionsPerProbe = 25;

    /// <summary>
    /// Used without a lock because sessions run one at a time. Adding, removing or reordering a
    /// draw changes what an existing seed produces.
    /// </summary>
    private readonly Random random = new(seed);

    /// <summary>
    /// The budget counts packets, not connections: PlaySessionAsync raises report.Tried, and the
    /// loop ends when it reaches the requested number.
    /// </summary>
    public async Task<FuzzReport> RunAsync(int packets, CancellationToken cancellationToken = default)
    {
        var report = new FuzzReport("MQTT fuzzer");
        var connections = 0;
        while (report.Tried < packets && !cancellationToken.IsCancellationRequested)
        {
            // Capping by the remaining budget keeps the last session from overshooting. With 3
            // packets left and a draw of 9, the session gets 3.
            var session = Session(Math.Min(packets - report.Tried, random.Next(1, 12)));
            await PlaySessionAsync(session, random.Next(4) == 0, report, cancellationToken);
            // The counter goes up for each session, but the probe runs only on multiples of 25,
            // because && skips the right side otherwise.
            if (++connections % ConnectionsPerProbe == 0 && !await ProbeAsync(cancellationToken))
            {
                report.Hang($"no ping answer after {report.Tried} packets");
            }
        }

        // Covers the sessions played since the last periodic probe, which may be up to 24.
        if (!await ProbeAsync(cancellationToken))
        {
            report.Hang($"no ping answer after the run");
        }

        return report;
    }

    /// <summary>True when a new client logs in and gets its ping answered.</summary>
    public async Task<bool> ProbeAsync(CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // The linked source fires on the caller's cancellation or on the time-out. The filter
        // below tells them apart: a time-out returns false, while the caller's cancellation leaves
        // as an exception.
        timeout.CancelAfter(ProbeTimeout);
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync("127.0.0.1", tcpPort, timeout.Token);
            // The random client ID matters because a broker drops an older connection when a
            // second one uses the same ID.
            await socket.SendAsync(Connect("probe-" + Guid.NewGuid().ToString("N"), user, password), SocketFlags.None, timeout.Token);
            // A ping request is two bytes with no body. It goes out without waiting for the login
            // answer, so both replies are read together below.
            await socket.SendAsync(new byte[] { 0xC0, 0x00 }, SocketFlags.None, timeout.Token);
            var answer = new byte[6];
            var filled = 0;
            // TCP may deliver the six bytes in pieces, so reading goes on until the array is full.
            // A read of zero means the broker closed first.
            while (filled < answer.Length)
            {
                var read = await socket.ReceiveAsync(answer.AsMemory(filled), SocketFlags.None, timeout.Token);
                if (read == 0)
                {
                    return false;
                }

                filled += read;
            }

            // Four bytes of login acknowledgement, then two of ping response. The third byte is
            // the session-present flag and may vary; the fourth is the return code, where zero
            // means accepted.
            return answer is [0x20, 0x02, _, 0x00, 0xD0, 0x00];
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>
    /// Reduces both transports to one send delegate and one disposable, so the sending loop need
    /// not know which it uses. A refused WebSocket counts as one input and its packets are left
    /// unsent.
    /// </summary>
    private async Task PlaySessionAsync(List<(string Kind, byte[] Bytes)> session, bool overWebSocket, FuzzReport report, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(ProbeTimeout);
        Func<byte[], Task> send;
        IDisposable connection;
        if (overWebSocket)
        {
            var ws = new ClientWebSocket();
            ws.Options.AddSubProtocol("mqtt");
            connection = ws;
            try
            {
                await ws.ConnectAsync(webSocket, timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
            {
                ws.Dispose();
                report.Count("websocket refused");
                return;
            }

            // About one send in eight leaves the WebSocket message open, so the next packet
            // continues the same message and the broker must find packet borders itself.
            send = bytes => ws.SendAsync(bytes, WebSocketMessageType.Binary, endOfMessage: random.Next(8) != 0, timeout.Token);
        }
        else
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            connection = socket;
            await socket.ConnectAsync("127.0.0.1", tcpPort, timeout.Token);
            send = async bytes => await socket.SendAsync(bytes, SocketFlags.None, timeout.Token);
        }

        using (connection)
        {
            // A failed send does not leave the loop. The remaining packets are attempted and
            // counted too, so the session uses its full share of the budget.
            foreach (var (kind, bytes) in session)
            {
                try
                {
                    await send(bytes);
                    report.Count(kind);
                }
                catch (Exception e) when (e is SocketException or WebSocketException or OperationCanceledException or IOException
                    && !cancellationToken.IsCancellationRequested)
                {
                    // The broker closed the connection: every packet of this session still counts as tried.
                    report.Count(kind + " (after the broker closed)");
                }
            }

            if (random.Next(3) == 0)
            {
                // Linger so the broker reads what it got before the close.
                await Task.Delay(random.Next(1, 30), cancellationToken);
            }

            if (connection is ClientWebSocket ws)
            {
                // Abort drops the connection without the WebSocket closing handshake.
                ws.Abort();
            }
        }
    }

    /// <summary>
    /// Returns exactly count packets for a count of at least 1. One session in five starts without
    /// a login, and half of the opening logins carry the real user and password, so later packets
    /// also reach a logged-in state.
    /// </summary>
    private List<(string Kind, byte[] Bytes)> Session(int count)
    {
        var session = new List<(string, byte[])>(count);
        if (random.Next(5) != 0)
        {
            session.Add(random.Next(6) switch
            {
                0 => ("connect, forged login", Connect(Junk(8), Junk(6), Junk(9))),
                1 => ("connect, matcher's name", Connect(Junk(8), "matcher", Junk(12))),
                2 => ("connect, garbled", Garble(Connect(Junk(8), user, password))),
                _ => ("connect", Connect(random.Next(4) == 0 ? "" : Junk(random.Next(1, 30)), user, password)),
            });
        }

        while (session.Count < count)
        {
            session.Add(Packet());
        }

        return session;
    }

    /// <summary>
    /// Some cases rest on the MQTT length field, which has at most four bytes of seven bits each.
    /// FF FF FF 7F announces 268,435,455 bytes, the largest value, though at most 2,047 follow; FF
    /// FF FF FF 01 asks for a forbidden fifth byte. A flood joins 10 to 199 publishes into one
    /// buffer, which is sent and counted as a single input.
    /// </summary>
    private (string Kind, byte[] Bytes) Packet() => random.Next(13) switch
    {
        0 => ("half packet", Half(Publish(entryTopic, Junk(40)))),
        1 => ("length over the limit", [0x30, 0xFF, 0xFF, 0xFF, 0x7F, .. Bytes(random.Next(0, 2048))]),
        2 => ("malformed length", [0x30, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]),
        3 => ("random bytes", Bytes(random.Next(1, 512))),
        4 => ("subscribe wildcard", Subscribe(Pick(["#", "+", "Client/#", "Client/+", "$SYS/#", "Matching/#", "+/+/+/+"]))),
        5 => ("subscribe client topic", Subscribe("Client/" + Hex(32))),
        6 => ("entry for someone", Publish(entryTopic, "{\"user_key\": \"" + Guid.NewGuid() + "\"}")),
        7 => ("publish elsewhere", Publish(Pick(["Client/" + Hex(32), "$SYS/x", "Matching/other/2/1", Junk(10)]), Junk(random.Next(0, 3000)), qos: random.Next(3), retain: random.Next(2) == 0)),
        8 => ("publish flood", [.. Enumerable.Repeat(Publish(entryTopic, "{}"), random.Next(10, 200)).SelectMany(p => p)]),
        9 => ("unsubscribe", Packet(0xA2, [0, 1, .. Text(Junk(5))])),
        10 => ("second connect", Connect(Junk(6), user, password)),
        11 => ("ping", [0xC0, 0x00]),
        _ => ("reserved packet type", Packet((byte)Pick(ReservedPacketTypes), Bytes(random.Next(0, 64)))),
    };

    /// <summary>
    /// The body is protocol name, level 4 (MQTT 3.1.1), flags for user name, password and clean
    /// session, a keep-alive of 60 seconds, then the texts in the order the protocol fixes.
    /// </summary>
    private static byte[] Connect(string clientId, string user, string password) =>
        Packet(0x10, [.. Text("MQTT"), 4, 0b1100_0010, 0, 60, .. Text(clientId), .. Text(user), .. Text(password)]);

    /// <summary>
    /// The low four bits of 0x82 are fixed by the protocol. The packet ID is drawn from 1 to 254,
    /// as zero is not allowed, and the last byte requests a QoS of 0 to 2.
    /// </summary>
    private byte[] Subscribe(string filter) => Packet(0x82, [0, (byte)random.Next(1, 255), .. Text(filter), (byte)random.Next(3)]);

    private static byte[] Publish(string topic, string payload, int qos = 0, bool retain = false)
    {
        // QoS sits in bits 1 and 2 and retain in bit 0: QoS 1 with retain gives 0x33.
        var header = (byte)(0x30 | (qos << 1) | (retain ? 1 : 0));
        // MQTT carries a packet ID only above QoS 0; at QoS 0 these bytes would be read as
        // payload.
        byte[] packetId = qos > 0 ? [0, 7] : [];
        return Packet(header, [.. Text(topic), .. packetId, .. Encoding.UTF8.GetBytes(payload)]);
    }

    /// <summary>
    /// Keeps at least one byte and drops at least one, given a packet of two or more. If the length
    /// field survives, it still announces the full body, so bytes sent next are taken as the
    /// missing part.
    /// </summary>
    private byte[] Half(byte[] packet) => packet[..random.Next(1, packet.Length)];

    /// <summary>
    /// Overwrites one to three random positions in a copy. A position can be hit twice or get the
    /// value it had.
    /// </summary>
    private byte[] Garble(byte[] packet)
    {
        var copy = (byte[])packet.Clone();
        for (var i = random.Next(1, 4); i > 0; i--)
        {
            copy[random.Next(copy.Length)] = (byte)random.Next(256);
        }

        return copy;
    }

    private static byte[] Packet(byte type, byte[] body)
    {
        var length = new List<byte>();
        var value = body.Length;
        // Writes the length in groups of seven bits, lowest first, with the top bit set while more
        // follow. A body of 300 bytes gives 44 and a rest of 2, so AC 02. Testing at the end makes
        // an empty body still yield its one zero byte.
        do
        {
            var digit = (byte)(value % 128);
            value /= 128;
            length.Add(value > 0 ? (byte)(digit | 0x80) : digit);
        }
        while (value > 0);
        return [type, .. length, .. body];
    }

    /// <summary>
    /// Prefixes the text with its length in UTF-8 bytes, not characters, high byte first. Two bytes
    /// hold up to 65,535.
    /// </summary>
    private static byte[] Text(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return [(byte)(bytes.Length >> 8), (byte)bytes.Length, .. bytes];
    }

    /// <summary>
    /// Draws printable ASCII from 33 to 126, without the space, so each character takes one byte in
    /// UTF-8.
    /// </summary>
    private string Junk(int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = (char)random.Next(33, 127);
        }

        return new string(chars);
    }

    /// <summary>
    /// Each byte gives two digits, so 32 digits need 16 bytes; the length must be even to be met
    /// exactly.
    /// </summary>
    private string Hex(int length) => Convert.ToHexStringLower(Bytes(length / 2));

    private byte[] Bytes(int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    private T Pick<T>(T[] items) => items[random.Next(items.Length)];
}
