using CatRace.Platform.Broker;

namespace CatRace.Platform.Tests.Support;

/// <summary>
/// One player's matching attempt as the game makes it: token, a connection whose client id is that token, subscribe,
/// entry, then wait for the answer.
/// </summary>
public sealed class EntrantClient : IAsyncDisposable
{
    private EntrantClient(TestPlayer player, string token, MatchingClient broker)
    {
        Player = player;
        Token = token;
        Broker = broker;
    }

    public TestPlayer Player { get; }

    public string Token { get; }

    public MatchingClient Broker { get; }

    /// <summary>Signs a new player up, issues a token and subscribes to its topic; the entry is not sent yet.</summary>
    public static async Task<EntrantClient> PrepareAsync(TestPlatform platform, string nickname, Uri? broker = null)
    {
        var player = await platform.NewPlayerAsync(nickname);
        var token = await platform.IssueMatchingTokenAsync(player);
        var client = await MatchingClient.ConnectAsync(broker ?? platform.BrokerWebSocket, clientId: token);
        Assert.True(await client.SubscribeAsync(MatchingTopics.ClientTopic(token)), "the broker refused the topic of an issued token");
        return new EntrantClient(player, token, client);
    }

    /// <summary>A player who already holds <paramref name="token"/> (one bound to a room) subscribes to its topic.</summary>
    public static async Task<EntrantClient> PrepareAsync(TestPlatform platform, TestPlayer player, string token, Uri? broker = null)
    {
        var client = await MatchingClient.ConnectAsync(broker ?? platform.BrokerWebSocket, clientId: token);
        Assert.True(await client.SubscribeAsync(MatchingTopics.ClientTopic(token)), "the broker refused the topic of an issued token");
        return new EntrantClient(player, token, client);
    }

    public Task EnterAsync() =>
        Broker.PublishAsync(MatchingTopics.EntryTopic(TestPlatform.GameId), MatchingTopics.FormatEntry(Player.UserKey));

    /// <summary>The broker's answer on the token's topic.</summary>
    public async Task<MatchingData> AnswerAsync(TimeSpan wait) => MatchingData.Parse(await NextTextAsync(wait)) ?? throw new InvalidDataException();

    /// <summary>The next message on the token's topic, as sent.</summary>
    public async Task<string> NextTextAsync(TimeSpan wait)
    {
        var message = await Broker.NextMessageAsync(wait) ?? throw new TimeoutException($"{Player.Nickname} got no answer within {wait}.");
        Assert.Equal(MatchingTopics.ClientTopic(Token), message.Topic);
        return message.Text;
    }

    public ValueTask DisposeAsync() => Broker.DisposeAsync();
}
