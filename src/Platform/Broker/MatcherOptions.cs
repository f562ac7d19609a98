namespace CatRace.Platform.Broker;

/// <summary>Settings of "Platform:Matcher": the client that groups entries into races.</summary>
public sealed class MatcherOptions
{
    public const string SectionName = "Platform:Matcher";

    /// <summary>Most broker connections one matcher opens.</summary>
    public const int MaxConnections = 16;

    /// <summary>Runs the matcher inside the platform host.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Broker to connect to: "ws://host:port/wss", "wss://...", or "mqtt://host:port" for plain TCP.
    /// Empty: this host's own broker over WebSocket.
    /// </summary>
    public string BrokerUri { get; set; } = "";

    /// <summary>How long a race waits for more entrants after its first entry.</summary>
    public TimeSpan WaitWindow { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>
    /// Entrants at which a race closes without waiting out its window; computer runners take the seats left. Four
    /// (a full race) unless fewer players are known to come, as in a test world or an event with a fixed field.
    /// </summary>
    public int CloseAtEntrants { get; set; } = IMatchingLobby.RaceSize;

    /// <summary>
    /// StackExchange.Redis configuration ("host:port,password=…") of the lobby shared by matchers side by side.
    /// Empty: this matcher keeps its lobby in its own memory (one matcher per broker).
    /// </summary>
    public string Redis { get; set; } = "";

    /// <summary>
    /// A shared-subscription group ("$share/{group}/…", which mosquitto and MQTT 5 brokers offer) for matchers side by
    /// side: the broker then hands each entry to one matcher of the group instead of to every matcher, so each
    /// added matcher takes its share of the entries. Empty: a plain subscription (the platform's own broker).
    /// </summary>
    public string SharedSubscriptionGroup { get; set; } = "";

    /// <summary>
    /// Broker connections of this matcher: the first reads the entries, every one carries answers, and each client
    /// topic always goes over the same one, so a member's messages keep their order. More than one because a broker
    /// may read one packet per connection in each turn of its loop (mosquitto does): a race's answers on one
    /// connection would wait a turn each.
    /// </summary>
    public int Connections { get; set; } = IMatchingLobby.RaceSize;

    /// <summary>Pause between attempts to reach the broker.</summary>
    public TimeSpan ReconnectDelay { get; set; } = TimeSpan.FromSeconds(2);
}
