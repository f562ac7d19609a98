using System.Net.Sockets;
using System.Text;

namespace CatRace.Platform.Tests.Support;

/// <summary>MQTT 3.1.1 packets written byte by byte, for sending what a real client library never would.</summary>
public static class RawMqtt
{
    public static readonly byte[] PingRequest = [0xC0, 0x00];

    public static byte[] Connect(string clientId, string user = TestPlatform.ClientUser, string password = TestPlatform.ClientPassword)
    {
        var body = new List<byte>();
        body.AddRange(Text("MQTT"));
        body.Add(4);
        body.Add(0b1100_0010); // user name, password, clean session
        body.AddRange([0, 60]);
        body.AddRange(Text(clientId));
        body.AddRange(Text(user));
        body.AddRange(Text(password));
        return Packet(0x10, body.ToArray());
    }

    public static byte[] Publish(string topic, string payload) => Packet(0x30, [.. Text(topic), .. Encoding.UTF8.GetBytes(payload)]);

    /// <summary>A fixed header that announces <paramref name="remainingLength"/> bytes, without them.</summary>
    public static byte[] Header(byte type, int remainingLength) => [type, .. Length(remainingLength)];

    public static byte[] Packet(byte type, byte[] body) => [.. Header(type, body.Length), .. body];

    /// <summary>Connects over plain TCP and sends CONNECT; true when the broker accepted it.</summary>
    public static async Task<(Socket Socket, bool Accepted)> ConnectAsync(int port, string clientId, string user = TestPlatform.ClientUser)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync("127.0.0.1", port);
        await socket.SendAsync(Connect(clientId, user));
        var connAck = await ReceiveAsync(socket, 4);
        return (socket, connAck is [0x20, 0x02, _, 0x00]);
    }

    /// <summary>
    /// True when the broker answers a ping, false when it closed the connection; waits at most the network time-out.
    /// </summary>
    public static async Task<bool> AnswersPingAsync(Socket socket)
    {
        try
        {
            await socket.SendAsync(PingRequest);
        }
        catch (SocketException)
        {
            return false;
        }

        // Anything the broker sent before (refusals, answers) comes first; a ping answer ends the search.
        while (await ReceiveAsync(socket, 2) is { Length: 2 } packet)
        {
            if (packet is [0xD0, 0x00])
            {
                return true;
            }

            var rest = packet[1];
            if (rest > 0 && (await ReceiveAsync(socket, rest)).Length < rest)
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>Up to <paramref name="count"/> bytes; fewer when the connection closed first.</summary>
    public static async Task<byte[]> ReceiveAsync(Socket socket, int count)
    {
        using var timeout = new CancellationTokenSource(TestPlatform.NetworkTimeout);
        var buffer = new byte[count];
        var filled = 0;
        try
        {
            while (filled < count)
            {
                var read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, timeout.Token);
                if (read == 0)
                {
                    break;
                }

                filled += read;
            }
        }
        catch (SocketException)
        {
            // Reset by the broker: the connection is over.
        }

        return buffer[..filled];
    }

    private static byte[] Text(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return [(byte)(bytes.Length >> 8), (byte)bytes.Length, .. bytes];
    }

    private static byte[] Length(int value)
    {
        var bytes = new List<byte>();
        do
        {
            var digit = (byte)(value % 128);
            value /= 128;
            bytes.Add(value > 0 ? (byte)(digit | 0x80) : digit);
        }
        while (value > 0);
        return bytes.ToArray();
    }
}
