using CatRace.Engine;
using Matching;
using SignIn;

namespace AppPlayerView;

/// <summary>Makes or joins the room asked for on the command line ("--room"), once the title has signed the player in.</summary>
public sealed class RoomCommandLineLauncher : Behaviour
{
    private TitleSceneManager? title;

    protected override void Update()
    {
        if (RoomEntry.CommandLineRequest is null)
            return;
        title ??= FindObjectOfType<TitleSceneManager>();
        if (title is not { IsBannerRequested: true } || Binder.MenuSystem is { IsShowMenu: true })
            return;
        if (RoomEntry.TryTakeCommandLineRequest(out var request))
            RoomFlow.RunCommandLineRequest(request);
    }
}
