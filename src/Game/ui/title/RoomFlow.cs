using Api;
using App;
using CatRace.Engine;
using Matching;

namespace AppPlayerView;

/// <summary>
/// The title's side of a private room: the platform makes the room (or finds a friend's by its code) and hands
/// out a matching token bound to it; the matching scene then waits in that room. A refusal (wrong, expired or
/// full code) is the request queue's dialog, worded for rooms, and the player stays on the title.
/// </summary>
public static class RoomFlow
{
    /// <summary>A room is being made or joined: the title's other ways into a race wait for the answer.</summary>
    public static bool IsRequesting { get; private set; }

    public static void Create() => Send(new RoomCreateApi(ConfigApi.GAME_ID), isOwner: true);

    public static void Join(string typed)
    {
        string code = typed.Trim();
        if (code.Length == 0)
        {
            ShowMessage(RoomTexts.EnterCode.Current);
            return;
        }

        Send(new RoomJoinApi(code), isOwner: false);
    }

    /// <summary>Acts on "--room new" or "--room CODE" once the player is signed in on the title.</summary>
    public static void RunCommandLineRequest(string request)
    {
        if (string.Equals(request, RoomEntry.NewRoom, StringComparison.OrdinalIgnoreCase))
            Create();
        else
            Join(request);
    }

    private static void Send(AbstractApi request, bool isOwner)
    {
        if (IsRequesting)
            return;
        IsRequesting = true;
        request
            .SetIsErrorTitleBack(false)
            .SetSucceededAction(response =>
            {
                IsRequesting = false;
                Enter(response, isOwner);
            })
            .SetFailedAction(error =>
            {
                IsRequesting = false;
                TamselDebug.LogError(error);
            })
            .Request();
    }

    internal static void Reset() => IsRequesting = false;

    private static void Enter(Response? response, bool isOwner)
    {
        if (response is not RoomApiResponse { payload: { matching_token.Length: > 0, room_code.Length: > 0 } room })
        {
            ShowMessage(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.MatchingFailed));
            return;
        }

        RoomEntry.Enter(new RoomTicket(room.room_code, room.matching_token, isOwner, room.expires_in));
        if (Binder.MenuSystem?.ActiveMenus is [.., RoomMenu menu])
            menu.CloseMenu();
        if (Behaviour.FindObjectOfType<CharacterSelectWindow>() is { } title)
            title.StartMatchingScene();
        else
            SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
    }

    private static void ShowMessage(string message) =>
        Binder.ModalMenuSystem?.TransitionToModalMenu<CommonMessageMenu>(CommonMessageMenu.MakeMenuFormat(
            MenuSize.Minimum, ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.Confirm), message, null, TextAnchor.MiddleCenter));
}
