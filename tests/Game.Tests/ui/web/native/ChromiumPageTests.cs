/*
 * Opens the platform's pages in the game's web view and checks them from both sides: by scripts
 * run in the page and by the frame drawn into the game. A test starts a loopback platform, points
 * WebUrl at it, sets the player's login data and opens a page through the CommonWebView menu. The
 * test thread is also the one that steps the engine, so PumpUntil and Query step frames while they
 * wait. OpenPage's callback appends to the shared list of loads, which tests wait on before they
 * question the page.
 */
using System.Numerics;
using System.Text.Json;
using App;
using AppPlayerView;
using CatRace.Engine;
using Microsoft.Extensions.Configuration;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

/// <summary>The platform's real pages in the real headless Chromium, drawn into the game and driven by its pointer.</summary>
public sealed class ChromiumPageTests : ShellTestBase
{
    /// <summary>Also covers the browser's start, which a cold disk can make slow.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(new WebOptions().BrowserStartSeconds + 30);

    /// <summary>
    /// Kept so that Dispose can destroy it: DontDestroyOnLoad stops a scene change from doing so.
    /// </summary>
    private readonly GameObject webViewObject;
    private readonly WebViewSystem webViewSystem;
    /// <summary>
    /// Loaded addresses in the order they were reported, added by the callback in OpenPage; the
    /// first entry is the page opened and the last is wherever the view has navigated since.
    /// </summary>
    private readonly List<string> loads = new();

    public ChromiumPageTests()
    {
        Assert.True(ChromiumLocator.Find("") is not null, "These tests need Chromium: install the Debian package 'chromium'.");
        WebUrl.Configure(new WebOptions());
        CommonWebViewTemplate.Register();
        TestMenuTemplates.Register();
        webViewObject = new GameObject("WebViewSystem");
        EngineObject.DontDestroyOnLoad(webViewObject);
        webViewSystem = webViewObject.AddComponent<WebViewSystem>();
        // The binder is static, so each test replaces the system that the previous one left there.
        AppPlayerView.Binder.WebViewSystem = webViewSystem;
    }

    /// <summary>
    /// Read afresh from the system at each use; the cast throws if the system has chosen a web view
    /// other than Chromium.
    /// </summary>
    private ChromiumWebView View => (ChromiumWebView)webViewSystem.WebView;

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(webViewObject);
        // WebUrl holds its configuration statically, so the defaults go back in; otherwise a later
        // test could still see the address of a platform that has stopped.
        WebUrl.Configure(new WebOptions());
        base.Dispose();
    }

    [Fact]
    public void The_sugoroku_page_gets_the_credentials_shows_the_board_takes_the_pointer_and_closes_on_cancel()
    {
        using var platform = StartPlatform();
        string token = OffTheMainThread(() => platform.Value.NewPlayerTokenAsync("Tama"));
        Configure(platform.Value);
        global::App.Binder.DataCollection = new DataCollection { authData = { accessToken = token } };
        // A menu has to lie under the web view, because the end of the test checks that cancelling
        // returns to this one.
        Menus.TransitionToMenu<MenuA>();
        RunUntil(() => !Menus.InTransition);

        OpenPage(WebUrl.GetUrl(WebUrl.Url.Sugoroku));

        PumpUntil(() => (loads.Count > 0), "the page to load");
        Assert.Equal(platform.Value.Address + "/htdocs/index.html#/?p=/stamp/sugoroku", loads[0]);
        // The board is built by the page's script, so it can appear after the load is reported and
        // needs a wait of its own.
        PumpUntil(() => Query<int>("document.querySelectorAll('#board .square').length") == 4, "the stamp board");
        Assert.Equal(token, Query<string>("sessionStorage.getItem('catrace.token')"));
        Assert.Equal(platform.Value.Address, Query<string>("sessionStorage.getItem('catrace.host')"));

        // The page is drawn into the game within the margins: a frame of the view's size with the page's ink on it.
        var viewSize = (Screen.Width - View.Margins.Left - View.Margins.Right, Screen.Height - View.Margins.Top - View.Margins.Bottom);
        PumpUntil(() => View.PageTexture is { } frame && (frame.Width, frame.Height) == viewSize && HasInk(frame), $"a drawn page frame of {viewSize} (last: {View.PageTexture?.Width} x {View.PageTexture?.Height}, ink {(View.PageTexture is { } t ? HasInk(t) : false)})");
        Assert.True(View.PageImage.IsActiveAndEnabled);

        // The player's pointer presses the Start button of a square through the game window.
        var target = JsonDocument.Parse(Query<string>(
            "(() => { const s = document.querySelector('#board .square:not(.playing)'); const r = s.querySelector('button').getBoundingClientRect();" +
            " return JSON.stringify({ id: s.dataset.stampId, x: r.x + r.width / 2, y: r.y + r.height / 2 }); })()")).RootElement;
        // The id is remembered because the selector skips squares in play: after the click it
        // would find a different square.
        string stampId = target.GetProperty("id").GetString()!;
        // Page coordinates run down from the view's top left corner, the pointer's run up from the
        // bottom of the screen. With a screen 720 high, a top margin of 20 and a page y of 100,
        // the pointer goes to 720 - 20 - 100 = 600.
        var onScreen = new Vector2(View.Margins.Left + target.GetProperty("x").GetSingle(), Screen.Height - View.Margins.Top - target.GetProperty("y").GetSingle());
        ClickAt(onScreen);
        PumpUntil(() => Query<bool>($"document.querySelector('[data-stamp-id=\"{stampId}\"]')?.classList.contains('playing') === true"), "the square to be in play");

        // The comma expression navigates and then yields true, which gives the query a boolean to
        // return.
        Query<bool>("(location.href = '/cancel.html', true)");
        PumpUntil(() => (!Menus.IsActive<CommonWebView>() && !Menus.InTransition), "the page to close");

        Assert.Equal(platform.Value.Address + "/cancel.html", loads[^1]);
        Assert.True(Menus.IsActive<MenuA>());
        Assert.Same(Menus.GetMenu<MenuA>(), Menus.ActiveMenus[^1]);
        Assert.False(View.PageImage.IsActiveAndEnabled);
    }

    [Fact]
    public void The_profile_shows_the_nickname_first_and_the_races_the_game_reported()
    {
        using var platform = StartPlatform();
        string token = OffTheMainThread(() => platform.Value.NewPlayerTokenAsync("Mike"));
        Configure(platform.Value);
        global::App.Binder.DataCollection = new DataCollection { authData = { accessToken = token } };
        Assert.True(OffTheMainThread(() => RaceHistoryReporter.ReportAsync("race-won", 1, 58.25f)));
        // Reported second but expected first in the list below, so the order of these two calls
        // matters.
        Assert.True(OffTheMainThread(() => RaceHistoryReporter.ReportAsync("", 3, 75.5f)));

        OpenPage(WebUrl.GetUrl(WebUrl.Url.ZorvProfile));
        PumpUntil(() => loads.Count > 0, "the page to load");
        PumpUntil(() => Query<int>("document.querySelectorAll('#races li').length") == 2, "the race history");

        Assert.Equal("Mike", Query<string>("document.querySelector('#view .card').firstElementChild.textContent"));
        // Runs of white space become one space, so the match below depends on the text and not on
        // how the row is laid out.
        var rows = Query<string>("Array.from(document.querySelectorAll('#races li')).map(li => li.innerText.replace(/\\s+/g, ' ').trim()).join(' | ')");
        // 75.5 seconds must read 1:15.50 and 58.25 seconds 0:58.25; the loose middle part accepts
        // whatever stands between place and time.
        Assert.Matches(@"^3rd place .+ 1:15\.50 \| 1st place .+ 0:58\.25$", rows);
    }

    [Fact]
    public void A_page_of_another_host_is_not_given_the_credentials()
    {
        using var platform = StartPlatform();
        Configure(platform.Value);
        global::App.Binder.DataCollection = new DataCollection { authData = { accessToken = "secret-token" } };

        // The same pages under another host name: not the web-application host.
        OpenPage($"http://localhost:{platform.Value.Http.Port}/htdocs/index.html#/?p=/stamp/sugoroku");

        PumpUntil(() => (loads.Count > 0), "the page to load");
        // Something that must not happen cannot be waited for, so the game gets 30 more frames in
        // which a late handover of the token would show.
        Frames(30);
        // getItem gives null for a key that was never stored, hence the nullable type.
        Assert.Null(Query<string?>("sessionStorage.getItem('catrace.token')"));
        Assert.Equal(0, Query<int>("document.querySelectorAll('#board').length"));
    }

    [Fact]
    public void The_players_keys_and_wheel_reach_the_page()
    {
        using var platform = StartPlatform();
        Configure(platform.Value);
        global::App.Binder.DataCollection = new DataCollection();
        OpenPage(WebUrl.GetUrl(WebUrl.Url.Contact));
        PumpUntil(() => loads.Count > 0, "the contact form");

        var field = JsonDocument.Parse(Query<string>(
            "(() => { const r = document.querySelector('input[name=email]').getBoundingClientRect(); return JSON.stringify({ x: r.x + 20, y: r.y + r.height / 2 }); })()")).RootElement;
        // The point lies 20 pixels inside the field's left edge, turned into screen coordinates
        // with y flipped; the click gives the field the focus that the typing needs.
        ClickAt(new Vector2(View.Margins.Left + field.GetProperty("x").GetSingle(), Screen.Height - View.Margins.Top - field.GetProperty("y").GetSingle()));
        Backend.Headless.Type("tama@example.com");
        Frames(1);
        Backend.Headless.TapKey(Key.Backspace);
        Frames(1);
        // One character less than was typed, so the condition proves both the text and the
        // Backspace key arrived.
        PumpUntil(() => Query<string>("document.querySelector('input[name=email]').value") == "tama@example.co", "the typed address");

        // The wheel scrolls the page under the pointer.
        Query<bool>("(document.body.style.minHeight = '4000px', true)");
        // The pointer still rests where the field was clicked, which is over the page, and the
        // body was made tall enough to have somewhere to scroll.
        Backend.Headless.Enqueue(input => input.AddWheel(-3));
        Frames(1);
        PumpUntil(() => Query<double>("window.scrollY") > 0, "the page to scroll");
    }

    [Fact]
    public void A_link_to_another_site_is_drawn_too()
    {
        using var platform = StartPlatform();
        Configure(platform.Value);
        global::App.Binder.DataCollection = new DataCollection();
        OpenPage(WebUrl.GetUrl(WebUrl.Url.Contact));
        PumpUntil(() => loads.Count > 0 && View.PageTexture is { } frame && HasInk(frame), "the contact form drawn");

        // Another site (localhost is not 127.0.0.1) gets a renderer of its own: the view must follow it.
        string otherSite = $"http://localhost:{platform.Value.Http.Port}/hc/ja/requests/new";
        Query<bool>($"(location.href = '{otherSite}', true)");
        // The contact form was the first load, so a second entry means that the other site has
        // reported.
        PumpUntil(() => loads.Count > 1, "the other site to load");
        Assert.Equal(otherSite, loads[^1]);
        // Painting the new document red makes its frames distinguishable: a frame left over from
        // the contact form cannot pass the check below.
        Query<bool>("(document.body.style.background = 'rgb(230, 40, 40)', true)");
        PumpUntil(() => View.PageTexture is { } frame && IsRed(frame.GetPixel(frame.Width / 2, frame.Height - 4)), "the other site's page drawn");
    }

    /// <summary>
    /// The page's rgb(230, 40, 40) comes to about 0.90, 0.16 and 0.16, which leaves room for small
    /// colour errors in the transferred frame.
    /// </summary>
    private static bool IsRed(CatRace.Engine.Color c) => c.R > 0.8f && c.G < 0.3f && c.B < 0.3f;

    /// <summary>
    /// Looks down the middle column only and stops at the first pixel with a channel below 0.9; a
    /// blank white frame has none.
    /// </summary>
    private static bool HasInk(Texture2D frame) =>
        Enumerable.Range(0, frame.Height).Any(y => frame.GetPixel(frame.Width / 2, y) is { } c && (c.R < 0.9f || c.G < 0.9f || c.B < 0.9f));

    private static void Configure(LoopbackPlatform platform) =>
        WebUrl.Configure(WebOptions.From(new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [WebOptions.PlatformHttpKey] = platform.Http.ToString() })
            .Build()));

    /// <summary>
    /// Returns once the menu transition is over, which says nothing about the page itself: callers
    /// wait on the list of loads next.
    /// </summary>
    private void OpenPage(string url)
    {
        // Inside the callback, url is the address that was loaded, which differs from the
        // requested one after a navigation. It is recorded before the platform's handler runs, so
        // a load that closes the menu is already in the list.
        var format = new WebViewMenu.MenuFormat(MenuSize.FULL, "", url, "", null, 0, 0, 0, url =>
        {
            loads.Add(url);
            PlatformPageHandler.OnLoaded(url);
        });
        Assert.NotNull(Menus.TransitionToMenu<CommonWebView>(format));
        Assert.True(Engine.RunUntil(() => !Menus.InTransition, 600), LogText);
    }

    /// <summary>The value of a script in the page, with the game's frames running meanwhile.</summary>
    private T Query<T>(string js)
    {
        var query = View.QueryPageAsync<T>(js);
        var deadline = DateTime.UtcNow + Patience;
        while (!query.IsCompleted && DateTime.UtcNow < deadline)
        {
            Engine.Step();
            Thread.Sleep(5);
        }

        Assert.True(query.IsCompleted, "The page did not answer in time.\n" + LogText);
        // The task is complete here, so this does not block; a failed script rethrows its own
        // exception and fails the test.
        return query.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The condition is tested before a frame is stepped, so one that already holds costs nothing.
    /// A condition may call Query, which steps frames and has a time limit of its own, so the whole
    /// wait can run past this deadline.
    /// </summary>
    private void PumpUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
                return;
            Engine.Step();
            Thread.Sleep(10);
        }

        Assert.Fail($"Waited {Patience.TotalSeconds} s for {what}. The log:\n" + LogText);
    }

    // The test thread carries the engine's dispatcher, which runs posts only between frames: network
    // set-up runs on the pool so its continuations do not wait for a frame.
    private static T OffTheMainThread<T>(Func<Task<T>> work) => Task.Run(work).WaitAsync(LoopbackPlatform.NetworkTimeout * 3).GetAwaiter().GetResult();

    private static PlatformLease StartPlatform() => new(OffTheMainThread(() => LoopbackPlatform.StartAsync("api,auth,web")));

    /// <summary>
    /// Lets a test release the platform with a plain using: the asynchronous disposal runs on the
    /// pool, where it needs no engine frame to continue, and the wait for it is bounded.
    /// </summary>
    private sealed class PlatformLease(LoopbackPlatform value) : IDisposable
    {
        public LoopbackPlatform Value { get; } = value;

        public void Dispose() => Task.Run(() => Value.DisposeAsync().AsTask()).Wait(LoopbackPlatform.NetworkTimeout);
    }
}
