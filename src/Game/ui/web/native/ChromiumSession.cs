using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Threading.Channels;
using App;
using PuppeteerSharp;

namespace AppPlayerView;

/// <summary>
/// One headless Chromium driven over the DevTools protocol. Every browser operation runs in order on one
/// worker, off the main thread; loads and frames are reported through the callbacks, also off the main
/// thread, tagged with the generation of the page that produced them.
/// </summary>
internal sealed class ChromiumSession : IAsyncDisposable
{
    private static readonly TimeSpan DisposeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Longest wait for one browser operation, so that a stuck one cannot hold up those behind it.</summary>
    private static readonly TimeSpan OperationTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Longest wait for a page to close before the next one opens.</summary>
    private static readonly TimeSpan PageCloseWait = TimeSpan.FromSeconds(2);

    private readonly Channel<(Func<Task> Run, TimeSpan Timeout)> work =
        Channel.CreateUnbounded<(Func<Task>, TimeSpan)>(new UnboundedChannelOptions { SingleReader = true });

    private readonly string executable;
    private readonly TimeSpan startTimeout;
    private readonly TimeSpan frameInterval;
    private readonly Action<int, string> onLoaded;
    private readonly Action<Frame> onFrame;
    private readonly Action<string, Exception> onLaunchFailed;
    private readonly Task worker;

    private IBrowser? browser;
    private IPage? page;
    private PageScreencast? screencast;
    private string? userDataDir;
    private int width;
    private int height;
    private bool onScreen;

    public ChromiumSession(string executable, TimeSpan startTimeout, int maxFramesPerSecond, Action<int, string> onLoaded, Action<Frame> onFrame, Action<string, Exception> onLaunchFailed)
    {
        this.executable = executable;
        this.startTimeout = startTimeout;
        frameInterval = TimeSpan.FromSeconds(1.0 / Math.Max(1, maxFramesPerSecond));
        this.onLoaded = onLoaded;
        this.onFrame = onFrame;
        this.onLaunchFailed = onLaunchFailed;
        worker = Task.Run(RunAsync);
    }

    /// <summary>A drawn page, RGBA rows top first, in a pooled buffer that <see cref="Release"/> gives back.</summary>
    public sealed record Frame(int Generation, int Width, int Height, byte[] Rgba)
    {
        public ReadOnlySpan<byte> Pixels => Rgba.AsSpan(0, Width * Height * 4);

        public void Release() => ArrayPool<byte>.Shared.Return(Rgba);
    }

    /// <summary>The arguments Chromium is started with (a fresh profile folder each time).</summary>
    public static List<string> LaunchArguments(string userDataDir)
    {
        var args = new List<string>
        {
            "--headless", "--disable-gpu", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--no-first-run", "--user-data-dir=" + userDataDir, "--remote-debugging-port=0",
        };

        // Chromium's sandbox refuses to run as root; as any other user it stays on.
        if (IsRoot())
            args.Add("--no-sandbox");
        args.Add("about:blank");
        return args;
    }

    /// <summary>
    /// Closes the previous page and opens <paramref name="url"/> in a fresh one of the given size. Its bound
    /// includes the browser's start, so a slow start never lets later operations overtake the page.
    /// </summary>
    public void Open(int generation, string url, int viewWidth, int viewHeight) => Enqueue(startTimeout + OperationTimeout, async () =>
    {
        try
        {
            await EnsureBrowserAsync();
        }
        catch (Exception e)
        {
            onLaunchFailed(url, e);
            return;
        }

        await ClosePageAsync();
        (width, height) = (Math.Max(1, viewWidth), Math.Max(1, viewHeight));
        var (opened, session) = await NewPageAsync();
        page = opened;
        var cast = new PageScreencast(session, width, height, frameInterval, picture => Publish(generation, picture));
        screencast = cast;
        opened.Load += (_, _) =>
        {
            onLoaded(generation, opened.Url);
            Enqueue(() => ReferenceEquals(screencast, cast) ? cast.PageLoadedAsync() : Task.CompletedTask);
        };
        await cast.SetOnScreenAsync(onScreen);

        // Not awaited: the queue must not wait for a slow page; the load is reported by the Load event.
        _ = NavigateAsync(opened, url);
    });

    public void Resize(int viewWidth, int viewHeight) => Enqueue(async () =>
    {
        (width, height) = (Math.Max(1, viewWidth), Math.Max(1, viewHeight));
        if (page is null || screencast is null)
            return;
        await SizeAsync(page, screencast.Session);
        await screencast.ResizeAsync(width, height);
    });

    /// <summary>Frames are produced only while the page is on screen.</summary>
    public void SetCasting(bool on) => Enqueue(async () =>
    {
        onScreen = on;
        if (screencast is not null)
            await screencast.SetOnScreenAsync(on);
    });

    /// <summary>The current page's picture as the browser itself has it, after every operation queued before.</summary>
    public Task<(int Width, int Height, byte[] Rgba)> ScreenshotAsync()
    {
        var result = new TaskCompletionSource<(int, int, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(async () =>
        {
            try
            {
                var cast = screencast ?? throw new InvalidOperationException("No page is open.");
                result.SetResult(PngDecoder.Decode(Convert.FromBase64String(await cast.ScreenshotAsync())));
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        });
        return result.Task;
    }

    public void Evaluate(string js) => Enqueue(async () =>
    {
        if (page is not null)
            await page.EvaluateExpressionAsync(js);
    });

    /// <summary>The value of a script run in the current page, after every operation queued before it.</summary>
    public Task<T> QueryAsync<T>(string js)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(async () =>
        {
            try
            {
                result.SetResult(page is null ? throw new InvalidOperationException("No page is open.") : await page.EvaluateExpressionAsync<T>(js));
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        });
        return result.Task;
    }

    public void MouseMove(float x, float y) => Enqueue(() => page?.Mouse.MoveAsync((decimal)x, (decimal)y) ?? Task.CompletedTask);

    public void MouseDown() => Enqueue(() => page?.Mouse.DownAsync() ?? Task.CompletedTask);

    public void MouseUp() => Enqueue(() => page?.Mouse.UpAsync() ?? Task.CompletedTask);

    public void Wheel(float deltaY) => Enqueue(() => page?.Mouse.WheelAsync(0, (decimal)deltaY) ?? Task.CompletedTask);

    public void PressKey(string key) => Enqueue(() => page?.Keyboard.PressAsync(key) ?? Task.CompletedTask);

    public void Type(string text) => Enqueue(async () =>
    {
        if (page is null)
            return;
        foreach (var rune in text.EnumerateRunes())
            await page.Keyboard.SendCharacterAsync(rune.ToString());
    });

    public async ValueTask DisposeAsync()
    {
        work.Writer.TryComplete();
        await worker.WaitAsync(DisposeTimeout).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (browser is not null)
        {
            try
            {
                await browser.CloseAsync().WaitAsync(DisposeTimeout);
            }
            catch (Exception e)
            {
                TamselDebug.LogWarning("The web view's browser did not close cleanly: " + e.Message);
            }

            browser.Dispose();
            browser = null;
        }

        DeleteUserDataDir();
    }

    private void Enqueue(Func<Task> operation) => Enqueue(OperationTimeout, operation);

    private void Enqueue(TimeSpan timeout, Func<Task> operation) => work.Writer.TryWrite((operation, timeout));

    private async Task RunAsync()
    {
        await foreach (var (operation, timeout) in work.Reader.ReadAllAsync())
        {
            try
            {
                await operation().WaitAsync(timeout);
            }
            catch (Exception e)
            {
                // The script text may carry credentials: only the failure's own message is logged.
                TamselDebug.LogWarning("Web view: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// A new page of the view's size. Now and then a new page fails to attach while the previous one is still
    /// closing: a second one is tried then.
    /// </summary>
    private async Task<(IPage Page, CDPSession DevTools)> NewPageAsync()
    {
        for (int attempt = 1; ; attempt++)
        {
            IPage? opened = null;
            try
            {
                opened = await browser!.NewPageAsync();
                var session = (CDPSession)await opened.CreateCDPSessionAsync();
                await SizeAsync(opened, session);
                return (opened, session);
            }
            catch (PuppeteerException e) when (attempt == 1)
            {
                TamselDebug.LogWarning("Web view: a new page failed to open, trying another: " + e.Message);
                if (opened is not null)
                    _ = opened.CloseAsync();
            }
        }
    }

    private async Task EnsureBrowserAsync()
    {
        if (browser is { IsClosed: false })
            return;

        browser?.Dispose();
        DeleteUserDataDir();
        userDataDir = Directory.CreateTempSubdirectory("catrace-web-").FullName;
        browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = executable,
            IgnoreDefaultArgs = true,
            Headless = true,
            Args = [.. LaunchArguments(userDataDir)],
            DefaultViewport = null,
            Timeout = (int)startTimeout.TotalMilliseconds,
        });
        TamselDebug.Log("Web view browser started: " + executable);
    }

    /// <summary>Window and viewport both take the view's size: screencast frames follow the window.</summary>
    private async Task SizeAsync(IPage target, CDPSession session)
    {
        var window = await session.SendAsync<JsonElement>("Browser.getWindowForTarget");
        await session.SendAsync("Browser.setWindowBounds", new { windowId = window.GetProperty("windowId").GetInt32(), bounds = new { width, height } });
        await target.SetViewportAsync(new ViewPortOptions { Width = width, Height = height, DeviceScaleFactor = 1 });
    }

    /// <summary>
    /// Closes the current page. A page left during its first navigation can take many seconds to report that
    /// it has closed: past a short wait the next page does not wait for it, and the browser ends it by itself.
    /// </summary>
    private async Task ClosePageAsync()
    {
        screencast?.Detach();
        screencast = null;
        if (page is null)
            return;
        var closing = page;
        page = null;
        try
        {
            await closing.CloseAsync().WaitAsync(PageCloseWait);
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or TimeoutException)
        {
            // The page or the browser is already gone, or the page is still closing.
        }
    }

    private void Publish(int generation, string base64)
    {
        try
        {
            var (w, h, rgba) = PngDecoder.Decode(Convert.FromBase64String(base64), ArrayPool<byte>.Shared);
            onFrame(new Frame(generation, w, h, rgba));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            TamselDebug.LogWarning("Web view: a page frame could not be decoded: " + e.Message);
        }
    }

    private async Task NavigateAsync(IPage target, string url)
    {
        try
        {
            await target.GoToAsync(url, new NavigationOptions { Timeout = 0 });
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException)
        {
            // A page that fails to load stays blank; the player closes it.
            if (ReferenceEquals(target, page))
                TamselDebug.LogWarning("Web view: the page did not load: " + e.Message);
        }
    }

    private void DeleteUserDataDir()
    {
        if (userDataDir is null)
            return;
        try
        {
            Directory.Delete(userDataDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TamselDebug.LogWarning("Web view: the browser profile folder was left behind: " + e.Message);
        }

        userDataDir = null;
    }

    private static bool IsRoot() => (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && NativeMethods.geteuid() == 0;

    private static class NativeMethods
    {
        [DllImport("libc", ExactSpelling = true)]
        internal static extern uint geteuid();
    }
}
