using System.Text.Json;
using App;
using PuppeteerSharp;

namespace AppPlayerView;

/// <summary>
/// The screencast of one page target, and the only code that starts or stops it. It runs while the page is
/// on screen; it is started once (again only after a stop, or when a start made during a navigation was
/// refused and the page has loaded since) and restarted once for a new size, so Chromium never hears a
/// second start. Chromium drops frames while two are unacknowledged, which can swallow the last picture of
/// an animation or of a late render: when the page goes quiet, its picture is captured once more.
/// Control calls come from the session's worker one at a time; frames arrive on the DevTools thread.
/// </summary>
internal sealed class PageScreencast
{
    /// <summary>Quiet time after a frame before the page's picture is captured once more.</summary>
    private static readonly TimeSpan SettleDelay = TimeSpan.FromMilliseconds(150);

    private static readonly TimeSpan CaptureTimeout = TimeSpan.FromSeconds(15);

    private readonly CDPSession session;
    private readonly TimeSpan frameInterval;
    private readonly Action<string> publish;
    private readonly Lock gate = new();

    private bool onScreen;
    private bool active;
    private bool detached;
    private int width;
    private int height;
    private int frameNo;
    private string? lastCastFrame;
    private string? lastCapture;

    /// <param name="publish">Takes each new picture (a base64 PNG); a repeated one is not passed on.</param>
    public PageScreencast(CDPSession session, int width, int height, TimeSpan frameInterval, Action<string> publish)
    {
        this.session = session;
        this.frameInterval = frameInterval;
        this.publish = publish;
        (this.width, this.height) = (width, height);
        session.MessageReceived += OnMessage;
    }

    /// <summary>The page's DevTools session, which the cast runs on.</summary>
    public CDPSession Session => session;

    /// <summary>Starts the cast when the page comes on screen and stops it when it leaves.</summary>
    public async Task SetOnScreenAsync(bool on)
    {
        onScreen = on;
        if (on)
            await StartAsync();
        else
            await StopAsync();
    }

    /// <summary>A running cast is restarted once with the new size; frames of the old size stop.</summary>
    public async Task ResizeAsync(int newWidth, int newHeight)
    {
        if ((newWidth, newHeight) == (width, height))
            return;
        (width, height) = (newWidth, newHeight);
        if (!active)
            return;
        await StopAsync();
        await StartAsync();
    }

    /// <summary>
    /// The page has loaded: a cast whose start the navigation refused starts now, and the loaded picture is
    /// drawn even if the page never paints again.
    /// </summary>
    public async Task PageLoadedAsync()
    {
        if (!onScreen)
            return;
        if (!active)
            await StartAsync();
        else
            _ = CaptureAsync();
    }

    /// <summary>The page is closing: nothing more is started, captured or passed on.</summary>
    public void Detach()
    {
        lock (gate)
            detached = true;
        session.MessageReceived -= OnMessage;
    }

    /// <summary>The page's picture as the browser has it now, straight from Chromium (a base64 PNG).</summary>
    public async Task<string> ScreenshotAsync()
    {
        var shot = await session.SendAsync<JsonElement>("Page.captureScreenshot", new { format = "png" }).WaitAsync(CaptureTimeout);
        return shot.GetProperty("data").GetString() ?? throw new InvalidDataException("The browser sent no picture.");
    }

    private async Task StartAsync()
    {
        if (active || detached)
            return;
        try
        {
            await session.SendAsync("Page.startScreencast", new { format = "png", maxWidth = width, maxHeight = height, everyNthFrame = 1 });
        }
        catch (PuppeteerException e)
        {
            // A navigation that swaps the page's renderer refuses a start ("Not attached to an active page");
            // the page's load starts the cast then.
            TamselDebug.Log("Web view: the page's screencast waits for its load: " + e.Message);
            return;
        }

        active = true;

        // A page that is not repainting sends no frame: draw its current picture too. Not awaited, since a
        // capture waits for the page's next paint and the worker must not.
        _ = CaptureAsync();
    }

    private async Task StopAsync()
    {
        if (!active)
            return;
        active = false;
        try
        {
            await session.SendAsync("Page.stopScreencast");
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException)
        {
            // The page is gone, and its cast with it.
        }
    }

    private async Task CaptureAsync()
    {
        try
        {
            Offer(await ScreenshotAsync(), fromCast: false);
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or TimeoutException or InvalidDataException or KeyNotFoundException)
        {
            // The page closed or never painted; the screencast brings its frames.
        }
    }

    private void OnMessage(object? sender, MessageEventArgs e)
    {
        if (e.MessageID != "Page.screencastFrame")
            return;

        var data = e.MessageData.GetProperty("data").GetString() ?? "";
        int castSession = e.MessageData.GetProperty("sessionId").GetInt32();
        _ = Task.Run(async () =>
        {
            int no = Offer(data, fromCast: true);

            // The next frame comes only after the acknowledgement: waiting here caps the frame rate.
            await Task.Delay(frameInterval);
            try
            {
                await session.SendAsync("Page.screencastFrameAck", new { sessionId = castSession });
            }
            catch (Exception ex) when (ex is PuppeteerException or ObjectDisposedException)
            {
                return;
            }

            // A new picture was passed on: if no other follows, the page may have painted meanwhile, into a
            // frame Chromium dropped.
            if (no == 0)
                return;
            await Task.Delay(SettleDelay);
            bool quiet;
            lock (gate)
                quiet = no == frameNo && !detached && active;
            if (quiet)
                await CaptureAsync();
        });
    }

    /// <summary>
    /// Passes a picture on unless it repeats the last one of its source; a new frame of the cast gets a
    /// number (else 0). Chromium encodes captures and cast frames differently, so each source is compared
    /// with itself: the cast frame a capture causes repeats the cast's last one and starts no further capture.
    /// </summary>
    private int Offer(string picture, bool fromCast)
    {
        lock (gate)
        {
            ref var last = ref fromCast ? ref lastCastFrame : ref lastCapture;
            if (detached || picture == last)
                return 0;
            last = picture;
            publish(picture);
            return fromCast ? ++frameNo : 0;
        }
    }
}
