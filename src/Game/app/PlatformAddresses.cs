using Microsoft.Extensions.Configuration;

namespace App;

/// <summary>
/// Where the game's platform answers: its HTTP address (API, sign-in, pages, ads and analytics), the race
/// session relay and the matching broker. The host resolves them once at start-up.
/// </summary>
public sealed record PlatformAddresses(Uri Http, Uri Session, Uri Broker)
{
    /// <summary>The addresses as the settings the game's clients read.</summary>
    internal IEnumerable<KeyValuePair<string, string?>> Settings =>
    [
        new(HttpKey, Http.ToString()),
        new(global::Session.ConfigGrpc.SettingName, Session.ToString()),
        new(Matching.MatchingBrokerOptions.BrokerAddressKey, Broker.ToString()),
    ];

    /// <summary>The setting through which the clients that talk to the platform's HTTP address find it.</summary>
    public const string HttpKey = "Platform:Http";

    /// <summary>
    /// A client's own address, or, when it names none, the platform's HTTP address (no trailing slash) with
    /// <paramref name="path"/>; "" when neither is set.
    /// </summary>
    internal static string OrHttp(IConfiguration configuration, string address, string path = "") =>
        !string.IsNullOrWhiteSpace(address) ? address
        : configuration[HttpKey] is { Length: > 0 } http ? http.TrimEnd('/') + path
        : "";
}
