using System.Text;

namespace AppPlayerView;

/// <summary>The catalogue of the platform's page addresses and the query-string builder.</summary>
public static class WebUrl
{
    public enum Url
    {
        TermsOfService = 0,
        PrivacyPolicy = 1,
        Contact = 2,
        ZorvHelp = 3,
        ZorvSubscribe = 4,
        ZorvProfile = 5,
        ZorvPrizeExchange = 6,
        ZorvPrizeHistories = 7,
        ZorvUnsubscribe = 8,
        Sugoroku = 9,
    }

    private static WebOptions s_options = new();
    private static Dictionary<Url, string> s_urlDic = Build(s_options);

    /// <summary>Every catalogue entry's address, built from the settings the start-up handed over.</summary>
    public static IReadOnlyDictionary<Url, string> UrlDic => s_urlDic;

    /// <summary>The web settings in use: the start-up's, or the defaults of a bare engine.</summary>
    public static WebOptions Options => s_options;

    /// <summary>Replaces the settings and rebuilds the catalogue.</summary>
    public static void Configure(WebOptions options)
    {
        s_options = options;
        s_urlDic = Build(options);
    }

    /// <summary>Back to the defaults of a bare engine.</summary>
    internal static void Reset() => Configure(new WebOptions());

    public static string GetUrl(Url iUrl) =>
        UrlDic.TryGetValue(iUrl, out var url)
            ? url
            : throw new ArgumentOutOfRangeException(nameof(iUrl), iUrl, "The page catalogue has no such entry.");

    /// <summary>"?k1=v1&amp;k2=v2" in the map's order, keys and values as they are; "" for none.</summary>
    public static string GetQueryString(IReadOnlyDictionary<string, string>? paramDic)
    {
        if (paramDic is null || paramDic.Count == 0)
            return "";

        var query = new StringBuilder();
        foreach (var (key, value) in paramDic)
            query.Append(query.Length == 0 ? '?' : '&').Append(key).Append('=').Append(value);
        return query.ToString();
    }

    /// <summary>True when the address is a closing page of the web view.</summary>
    public static bool IsClosingPage(string url) => url.Contains("close.html") || url.Contains("cancel.html");

    /// <summary>True when the address has exactly the scheme, host and port of the web-application host.</summary>
    public static bool IsWebApplicationPage(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var page)
        && Uri.TryCreate(Options.WebApplicationHost, UriKind.Absolute, out var host)
        && page.Scheme == host.Scheme
        && string.Equals(page.Host, host.Host, StringComparison.OrdinalIgnoreCase)
        && page.Port == host.Port;

    private static Dictionary<Url, string> Build(WebOptions options) => new()
    {
        [Url.TermsOfService] = options.DocumentsHost + "/terms/",
        [Url.PrivacyPolicy] = options.DocumentsHost + "/privacy/",
        [Url.Contact] = options.SupportHost + "/hc/ja/requests/new",
        [Url.ZorvHelp] = options.MainSiteHost + "/about",
        [Url.ZorvSubscribe] = options.WebApplicationHost + "/htdocs/index.html#/?p=/user/regist",
        [Url.ZorvProfile] = options.WebApplicationHost + "/htdocs/index.html#/?p=/user/profile",
        [Url.ZorvPrizeExchange] = options.WebApplicationHost + "/htdocs/index.html#/?p=/prize",
        [Url.ZorvPrizeHistories] = options.WebApplicationHost + "/htdocs/index.html#/?p=/prize/history",
        [Url.ZorvUnsubscribe] = options.WebApplicationHost + "/htdocs/index.html#/?p=/user/leave",
        [Url.Sugoroku] = options.WebApplicationHost + "/htdocs/index.html#/?p=/stamp/sugoroku",
    };
}
