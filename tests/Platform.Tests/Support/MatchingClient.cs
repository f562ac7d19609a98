/*
 * Wraps one MQTT client so that a test can publish, subscribe and read incoming messages one at a
 * time. TryConnectAsync reports a refusal as a result code, while ConnectAsync turns it into an
 * exception. Messages arrive through a callback that puts them in a channel, and NextMessageAsync
 * takes them out in arrival order. A test subscribes before it expects messages, and disposes the
 * client at the end.
 */
using System.Threading.Channels;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;

namespace CatRace.Platform.Tests.Support;

/// <summary>
/// A broker client connected the way the game's connector connects: MQTT 3.1.1, clean session, 15 s keep-alive;
/// over WebSocket, or over plain TCP for an "mqtt://" address.
/// </summary>
public sealed class MatchingClient : IAsyncDisposable
{
    private readonly IMqttClient client;
    /// <summary>
    /// Unbounded, so TryWrite in the callback neither waits nor drops a message while the test is
    /// busy elsewhere.
    /// </summary>
    private readonly Channel<(string Topic, string Text)> received = Channel.CreateUnbounded<(string, string)>();

    private MatchingClient(IMqttClient client)
    {
        this.client = client;
        // Attached only after the connection succeeded. The clean session holds no subscriptions
        // until SubscribeAsync runs, so no message is due before this.
        client.ApplicationMessageReceivedAsync += e =>
        {
            received.Writer.TryWrite((e.ApplicationMessage.Topic, e.ApplicationMessage.ConvertPayloadToString()));
            return Task.CompletedTask;
        };
    }

    /// <summary>
    /// Client is null exactly when Result is not Success; on success the caller owns the client and
    /// disposes it.
    /// </summary>
    public static async Task<(MatchingClient? Client, MqttClientConnectResultCode Result)> TryConnectAsync(
        Uri broker, string user, string password, string? clientId = null)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        // A broker closes an existing connection when another arrives with the same client id, so
        // clients without a given id each get a fresh GUID.
        var builder = new MqttClientOptionsBuilder().WithClientId(clientId ?? Guid.NewGuid().ToString());
        builder = broker.Scheme == "mqtt" ? builder.WithTcpServer(broker.Host, broker.Port) : builder.WithWebSocketServer(o => o.WithUri(broker.ToString()));
        var options = builder
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithCleanSession(true)
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(15))
            .WithTimeout(TimeSpan.FromSeconds(10))
            .WithCredentials(user, password)
            .Build();
        using var timeout = new CancellationTokenSource(TestPlatform.NetworkTimeout);
        var result = await client.ConnectAsync(options, timeout.Token);
        if (result.ResultCode == MqttClientConnectResultCode.Success)
        {
            return (new MatchingClient(client), result.ResultCode);
        }

        // No wrapper takes ownership of a refused client, so it is released here.
        client.Dispose();
        return (null, result.ResultCode);
    }

    public static async Task<MatchingClient> ConnectAsync(
        Uri broker, string user = TestPlatform.ClientUser, string password = TestPlatform.ClientPassword, string? clientId = null)
    {
        var (client, result) = await TryConnectAsync(broker, user, password, clientId);
        return client ?? throw new InvalidOperationException($"The broker refused the connection: {result}");
    }

    /// <summary>Subscribes at QoS 0; true when the broker granted it.</summary>
    public async Task<bool> SubscribeAsync(string topic)
    {
        using var timeout = new CancellationTokenSource(TestPlatform.NetworkTimeout);
        var result = await client.SubscribeAsync(
            new MqttClientSubscribeOptionsBuilder().WithTopicFilter(topic, MqttQualityOfServiceLevel.AtMostOnce).Build(), timeout.Token);
        // One filter was sent, so one result item is expected; Single throws on any other count. A
        // refused filter gives false, not an exception.
        return result.Items.Single().ResultCode == MqttClientSubscribeResultCode.GrantedQoS0;
    }

    /// <summary>
    /// Publishes at QoS 1: the acknowledgement comes after the broker routed the message, so entries from several
    /// clients published one after another reach the matcher in that order.
    /// </summary>
    public async Task PublishAsync(string topic, string text)
    {
        using var timeout = new CancellationTokenSource(TestPlatform.NetworkTimeout);
        await client.PublishAsync(
            new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(text).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build(),
            timeout.Token);
    }

    /// <summary>The next message, or null when none comes within <paramref name="wait"/>.</summary>
    public async Task<(string Topic, string Text)?> NextMessageAsync(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            // Messages that came before this call are returned at once, so the wait counts only
            // when the channel is empty.
            return await received.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A broker may already have dropped this client, and a DISCONNECT can only be sent over a
        // live connection.
        if (client.IsConnected)
        {
            using var timeout = new CancellationTokenSource(TestPlatform.NetworkTimeout);
            await client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), timeout.Token);
        }

        client.Dispose();
    }
}
