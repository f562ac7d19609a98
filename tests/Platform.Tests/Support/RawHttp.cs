using System.Net.Sockets;
using System.Text;

namespace CatRace.Platform.Tests.Support;

/// <summary>
/// Sends a request byte for byte over a plain socket, for bodies no well-behaved client sends (broken chunk
/// framing, bodies cut short inside their own format).
/// </summary>
public static class RawHttp
{
    /// <summary>Sends the head and <paramref name="body"/> and reads the status code of the answer.</summary>
    public static async Task<int> SendAsync(Uri server, string method, string pathAndQuery, IEnumerable<(string Name, string Value)> headers, byte[] body)
    {
        using var timeout = new CancellationTokenSource(TestPlatform.NetworkTimeout);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(server.Host, server.Port, timeout.Token);
        var head = new StringBuilder($"{method} {pathAndQuery} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n");
        foreach (var (name, value) in headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }

        head.Append("\r\n");
        await socket.SendAsync(Encoding.ASCII.GetBytes(head.ToString()), SocketFlags.None, timeout.Token);
        try
        {
            await socket.SendAsync(body, SocketFlags.None, timeout.Token);
        }
        catch (SocketException)
        {
            // The server may answer and close before it has read a body it refuses; its answer is still there to read.
        }

        var received = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        try
        {
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token)) > 0)
            {
                received.Write(buffer, 0, read);
            }
        }
        catch (SocketException) when (received.Length > 0)
        {
            // Reset after the answer: a server that stops reading a refused body.
        }

        var statusLine = Encoding.ASCII.GetString(received.ToArray()).Split("\r\n")[0];
        var parts = statusLine.Split(' ');
        return parts.Length >= 2 && int.TryParse(parts[1], out var status)
            ? status
            : throw new InvalidDataException($"no HTTP answer: \"{statusLine}\"");
    }
}
