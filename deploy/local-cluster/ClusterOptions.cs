namespace CatRace.LocalCluster;

/// <summary>What a local cluster is made of.</summary>
public sealed record ClusterOptions
{
    public int ApiNodes { get; init; } = 2;

    public int RelayNodes { get; init; } = 2;

    /// <summary>Matchers on the broker; side by side they place each entry once through their shared lobby in Redis.</summary>
    public int Matchers { get; init; } = 2;

    /// <summary>How long a race waits for more entrants after its first entry (the matchers' window); null: the platform's default.</summary>
    public TimeSpan? MatcherWaitWindow { get; init; }

    /// <summary>
    /// Whether mosquitto applies the shipped access list (deploy/mosquitto/catrace.acl: a player reads only the reply
    /// topic of its own client id). Off only for load tools whose players keep one connection for many tokens.
    /// </summary>
    public bool BrokerAccessList { get; init; } = true;

    /// <summary>Whether PostgreSQL syncs its writes to disk (an operator's trial) or not (tests).</summary>
    public bool Durable { get; init; }

    /// <summary>Extra settings ("--Section:Key=value") given to every node.</summary>
    public IReadOnlyList<string> NodeSettings { get; init; } = [];

    /// <summary>CPU cores for a node by its name ("api1", "relay2", "matcher1", "postgres", "redis", "mosquitto", "haproxy"); null: any.</summary>
    public Func<string, string?> Cores { get; init; } = _ => null;
}
