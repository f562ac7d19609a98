using Microsoft.Extensions.Configuration;

namespace ZORV.Advertisement;

/// <summary>Settings of "Game:Ads": where the house ads are served. An empty server is the platform ("Platform:Http").</summary>
public sealed class AdvertisementOptions
{
    public const string SectionName = "Game:Ads";

    public string ServerUrl { get; set; } = "";

    /// <summary>Path prefix of the ad endpoints on the server.</summary>
    public string PathPrefix { get; set; } = "/ads/v1";

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public static AdvertisementOptions From(IConfiguration configuration)
    {
        var options = configuration.GetSection(SectionName).Get<AdvertisementOptions>() ?? new AdvertisementOptions();
        options.ServerUrl = App.PlatformAddresses.OrHttp(configuration, options.ServerUrl);
        return options;
    }
}
