/*
 * Loads one house banner and keeps it on screen. LoadAd checks the preconditions, fetches the
 * creative on a worker task and posts the outcome to the engine's dispatcher, where Loaded builds
 * the canvas on first use and fills it, or Fail raises the failure event. Each load carries a
 * number, and an outcome whose number is no longer the latest, or that arrives after Destroy, is
 * dropped. Hide and Show may come before the load ends, as the wish is remembered.
 */
using System.Numerics;
using App;
using CatRace.Engine;

namespace ZORV.Advertisement;

/// <summary>A banner's failure to load, with a message for the log.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>
/// A house banner on its own canvas: fetched off the main thread, shown once loaded (unless hidden) with its
/// title, line and "Ad" badge, and opening its link in the browser when clicked.
/// </summary>
public class BannerView
{
    private readonly string adUnitId;
    private readonly AdSize adSize;
    private readonly AdPosition position;
    /// <summary>
    /// Set only by the constructor that takes coordinates; when present it overrides position.
    /// </summary>
    private readonly Vector2? topLeft;
    private GameObject? canvas;
    private Image? picture;
    private string linkUrl = "";
    private bool hidden;
    private bool destroyed;
    /// <summary>
    /// Number of the latest load. If load 2 starts while load 1 is still fetching, the answer of
    /// load 1 finds loadNo at 2 and is ignored.
    /// </summary>
    private int loadNo;

    public BannerView(string adUnitId, AdSize adSize, AdPosition position)
    {
        this.adUnitId = adUnitId;
        this.adSize = adSize;
        this.position = position;
    }

    /// <summary>A banner whose top-left corner is <paramref name="x"/>, <paramref name="y"/> points from the screen's top-left.</summary>
    public BannerView(string adUnitId, AdSize adSize, int x, int y)
        : this(adUnitId, adSize, AdPosition.Top)
    {
        topLeft = new Vector2(x, y);
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public string AdUnitId => adUnitId;

    /// <summary>True while the banner is on screen.</summary>
    public bool IsShown => canvas is not null && canvas.ActiveSelf;

    /// <summary>The banner's picture once loaded.</summary>
    public Image? Picture => picture;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (destroyed)
            return;
        // These early failures raise OnAdFailedToLoad before LoadAd returns, so handlers must be
        // attached first. They leave loadNo unchanged, so an earlier load still under way stays
        // valid.
        if (!MobileAds.IsInitialized)
        {
            Fail("The banner SDK is not initialised.");
            return;
        }

        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Fail("No network connection.");
            return;
        }

        int no = ++loadNo;
        // Taken on the calling thread, before the task starts, so the outcome goes back to the
        // engine that was current at the request.
        var dispatcher = GameEngine.Current.Dispatcher;
        _ = Task.Run(async () =>
        {
            try
            {
                var creative = await HouseAdClient.FetchAsync(adUnitId, HouseAdClient.BannerFormat);
                dispatcher.Post(() => Loaded(no, creative));
            }
            catch (Exception e)
            {
                // Nobody awaits the task, so an exception not caught here would go unnoticed. The
                // check runs inside the posted action, because the banner may be reloaded or
                // destroyed before its turn comes.
                dispatcher.Post(() =>
                {
                    if (no == loadNo && !destroyed)
                        Fail(e.Message);
                });
            }
        });
    }

    public void Hide()
    {
        hidden = true;
        canvas?.SetActive(false);
    }

    public void Show()
    {
        hidden = false;
        canvas?.SetActive(!destroyed);
    }

    public void Destroy()
    {
        // Final: later LoadAd calls return without raising an event, and a fetch still running
        // ends without effect.
        destroyed = true;
        EngineObject.Destroy(canvas);
        canvas = null;
        picture = null;
    }

    private void Loaded(int no, HouseCreative creative)
    {
        if (no != loadNo || destroyed)
            return;
        Sprite sprite;
        try
        {
            // The picture is decoded before anything changes, so a broken one leaves an earlier ad
            // and its link as they were.
            sprite = AdCanvas.SpriteOf(creative);
        }
        catch (InvalidDataException e)
        {
            Fail(e.Message);
            return;
        }

        linkUrl = creative.LinkUrl;
        EnsureCanvas();
        picture!.Sprite = sprite;
        AdCanvas.Dress(picture.Transform, creative, AdCanvas.Points(adSize.Width, adSize.Height));
        // A Hide made during the fetch holds: the ad is filled in and OnAdLoaded raised, but the
        // canvas stays inactive until Show.
        canvas!.SetActive(!hidden);
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    private void Fail(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));

    private void EnsureCanvas()
    {
        // A reload reuses the canvas, which also keeps the click listener from being added twice.
        if (canvas is not null)
            return;
        canvas = AdCanvas.Create("Banner " + adUnitId, AdCanvas.BANNER_ORDER);
        var node = new GameObject("Creative");
        node.Transform.SetParent(canvas.Transform, false);
        var rect = node.AddComponent<RectTransform>();
        var size = AdCanvas.Points(adSize.Width, adSize.Height);
        // The anchor is the top-left corner and y grows upwards, hence the minus sign: a corner at
        // 10, 20 points becomes (10, -20) times UNITS_PER_POINT.
        if (topLeft is { } corner)
            rect.Place(new Vector2(0f, 1f), size, new Vector2(corner.X, -corner.Y) * AdCanvas.UNITS_PER_POINT);
        else
        {
            var anchor = position switch
            {
                AdPosition.Top => new Vector2(0.5f, 1f),
                AdPosition.Center => new Vector2(0.5f, 0.5f),
                _ => new Vector2(0.5f, 0f),
            };
            rect.Place(anchor, size);
        }

        picture = node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.98f;
        button.OnClick.AddListener(OnClicked);
    }

    private void OnClicked()
    {
        // The ad has no page of its own in the game, so opening and closed are raised within the
        // same click; leaving comes between them only when there is a link.
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        if (!string.IsNullOrEmpty(linkUrl))
        {
            AppPlayerView.OutsideLink.Open(linkUrl);
            OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
        }

        OnAdClosed?.Invoke(this, EventArgs.Empty);
        TamselDebug.Log("Banner clicked: " + adUnitId);
    }
}
