using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace CatRace.LocalCluster;

/// <summary>
/// Debian's HAProxy in front of the nodes on loopback: one HTTP front (API, sign-in, pages) spread over the API
/// nodes, one gRPC front (HTTP/2 without TLS, h2c) spread over the relay nodes; each node is checked (it accepts connections)
/// and left out while it does not.
/// </summary>
public sealed class HaproxyService : IAsyncDisposable
{
    public const string Executable = "/usr/sbin/haproxy";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly ServiceProcess process;
    private readonly string statsSocket;

    private HaproxyService(ServiceProcess process, int httpPort, int grpcPort, string statsSocket)
    {
        this.process = process;
        this.statsSocket = statsSocket;
        HttpPort = httpPort;
        GrpcPort = grpcPort;
    }

    public int HttpPort { get; }

    public int GrpcPort { get; }

    public int ProcessId => process.Id;

    public Uri Http => new($"http://127.0.0.1:{HttpPort}/");

    public Uri Grpc => new($"http://127.0.0.1:{GrpcPort}/");

    public static async Task<HaproxyService> StartAsync(string folder, IReadOnlyList<Uri> apiNodes, IReadOnlyList<Uri> relayNodes, string? cores = null)
    {
        if (!File.Exists(Executable))
        {
            throw new InvalidOperationException("haproxy is not installed (Debian's haproxy; .ci/install-deps installs it).");
        }

        Directory.CreateDirectory(folder);
        var httpPort = FreePorts.Next();
        var grpcPort = FreePorts.Next();
        var config = Path.Combine(folder, "haproxy.cfg");
        var statsSocket = Path.Combine(folder, "haproxy.sock");
        await File.WriteAllTextAsync(config, Configuration(httpPort, grpcPort, apiNodes, relayNodes, statsSocket));
        // -db: stay in the foreground, so the pid we hold is the proxy's own.
        var process = ServiceProcess.Start("haproxy", Executable, ["-db", "-f", config], folder, cores: cores);
        var service = new HaproxyService(process, httpPort, grpcPort, statsSocket);
        try
        {
            await FreePorts.WaitForListenerAsync(httpPort, process, StartTimeout);
            await FreePorts.WaitForListenerAsync(grpcPort, process, StartTimeout);
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }

        return service;
    }

    /// <summary>The configuration: also what an operator starts from on real hosts (see deploy/local-cluster/README.md).</summary>
    /// <param name="statsSocket">Where the proxy answers "show stat" (a Unix socket only this user may open).</param>
    public static string Configuration(int httpPort, int grpcPort, IReadOnlyList<Uri> apiNodes, IReadOnlyList<Uri> relayNodes, string statsSocket)
    {
        var text = new StringBuilder($"""
            global
                stats socket {statsSocket} mode 600 level user
                # Each connection takes two descriptors (player and node side): stay inside a 20000 descriptor limit.
                maxconn 8000
                # Room for a whole action of the largest size the relay takes (64 KiB and its envelope): the relay
                # front picks a node by the session id in the request body, and a body cut at the buffer's end
                # has none.
                tune.bufsize 81920

            defaults
                mode http
                timeout connect 5s
                # A race session is one long gRPC stream; a player's client talks at least every few seconds.
                timeout client 120s
                timeout server 120s
                timeout http-keep-alive 10s
                option http-keep-alive

            frontend api
                bind 127.0.0.1:{httpPort}
                default_backend api_nodes

            frontend session
                bind 127.0.0.1:{grpcPort} proto h2
                default_backend relay_nodes

            backend api_nodes
                balance roundrobin

            """);
        for (var i = 0; i < apiNodes.Count; i++)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"    server api{i + 1} {apiNodes[i].Host}:{apiNodes[i].Port} check inter 1s fall 2 rise 1");
        }

        text.AppendLine();
        text.AppendLine("backend relay_nodes");
        // Every call names its session first (field 1 of both the join and the action message): hashing it sends
        // all members of a race, their actions and its spectators to one node, so a race's actions cross Redis
        // to that node alone instead of to every node, and a member's actions reach the node that knows it as a
        // member. The nodes share the sessions, so a race whose node is down moves to another.
        text.AppendLine("    option http-buffer-request");
        text.AppendLine("    balance hash req.body,ungrpc(1)");
        // A player's connection that closes (FIN, with or without GOAWAY) before its stream's reset went out ends its
        // calls here: by default the proxy takes the FIN for a half-close and keeps the member's stream, which waits
        // for actions a race that is over never sends, until "timeout server", holding the connection in CLOSE_WAIT
        // and the player's seat on the node. No HTTP/2 client half-closes its connection and still reads.
        text.AppendLine("    option abortonclose");
        text.AppendLine("    hash-type consistent");
        // Each server sits on the hash ring as many times as its weight says (times 16): at the default weight of 1,
        // two nodes split races 57 to 43; at the highest weight the ring is even and a node takes half, give or take
        // the chance of the hash.
        for (var i = 0; i < relayNodes.Count; i++)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"    server relay{i + 1} {relayNodes[i].Host}:{relayNodes[i].Port} proto h2 weight 256 check inter 1s fall 2 rise 1");
        }

        return text.ToString();
    }

    /// <summary>
    /// The calls each relay node has been given so far, by server name ("relay1"): how evenly the session hash
    /// spreads races over the nodes shows there.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, long>> RelayCallsAsync()
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await socket.ConnectAsync(new UnixDomainSocketEndPoint(statsSocket));
        await using var stream = new NetworkStream(socket, ownsSocket: false);
        await stream.WriteAsync(Encoding.ASCII.GetBytes("show stat\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // CSV, its header "# pxname,svname,...,stot,...": one row per proxy and server.
        var header = (await reader.ReadLineAsync())?.TrimStart('#', ' ').Split(',') ?? [];
        var (proxy, server, total) = (Array.IndexOf(header, "pxname"), Array.IndexOf(header, "svname"), Array.IndexOf(header, "stot"));
        var calls = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await reader.ReadLineAsync() is { } line)
        {
            var fields = line.Split(',');
            if (fields.Length > total && fields[proxy] == "relay_nodes" && fields[server] is not ("BACKEND" or "FRONTEND"))
            {
                calls[fields[server]] = long.Parse(fields[total], CultureInfo.InvariantCulture);
            }
        }

        return calls;
    }

    public ValueTask DisposeAsync() => process.DisposeAsync();
}
