using System.Globalization;
using System.Numerics;
using System.Text.Json;
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Engine.Raylib;
using CatRace.Game.Tests.Support;
using CatRace.TestSupport;
using Microsoft.Extensions.Configuration;

namespace CatRace.Game.Tests.Ui;

/// <summary>
/// Switching the platform's pages in the real window under Xvfb with the real Chromium: one second after a
/// page has finished drawing, the window shows exactly what the browser's own screenshot of the page shows.
/// Screenshots go to "screenshots" in the test output folder.
/// </summary>
public sealed class PageSwitchWindowTests : GameTestBase
{
    private const string WindowTitle = "CatRace page switch test";

    /// <summary>A page of the web application with its content drawn (no spinner left).</summary>
    private const string AppPageDrawn =
        "document.readyState === 'complete' && !document.querySelector('.spinner') && document.querySelectorAll('#view .card').length > 0";

    private const string BoardDrawn = AppPageDrawn + " && document.querySelectorAll('#board .square').length === 4";

    private static readonly string ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FirstPagePatience = TimeSpan.FromSeconds(new WebOptions().BrowserStartSeconds) + Patience;

    /// <summary>How long after a page has drawn the window may still show something else.</summary>
    private const float FreshWithinSeconds = 1f;

    public static TheoryData<string> Sequences => ["title to board", "profile to the sugoroku tab", "two quick page switches", "a page that navigates itself"];

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_window_shows_the_page_the_browser_shows(string sequence)
    {
        var platform = OffTheMainThread(() => LoopbackPlatform.StartAsync("api,auth,web"));
        string token = OffTheMainThread(() => platform.NewPlayerTokenAsync("Mike"));
        using var display = XvfbDisplay.Start();
        // Frames at the usual 60 a second: an unthrottled loop on the software renderer takes the cores that the
        // browser needs to answer, and on a loaded machine its page then stops answering in time.
        var window = RaylibBackend.Open(new WindowOptions { Title = WindowTitle });
        var backend = new CapturingBackend(window);
        var engine = GameEngine.Create(backend);
        GameObject? services = null;
        try
        {
            var shell = ShellServices.Install();
            WebUrl.Configure(WebOptions.From(new ConfigurationBuilder()
                .AddInMemoryCollection(new Dictionary<string, string?> { [WebOptions.PlatformHttpKey] = platform.Http.ToString() }).Build()));
            CommonWebViewTemplate.Register();
            global::App.Binder.DataCollection = new DataCollection { authData = { accessToken = token } };
            services = new GameObject("ViewServices");
            EngineObject.DontDestroyOnLoad(services);
            var system = services.AddComponent<WebViewSystem>();
            AppPlayerView.Binder.WebViewSystem = system;
            var pages = new Pages(this, display, engine, backend, shell.Menus, (ChromiumWebView)system.WebView, sequence.Replace(' ', '-'));

            switch (sequence)
            {
                case "title to board":
                    pages.Open(WebUrl.Url.Sugoroku);
                    pages.AssertShown(BoardDrawn, FirstPagePatience);
                    break;

                case "profile to the sugoroku tab":
                    pages.Open(WebUrl.Url.ZorvProfile);
                    pages.AssertShown(AppPageDrawn + " && location.hash.endsWith('/user/profile')", FirstPagePatience);
                    pages.Click("#tabs a[href='#/?p=/stamp/sugoroku']");
                    pages.AssertShown(BoardDrawn, Patience);
                    break;

                case "two quick page switches":
                    // The first page is left before it has loaded, the second one as soon as it has.
                    pages.Open(WebUrl.Url.ZorvPrizeExchange);
                    pages.Close();
                    pages.Open(WebUrl.Url.ZorvProfile);
                    pages.AssertShown(AppPageDrawn + " && location.hash.endsWith('/user/profile')", FirstPagePatience);
                    pages.Click("#tabs a[href='#/?p=/prize']");
                    pages.Click("#tabs a[href='#/?p=/stamp/sugoroku']");
                    pages.AssertShown(BoardDrawn, Patience);
                    break;

                case "a page that navigates itself":
                    pages.Open(WebUrl.Url.Sugoroku);
                    pages.AssertShown(BoardDrawn, FirstPagePatience);
                    pages.Query<bool>("(setTimeout(() => { location.href = '/terms/'; }, 200), true)");
                    pages.AssertShown("location.pathname === '/terms/' && document.readyState === 'complete'", Patience);
                    break;

                default:
                    throw new ArgumentOutOfRangeException(nameof(sequence), sequence, "No such sequence.");
            }

            Assert.DoesNotContain(LogLines, line => line.Text.Contains("Screencast is already active", StringComparison.Ordinal));
        }
        finally
        {
            EngineObject.DestroyImmediate(services);
            engine.Dispose();
            WebUrl.Configure(new WebOptions());
            OffTheMainThread(async () => { await platform.DisposeAsync(); return true; });
        }
    }

    // The engine's dispatcher runs posts only between frames: network set-up runs on the pool.
    private static T OffTheMainThread<T>(Func<Task<T>> work) => Task.Run(work).WaitAsync(Patience).GetAwaiter().GetResult();

    /// <summary>The web view menu driven as a player drives it, and the comparison of what is drawn with the browser's picture.</summary>
    private sealed class Pages(PageSwitchWindowTests test, XvfbDisplay display, GameEngine engine, CapturingBackend backend, MenuSystem menus, ChromiumWebView view, string name)
    {
        private string? windowId;
        private int shots;

        public void Open(WebUrl.Url page)
        {
            TitleWebPages.OpenWebView(page, PlatformPageHandler.OnLoaded);
            RunUntil(() => menus.IsActive<CommonWebView>() && !menus.InTransition, "the web view menu to open", Patience);
        }

        public void Close()
        {
            menus.ReturnToPreviousMenu();
            RunUntil(() => !menus.IsActive<CommonWebView>() && !menus.InTransition, "the web view menu to close", Patience);
        }

        /// <summary>A click of the real pointer on the centre of the page's element, scrolled into sight as a player would.</summary>
        public void Click(string selector)
        {
            var box = JsonDocument.Parse(Query<string>(
                $"(() => {{ const e = document.querySelector({JsonSerializer.Serialize(selector)}); e.scrollIntoView({{ block: 'nearest', inline: 'nearest' }}); const r = e.getBoundingClientRect(); return JSON.stringify({{ x: r.x + r.width / 2, y: r.y + r.height / 2 }}); }})()")).RootElement;
            windowId ??= display.Run("xdotool", "search", "--name", "^" + WindowTitle + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            string x = ((int)(view.Margins.Left + box.GetProperty("x").GetSingle())).ToString(CultureInfo.InvariantCulture);
            string y = ((int)(view.Margins.Top + box.GetProperty("y").GetSingle())).ToString(CultureInfo.InvariantCulture);
            display.Run("xdotool", "mousemove", "--window", windowId, x, y, "mousedown", "1");
            RunFrames(3);
            display.Run("xdotool", "mouseup", "1");
            RunFrames(3);
        }

        /// <summary>
        /// Waits until the page says it has drawn, lets the game run one second, takes the window's screenshot,
        /// then the browser's own: the page's part of the window must show the browser's picture.
        /// </summary>
        public void AssertShown(string drawnCondition, TimeSpan patience)
        {
            var deadline = DateTime.UtcNow + patience;
            while (!IsTrueNow(drawnCondition))
            {
                if (DateTime.UtcNow >= deadline)
                    Assert.Fail($"Waited {patience.TotalSeconds} s for the page to draw ({drawnCondition}); it shows {Describe()}. The log:\n" + test.LogText);
                engine.Step();
            }

            RunFor(FreshWithinSeconds);
            string path = Path.Combine(ScreenshotFolder, $"page-switch-{name}-{++shots}.png");
            Assert.True(backend.SaveScreenshot(path));
            var (width, height, browser) = Wait(view.ScreenshotPageAsync(), "the browser's screenshot");

            var margins = view.Margins;
            Assert.Equal((backend.Width - margins.Left - margins.Right, backend.Height - margins.Top - margins.Bottom), (width, height));
            int compared = 0, different = 0;
            var (first, last) = (new Vector2(width, height), Vector2.Zero);
            using var shot = Screenshot.Load(path, backend.Height);
            for (int py = 1; py < height; py += 3)
            {
                for (int px = 1; px < width; px += 3)
                {
                    int i = (py * width + px) * 4;
                    var expected = CatRace.Engine.Color.FromBytes(browser[i], browser[i + 1], browser[i + 2], 255);
                    var drawn = shot.At(new Vector2(margins.Left + px, backend.Height - 1 - margins.Top - py));
                    compared++;
                    if (Distance(expected, drawn) * 255 > 10)
                    {
                        different++;
                        (first, last) = (Vector2.Min(first, new Vector2(px, py)), Vector2.Max(last, new Vector2(px, py)));
                    }
                }
            }

            Assert.True(different <= compared / 200, $"{different} of {compared} pixels of the window ({path}) differ from the browser's picture of the page, between {first} and {last} of the page. The log:\n" + test.LogText);
        }

        public T Query<T>(string js) => Wait(view.QueryPageAsync<T>(js), "the page's answer to " + js);

        private string Describe()
        {
            var answer = view.QueryPageAsync<string>("location.href + ': ' + document.body.innerText.slice(0, 200)");
            Wait(answer.ContinueWith(_ => true, TaskScheduler.Default), "the page's address");
            return answer.IsCompletedSuccessfully ? answer.Result : "nothing (" + answer.Exception?.InnerException?.Message + ")";
        }

        /// <summary>A page between two documents has no script context to answer in: not yet.</summary>
        private bool IsTrueNow(string condition)
        {
            var answer = view.QueryPageAsync<bool>(condition);
            Wait(answer.ContinueWith(_ => true, TaskScheduler.Default), "the page's answer to " + condition);
            return answer.IsCompletedSuccessfully && answer.Result;
        }

        private T Wait<T>(Task<T> task, string what)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (!task.IsCompleted && DateTime.UtcNow < deadline)
                engine.Step();
            Assert.True(task.IsCompleted, $"Waited {Patience.TotalSeconds} s for {what}. The log:\n" + test.LogText);
            return task.GetAwaiter().GetResult();
        }

        private void RunUntil(Func<bool> condition, string what, TimeSpan patience)
        {
            var deadline = DateTime.UtcNow + patience;
            while (!condition())
            {
                if (DateTime.UtcNow >= deadline)
                    Assert.Fail($"Waited {patience.TotalSeconds} s for {what}. The log:\n" + test.LogText);
                engine.Step();
            }
        }

        private void RunFor(float seconds)
        {
            var until = Time.RealtimeSinceStartup + seconds;
            while (Time.RealtimeSinceStartup < until)
                engine.Step();
        }

        private void RunFrames(int count)
        {
            for (int i = 0; i < count; i++)
                engine.Step();
        }

        private static float Distance(CatRace.Engine.Color a, CatRace.Engine.Color b) =>
            MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
    }
}
