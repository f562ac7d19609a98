/*
 * Covers two ways for the web view to end up in the external browser: the configured Chromium path
 * does not exist, or the program there starts but never becomes usable. In each test the options
 * are configured before the web view component is added, then the profile page is opened through
 * the menu and the headless backend's list of opened addresses is checked. The first case is
 * external from the outset, the second only after the start has timed out.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using AppPlayerView;
using CatRace.Engine;
using Microsoft.Extensions.Logging;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

/// <summary>Without a working Chromium the platform's pages open in the external browser and the frame says so.</summary>
public sealed class ExternalBrowserTests : ShellTestBase
{
    private const string WebApp = "https://web.example.com";

    public ExternalBrowserTests()
    {
        WebUrl.Configure(new WebOptions { WebApplicationHost = WebApp, ChromiumPath = "/nonexistent/chromium" });
        CommonWebViewTemplate.Register();
    }

    public override void Dispose()
    {
        // The web options are static, so the defaults are put back for the tests that follow.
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
        Assert.Equal([new Uri(WebApp + "/htdocs/index.html#/?p=/user/profile")], Backend.Headless.OpenedUrls);
        var menu = Menus.GetMenu<CommonWebView>()!;
        Assert.True(menu.m_externalNotice!.IsActiveAndEnabled);
        // The embedded page's image must be absent from the last frame, since the notice takes its
        // place.
        Assert.DoesNotContain(Backend.LastUi, item => item.Graphic == ((ChromiumWebView)system.WebView).PageImage);
    }

    [Fact]
    [SupportedOSPlatform("linux")]
    public void A_browser_that_does_not_start_in_time_hands_the_page_to_the_external_browser()
    {
        // A "browser" that never reports its DevTools address: its start must time out and be stopped.
        string folder = Directory.CreateTempSubdirectory("catrace-slow-browser-").FullName;
        // The random fraction makes this sleep recognisable among others on the machine: its
        // command line holds something like 120.483920.
        string marker = "120." + Random.Shared.Next(100_000, 999_999);
        string script = Path.Combine(folder, "chromium");
        // With exec the shell is replaced by sleep, so the process that was started is itself the
        // sleeper: stopping it leaves no child behind, and it can be found under the name "sleep".
        File.WriteAllText(script, $"#!/bin/sh\nexec sleep {marker}\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // One second is far below the sleeper's two minutes, so the start ends by timing out
            // and not because the program exited.
            WebUrl.Configure(new WebOptions { WebApplicationHost = WebApp, ChromiumPath = script, BrowserStartSeconds = 1 });
            var go = new GameObject("WebViewSystem");
            var system = go.AddComponent<WebViewSystem>();
            AppPlayerView.Binder.WebViewSystem = system;
            // The script exists, so the view still counts on its own browser here; the same
            // property is true once the start has failed.
            Assert.False(system.OpensExternally);

            Menus.TransitionToMenu<CommonWebView>(new WebViewMenu.MenuFormat(MenuSize.FULL, "", WebUrl.Url.ZorvProfile, "", null, 0, 0, 0, PlatformPageHandler.OnLoaded));
            Pump(() => Backend.Headless.OpenedUrls.Count > 0, "the page in the external browser");

            Assert.True(system.OpensExternally);
            Assert.Equal([new Uri(WebApp + "/htdocs/index.html#/?p=/user/profile")], Backend.Headless.OpenedUrls);
            Assert.Contains(LogLines, line => line.Level == LogLevel.Warning && line.Text.StartsWith("The web view's browser could not start", StringComparison.Ordinal));
            // The sleeper would run for two minutes by itself, so its disappearance within this
            // wait shows that it was stopped.
            Pump(() => !SleeperRuns(marker), "the stalled browser to be stopped", 10);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Reads each sleep process's command line from /proc and looks for the marker, so unrelated
    /// sleeps do not count.
    /// </summary>
    private static bool SleeperRuns(string marker) =>
        Process.GetProcessesByName("sleep").Any(p =>
        {
            // A process may end between being listed and being read; the failed read then means it
            // is no longer running.
            try
            {
                return File.ReadAllText($"/proc/{p.Id}/cmdline").Contains(marker, StringComparison.Ordinal);
            }
            catch (IOException)
            {
                return false;
            }
        });
}
