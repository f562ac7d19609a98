using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The page indicator: one picture per page, the current one lit; follows the paging view every frame.</summary>
public sealed class PagerManager : Behaviour
{
    public List<Image> _pagerImages = new();
    public Sprite? pagerOn;
    public Sprite? pagerOff;
    public PagedScrollView? _scrollSnap;
    public int centerOnIndex;

    /// <summary>Colours used when no indicator pictures are given.</summary>
    public Color onColor = Color.White;
    public Color offColor = Color.White;

    public void SetPagers(int iCurrentIndex)
    {
        centerOnIndex = iCurrentIndex;
        for (int i = 0; i < _pagerImages.Count; i++)
        {
            bool on = i == iCurrentIndex;
            _pagerImages[i].Sprite = on ? pagerOn : pagerOff;
            _pagerImages[i].Color = on ? onColor : offColor;
        }
    }

    protected override void Update()
    {
        if (_scrollSnap is null)
            return;
        int page = _scrollSnap.CurrentPage;
        // A view that wraps from the last page to the first keeps the last indicator lit.
        if (centerOnIndex == _pagerImages.Count - 1 && page == 0)
            return;
        if (page != centerOnIndex)
            SetPagers(page);
    }
}
