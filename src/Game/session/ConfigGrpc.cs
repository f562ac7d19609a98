using System.Net.Http;
using Grpc.Core;
using Grpc.Net.Client;

namespace Session;

/// <summary>
/// Where the race session server is and how the channel to it is made. Host and port come from the
/// setting "Platform:SessionAddress" (an absolute http address), handed over by the start-up and checked
/// when a channel is made.
/// </summary>
public static class ConfigGrpc
{
    public const string SettingName = "Platform:SessionAddress";

    /// <summary>The client pings every 150 s, also while no call is running, so an idle race keeps its connection.</summary>
    public const int KEEPALIVE_TIME_MS = 150000;

    public const bool KEEPALIVE_PERMIT_WITHOUT_CALLS = true;

    /// <summary>Upper bound of one stream message; the relay batches up to a quarter of it.</summary>
    private const int MaxReceiveMessageBytes = 4 * 1024 * 1024;

    private static string? s_address;

    /// <summary>Host name of the session server.</summary>
    public static string CHANNEL_TARGET => Target.Host;

    public static int PORT => Target.Port;

    /// <summary>Plaintext HTTP/2, no TLS.</summary>
    public static ChannelCredentials CREDENTIAL => ChannelCredentials.Insecure;

    /// <summary>Reconnection back-off of the channel; null keeps the library's (about 1 s growing to 120 s).</summary>
    internal static TimeSpan? InitialReconnectBackoff { get; set; }

    private static (string Host, int Port) Target => ReadTarget(s_address);

    /// <summary>A new channel to the session server.</summary>
    /// <exception cref="InvalidOperationException">The setting is missing or not an http address.</exception>
    public static GrpcChannel CreateChannel()
    {
        var address = new UriBuilder(Uri.UriSchemeHttp, CHANNEL_TARGET, PORT).Uri;
        var options = new GrpcChannelOptions
        {
            Credentials = CREDENTIAL,
            // Connectivity states are only reported for a plain SocketsHttpHandler.
            HttpHandler = new SocketsHttpHandler
            {
                KeepAlivePingDelay = TimeSpan.FromMilliseconds(KEEPALIVE_TIME_MS),
                KeepAlivePingPolicy = KEEPALIVE_PERMIT_WITHOUT_CALLS ? HttpKeepAlivePingPolicy.Always : HttpKeepAlivePingPolicy.WithActiveRequests,
                // The default idle time-out (60 s) would close the connection before the first ping.
                PooledConnectionIdleTimeout = Timeout.InfiniteTimeSpan,
                // The relay takes actions only from the connection that holds the joined stream.
                EnableMultipleHttp2Connections = false,
            },
            MaxReceiveMessageSize = MaxReceiveMessageBytes,
            // The channel owns its handler: disposing it closes the connection, which would otherwise stay open
            // (never idle-closed, pinging) for the rest of the process, one per race played.
            DisposeHttpClient = true,
        };
        if (InitialReconnectBackoff is { } backoff)
            options.InitialReconnectBackoff = backoff;
        return GrpcChannel.ForAddress(address, options);
    }

    /// <summary>Takes the session server's address (the setting's text; it is checked when a channel is made).</summary>
    public static void Configure(string? address) => s_address = address;

    /// <summary>Forgets the address, as in a fresh process.</summary>
    internal static void Reset() => s_address = null;

    private static (string Host, int Port) ReadTarget(string? text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || string.IsNullOrEmpty(uri.Host))
            throw new InvalidOperationException(
                $"The setting {SettingName} must be an absolute http address of the race session server, such as http://127.0.0.1:5081/.");
        // An address without a port names port 80.
        return (uri.Host, uri.Port);
    }
}
