using Microsoft.Extensions.Configuration;
using AppPlayerView;

namespace CatRace.Game.Tests.Ui;

public sealed class WebUrlTests : IDisposable
{
    private const string WebApp = "https://web.example.com:8443";

    public WebUrlTests()
    {
        WebUrl.Configure(new WebOptions
        {
            DocumentsHost = "https://docs.example.com",
            SupportHost = "https://support.example.com",
            MainSiteHost = "https://www.example.com",
            WebApplicationHost = WebApp,
            ApiHost = "https://api.example.com",
        });
    }

    public void Dispose() => WebUrl.Configure(new WebOptions());

    public static TheoryData<string[], string> Queries => new()
    {
        { [], "" },
        { ["a", "1", "b", "2"], "?a=1&b=2" },
        { ["b", "2", "a", "1"], "?b=2&a=1" },
        { ["p", "/user profile&x"], "?p=/user profile&x" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void The_query_string_keeps_the_maps_order_and_its_texts_as_they_are(string[] pairs, string expected)
    {
        var map = new Dictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2)
            map.Add(pairs[i], pairs[i + 1]);

        Assert.Equal(expected, WebUrl.GetQueryString(map));
    }

    [Fact]
    public void No_query_map_gives_an_empty_text() => Assert.Equal("", WebUrl.GetQueryString(null));

    [Theory]
    [InlineData(WebUrl.Url.TermsOfService, "https://docs.example.com/terms/")]
    [InlineData(WebUrl.Url.PrivacyPolicy, "https://docs.example.com/privacy/")]
    [InlineData(WebUrl.Url.Contact, "https://support.example.com/hc/ja/requests/new")]
    [InlineData(WebUrl.Url.ZorvHelp, "https://www.example.com/about")]
    [InlineData(WebUrl.Url.ZorvSubscribe, WebApp + "/htdocs/index.html#/?p=/user/regist")]
    [InlineData(WebUrl.Url.ZorvProfile, WebApp + "/htdocs/index.html#/?p=/user/profile")]
    [InlineData(WebUrl.Url.ZorvPrizeExchange, WebApp + "/htdocs/index.html#/?p=/prize")]
    [InlineData(WebUrl.Url.ZorvPrizeHistories, WebApp + "/htdocs/index.html#/?p=/prize/history")]
    [InlineData(WebUrl.Url.ZorvUnsubscribe, WebApp + "/htdocs/index.html#/?p=/user/leave")]
    [InlineData(WebUrl.Url.Sugoroku, WebApp + "/htdocs/index.html#/?p=/stamp/sugoroku")]
    public void Every_catalogue_entry_is_its_hosts_page(WebUrl.Url entry, string expected) => Assert.Equal(expected, WebUrl.GetUrl(entry));

    [Fact]
    public void An_empty_host_setting_is_the_platforms_address()
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Platform:Http"] = "http://127.0.0.1:5080/", ["Game:Web:SupportHost"] = "https://help.example.com" })
            .Build();
        WebUrl.Configure(WebOptions.From(configuration));

        Assert.Equal("http://127.0.0.1:5080/htdocs/index.html#/?p=/stamp/sugoroku", WebUrl.GetUrl(WebUrl.Url.Sugoroku));
        Assert.Equal("https://help.example.com/hc/ja/requests/new", WebUrl.GetUrl(WebUrl.Url.Contact));
        Assert.Equal("http://127.0.0.1:5080", WebUrl.Options.ApiHost);
    }

    [Theory]
    [InlineData(WebApp + "/htdocs/index.html#/?p=/prize", true)]
    [InlineData("https://WEB.example.com:8443/anything", true)]
    [InlineData("http://web.example.com:8443/htdocs/index.html", false)]
    [InlineData("https://web.example.com/htdocs/index.html", false)]
    [InlineData("https://web.example.com:8444/htdocs/index.html", false)]
    [InlineData("https://web.example.com:8443.evil.test/htdocs/index.html", false)]
    [InlineData("https://web.example.com:8443@evil.test/htdocs/index.html", false)]
    [InlineData("https://evil.test/?r=https://web.example.com:8443/", false)]
    [InlineData("about:blank", false)]
    [InlineData("", false)]
    public void Only_the_web_applications_exact_origin_counts_as_its_page(string url, bool expected) =>
        Assert.Equal(expected, WebUrl.IsWebApplicationPage(url));
}
