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
    private CDPSession? devTools;
    private string? userDataDir;
    private int pageGeneration;
    private int width;
    private int height;
    private bool casting;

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
        var opened = await browser!.NewPageAsync();
        page = opened;
        pageGeneration = generation;
        var session = (CDPSession)await opened.CreateCDPSessionAsync();
        await SizeAsync(opened, session);
        opened.Load += (_, _) =>
        {
            onLoaded(generation, opened.Url);

            // A navigation can swap the page's renderer while a screencast is being started, which then fails
            // or stops: once loaded, the page is attached again, so casting starts over.
            Enqueue(() => RecastAsync(opened));
        };
        session.MessageReceived += (_, e) => OnDevToolsMessage(session, generation, e);
        devTools = session;
        if (casting)
            await StartCastingAsync();

        // Not awaited: the queue must not wait for a slow page; the load is reported by the Load event.
        _ = NavigateAsync(opened, url);
    });

    public void Resize(int viewWidth, int viewHeight) => Enqueue(async () =>
    {
        (width, height) = (Math.Max(1, viewWidth), Math.Max(1, viewHeight));
        if (page is null || devTools is null)
            return;
        await SizeAsync(page, devTools);
        if (casting)
            await StartCastingAsync();
    });

    /// <summary>Frames are produced only while the page is on screen.</summary>
    public void SetCasting(bool on) => Enqueue(async () =>
    {
        if (casting == on)
            return;
        casting = on;
        if (devTools is null)
            return;
        if (on)
            await StartCastingAsync();
        else
            await devTools.SendAsync("Page.stopScreencast");
    });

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

    private async Task ClosePageAsync()
    {
        devTools = null;
        if (page is null)
            return;
        var closing = page;
        page = null;
        try
        {
            await closing.CloseAsync();
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException)
        {
            // The page or the browser is already gone.
        }
    }

    private async Task StartCastingAsync()
    {
        if (devTools is null)
            return;
        await devTools.SendAsync("Page.startScreencast", new { format = "png", maxWidth = width, maxHeight = height, everyNthFrame = 1 });

        // A page that is not repainting sends no screencast frame: draw the current picture too. Not awaited,
        // since a capture waits for the page's next paint and the queue must not.
        _ = CaptureOnceAsync(devTools, pageGeneration);
    }

    private async Task RecastAsync(IPage loaded)
    {
        if (casting && ReferenceEquals(page, loaded))
            await StartCastingAsync();
    }

    private async Task CaptureOnceAsync(CDPSession session, int generation)
    {
        try
        {
            var shot = await session.SendAsync<JsonElement>("Page.captureScreenshot", new { format = "png" }).WaitAsync(OperationTimeout);
            if (shot.TryGetProperty("data", out var data) && data.GetString() is { } base64)
                Publish(generation, base64);
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or TimeoutException)
        {
            // The page closed or never painted; the screencast brings its frames.
        }
    }

    private void OnDevToolsMessage(CDPSession session, int generation, MessageEventArgs e)
    {
        if (e.MessageID != "Page.screencastFrame")
            return;

        var data = e.MessageData.GetProperty("data").GetString() ?? "";
        int frameSession = e.MessageData.GetProperty("sessionId").GetInt32();
        _ = Task.Run(async () =>
        {
            Publish(generation, data);

            // The next frame comes only after the acknowledgement: waiting here caps the frame rate.
            await Task.Delay(frameInterval);
            try
            {
                await session.SendAsync("Page.screencastFrameAck", new { sessionId = frameSession });
            }
            catch (Exception ex) when (ex is PuppeteerException or ObjectDisposedException)
            {
                // The page closed meanwhile.
            }
        });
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
