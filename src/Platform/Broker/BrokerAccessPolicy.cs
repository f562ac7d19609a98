using System.Security.Cryptography;
using System.Text;
using CatRace.Platform.Hosting;
using CatRace.Platform.Storage;
using Microsoft.Extensions.Options;
using MQTTnet;
using MQTTnet.Protocol;
using MQTTnet.Server;

namespace CatRace.Platform.Broker;

/// <summary>
/// Who may connect, subscribe and publish on the platform's broker. Game clients may read only the topic of a
/// matching token that is currently issued and may only publish their own entry; the matcher may only read
/// entries and answer on client topics.
/// </summary>
public sealed class BrokerAccessPolicy(
    IOptions<BrokerOptions> brokerOptions,
    IOptions<PlatformOptions> platformOptions,
    MatcherCredentials matcher,
    IServiceScopeFactory scopes,
    ILogger<BrokerAccessPolicy> log)
{
    public const string EntryRefusedError = "entry refused";

    private const string RoleKey = "catrace.role";
    private const string OwnerKey = "catrace.owner";

    private readonly string entryTopic = MatchingTopics.EntryTopic(platformOptions.Value.GameId);
    private MqttServer? server;

    private enum Role
    {
        Player,
        Matcher,
    }

    public void Attach(MqttServer mqttServer)
    {
        server = mqttServer;
        mqttServer.ValidatingConnectionAsync += ValidateConnectionAsync;
        mqttServer.InterceptingSubscriptionAsync += InterceptSubscriptionAsync;
        mqttServer.InterceptingPublishAsync += InterceptPublishAsync;
    }

    private Task ValidateConnectionAsync(ValidatingConnectionEventArgs e)
    {
        var options = brokerOptions.Value;
        if (Matches(e.UserName, e.Password, matcher.UserName, matcher.Password))
        {
            e.SessionItems[RoleKey] = Role.Matcher;
        }
        else if (Matches(e.UserName, e.Password, options.UserName, options.Password))
        {
            e.SessionItems[RoleKey] = Role.Player;
        }
        else
        {
            log.LogInformation("Broker refused a connection with bad credentials from {Remote}", e.RemoteEndPoint);
            e.ReasonCode = MqttConnectReasonCode.BadUserNameOrPassword;
        }

        return Task.CompletedTask;
    }

    private async Task InterceptSubscriptionAsync(InterceptingSubscriptionEventArgs e)
    {
        var topic = e.TopicFilter.Topic ?? "";
        var allowed = RoleOf(e.SessionItems) switch
        {
            Role.Matcher => topic == entryTopic,
            Role.Player => await AdmitClientTopicAsync(topic, e.SessionItems, e.CancellationToken),
            _ => false,
        };
        if (!allowed)
        {
            log.LogInformation("Broker refused client {ClientId} a subscription", e.ClientId);
            e.ProcessSubscription = false;
            e.Response.ReasonCode = MqttSubscribeReasonCode.NotAuthorized;
        }
    }

    private async Task<bool> AdmitClientTopicAsync(string topic, System.Collections.IDictionary session, CancellationToken cancellationToken)
    {
        if (!MatchingTopics.TryReadClientToken(topic, out var token))
        {
            return false;
        }

        await using var scope = scopes.CreateAsyncScope();
        var owner = await scope.ServiceProvider.GetRequiredService<IMatchingStore>().FindTokenOwnerAsync(token, cancellationToken);
        if (owner is null)
        {
            return false;
        }

        // The entry this client may publish later must name the owner of the token it reads.
        session[OwnerKey] = new SubscribedToken(token, owner.UserKey);
        return true;
    }

    private async Task InterceptPublishAsync(InterceptingPublishEventArgs e)
    {
        var message = e.ApplicationMessage;
        switch (RoleOf(e.SessionItems))
        {
            case null:
                // Sent by the broker itself.
                return;
            case Role.Matcher:
                e.ProcessPublish = !message.Retain && MatchingTopics.TryReadClientToken(message.Topic, out _);
                break;
            case Role.Player:
                e.ProcessPublish = IsOwnEntry(message, e.SessionItems);
                break;
        }

        if (e.ProcessPublish)
        {
            return;
        }

        log.LogInformation("Broker refused client {ClientId} a publication", e.ClientId);
        if (e.SessionItems?[OwnerKey] is SubscribedToken subscribed && server is not null)
        {
            var reply = new MqttApplicationMessageBuilder()
                .WithTopic(MatchingTopics.ClientTopic(subscribed.Token))
                .WithPayload(MatchingData.Failed(EntryRefusedError).ToJson())
                .Build();
            await server.InjectApplicationMessage(new InjectedMqttApplicationMessage(reply), e.CancellationToken);
        }
    }

    private bool IsOwnEntry(MqttApplicationMessage message, System.Collections.IDictionary session) =>
        !message.Retain
        && message.Topic == entryTopic
        && session[OwnerKey] is SubscribedToken subscribed
        && MatchingTopics.TryParseEntry(message.ConvertPayloadToString(), out var userKey)
        && userKey == subscribed.UserKey;

    private static Role? RoleOf(System.Collections.IDictionary? session) => session?[RoleKey] as Role?;

    private static bool Matches(string? userName, string? password, string expectedUser, string expectedPassword) =>
        FixedTimeEquals(userName, expectedUser) & FixedTimeEquals(password, expectedPassword);

    private static bool FixedTimeEquals(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    private sealed record SubscribedToken(string Token, string UserKey);
}
