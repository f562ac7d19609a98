/*
 * Opens a platform page through the menu system with no Chromium at the configured path, then
 * checks that the address went to the external browser and that the menu shows its notice instead
 * of a page image.
 */
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Ui;

namespace CatRace.Game.Tests.Web;

/// <summary>Without Chromium the platform's pages open in the external browser and the frame says so.</summary>
public sealed class ExternalBrowserTests : ShellTestBase
{
    private const string WebApp = "https://web.example.com";

    public ExternalBrowserTests()
    {
        // The path names no existing file, which is what forces the external route.
        WebUrl.Configure(new WebOptions { WebApplicationHost = WebApp, ChromiumPath = "/nonexistent/chromium" });
        CommonWebViewTemplate.Register();
    }

    public override void Dispose()
    {
        // These options are static and would carry over into later tests, so the defaults go back
        // before the base tears down.
        WebUrl.Configure(new WebOptions());
        base.Dispose();
    }

    [Fact]
    public void The_page_opens_in_the_browser_and_the_frame_says_so()
    {
        var go = new GameObject("WebViewSystem");
        var system = go.AddComponent<WebViewSystem>();
        AppPlayerView.Binder.WebViewSystem = system;

        Menus.TransitionToMenu<CommonWebView>(new WebViewMenu.MenuFormat(MenuSize.FULL, "", WebUrl.Url.ZorvProfile, "", null, 0, 0, 0, PlatformPageHandler.OnLoaded));
        RunUntil(() => !Menus.InTransition);

        Assert.True(system.OpensExternally);
        // Read from the inner headless backend, so the address must have passed through the
        // capturing wrapper, exactly once.
        Assert.Equal([new Uri(WebApp + "/htdocs/index.html#/?p=/user/profile")], Backend.Headless.OpenedUrls);
        var menu = Menus.GetMenu<CommonWebView>()!;
        Assert.True(menu.m_externalNotice!.IsActiveAndEnabled);
        Assert.DoesNotContain(Backend.LastUi, item => item.Graphic == ((ChromiumWebView)system.WebView).PageImage);
    }
}
