using Microsoft.Extensions.Configuration;

namespace ZORV.Advertisement;

/// <summary>Settings of "Game:Analytics". An empty events address is the platform's ("Platform:Http" + the events path).</summary>
public sealed class AnalyticsOptions
{
    public const string SectionName = "Game:Analytics";
    public const string DefaultEventsPath = "/analytics/v1/events";

    public string EventsUrl { get; set; } = "";

    /// <summary>The token of the event reported when a race result is shown (six lower-case letters or digits).</summary>
    public string ResultEventToken { get; set; } = "rslt01";

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public static AnalyticsOptions From(IConfiguration configuration)
    {
        var options = configuration.GetSection(SectionName).Get<AnalyticsOptions>() ?? new AnalyticsOptions();
        options.EventsUrl = App.PlatformAddresses.OrHttp(configuration, options.EventsUrl, DefaultEventsPath);
        return options;
    }
}
