/*
 * Checks the rule by which each web client picks its address, one setting at a time. Every case
 * builds a configuration from a platform address and the client's own setting, then reads the
 * result through that client's options type, looked up by the setting's key.
 */
using AppPlayerView;
using Microsoft.Extensions.Configuration;
using ZORV.Advertisement;

namespace CatRace.Game.Tests.App;

/// <summary>Each client's address: its own setting when it names one, otherwise the platform's HTTP address.</summary>
public class PlatformAddressesTests
{
    private const string Platform = "http://127.0.0.1:5080/";
    private const string Own = "https://own.example.com/x";

    /// <summary>
    /// Keyed by the setting under test, so a row's key both writes the value and selects the
    /// reader.
    /// </summary>
    private static readonly Dictionary<string, Func<IConfiguration, string>> Clients = new()
    {
        ["Game:Web:WebApplicationHost"] = c => WebOptions.From(c).WebApplicationHost,
        ["Game:Web:ApiHost"] = c => WebOptions.From(c).ApiHost,
        ["Game:Ads:ServerUrl"] = c => AdvertisementOptions.From(c).ServerUrl,
        ["Game:Analytics:EventsUrl"] = c => AnalyticsOptions.From(c).EventsUrl,
    };

    /// <summary>
    /// Null, empty and blank settings count as not set. The fallback drops the platform's trailing
    /// slash, and only the analytics client appends a path to it. With no platform either, the
    /// result is an empty string.
    /// </summary>
    [Theory]
    [InlineData("Game:Web:WebApplicationHost", Platform, Own, Own)]
    [InlineData("Game:Web:WebApplicationHost", Platform, " ", "http://127.0.0.1:5080")]
    [InlineData("Game:Web:WebApplicationHost", null, "", "")]
    [InlineData("Game:Web:ApiHost", Platform, null, "http://127.0.0.1:5080")]
    [InlineData("Game:Ads:ServerUrl", Platform, Own, Own)]
    [InlineData("Game:Ads:ServerUrl", Platform, "", "http://127.0.0.1:5080")]
    [InlineData("Game:Ads:ServerUrl", null, null, "")]
    [InlineData("Game:Analytics:EventsUrl", Platform, Own, Own)]
    [InlineData("Game:Analytics:EventsUrl", Platform, "", "http://127.0.0.1:5080/analytics/v1/events")]
    [InlineData("Game:Analytics:EventsUrl", "", "", "")]
    public void A_client_without_its_own_address_uses_the_platforms(string key, string? platform, string? own, string expected)
    {
        var settings = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [global::App.PlatformAddresses.HttpKey] = platform, [key] = own })
            .Build();

        Assert.Equal(expected, Clients[key](settings));
    }
}
