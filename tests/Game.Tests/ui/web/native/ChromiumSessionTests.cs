using AppPlayerView;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

/// <summary>The browser session behind the web view, against the real Chromium and the platform's pages on loopback.</summary>
public sealed class ChromiumSessionTests : GameTestBase
{
    /// <summary>Short, so that a stuck call is given up quickly here; the game waits longer.</summary>
    private static readonly TimeSpan OperationTimeout = TimeSpan.FromSeconds(3);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private int loads;

    /// <summary>A press whose handler never returns: the page never acknowledges it, nor answers anything after it.</summary>
    private const string StuckOnPress = "document.addEventListener('mousedown', () => { for (;;) {} })";

    [Fact]
    public void A_click_that_wedges_the_page_is_given_up_and_the_page_comes_back_and_takes_the_next_click() => Run(async () =>
    {
        await using var platform = await LoopbackPlatform.StartAsync("web");
        string url = platform.Address + "/terms/";
        await using var session = new ChromiumSession(ChromiumLocator.Find("")!, Patience, 30, (_, _) => Interlocked.Increment(ref loads),
            frame => frame.Release(), (_, e) => Assert.Fail("The browser did not start: " + e.Message), OperationTimeout);
        session.Open(1, url, 640, 480);
        session.SetCasting(true);
        await Until(session, "location.pathname === '/terms/' && document.readyState === 'complete'");
        Assert.True(await session.QueryAsync<bool>($"({StuckOnPress}, window.marked = true)"));

        // The press wedges the page; the release and the question queued behind it must not wait on it.
        session.MouseMove(20, 20);
        session.MouseDown();
        session.MouseUp();
        await Until(session, "location.pathname === '/terms/' && document.readyState === 'complete' && window.marked === undefined");

        Assert.True(Volatile.Read(ref loads) >= 2, "the page opened again reports its load, as the first one did");
        Assert.Contains(LogLines, line => line.Text.Contains("did not answer MouseDown", StringComparison.Ordinal));

        // The page opened again takes the player's pointer.
        Assert.True(await session.QueryAsync<bool>("(window.downs = 0, document.addEventListener('mousedown', () => window.downs++), true)"));
        session.MouseMove(30, 30);
        session.MouseDown();
        session.MouseUp();
        await Until(session, "window.downs === 1");
    });

    [Fact]
    public void A_screenshot_of_a_page_gets_the_page_s_picture_and_a_click_behind_it_still_arrives() => Run(async () =>
    {
        await using var platform = await LoopbackPlatform.StartAsync("web");
        await using var session = new ChromiumSession(ChromiumLocator.Find("")!, Patience, 30, (_, _) => Interlocked.Increment(ref loads),
            frame => frame.Release(), (_, e) => Assert.Fail("The browser did not start: " + e.Message), OperationTimeout);
        session.Open(1, platform.Address + "/terms/", 320, 240);
        session.SetCasting(true);
        await Until(session, "document.readyState === 'complete' && location.pathname === '/terms/'");
        Assert.True(await session.QueryAsync<bool>("(window.downs = 0, document.addEventListener('mousedown', () => window.downs++), true)"));

        var shot = session.ScreenshotAsync();
        session.MouseMove(10, 10);
        session.MouseDown();
        session.MouseUp();
        await Until(session, "window.downs === 1");
        var (width, height, _) = await shot.WaitAsync(Patience);

        Assert.Equal((320, 240), (width, height));
        Assert.DoesNotContain(LogLines, line => line.Text.Contains("did not answer", StringComparison.Ordinal));
    });

    /// <summary>Asks the page until the condition holds; every question must be answered, stuck page or not.</summary>
    private async Task Until(ChromiumSession session, string condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            // A page between two documents has no script context, and a stuck one gives up the question: not yet.
            var answer = session.QueryAsync<bool>(condition);
            await Task.WhenAny(answer, Task.Delay(Patience));
            Assert.True(answer.IsCompleted, $"The session left a question about the page unanswered for {Patience.TotalSeconds} s ({condition}). The log:\n{LogText}");
            if (answer.IsCompletedSuccessfully && answer.Result)
                return;

            if (DateTime.UtcNow >= deadline)
                Assert.Fail($"Waited {Patience.TotalSeconds} s for {condition}. The log:\n{LogText}");
            await Task.Delay(50);
        }
    }

    // The engine's dispatcher runs posts only between frames: the browser's work runs on the pool.
    private static void Run(Func<Task> work) => Task.Run(work).WaitAsync(2 * Patience).GetAwaiter().GetResult();
}
