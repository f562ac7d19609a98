using Microsoft.Extensions.Configuration;

namespace Matching;

/// <summary>
/// Settings of the matching broker: its address ("Platform:BrokerAddress", a ws:// or wss:// address ending in
/// "/wss"; the executable fills it with its platform's broker) and section "Game:Matching" for the
/// credentials and the stand-in identifiers.
/// </summary>
public sealed class MatchingBrokerOptions
{
    public const string SectionName = "Game:Matching";
    public const string BrokerAddressKey = "Platform:BrokerAddress";

    /// <summary>The broker's WebSocket address.</summary>
    public string BrokerUri { get; set; } = "";

    /// <summary>The broker user name shared by every game client.</summary>
    public string UserName { get; set; } = "";

    /// <summary>The broker password shared by every game client. Never logged.</summary>
    public string Password { get; set; } = "";

    /// <summary>Stands in for a missing user key (a UUID).</summary>
    public string DefaultUserKey { get; set; } = "00000000-0000-0000-0000-000000000000";

    /// <summary>Stands in for a missing matching token (a UUID).</summary>
    public string DefaultApiToken { get; set; } = "00000000-0000-0000-0000-000000000000";

    public static MatchingBrokerOptions From(IConfiguration configuration)
    {
        var options = configuration.GetSection(SectionName).Get<MatchingBrokerOptions>() ?? new MatchingBrokerOptions();
        if (configuration[BrokerAddressKey] is { Length: > 0 } address)
            options.BrokerUri = address;
        return options;
    }

    /// <summary>What is wrong with the settings, or null.</summary>
    public string? Validate()
    {
        if (!Uri.TryCreate(BrokerUri, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            return $"{BrokerAddressKey} must be a ws:// or wss:// address of the matching broker, such as wss://broker.example.com:443/wss.";
        if (string.IsNullOrEmpty(UserName))
            return $"{SectionName}:UserName (the broker user name) is not set.";
        return null;
    }
}
