using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Api;
using CatRace.Game.Tests.Support;
using Microsoft.Extensions.Configuration;

namespace CatRace.Game.Tests.Ui;

/// <summary>
/// The settings' Terms, Privacy, Help and Contact: in the window's web view when Chromium draws pages (the
/// real platform's pages in the real headless Chromium), else in the system browser with a notice of what
/// happened, or a dialog that copies the address when no browser starts.
/// </summary>
public sealed class OutsideLinkTests : ShellTestBase
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(new WebOptions().BrowserStartSeconds + 30);

    private readonly GameObject webViewObject;

    public OutsideLinkTests()
    {
        ConnectorTestBase.RegisterErrorStrings();
        TitleMenuTemplates.RegisterAll();
        CommonWebViewTemplate.Register();
        global::App.Binder.DataCollection = new DataCollection();
        webViewObject = new GameObject("WebViewSystem");
        EngineObject.DontDestroyOnLoad(webViewObject);
    }

    public static TheoryData<string, string> Documents => new()
    {
        { "TermsOfServiceButton", "/terms/" },
        { "PrivacyPolicyButton", "/privacy/" },
        { "ZorvHelpButton", "/about" },
        { "ContactButton", "/hc/ja/requests/new" },
    };

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(webViewObject);
        WebUrl.Configure(new WebOptions());
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void With_Chromium_a_document_opens_in_the_windows_web_view(string button, string path)
    {
        Assert.True(ChromiumLocator.Find("") is not null, "This test needs Chromium: install the Debian package 'chromium'.");
        var platform = OffTheMainThread(() => LoopbackPlatform.StartAsync("api,auth,web"));
        try
        {
            WebUrl.Configure(WebOptions.From(new ConfigurationBuilder()
                .AddInMemoryCollection(new Dictionary<string, string?> { [WebOptions.PlatformHttpKey] = platform.Http.ToString() }).Build()));
            var system = webViewObject.AddComponent<WebViewSystem>();
            AppPlayerView.Binder.WebViewSystem = system;
            var view = (ChromiumWebView)system.WebView;
            global::App.Binder.DataCollection!.authData.accessToken = "id-token";

            var settings = OpenSettings();
            Click(ButtonNamed(settings, button));
            Pump(() => Menus.IsActive<CommonWebView>() && !Menus.InTransition, "the web view menu", 10);
            Pump(() => AnswerOf(view, "location.pathname + ' ' + document.readyState") == path + " complete", "the page in the web view", Patience.TotalSeconds);

            Assert.Empty(Backend.OpenedUrls);
            Assert.Equal([settings, Menus.GetMenu<CommonWebView>()!], Menus.ActiveMenus);

            // A document shares the web application's host here, yet is handed no credentials: once the game
            // has heard of the load (a few frames), a script it ran would have failed before this query.
            Frames(10);
            Assert.Equal("undefined", AnswerOf(view, "typeof window.setZORVJWT"));
            Assert.DoesNotContain(LogLines, line => line.Text.StartsWith("Web view:", StringComparison.Ordinal));
        }
        finally
        {
            OffTheMainThread(async () => { await platform.DisposeAsync(); return true; });
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_Chromium_the_system_browser_opens_the_page_and_the_player_hears_of_it(bool browserStarts)
    {
        const string Host = "https://docs.example.com";
        WebUrl.Configure(new WebOptions { DocumentsHost = Host, SupportHost = Host, MainSiteHost = Host, WebApplicationHost = Host, ChromiumPath = "/nonexistent/chromium" });
        AppPlayerView.Binder.WebViewSystem = webViewObject.AddComponent<WebViewSystem>();
        Backend.Headless.BrowserStarts = browserStarts;

        var settings = OpenSettings();
        Click(ButtonNamed(settings, "ContactButton"));
        Frames(3);

        Assert.Equal([new Uri(Host + "/hc/ja/requests/new")], Backend.OpenedUrls);
        Assert.False(Menus.IsActive<CommonWebView>());
        if (browserStarts)
        {
            Assert.Equal(OutsideLink.OpenedText.En, BrowserToast.Showing);
            Assert.Null(Modals.GetModalMenu<CommonMessageMenu>() is { } open && open.IsActive() ? open : null);
            Seconds(BrowserToast.SHOWN_SECONDS + 0.5f);
            Assert.Null(BrowserToast.Showing);
        }
        else
        {
            Assert.Null(BrowserToast.Showing);
            RunUntil(() => Modals.GetModalMenu<CommonMessageMenu>() is { } dialog && dialog.IsActive());
            var dialog = Modals.GetModalMenu<CommonMessageMenu>()!;
            Assert.Equal(OutsideLink.FailedTitle.En, dialog.m_titleText!.Content);
            Assert.Contains(Host + "/hc/ja/requests/new", dialog.m_msgText!.Content);

            // OK puts the address on the clipboard and says so.
            Click(dialog.m_closeButton!);
            RunUntil(() => !dialog.IsActive());
            Assert.Equal(Host + "/hc/ja/requests/new", Backend.Headless.Clipboard);
            Assert.Equal(OutsideLink.CopiedText.En, BrowserToast.Showing);
        }

        Assert.True(settings.IsActive());
    }

    // The engine's dispatcher runs posts only between frames: network set-up runs on the pool.
    private static T OffTheMainThread<T>(Func<Task<T>> work) => Task.Run(work).WaitAsync(LoopbackPlatform.NetworkTimeout * 3).GetAwaiter().GetResult();

    private SettingMenu OpenSettings()
    {
        Menus.TransitionToMenu<SettingMenu>();
        RunUntil(() => Menus.GetMenu<SettingMenu>() is { } menu && menu.IsActive() && !Menus.InTransition);
        Frames(2);
        return Menus.GetMenu<SettingMenu>()!;
    }

    private static Button ButtonNamed(Menu menu, string name) =>
        menu.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == name);

    /// <summary>The page's answer, or null while it has none (no page yet, or between two documents).</summary>
    private string? AnswerOf(ChromiumWebView view, string js)
    {
        var answer = view.QueryPageAsync<string>(js);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!answer.IsCompleted && DateTime.UtcNow < deadline)
        {
            Engine.Step();
            Thread.Sleep(5);
        }

        return answer.IsCompletedSuccessfully ? answer.Result : null;
    }
}
