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
}
