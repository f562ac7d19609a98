using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// A horizontal scroll view that snaps to whole pages: each child of <see cref="Content"/> is one page as wide
/// as the view. A drag moves the pages; on release it settles on the nearest page, or the next one in the
/// drag's direction when the drag was long or quick enough.
/// </summary>
public sealed class PagedScrollView : Behaviour, IDragHandler, IPointerDownHandler
{
    private const float SettleSeconds = 0.25f;
    private float offset;
    private float settleFrom;
    private float settleTo;
    private float settleTime = -1;
    private float dragStartOffset;
    private double dragStartTime;

    public RectTransform? Content { get; set; }

    public int CurrentPage { get; private set; }

    public int PageCount => Content?.Transform.ChildCount ?? 0;

    /// <summary>Fraction of a page a drag must cover to turn the page.</summary>
    public float TurnThreshold { get; set; } = 0.2f;

    public UiEvent<int> OnPageChanged { get; } = new();

    /// <summary>Horizontal scroll in reference pixels (0 at page 0).</summary>
    public float Offset => offset;

    public void GoToPage(int page, bool animate = true)
    {
        if (PageCount == 0)
        {
            return;
        }

        page = Math.Clamp(page, 0, PageCount - 1);
        var target = page * PageWidth();
        if (animate)
        {
            settleFrom = offset;
            settleTo = target;
            settleTime = 0;
        }
        else
        {
            offset = target;
            settleTime = -1;
            Layout();
        }

        if (page != CurrentPage)
        {
            CurrentPage = page;
            OnPageChanged.Invoke(page);
        }
    }

    public void OnPointerDown(PointerEventData data) => settleTime = -1;

    public void OnBeginDrag(PointerEventData data)
    {
        dragStartOffset = offset;
        dragStartTime = Time.RealtimeSinceStartup;
        settleTime = -1;
    }

    public void OnDrag(PointerEventData data)
    {
        var scale = ScaleFactor();
        var total = (data.Position.X - data.PressPosition.X) / scale;
        var max = Math.Max(0, (PageCount - 1) * PageWidth());

        // Resist past the ends.
        var raw = dragStartOffset - total;
        offset = raw < 0 ? raw * 0.3f : raw > max ? max + (raw - max) * 0.3f : raw;
        Layout();
    }

    public void OnEndDrag(PointerEventData data)
    {
        var width = PageWidth();
        var moved = (offset - dragStartOffset) / Math.Max(width, 1);
        var seconds = Math.Max(Time.RealtimeSinceStartup - dragStartTime, 1e-3);
        var quick = Math.Abs(moved) / seconds > 1.5;
        var page = CurrentPage;
        if (moved > TurnThreshold || (quick && moved > 0.05f))
        {
            page++;
        }
        else if (moved < -TurnThreshold || (quick && moved < -0.05f))
        {
            page--;
        }

        GoToPage(page);
    }

    protected internal override void Start() => Layout();

    protected internal override void Update()
    {
        if (settleTime >= 0)
        {
            settleTime += Time.UnscaledDeltaTime;
            var t = MathUtil.SmoothStep(0, 1, settleTime / SettleSeconds);
            offset = MathUtil.LerpUnclamped(settleFrom, settleTo, t);
            if (settleTime >= SettleSeconds)
            {
                offset = settleTo;
                settleTime = -1;
            }
        }

        Layout();
    }

    private float PageWidth() => GetComponent<RectTransform>()?.Rect.Width ?? 0;

    private float ScaleFactor() => GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    /// <summary>Lays the pages side by side, shifted by the scroll offset.</summary>
    private void Layout()
    {
        if (Content is null)
        {
            return;
        }

        var width = PageWidth();
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = Vector2.One;
        Content.Pivot = new Vector2(0, 0.5f);
        Content.SizeDelta = Vector2.Zero;
        Content.AnchoredPosition = new Vector2(-offset, 0);
        for (var i = 0; i < Content.Transform.ChildCount; i++)
        {
            var page = Content.Transform.GetChild(i).GameObject.GetComponent<RectTransform>();
            if (page is null)
            {
                continue;
            }

            page.AnchorMin = new Vector2(0, 0);
            page.AnchorMax = new Vector2(0, 1);
            page.Pivot = new Vector2(0, 0.5f);
            page.SizeDelta = new Vector2(width, 0);
            page.AnchoredPosition = new Vector2(i * width, 0);
        }
    }
}
