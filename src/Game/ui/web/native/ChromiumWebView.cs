/*
 * Shows web pages in the game window through a headless browser, or hands their addresses to the
 * external browser when none is available. Awake picks between the two and builds the canvas, so
 * it must run before Init, SetMargins and LoadURL, which use its results. Commands go down to a
 * ChromiumSession, created by the first LoadURL and kept for later pages, while Update feeds it
 * size changes and input. Loads, frames and launch failures come back on another thread and are
 * posted to the dispatcher, so fields here are touched on the main thread.
 */
using System.Numerics;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// The web view drawn inside the game window: a headless Chromium's page, streamed as frames into one
/// texture shown by an image within the margins, with the player's pointer, wheel and keys passed to the
/// page. Without Chromium on the machine, pages open in the external browser.
/// </summary>
public sealed class ChromiumWebView : WebView
{
    /// <summary>Over the menus, under the modal dialogs (a native view also floats over the menus).</summary>
    public const int SORTING_ORDER = 1500;

    /// <summary>
    /// Scale from wheel movement to page scroll distance: a wheel value of 0.5 scrolls by 50.
    /// </summary>
    private const float WHEEL_PIXELS = 100f;

    /// <summary>
    /// Keys passed to the page by name, as presses; typed text goes separately through
    /// Input.InputString.
    /// </summary>
    private static readonly (Key Key, string Name)[] PageKeys =
    [
        (Key.Backspace, "Backspace"), (Key.Enter, "Enter"), (Key.Tab, "Tab"), (Key.Delete, "Delete"),
        (Key.Left, "ArrowLeft"), (Key.Right, "ArrowRight"), (Key.Up, "ArrowUp"), (Key.Down, "ArrowDown"),
        (Key.Home, "Home"), (Key.End, "End"),
    ];

    private MainThreadDispatcher dispatcher = null!;
    private WebOptions options = null!;
    private string? executable;
    private ChromiumSession? session;
    private Action<string>? onLoaded;
    /// <summary>
    /// Raised by Init and sent along with Open; loads and frames that come back with an older
    /// number belong to a page already left.
    /// </summary>
    private int generation;
    private bool pageOpen;
    private bool visible;
    private (int Left, int Top, int Right, int Bottom) margins;
    /// <summary>
    /// The size last given to the browser, not necessarily the current one: Update compares the
    /// two, and PassInput tests the pointer against it.
    /// </summary>
    private (int Width, int Height) viewSize;

    private GameObject canvasObject = null!;
    private GraphicRaycaster raycaster = null!;
    private Image pageImage = null!;
    private Texture2D? texture;

    /// <summary>
    /// True from a press inside the page until its release, wherever the pointer is by then.
    /// </summary>
    private bool pointerDown;
    private bool pageFocused;
    private Vector2 lastPointer = new(-1, -1);

    /// <summary>
    /// Can turn true while running, since a failed launch clears the executable.
    /// </summary>
    public override bool IsExternal => executable is null;

    /// <summary>The image the page is drawn into.</summary>
    public Image PageImage => pageImage;

    /// <summary>Where the page stands: pixels from the screen's edges.</summary>
    public (int Left, int Top, int Right, int Bottom) Margins => margins;

    /// <summary>The page's picture as last drawn, or null before the first frame.</summary>
    public Texture2D? PageTexture => texture;

    public override void Init(Action<string> onLoaded)
    {
        this.onLoaded = onLoaded;
        generation++;
        pageOpen = false;
        pageFocused = false;
        ShowBlank();
    }

    /// <summary>
    /// Moves the image at once, with negative margins taken as 0; the page follows when a later
    /// Update finds the view size changed.
    /// </summary>
    public override void SetMargins(int left, int top, int right, int bottom)
    {
        margins = (Math.Max(0, left), Math.Max(0, top), Math.Max(0, right), Math.Max(0, bottom));
        pageImage.RectTransform.Stretch(margins.Left, margins.Bottom, margins.Right, margins.Top);
    }

    public override void LoadURL(string url)
    {
        if (IsExternal)
        {
            OutsideLink.Open(url);
            return;
        }

        // Recorded before opening, so the next Update sends no needless resize.
        viewSize = ViewSize();
        session ??= new ChromiumSession(executable!, TimeSpan.FromSeconds(Math.Max(1, options.BrowserStartSeconds)), options.MaxFramesPerSecond, OnPageLoaded, OnFrame, OnLaunchFailed);
        session.Open(generation, url, viewSize.Width, viewSize.Height);
        pageOpen = true;
        // Queued behind Open, so it applies to the new page: one loaded while hidden sends no
        // frames until it is shown.
        session.SetCasting(visible);
    }

    public override void SetVisibility(bool visible)
    {
        this.visible = visible;
        canvasObject.SetActive(visible && !IsExternal);
        raycaster.Enabled = visible && !IsExternal;
        // While hidden, Update returns early and would miss the button's release, so a held button
        // is let go here.
        if (!visible)
            ReleasePointer();
        if (pageOpen)
            session?.SetCasting(visible);
    }

    public override void EvaluateJS(string js)
    {
        if (pageOpen)
            session?.Evaluate(js);
    }

    /// <summary>The page's picture as the browser itself has it (for tools and tests that compare it with the drawn one).</summary>
    internal Task<(int Width, int Height, byte[] Rgba)> ScreenshotPageAsync() =>
        session is not null && pageOpen ? session.ScreenshotAsync() : Task.FromException<(int, int, byte[])>(new InvalidOperationException("No page is open."));

    /// <summary>Runs a script in the page and returns its value (for tools and tests that look into the page).</summary>
    internal Task<T> QueryPageAsync<T>(string js) =>
        session is not null && pageOpen ? session.QueryAsync<T>(js) : Task.FromException<T>(new InvalidOperationException("No page is open."));

    protected override void Awake()
    {
        dispatcher = GameEngine.Current.Dispatcher;
        options = WebUrl.Options;
        executable = ChromiumLocator.Find(options.ChromiumPath);
        if (IsExternal)
            TamselDebug.LogWarning("No Chromium found on this machine: platform pages open in the web browser.");
        BuildCanvas();
    }

    protected override void Update()
    {
        if (!visible || !pageOpen || session is null)
            return;

        var size = ViewSize();
        if (size != viewSize)
        {
            viewSize = size;
            session.Resize(size.Width, size.Height);
        }

        PassInput(session);
    }

    protected override void OnApplicationQuit() => CloseBrowser();

    protected override void OnDestroy() => CloseBrowser();

    private void CloseBrowser()
    {
        // The field is cleared first, so a second call, as when destruction follows quitting, does
        // nothing.
        var closing = session;
        session = null;
        // Run on the thread pool because this thread blocks: a continuation that needed it could
        // not finish. The wait ends after 10 seconds even if closing has not.
        if (closing is not null)
            Task.Run(() => closing.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(10));
    }

    private void PassInput(ChromiumSession target)
    {
        var pointer = Input.MousePosition;
        // Screen y counts up from the bottom, page y down from the top: at screen height 1080, top
        // margin 80 and pointer y 900, page y is 100.
        var page = new Vector2(pointer.X - margins.Left, Screen.Height - pointer.Y - margins.Top);
        bool inside = page.X >= 0 && page.Y >= 0 && page.X < viewSize.Width && page.Y < viewSize.Height;

        // A drag begun inside keeps sending moves outside the page, where coordinates may be
        // negative or beyond its size.
        if ((inside || pointerDown) && pointer != lastPointer)
            target.MouseMove(page.X, page.Y);
        lastPointer = pointer;

        if (Input.GetMouseButtonDown(0))
        {
            // A press outside the page takes the keyboard away from it.
            pageFocused = inside;
            if (inside)
            {
                target.MouseDown();
                pointerDown = true;
            }
        }

        if (Input.GetMouseButtonUp(0) && pointerDown)
        {
            target.MouseUp();
            pointerDown = false;
        }

        // The sign is turned because a positive delta scrolls a page down.
        if (inside && Input.MouseWheel != 0)
            target.Wheel(-Input.MouseWheel * WHEEL_PIXELS);

        if (!pageFocused)
            return;
        if (Input.InputString is { Length: > 0 } typed)
            target.Type(typed);
        foreach (var (key, name) in PageKeys)
        {
            if (Input.GetKeyDown(key))
                target.PressKey(name);
        }
    }

    private void ReleasePointer()
    {
        if (pointerDown)
            session?.MouseUp();
        pointerDown = false;
        pageFocused = false;
    }

    /// <summary>
    /// At least 1 by 1, even when the margins cover the whole screen.
    /// </summary>
    private (int Width, int Height) ViewSize() =>
        (Math.Max(1, Screen.Width - margins.Left - margins.Right), Math.Max(1, Screen.Height - margins.Top - margins.Bottom));

    // The callbacks below run on the browser's worker: they only post to the main thread.
    private void OnPageLoaded(int pageGeneration, string url) => dispatcher.Post(() =>
    {
        // Checked when the posted call runs, since Init or destruction may have come in between.
        if (pageGeneration == generation && !IsDestroyed)
            onLoaded?.Invoke(url);
    });

    private void OnFrame(ChromiumSession.Frame frame) => dispatcher.Post(() =>
    {
        try
        {
            if (frame.Generation == generation && !IsDestroyed)
                ShowFrame(frame);
        }
        finally
        {
            // The pooled buffer goes back even when the frame is outdated or drawing throws.
            frame.Release();
        }
    });

    private void OnLaunchFailed(string url, Exception failure) => dispatcher.Post(() =>
    {
        TamselDebug.LogWarning($"The web view's browser could not start ({failure.Message}): platform pages open in the web browser.");
        // Cleared before SetVisibility, which then hides the canvas; later LoadURL calls go to the
        // external browser too.
        executable = null;
        pageOpen = false;
        CloseBrowser();
        SetVisibility(visible);
        OutsideLink.Open(url);
    });

    private void ShowFrame(ChromiumSession.Frame frame)
    {
        if (texture is null || texture.Width != frame.Width || texture.Height != frame.Height)
        {
            texture = new Texture2D(frame.Width, frame.Height, "WebViewPage");
            pageImage.Sprite = new Sprite(texture, "WebViewPage");
        }

        // Pixels covers just the picture's bytes; the rented array behind it may be longer.
        frame.Pixels.CopyTo(texture.Pixels);
        texture.Apply();
    }

    private void ShowBlank()
    {
        // Dropping the texture along with the sprite matters: ShowFrame sets the sprite only when
        // it makes a new texture.
        texture = null;
        pageImage.Sprite = null;
    }

    private void BuildCanvas()
    {
        canvasObject = new GameObject("WebViewCanvas");
        canvasObject.Transform.SetParent(Transform, false);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        canvas.ScaleMode = ScaleMode.ConstantPixelSize;
        raycaster = canvasObject.AddComponent<GraphicRaycaster>();

        var pageObject = new GameObject("Page");
        pageObject.Transform.SetParent(canvasObject.Transform, false);
        pageObject.AddComponent<RectTransform>().Stretch();
        pageImage = pageObject.AddComponent<Image>();
        pageImage.Color = Color.White;
        // Stays hidden until SetVisibility turns it on.
        canvasObject.SetActive(false);
    }
}
