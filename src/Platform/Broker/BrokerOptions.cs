namespace CatRace.Platform.Broker;

/// <summary>Settings of "Platform:Broker": who may connect to the platform's MQTT broker.</summary>
public sealed class BrokerOptions
{
    public const string SectionName = "Platform:Broker";

    /// <summary>User name shared by every game client.</summary>
    public string UserName { get; set; } = "catrace";

    /// <summary>Password shared by every game client. Never logged.</summary>
    public string Password { get; set; } = "nekoneko9";

    /// <summary>User name of the matcher, the one client allowed to read entries and answer them.</summary>
    public string MatcherUserName { get; set; } = "matcher";

    /// <summary>
    /// Password of the matcher. Empty: a random secret made at start, known only to the matcher inside this
    /// host. Set it when the matcher or the broker runs elsewhere. Never logged.
    /// </summary>
    public string MatcherPassword { get; set; } = "";

    /// <summary>Largest MQTT packet a client may send, in bytes (header included). A longer one ends the connection before it is read.</summary>
    public int MaxPacketBytes { get; set; } = 64 * 1024;

    /// <summary>Open connections one address may hold; more are closed at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Publications and subscriptions a game client may make per second on average; the matcher is not limited.</summary>
    public double RequestsPerSecond { get; set; } = 5;

    /// <summary>How many requests a client may make at once above the average before the limit bites.</summary>
    public int RequestBurst { get; set; } = 20;

    /// <summary>How long a new connection has to send its CONNECT packet.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);
}
