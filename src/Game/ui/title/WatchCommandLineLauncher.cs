using CatRace.Engine;
using SignIn;

namespace AppPlayerView;

/// <summary>Watches the race named on the command line ("--watch"), once the title has signed the player in.</summary>
public sealed class WatchCommandLineLauncher : Behaviour
{
    private TitleSceneManager? title;

    protected override void Update()
    {
        if (WatchFlow.CommandLineRequest is null)
            return;
        title ??= FindObjectOfType<TitleSceneManager>();
        if (title is not { IsBannerRequested: true } || Binder.MenuSystem is { IsShowMenu: true })
            return;
        if (WatchFlow.TryTakeCommandLineRequest(out var matchingId))
            WatchFlow.WatchById(matchingId);
    }
}
