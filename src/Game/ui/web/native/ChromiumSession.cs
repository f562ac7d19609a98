using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Threading.Channels;
using App;
using PuppeteerSharp;

namespace AppPlayerView;

/// <summary>
/// One headless Chromium driven over the DevTools protocol. Every browser operation runs in order on one
/// worker, off the main thread; loads and frames are reported through the callbacks, also off the main
/// thread, tagged with the generation of the page that produced them. An operation the page does not answer
/// in time (a renderer stuck in a script, a lost input acknowledgement) is given up, and the page is opened
/// again at its address in a restarted browser, so that one stuck call never holds every later one.
/// </summary>
internal sealed class ChromiumSession : IAsyncDisposable
{
    private static readonly TimeSpan DisposeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Longest wait for one browser operation, so that a stuck one cannot hold up those behind it.</summary>
    public static readonly TimeSpan DefaultOperationTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Longest wait for a stuck browser to close before its process is ended.</summary>
    private static readonly TimeSpan BrowserCloseWait = TimeSpan.FromSeconds(2);

    /// <summary>Longest wait for a page to close before the next one opens.</summary>
    private static readonly TimeSpan PageCloseWait = TimeSpan.FromSeconds(2);

    private readonly Channel<Operation> work = Channel.CreateUnbounded<Operation>(new UnboundedChannelOptions { SingleReader = true });

    private readonly string executable;
    private readonly TimeSpan startTimeout;
    private readonly TimeSpan frameInterval;
    private readonly TimeSpan operationTimeout;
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
    private int pageGeneration;
    private string pageUrl = "";
    private long enqueued;
    private volatile bool disposed;

    /// <summary>Input enqueued up to this number was aimed at a page that has since been opened again: it is dropped.</summary>
    private long staleInputUpTo;

    /// <param name="operationTimeout">How long one operation may go unanswered before the page is opened again; null for the default.</param>
    public ChromiumSession(string executable, TimeSpan startTimeout, int maxFramesPerSecond, Action<int, string> onLoaded, Action<Frame> onFrame, Action<string, Exception> onLaunchFailed,
        TimeSpan? operationTimeout = null)
    {
        this.executable = executable;
        this.startTimeout = startTimeout;
        this.operationTimeout = operationTimeout ?? DefaultOperationTimeout;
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
    public void Open(int generation, string url, int viewWidth, int viewHeight) => Enqueue(startTimeout + operationTimeout, async () =>
    {
        (width, height) = (Math.Max(1, viewWidth), Math.Max(1, viewHeight));
        await OpenPageAsync(generation, url);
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
        Enqueue(() =>
        {
            // Started in turn but not awaited: a capture waits for the page's next paint, and the player's
            // input behind it must not.
            _ = CaptureAsync(screencast, result);
            return Task.CompletedTask;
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
                var target = page ?? throw new InvalidOperationException("No page is open.");
                result.SetResult(await target.EvaluateExpressionAsync<T>(js).WaitAsync(operationTimeout));
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        });
        return result.Task;
    }

    public void MouseMove(float x, float y) => EnqueueInput(() => page?.Mouse.MoveAsync((decimal)x, (decimal)y) ?? Task.CompletedTask);

    public void MouseDown() => EnqueueInput(() => page?.Mouse.DownAsync() ?? Task.CompletedTask);

    public void MouseUp() => EnqueueInput(() => page?.Mouse.UpAsync() ?? Task.CompletedTask);

    public void Wheel(float deltaY) => EnqueueInput(() => page?.Mouse.WheelAsync(0, (decimal)deltaY) ?? Task.CompletedTask);

    public void PressKey(string key) => EnqueueInput(() => page?.Keyboard.PressAsync(key) ?? Task.CompletedTask);

    public void Type(string text) => EnqueueInput(async () =>
    {
        if (page is null)
            return;
        foreach (var rune in text.EnumerateRunes())
            await page.Keyboard.SendCharacterAsync(rune.ToString());
    });

    public async ValueTask DisposeAsync()
    {
        disposed = true;
        work.Writer.TryComplete();
        await worker.WaitAsync(DisposeTimeout).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await CloseBrowserAsync();
        DeleteUserDataDir();
    }

    /// <summary>One queued browser call: its name (for the log), its bound, and its number in the queue.</summary>
    private sealed record Operation(string Name, Func<Task> Run, TimeSpan Timeout, bool IsInput, long Number);

    private void Enqueue(Func<Task> operation, [CallerMemberName] string name = "") => Enqueue(operationTimeout, operation, name);

    private void Enqueue(TimeSpan timeout, Func<Task> operation, [CallerMemberName] string name = "") =>
        work.Writer.TryWrite(new Operation(name, operation, timeout, IsInput: false, Interlocked.Increment(ref enqueued)));

    private void EnqueueInput(Func<Task> operation, [CallerMemberName] string name = "") =>
        work.Writer.TryWrite(new Operation(name, operation, operationTimeout, IsInput: true, Interlocked.Increment(ref enqueued)));

    private async Task RunAsync()
    {
        await foreach (var operation in work.Reader.ReadAllAsync())
        {
            if (operation.IsInput && operation.Number <= staleInputUpTo)
                continue;
            try
            {
                await operation.Run().WaitAsync(operation.Timeout);
            }
            catch (TimeoutException)
            {
                TamselDebug.LogWarning($"Web view: the page did not answer {operation.Name} within {operation.Timeout.TotalSeconds:0.#} s; it is opened again.");
                await ReopenAsync();
            }
            catch (Exception e)
            {
                // The script text may carry credentials: only the operation's name and the failure's own message are logged.
                TamselDebug.LogWarning("Web view: " + operation.Name + ": " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Closes the page and its browser, which no longer answer in time, and opens the page's address in a new
    /// browser: the load is reported as the first one was (so the page is handed its credentials again). The
    /// player's input already queued was aimed at the stuck page and is dropped.
    /// </summary>
    private async Task ReopenAsync()
    {
        if (page is null)
            return;
        string url = page.Url is { Length: > 0 } current && current != "about:blank" ? current : pageUrl;
        try
        {
            screencast?.Detach();
            screencast = null;
            page = null;
            await CloseBrowserAsync();
            await OpenPageAsync(pageGeneration, url).WaitAsync(startTimeout + operationTimeout);
        }
        catch (Exception e)
        {
            // The next page the player opens starts another browser.
            TamselDebug.LogWarning("Web view: the page could not be opened again: " + e.GetType().Name + ": " + e.Message);
        }

        staleInputUpTo = Interlocked.Read(ref enqueued);
    }

    /// <summary>Opens <paramref name="url"/> in a fresh page of the view's size, starting the browser first if need be.</summary>
    private async Task OpenPageAsync(int generation, string url)
    {
        try
        {
            await EnsureBrowserAsync();
        }
        catch (Exception e)
        {
            // A view that is closing has no use for the external browser either.
            if (!disposed)
                onLaunchFailed(url, e);
            return;
        }

        await ClosePageAsync();
        (pageGeneration, pageUrl) = (generation, url);
        var (opened, session) = await NewPageAsync();
        page = opened;
        var cast = new PageScreencast(session, width, height, frameInterval, picture => Publish(generation, picture));
        screencast = cast;
        opened.Load += (_, _) =>
        {
            onLoaded(generation, opened.Url);
            Enqueue(() => ReferenceEquals(screencast, cast) ? cast.PageLoadedAsync() : Task.CompletedTask, "PageLoaded");
        };
        await cast.SetOnScreenAsync(onScreen);

        // Not awaited: the queue must not wait for a slow page; the load is reported by the Load event.
        _ = NavigateAsync(opened, url);
    }

    private static async Task CaptureAsync(PageScreencast? cast, TaskCompletionSource<(int, int, byte[])> result)
    {
        try
        {
            if (cast is null)
                throw new InvalidOperationException("No page is open.");
            result.SetResult(PngDecoder.Decode(Convert.FromBase64String(await cast.ScreenshotAsync())));
        }
        catch (Exception e)
        {
            result.SetException(e);
        }
    }

    /// <summary>Closes the browser; one that does not close in a short while has its process ended.</summary>
    private async Task CloseBrowserAsync()
    {
        if (Interlocked.Exchange(ref browser, null) is not { } closing)
            return;
        try
        {
            await closing.CloseAsync().WaitAsync(BrowserCloseWait);
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or TimeoutException)
        {
            TamselDebug.LogWarning("Web view: the browser did not close; its process is ended: " + e.Message);
            try
            {
                closing.Process?.Kill(entireProcessTree: true);
            }
            catch (Exception killed) when (killed is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // It has exited meanwhile.
            }
        }

        closing.Dispose();
        DeleteUserDataDir();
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

        // Started while the view was closing (a slow start outlasts the close's wait): it is not left running.
        if (disposed)
        {
            await CloseBrowserAsync();
            throw new ObjectDisposedException(nameof(ChromiumSession));
        }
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
