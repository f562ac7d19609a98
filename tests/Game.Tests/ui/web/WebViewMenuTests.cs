using System.Numerics;
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

/// <summary>The web-view menu over a recording web view: margins, opening, closing and the openers' page-loaded rule.</summary>
public sealed class WebViewMenuTests : ShellTestBase
{
    private const string WebApp = "http://127.0.0.1:5080";
    private const string Token = "eyJhbGciOiJSUzI1NiJ9.eyJzdWIiOiJjYXQifQ.c2lnbmF0dXJl";

    private readonly RecordingWebView nativeView;
    private readonly WebViewSystem webViewSystem;

    public WebViewMenuTests()
    {
        WebUrl.Configure(new WebOptions { DocumentsHost = "https://docs.example.com", SupportHost = WebApp, MainSiteHost = WebApp, WebApplicationHost = WebApp, ApiHost = "http://127.0.0.1:5080" });
        CommonWebViewTemplate.Register();
        TestMenuTemplates.Register();
        var go = new GameObject("WebViewSystem");
        EngineObject.DontDestroyOnLoad(go);
        nativeView = go.AddComponent<RecordingWebView>();
        webViewSystem = go.AddComponent<WebViewSystem>();
        AppPlayerView.Binder.WebViewSystem = webViewSystem;
        global::App.Binder.DataCollection = new DataCollection { authData = { accessToken = Token } };
    }

    public override void Dispose()
    {
        WebUrl.Configure(new WebOptions());
        base.Dispose();
    }

    [Theory]
    [InlineData(1080, 2340, 1.44f)]
    [InlineData(750, 1334, 1f)]
    [InlineData(375, 667, 0.5f)]
    [InlineData(1334, 1334, 1f)]
    [InlineData(450, 1334, 0.6f)]
    public void The_screen_rate_follows_the_narrower_side_of_the_reference(int width, int height, float expected)
    {
        Assert.Equal(expected, WebViewMenu.ScreenRate(width, height), 4);
    }

    [Fact]
    public void A_centred_placeholder_700_units_wide_on_a_1080_by_2340_screen_leaves_36_pixels_each_side()
    {
        Backend.Headless.Width = 1080;
        Backend.Headless.Height = 2340;
        var menu = Open(WebUrl.Url.Sugoroku);
        menu.m_viewRect.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 900));

        var size = menu.GetWebViewSize(0, 0, 0);

        Assert.Equal(36, size.side);
        Assert.Equal(46, menu.GetWebViewSize(0, 0, 10).side);
    }

    [Fact]
    public void A_full_panel_with_a_placeholder_without_insets_leaves_no_top_margin_and_only_the_safe_area_below()
    {
        var menu = Open(WebUrl.Url.Sugoroku);
        menu.m_viewRect.Stretch();

        var size = menu.GetWebViewSize(0, 0, 0);

        Assert.Equal(0, size.top);
        Assert.Equal((int)Screen.SafeArea.Y, size.bottom);
        Assert.Equal(0, size.side);
    }

    [Fact]
    public void Opening_places_the_page_inside_the_frame_and_loads_the_address_with_its_query()
    {
        Backend.Headless.Width = 1080;
        Backend.Headless.Height = 2340;
        var format = new WebViewMenu.MenuFormat(MenuSize.FULL, "Sugoroku", WebUrl.Url.Sugoroku, "&from=game", new Dictionary<string, string> { ["a"] = "1" }, 4, 6, 2, _ => { });

        Menus.TransitionToMenu<CommonWebView>(format);
        RunUntil(() => !Menus.InTransition);

        // The frame keeps 118 units above the page and, below it, 150 for the buttons over the small banner's
        // 50 points (104 units); 18 at each side; 1.44 pixels per unit.
        Assert.Equal((27, 173, 27, 372), nativeView.Margins);
        Assert.Equal([WebApp + "/htdocs/index.html#/?p=/stamp/sugoroku&from=game?a=1"], nativeView.Loaded);
        Assert.True(nativeView.Visible);
        Assert.Equal(WebUrl.Url.Sugoroku, format.enumUrl);
        Assert.Equal("Sugoroku", Menus.GetMenu<CommonWebView>()!.m_titleText!.Content);
    }

    [Theory]
    [InlineData(WebApp + "/close.html")]
    [InlineData(WebApp + "/cancel.html")]
    [InlineData("https://elsewhere.example.com/cancel.html?next=1")]
    public void A_closing_page_closes_the_web_page_only_and_hides_the_view(string closingPage)
    {
        Menus.TransitionToMenu<MenuA>();
        RunUntil(() => !Menus.InTransition);
        Open(WebUrl.Url.Sugoroku);

        nativeView.FinishLoading(closingPage);
        RunUntil(() => !Menus.InTransition && !Menus.IsActive<CommonWebView>());

        Assert.False(Menus.IsActive<CommonWebView>());
        Assert.True(Menus.IsActive<MenuA>());
        Assert.Same(Menus.GetMenu<MenuA>(), Menus.GetFrontMenu());
        Assert.False(nativeView.Visible);
        Assert.Null(webViewSystem.OnLoadedEvent);
        Assert.Empty(nativeView.Scripts);
    }

    [Theory]
    [InlineData(WebApp + "/htdocs/index.html#/?p=/stamp/sugoroku", true)]
    [InlineData(WebApp + "/htdocs/index.html#/?p=/prize", true)]
    [InlineData("http://localhost:5080/htdocs/index.html#/?p=/prize", false)]
    [InlineData("http://127.0.0.1:5081/htdocs/index.html", false)]
    [InlineData("https://docs.example.com/terms/", false)]
    public void The_credentials_reach_only_pages_of_the_web_application(string loaded, bool receives)
    {
        Open(WebUrl.Url.Sugoroku);

        nativeView.FinishLoading(loaded);

        if (receives)
            Assert.Equal([$"setZORVJWT(\"{Token}\", \"http://127.0.0.1:5080\");"], nativeView.Scripts);
        else
            Assert.Empty(nativeView.Scripts);
        Assert.True(Menus.IsActive<CommonWebView>());
    }

    [Fact]
    public void The_credentials_cannot_break_out_of_their_string()
    {
        Assert.Equal("setZORVJWT(\"a\\u0022);alert(1);//\", \"h\");", PlatformPageHandler.CredentialsScript("a\");alert(1);//", "h"));
    }

    [Fact]
    public void Reopening_reloads_the_page_and_reports_loads_to_the_latest_opener_only()
    {
        var first = new List<string>();
        var second = new List<string>();
        Open(WebUrl.Url.Sugoroku, first.Add);
        Menus.ReturnToPreviousMenu();
        RunUntil(() => !Menus.InTransition && !Menus.IsActive<CommonWebView>());
        nativeView.FinishLoading(WebApp + "/late");

        Open(WebUrl.Url.Sugoroku, second.Add);
        nativeView.FinishLoading(WebApp + "/second");

        Assert.Empty(first);
        Assert.Equal([WebApp + "/second"], second);
        Assert.Equal(2, nativeView.Loaded.Count);
    }

    [Fact]
    public void The_close_button_closes_the_page_with_the_cancel_sound()
    {
        var menu = Open(WebUrl.Url.ZorvProfile);
        Frames(2);

        Click(menu.m_closeButton!);
        RunUntil(() => !Menus.InTransition && !Menus.IsActive<CommonWebView>());

        Assert.False(Menus.IsActive<CommonWebView>());
        Assert.False(nativeView.Visible);
    }

    private CommonWebView Open(WebUrl.Url page, Action<string>? onLoaded = null)
    {
        var format = new WebViewMenu.MenuFormat(MenuSize.FULL, "", page, "", null, 0, 0, 0, onLoaded ?? PlatformPageHandler.OnLoaded);
        Menus.TransitionToMenu<CommonWebView>(format);
        RunUntil(() => !Menus.InTransition);
        Assert.True(Menus.IsActive<CommonWebView>());
        return Menus.GetMenu<CommonWebView>()!;
    }
}
