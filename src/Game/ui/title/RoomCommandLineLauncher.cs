using CatRace.Engine;
using Matching;
using SignIn;

namespace AppPlayerView;

/// <summary>
/// Makes or joins the room asked for on the command line ("--room"), once the title has signed the player in; lives
/// and dies with the title.
/// </summary>
public sealed class RoomCommandLineLauncher : Behaviour
{
    private TitleSceneManager? title;

    /// <summary>A room request the title did not live to see answered (a failure that went back to the title) blocks nothing after it.</summary>
    protected override void OnDestroy() => RoomFlow.Reset();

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
