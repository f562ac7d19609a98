using System.Text;
using System.Globalization;
using App;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;

namespace Matching;

/// <summary>
/// One matching attempt on the broker: connects over WebSocket, reads the topic named after the matching
/// token, publishes the entry that names the player, and hands the broker's reply to
/// <see cref="MessageReceived"/> on the main thread. The connection's client id is the matching token too:
/// a broker that players share one login on can then let each read only its own reply topic
/// (mosquitto's "pattern read Client/%c"). The token is a credential, so the log shows the id masked.
/// </summary>
public sealed class MatchingConnector
{
    public const string CLIENT_TOPIC_FORMAT = "Client/{0}";
    private const string MATCHING_TOPIC_SUFFIX = "/2/1";
    private static readonly TimeSpan KeepAlivePeriod = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan CommunicationTimeout = TimeSpan.FromSeconds(10);

    private static MatchingBrokerOptions? s_options;

    private readonly string user_key;
    private readonly string client_api_token;
    private readonly CancellationTokenSource finish = new();
    private readonly string clientId;
    private IMqttClient? mqttClient;
    private SynchronizationContext? mainThread;
    private Task connectSequence = Task.CompletedTask;

    public MatchingConnector(string? userKey, string? apiToken)
    {
        user_key = string.IsNullOrEmpty(userKey) ? Options.DefaultUserKey : userKey;
        client_api_token = string.IsNullOrEmpty(apiToken) ? Options.DefaultApiToken : apiToken;
        clientId = client_api_token;
    }

    /// <summary>The broker's reply text (a <see cref="MatchingData"/>), raised on the main thread.</summary>
    public static event Action<string>? MessageReceived;

    /// <exception cref="InvalidOperationException">The start-up has not configured the broker yet.</exception>
    public static MatchingBrokerOptions Options => s_options
        ?? throw new InvalidOperationException("The matching broker's settings are set by the start-up: call MatchingConnector.Configure first.");

    /// <summary>The MQTT client id: the matching token, which names the reply topic.</summary>
    public string ClientId => clientId;

    /// <summary>The topic the reply arrives on.</summary>
    public string ClientTopic => string.Format(CultureInfo.InvariantCulture, CLIENT_TOPIC_FORMAT, client_api_token);

    /// <summary>The topic every entry of this game goes to.</summary>
    public static string MatchingTopic => "Matching/" + Api.ConfigApi.GAME_ID + MATCHING_TOPIC_SUFFIX;

    /// <summary>The entry text: one space after the colon, no other spaces.</summary>
    public string EntryPayload => "{\"user_key\": \"" + user_key + "\"}";

    /// <summary>The running connect sequence (finished when idle); tests wait on it.</summary>
    internal Task ConnectSequence => connectSequence;

    public static void Configure(MatchingBrokerOptions options) => s_options = options;

    internal static void Reset() => s_options = null;

    /// <summary>Starts connecting, subscribing and publishing the entry; returns at once. Call on the main thread.</summary>
    public void Connect()
    {
        mainThread = SynchronizationContext.Current;
        connectSequence = ConnectSequenceAsync(finish.Token);
    }

    /// <summary>Starts the disconnect and drops the client; returns at once. A second call does nothing.</summary>
    public void FinishConnect()
    {
        if (mqttClient is not { } client)
            return;
        mqttClient = null;
        finish.Cancel();
        _ = DisconnectAsync(client, connectSequence);
    }

    private async Task ConnectSequenceAsync(CancellationToken cancellationToken)
    {
        try
        {
            var options = Options;
            if (options.Validate() is { } problem)
                throw new InvalidOperationException(problem);

            var client = new MqttClientFactory().CreateMqttClient();
            mqttClient = client;
            var connectOptions = BuildOptions(options, clientId);
            client.ConnectedAsync += OnConnected;
            client.DisconnectedAsync += OnDisconnected;
            client.ApplicationMessageReceivedAsync += OnApplicationMessageReceived;

            var connected = await client.ConnectAsync(connectOptions, cancellationToken).ConfigureAwait(false);
            if (connected.ResultCode != MqttClientConnectResultCode.Success)
                throw new InvalidOperationException("The broker refused the connection: " + connected.ResultCode);

            string topic = ClientTopic;
            // The topic names the matching token: the log shows its length only.
            TamselDebug.Log(string.Format(CultureInfo.InvariantCulture, CLIENT_TOPIC_FORMAT, Api.CredentialMask.MaskToken(client_api_token)));
            var subscribed = await client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
                .WithTopicFilter(topic, MqttQualityOfServiceLevel.AtMostOnce)
                .Build(), cancellationToken).ConfigureAwait(false);
            if (subscribed.Items.Any(i => i.ResultCode != MqttClientSubscribeResultCode.GrantedQoS0))
                throw new InvalidOperationException("The broker refused the subscription: " + subscribed.Items.First().ResultCode);

            string payload = EntryPayload;
            TamselDebug.Log("--payload : " + payload);
            await client.PublishAsync(new MqttApplicationMessageBuilder()
                .WithTopic(MatchingTopic)
                .WithPayload(payload)
                .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtMostOnce)
                .WithRetainFlag(false)
                .Build(), cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // FinishConnect came first; the disconnect tidies up.
        }
        catch (Exception e)
        {
            // The matching flow's time-out ends the wait; nothing else is reported.
            TamselDebug.LogError("MatchingConnector.Connect: " + e.Message);
        }
    }

    private static MqttClientOptions BuildOptions(MatchingBrokerOptions options, string clientId)
    {
        var uri = new Uri(options.BrokerUri);
        var builder = new MqttClientOptionsBuilder()
            .WithClientId(clientId)
            .WithWebSocketServer(o => o.WithUri(uri.ToString()))
            .WithCredentials(options.UserName, options.Password)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithCleanSession(true)
            .WithKeepAlivePeriod(KeepAlivePeriod)
            .WithTimeout(CommunicationTimeout);
        if (uri.Scheme == "wss")
            builder = builder.WithTlsOptions(t => t.UseTls(true));
        return builder.Build();
    }

    private async Task DisconnectAsync(IMqttClient client, Task pendingConnect)
    {
        try
        {
            await pendingConnect.ConfigureAwait(false);
            if (client.IsConnected)
                await client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build()).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            TamselDebug.LogWarning("MatchingConnector.FinishConnect: " + e.Message);
        }
        finally
        {
            client.ConnectedAsync -= OnConnected;
            client.DisconnectedAsync -= OnDisconnected;
            client.ApplicationMessageReceivedAsync -= OnApplicationMessageReceived;
            client.Dispose();
        }
    }

    private Task OnConnected(MqttClientConnectedEventArgs e)
    {
        TamselDebug.Log("---接続しました--- : " + Api.CredentialMask.MaskToken(clientId));
        return Task.CompletedTask;
    }

    private Task OnDisconnected(MqttClientDisconnectedEventArgs e)
    {
        TamselDebug.Log("---切断しました--- : " + Api.CredentialMask.MaskToken(clientId));
        return Task.CompletedTask;
    }

    private Task OnApplicationMessageReceived(MqttApplicationMessageReceivedEventArgs e)
    {
        string message = Encoding.UTF8.GetString(e.ApplicationMessage.Payload);
        TamselDebug.Log("---");
        TamselDebug.Log(string.Format(CultureInfo.InvariantCulture, "メッセージ受信： {0} : {1}", message, Api.CredentialMask.MaskToken(clientId)));
        // Subscribers queue requests and open dialogs: they run on the main thread. A reply that
        // arrives after FinishConnect belongs to an attempt that is over and is dropped.
        void Raise(object? _)
        {
            if (!finish.IsCancellationRequested)
                MessageReceived?.Invoke(message);
        }
        if (mainThread is { } context)
            context.Post(Raise, null);
        else
            Raise(null);
        return Task.CompletedTask;
    }
}
