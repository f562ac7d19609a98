using Api;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The platform's pages that the title's menus open.</summary>
public enum TitlePage
{
    TermsOfService,
    PrivacyPolicy,
    Contact,
    ZorvHelp,
    ZorvSubscribe,
    ZorvProfile,
    ZorvPrizeExchange,
    ZorvPrizeHistories,
    ZorvUnsubscribe,
    Sugoroku,
}

/// <summary>
/// The one place where the title's menus reach the platform's pages: documents in the external browser,
/// account pages in the web view (until the in-game web view is wired here, in the external browser too),
/// and the shared page-loaded handler. The pages live on the platform's host.
/// </summary>
public static class TitleWebPages
{
    private static readonly Dictionary<TitlePage, string> Paths = new()
    {
        [TitlePage.TermsOfService] = "/terms/",
        [TitlePage.PrivacyPolicy] = "/privacy/",
        [TitlePage.Contact] = "/hc/ja/requests/new",
        [TitlePage.ZorvHelp] = "/about",
        [TitlePage.ZorvSubscribe] = "/htdocs/index.html#/?p=/user/regist",
        [TitlePage.ZorvProfile] = "/htdocs/index.html#/?p=/user/profile",
        [TitlePage.ZorvPrizeExchange] = "/htdocs/index.html#/?p=/prize",
        [TitlePage.ZorvPrizeHistories] = "/htdocs/index.html#/?p=/prize/history",
        [TitlePage.ZorvUnsubscribe] = "/htdocs/index.html#/?p=/user/leave",
        [TitlePage.Sugoroku] = "/htdocs/index.html#/?p=/stamp/sugoroku",
    };

    public static string GetUrl(TitlePage page) => ConfigApi.HOST_URL + Paths[page];

    public static void OpenExternal(TitlePage page) => Application.OpenURL(GetUrl(page));

    /// <summary>Opens an account page; <paramref name="onLoaded"/> hears every page the view loads.</summary>
    public static void OpenInWebView(TitlePage page, Action<string> onLoaded) => Application.OpenURL(GetUrl(page));

    /// <summary>The common page-loaded handler: a closing page closes the web page's menu.</summary>
    public static void OnLoaded(string url)
    {
        if (url.Contains("close.html", StringComparison.Ordinal) || url.Contains("cancel.html", StringComparison.Ordinal))
            Binder.MenuSystem?.GetFrontMenu()?.CloseMenu();
    }
}
