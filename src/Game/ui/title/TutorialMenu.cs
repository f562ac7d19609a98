using System.Collections;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// How to play: pages that the player swipes (or pages with the arrow keys) under a page indicator; Enter
/// turns to the next page and, on the last, presses "Got it!".
/// </summary>
public sealed class TutorialMenu : Menu
{
    public PagedScrollView? _scrollSnap;
    public PagerManager? _pagerManager;

    /// <summary>On the last page: the player is done reading.</summary>
    public Button? _gotItButton;

    protected override void OnCreated()
    {
        OverwriteCloseButtonSettings(CloseMenu, SoundResource.SE.Cancel);
        if (_gotItButton is not null)
            ButtonUtility.ApplyPositiveButton(_gotItButton, CloseMenu, GameObject);
    }

    protected override IEnumerator OnPreShowRoutine(object? parameter)
    {
        _scrollSnap?.GoToPage(0, animate: false);
        _pagerManager?.SetPagers(0);
        yield return base.OnPreShowRoutine(parameter);
    }

    protected override void OnUpdate(float dt)
    {
        if (_scrollSnap is null || InTransition)
            return;
        var last = _scrollSnap.PageCount - 1;
        if (_scrollSnap.CurrentPage == last && Input.TakeKeyDown(Key.Enter))
            _gotItButton?.Click();
        else if (Input.GetKeyDown(Key.Right) || Input.TakeKeyDown(Key.Enter))
            _scrollSnap.GoToPage(Math.Min(_scrollSnap.CurrentPage + 1, last));
        else if (Input.GetKeyDown(Key.Left))
            _scrollSnap.GoToPage(Math.Max(_scrollSnap.CurrentPage - 1, 0));
    }
}
