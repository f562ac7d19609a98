/*
 * Shows a platform page inside a menu by working out where a separate web view must sit over the
 * menu's own layout. The show routine passes its format to OpenWebView, which insets the panel,
 * measures the placeholder in screen pixels and tells the shared web view system to load the
 * address. The caller's load handler is subscribed on that system while the menu is up, and the
 * hide routine removes it and hides the view. Derived menus supply the rects before showing, since
 * measuring reads them directly.
 */
using System.Collections;
using System.Numerics;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// A menu that frames a platform page: it places the web view over its placeholder and forwards the
/// page loads to the handler of whoever opened it.
/// </summary>
public abstract class WebViewMenu : EntryMenu<WebViewMenu.MenuFormat>
{
    private const string CONTENT_NAME = "Content";

    /// <summary>Set in the template: the frame's title.</summary>
    public Text? m_titleText;

    /// <summary>Set in the template: the panel, inset by the format's size.</summary>
    public RectTransform m_menuRect = null!;

    /// <summary>Set in the template: the placeholder the web view covers.</summary>
    public RectTransform m_viewRect = null!;

    /// <summary>Set in the template (optional): says that the page opened in the web browser.</summary>
    public Text? m_externalNotice;

    /// <summary>
    /// Kept from opening to hiding, because the hide routine unsubscribes the handler found here.
    /// Replacing its onLoadedEvent in between would leave the first handler subscribed.
    /// </summary>
    protected MenuFormat? m_menuFormat;

    /// <summary>The show parameter of a web-view menu.</summary>
    public sealed class MenuFormat
    {
        /// <summary>
        /// Resolves the catalogue entry to an address at construction, so an unknown entry throws
        /// here and a later WebUrl.Configure does not change this format.
        /// </summary>
        public MenuFormat(MenuSize iMenuSize, string iTitle, WebUrl.Url iUrl, string iSuffix, Dictionary<string, string>? iQueryString,
            float iTopMargin, float iBottomMargin, float iSideMargin, Action<string>? iOnLoadedEvent)
            : this(iMenuSize, iTitle, WebUrl.GetUrl(iUrl), iSuffix, iQueryString, iTopMargin, iBottomMargin, iSideMargin, iOnLoadedEvent)
        {
            enumUrl = iUrl;
        }

        public MenuFormat(MenuSize iMenuSize, string iTitle, string iUrl, string iSuffix, Dictionary<string, string>? iQueryString,
            float iTopMargin, float iBottomMargin, float iSideMargin, Action<string>? iOnLoadedEvent)
        {
            menuSize = iMenuSize;
            title = iTitle;
            Url = iUrl;
            suffix = iSuffix;
            queryString = iQueryString;
            topMargin = iTopMargin;
            bottomMargin = iBottomMargin;
            sideMargin = iSideMargin;
            onLoadedEvent = iOnLoadedEvent;
        }

        public MenuSize menuSize { get; set; }

        public string title { get; set; }

        public string Url { get; set; }

        public string suffix { get; set; }

        public Dictionary<string, string>? queryString { get; set; }

        /// <summary>
        /// The three margins are screen pixels added to the measured insets; they are not
        /// multiplied by the screen rate.
        /// </summary>
        public float topMargin { get; set; }

        public float bottomMargin { get; set; }

        public float sideMargin { get; set; }

        /// <summary>
        /// Set only by the catalogue constructor. With a plain address it stays at 0, which reads
        /// as TermsOfService, so it does not prove which page is shown.
        /// </summary>
        public WebUrl.Url enumUrl { get; set; }

        public Action<string>? onLoadedEvent { get; set; }
    }

    private static WebViewSystem WebViewSystem =>
        Binder.WebViewSystem ?? throw new InvalidOperationException("The web view system is not running.");

    public virtual void Close() => Binder.MenuSystem?.ReturnToPreviousMenu();

    public virtual void OpenWebView(MenuFormat menuFormat)
    {
        m_menuFormat = menuFormat;
        if (m_titleText is not null)
            m_titleText.Content = menuFormat.title;
        // The panel is inset before GetWebViewSize runs, because the measuring walk reads these
        // offsets.
        m_menuRect.OffsetMax = new Vector2(m_menuRect.OffsetMax.X, menuFormat.menuSize.GetTop());
        m_menuRect.OffsetMin = new Vector2(m_menuRect.OffsetMin.X, menuFormat.menuSize.GetBottom());

        string address = menuFormat.Url;
        // The query follows the suffix: "/a" with k=1 gives "/a?k=1".
        string suffix = menuFormat.suffix + WebUrl.GetQueryString(menuFormat.queryString);
        // Subscribed before the page is requested, so its load cannot be missed. A null handler
        // adds nothing.
        WebViewSystem.OnLoadedEvent += menuFormat.onLoadedEvent;
        var size = GetWebViewSize(menuFormat.topMargin, menuFormat.bottomMargin, menuFormat.sideMargin);
        WebViewSystem.DisplayWebView(size, address, suffix);
        if (m_externalNotice is not null)
            m_externalNotice.GameObject.SetActive(WebViewSystem.OpensExternally);
    }

    /// <summary>The web view's margins in pixels: the placeholder's insets up to the canvas, plus the given extra.</summary>
    public WebViewSystem.WebViewSize GetWebViewSize(float iMarginTop, float iMarginBottom, float iMarginSide)
    {
        float rate = GetScreenRate();
        float xMax = m_viewRect.Rect.XMax;
        float top = iMarginTop, bottom = iMarginBottom;
        // Adds up the insets of the placeholder and its ancestors, stopping before the canvas,
        // whose own offsets do not count.
        for (var rect = m_viewRect; rect is not null && rect.GetComponent<Canvas>() is null; rect = rect.Transform.Parent?.GetComponent<RectTransform>())
        {
            if (rect.Name == CONTENT_NAME)
                StretchKeepingSize(rect);
            // The sign is dropped, so an offset of -118 at rate 1.44 adds 169.92 pixels.
            top += rate * MathF.Abs(rect.OffsetMax.Y);
            bottom += rate * MathF.Abs(rect.OffsetMin.Y);
        }

        return new WebViewSystem.WebViewSize
        {
            top = FloorPixels(top),
            bottom = FloorPixels(bottom + Screen.SafeArea.Y),
            side = FloorPixels((Screen.Width - 2f * rate * xMax) * 0.5f + iMarginSide),
        };
    }

    /// <summary>Screen pixels per reference unit of the 750 x 1334 layout.</summary>
    public float GetScreenRate() => ScreenRate(Screen.Width, Screen.Height);

    /// <summary>
    /// Picks the smaller of the two scales, so the whole layout fits. A 1500 x 2668 screen gives 2
    /// for a 750 x 1334 reference; 1334 x 1334 is relatively wider, so height decides and gives 1.
    /// </summary>
    internal static float ScreenRate(float width, float height)
    {
        var reference = ConfigUi.DefaultResolution;
        float referenceAspect = reference.X / reference.Y, screenAspect = width / height;
        return referenceAspect < screenAspect ? height / reference.Y : width / reference.X;
    }

    protected override void OnCreated()
    {
        // Only the image is turned off; the rect is still needed for measuring.
        if (m_viewRect.GetComponent<Image>() is { } placeholder)
            placeholder.Enabled = false;
        OverwriteCloseButtonSettings(Close, SoundResource.SE.Cancel);
    }

    protected override IEnumerator OnPreShowRoutine(MenuFormat? parameter)
    {
        if (parameter is null)
        {
            TamselDebug.LogError($"{GetType().Name} needs a {nameof(MenuFormat)} to show a page.");
            yield break;
        }

        OpenWebView(parameter);
        yield return null;
    }

    protected override IEnumerator OnHideRoutine(object? parameter)
    {
        // Uses the nullable binder, not the throwing property, so hiding still completes when the
        // system is gone.
        if (Binder.WebViewSystem is { } system)
        {
            system.InvisibleWebView();
            system.OnLoadedEvent -= m_menuFormat?.onLoadedEvent;
        }

        yield return base.OnHideRoutine(parameter);
    }

    // Float rounding (1080 / 750 is not exact) must not cost a whole pixel.
    private static int FloorPixels(float value) => (int)MathF.Floor(value + 1e-3f);

    private static void StretchKeepingSize(RectTransform rect)
    {
        // Size and position are read before the anchors move, as both depend on them.
        var size = new Vector2(rect.Rect.Width, rect.Rect.Height);
        var position = rect.AnchoredPosition;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        var parentSize = rect.Transform.Parent?.GetComponent<RectTransform>() is { } parent
            ? new Vector2(parent.Rect.Width, parent.Rect.Height)
            : size;
        // With stretched anchors the size is relative to the parent: 700 wide in 750 becomes -50.
        // Without a parent rect the difference is zero.
        rect.SizeDelta = size - parentSize;
        rect.AnchoredPosition = position;
    }
}
