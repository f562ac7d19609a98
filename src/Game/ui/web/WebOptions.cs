using Microsoft.Extensions.Configuration;

namespace AppPlayerView;

/// <summary>
/// Settings of "Game:Web": the hosts of the platform's pages (base addresses with scheme, e.g.
/// "https://web.example.com") and the browser that draws them. A host left empty is the platform's own
/// address ("Platform:Http"), where the platform serves every page.
/// </summary>
public sealed class WebOptions
{
    public const string SectionName = "Game:Web";
    public const string PlatformHttpKey = App.PlatformAddresses.HttpKey;

    /// <summary>The documents site (terms, privacy).</summary>
    public string DocumentsHost { get; set; } = "";

    /// <summary>The support desk (contact form).</summary>
    public string SupportHost { get; set; } = "";

    /// <summary>The main site (help).</summary>
    public string MainSiteHost { get; set; } = "";

    /// <summary>The web application, the only host whose pages receive the player's credentials.</summary>
    public string WebApplicationHost { get; set; } = "";

    /// <summary>The API host handed to the web application with the credentials.</summary>
    public string ApiHost { get; set; } = "";

    /// <summary>The Chromium executable; empty looks for it in the usual places and on the PATH.</summary>
    public string ChromiumPath { get; set; } = "";

    /// <summary>Most page frames drawn per second.</summary>
    public int MaxFramesPerSecond { get; set; } = 30;

    /// <summary>
    /// How long the browser may take to start. A first start on a cold disk can take many seconds; past
    /// this the page opens in the external browser instead.
    /// </summary>
    public int BrowserStartSeconds { get; set; } = 60;

    /// <summary>Reads the section and fills empty hosts with the platform's address.</summary>
    public static WebOptions From(IConfiguration configuration)
    {
        var options = configuration.GetSection(SectionName).Get<WebOptions>() ?? new WebOptions();
        options.DocumentsHost = HostOrPlatform(configuration, options.DocumentsHost);
        options.SupportHost = HostOrPlatform(configuration, options.SupportHost);
        options.MainSiteHost = HostOrPlatform(configuration, options.MainSiteHost);
        options.WebApplicationHost = HostOrPlatform(configuration, options.WebApplicationHost);
        options.ApiHost = HostOrPlatform(configuration, options.ApiHost);
        return options;
    }

    private static string HostOrPlatform(IConfiguration configuration, string host) =>
        App.PlatformAddresses.OrHttp(configuration, host).TrimEnd('/');
}
