/*
 * Decides on the MQTT server's connect, subscribe and publish events, and keeps what it learns
 * about a client in that connection's session items. Connecting stores the address, the role and,
 * for a player, a request budget. An admitted subscription adds the token and its owner's user
 * key, and a player's publication is then checked against that owner. A player must therefore
 * subscribe to its client topic before it publishes its entry. Refusals are logged, and a refused
 * entry is usually answered on the subscribed topic.
 */
using System.Net;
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
    RecentMatchingTokens recentTokens,
    IServiceScopeFactory scopes,
    RefusalLog refusals,
    TimeProvider clock)
{
    public const string EntryRefusedError = "entry refused";

    private const string RoleKey = "catrace.role";
    private const string OwnerKey = "catrace.owner";
    private const string AddressKey = "catrace.address";
    private const string BudgetKey = "catrace.budget";

    private readonly string entryTopic = MatchingTopics.EntryTopic(platformOptions.Value.GameId);
    /// <summary>
    /// Null until Attach runs; needed only to send the reply to a refused entry.
    /// </summary>
    private MqttServer? server;

    private enum Role
    {
        Player,
        Matcher,
    }

    /// <summary>
    /// Call this once per server: the handlers are added, not replaced, so a second call would run
    /// each of them twice and charge a player's budget twice per request.
    /// </summary>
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
        // For an IP endpoint the port is dropped, so refusals from several connections of one host
        // are logged under the same address.
        var address = (e.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? e.RemoteEndPoint?.ToString();
        e.SessionItems[AddressKey] = address;
        if (Matches(e.UserName, e.Password, matcher.UserName, matcher.Password))
        {
            e.SessionItems[RoleKey] = Role.Matcher;
        }
        else if (Matches(e.UserName, e.Password, options.UserName, options.Password))
        {
            e.SessionItems[RoleKey] = Role.Player;
            // One budget per connection, shared by subscriptions and publications.
            e.SessionItems[BudgetKey] = new RequestBudget(options.RequestsPerSecond, options.RequestBurst, clock);
        }
        else
        {
            refusals.Refused(address, "bad credentials");
            e.ReasonCode = MqttConnectReasonCode.BadUserNameOrPassword;
        }

        return Task.CompletedTask;
    }

    private async Task InterceptSubscriptionAsync(InterceptingSubscriptionEventArgs e)
    {
        // There is no QoS 3: a subscription that asks for it is a malformed packet, and the connection must close.
        if (e.TopicFilter.QualityOfServiceLevel > MqttQualityOfServiceLevel.ExactlyOnce)
        {
            refusals.Refused(AddressOf(e.SessionItems), "a subscription at QoS 3");
            e.ProcessSubscription = false;
            e.CloseConnection = true;
            return;
        }

        // Charged before the topic is examined, so refused subscriptions count too and a flood of
        // them never reaches the token lookup.
        if (!WithinBudget(e.SessionItems, out var disconnect))
        {
            e.ProcessSubscription = false;
            e.CloseConnection = disconnect;
            e.Response.ReasonCode = MqttSubscribeReasonCode.QuotaExceeded;
            return;
        }

        // The matcher's topic must equal the entry topic exactly, so a wildcard filter such as "#"
        // is refused. A session without a role gets nothing.
        var topic = e.TopicFilter.Topic ?? "";
        var allowed = RoleOf(e.SessionItems) switch
        {
            Role.Matcher => topic == entryTopic,
            Role.Player => await AdmitClientTopicAsync(topic, e.SessionItems, e.CancellationToken),
            _ => false,
        };
        if (!allowed)
        {
            refusals.Refused(AddressOf(e.SessionItems), "a subscription");
            e.ProcessSubscription = false;
            e.Response.ReasonCode = MqttSubscribeReasonCode.NotAuthorized;
        }
    }

    /// <summary>
    /// Admits a player to a client topic whose token has an owner, and records both in the session.
    /// A later admitted subscription overwrites the record, so entries are checked against the
    /// token subscribed to last.
    /// </summary>
    private async Task<bool> AdmitClientTopicAsync(string topic, System.Collections.IDictionary session, CancellationToken cancellationToken)
    {
        if (!MatchingTopics.TryReadClientToken(topic, out var token))
        {
            return false;
        }

        // The store is asked only when the recent tokens don't know the owner; a token unknown to
        // both is refused.
        var owner = recentTokens.FindOwner(token) ?? await FindTokenOwnerAsync(token, cancellationToken);
        if (owner is null)
        {
            return false;
        }

        // The entry this client may publish later must name the owner of the token it reads.
        session[OwnerKey] = new SubscribedToken(token, owner.UserKey);
        return true;
    }

    private async Task<MatchingTokenOwner?> FindTokenOwnerAsync(string token, CancellationToken cancellationToken)
    {
        // The policy is a singleton, so each lookup opens its own scope for the store and disposes
        // it afterwards.
        await using var scope = scopes.CreateAsyncScope();
        return await scope.ServiceProvider.GetRequiredService<IMatchingStore>().FindTokenOwnerAsync(token, cancellationToken);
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
                // A retained message would be kept by the broker and handed to later subscribers,
                // so even the matcher may not send one.
                e.ProcessPublish = !message.Retain && MatchingTopics.TryReadClientToken(message.Topic, out _);
                break;
            // Must stay ahead of the plain Player case. The filter takes one request from the
            // budget; if that is allowed, the case doesn't match and control goes on to the entry
            // check, so each publication is charged once.
            case Role.Player when !WithinBudget(e.SessionItems, out var disconnect):
                // No answer: a flood must not be echoed back.
                e.ProcessPublish = false;
                e.CloseConnection = disconnect;
                return;
            case Role.Player:
                e.ProcessPublish = IsOwnEntry(message, e.SessionItems);
                break;
        }

        if (e.ProcessPublish)
        {
            return;
        }

        refusals.Refused(AddressOf(e.SessionItems), "a publication");
        // Only a player that has subscribed has a token to answer on; other refusals, including
        // the matcher's, end with the log entry.
        if (e.SessionItems?[OwnerKey] is SubscribedToken subscribed && server is not null)
        {
            var reply = new MqttApplicationMessageBuilder()
                .WithTopic(MatchingTopics.ClientTopic(subscribed.Token))
                .WithPayload(MatchingData.Failed(EntryRefusedError).ToJson())
                .Build();
            // The injected reply passes through this same handler, but without a role, so it takes
            // the null case and is delivered.
            await server.InjectApplicationMessage(new InjectedMqttApplicationMessage(reply), e.CancellationToken);
        }
    }

    /// <summary>
    /// The payload is parsed only after the cheaper checks pass. If the subscribed token belongs to
    /// user key "42", only an entry naming "42" is accepted.
    /// </summary>
    private bool IsOwnEntry(MqttApplicationMessage message, System.Collections.IDictionary session) =>
        !message.Retain
        && message.Topic == entryTopic
        && session[OwnerKey] is SubscribedToken subscribed
        && MatchingTopics.TryParseEntry(message.ConvertPayloadToString(), out var userKey)
        && userKey == subscribed.UserKey;

    /// <summary>
    /// The nullable cast matters: a missing role gives null, not Player, which is the enum's zero
    /// value.
    /// </summary>
    private static Role? RoleOf(System.Collections.IDictionary? session) => session?[RoleKey] as Role?;

    private static string? AddressOf(System.Collections.IDictionary? session) => session?[AddressKey] as string;

    /// <summary>Takes one request from a game client's budget; the matcher and the broker itself have none.</summary>
    private bool WithinBudget(System.Collections.IDictionary? session, out bool disconnect)
    {
        disconnect = false;
        if (session?[BudgetKey] is not RequestBudget budget)
        {
            return true;
        }

        // Any verdict but Allowed refuses the request; only Disconnect also asks the caller to
        // close the connection.
        var verdict = budget.Take();
        if (verdict == RequestBudget.Verdict.Allowed)
        {
            return true;
        }

        disconnect = verdict == RequestBudget.Verdict.Disconnect;
        refusals.Refused(AddressOf(session), disconnect ? "over the request rate limit, disconnected" : "over the request rate limit");
        return false;
    }

    /// <summary>
    /// The single &amp; compares the password even when the user name is wrong, so the time taken
    /// doesn't tell which of them failed.
    /// </summary>
    private static bool Matches(string? userName, string? password, string expectedUser, string expectedPassword) =>
        FixedTimeEquals(userName, expectedUser) & FixedTimeEquals(password, expectedPassword);

    /// <summary>
    /// A client may connect without a user name or password; null never matches.
    /// </summary>
    private static bool FixedTimeEquals(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    private sealed record SubscribedToken(string Token, string UserKey);
}
