using System.Security.Cryptography;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Broker;

/// <summary>The matcher's login, shared by the broker (to recognise it) and the in-host matcher (to present it).</summary>
public sealed class MatcherCredentials
{
    public MatcherCredentials(IOptions<BrokerOptions> options)
    {
        UserName = options.Value.MatcherUserName;
        IsGenerated = string.IsNullOrEmpty(options.Value.MatcherPassword);
        Password = IsGenerated ? Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) : options.Value.MatcherPassword;
    }

    public string UserName { get; }

    public string Password { get; }

    /// <summary>True when no password was configured and this host made one up; only its own broker knows it.</summary>
    public bool IsGenerated { get; }
}
