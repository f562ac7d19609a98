using AppPlayerView;
using CatRace.Engine;
using GameScene;
using Matching;
using Microsoft.Extensions.Logging;
using SignIn;
using Binder = AppPlayerView.Binder;

namespace CatRace.Bot;

/// <summary>
/// Walks the bot through everything around the race as a player would, one tap at a time: the first
/// launch's agreement and nickname, the tutorial, the title's start button, the goal screen's button,
/// the review prompt and the result menu's retry. Every message dialog is printed as a JSON line and closed;
/// a failed request's dialog is answered with its retry while one is offered.
/// </summary>
public sealed class MenuPilot : Behaviour
{
    /// <summary>A pause between taps, so every screen is shown for a moment as it would be to a player.</summary>
    private const float TapInterval = 0.4f;

    /// <summary>How long a failed request's dialog stays before the bot retries: a platform that went away needs a moment.</summary>
    private const float RetryDelay = 2f;

    /// <summary>The advertising system names an interstitial's canvas "Interstitial " + its unit.</summary>
    private const string InterstitialName = "Interstitial ";

    private TextWriter output = Console.Out;
    private ILogger? log;
    private string nickname = "bot";
    private float wait;
    private float retryShownFor;
    private string? reportedRoom;

    /// <summary>Races whose result menu was reached; the bot quits instead of retrying once this reaches the limit.</summary>
    public int ResultsShown { get; private set; }

    public int? RacesToRun { get; set; }

    internal void Configure(TextWriter writer, ILogger logger, string name)
    {
        output = writer;
        log = logger;
        nickname = name.Length > NicknameMenu.NICKNAME_MAX_LENGTH ? name[..NicknameMenu.NICKNAME_MAX_LENGTH] : name;
    }

    protected override void Update()
    {
        wait -= Time.UnscaledDeltaTime;
        if (wait > 0f)
            return;
        if (Act())
            wait = TapInterval;
    }

    /// <summary>One tap on whatever the screen shows; true when something was tapped.</summary>
    private bool Act()
    {
        if (Binder.ConnectingViewSystem is { } connecting && connecting.IsPause())
            return false;
        if (CloseInterstitial())
            return true;
        if (Binder.ModalMenuSystem is { } modals && modals.IsPause())
            return CloseDialog(modals);
        if (Binder.MenuSystem is not { } menus || menus.InTransition)
            return false;

        switch (menus.ActiveMenus is [.., var top] ? top : null)
        {
            case AgreementMenu agreement:
                agreement.OnClickAgreement();
                return true;
            case NicknameMenu nick when nick._inputText is { } input && nick._temporaryRegistrationButton is { } register:
                input.Text = nickname;
                register.OnClick.Invoke();
                return true;
            case TutorialMenu or ReviewRecomendMenu:
                menus.ActiveMenus[^1].CloseMenu();
                return true;
            case ResultMenu result when !result.IsButtonClicked:
                return OnResult(result);
            case null:
                return TapScene();
            default:
                return false;
        }
    }

    private bool TapScene()
    {
        if (FindObjectOfType<RoomWaitingRoom>() is { Code: { } code } room)
            return InRoom(room, code);
        // A room asked for on the command line goes before the title's start; a run that watches never starts a race.
        if (RoomEntry.CommandLineRequest is null && !WatchFlow.IsWatchRun
            && FindObjectOfType<TitleSceneManager>() is { IsBannerRequested: true } && FindObjectOfType<CharacterSelectWindow>() is { } title)
        {
            title.OnClickGameStart();
            return true;
        }
        if (FindObjectOfType<GameView>() is { IsGoal: true } view && view.GetComponent<ResultHandOff>() is { IsSending: false } handOff)
        {
            handOff.OnClickedGoalUIButton();
            return true;
        }
        return false;
    }

    /// <summary>In a room: its code is printed once, and its owner starts the race as soon as a friend is in.</summary>
    private bool InRoom(RoomWaitingRoom room, string code)
    {
        if (code != reportedRoom)
        {
            reportedRoom = code;
            output.WriteLine(BotEventLine.Room(code, FindObjectOfType<MatchingManager>()?.Room?.IsOwner == true));
            output.Flush();
        }
        if (!room.CanStart)
            return false;
        room.OnClickStart();
        return true;
    }

    private bool OnResult(ResultMenu result)
    {
        ResultsShown++;
        if (RacesToRun is { } n && ResultsShown >= n)
        {
            log?.LogInformation("The bot ran {Races} race(s); quitting.", ResultsShown);
            Application.Quit();
            return true;
        }
        result.OnClickRetry();
        return true;
    }

    /// <summary>A full-screen advertisement is closed with its own close button, as a player would.</summary>
    private static bool CloseInterstitial()
    {
        foreach (var canvas in FindObjectsOfType<Canvas>())
        {
            if (!canvas.GameObject.Name.StartsWith(InterstitialName, StringComparison.Ordinal) || !canvas.GameObject.ActiveInHierarchy)
                continue;
            if (canvas.Transform.Find("CloseButton")?.GetComponent<Button>() is { } close)
            {
                close.OnClick.Invoke();
                return true;
            }
        }
        return false;
    }

    /// <summary>A message dialog is closed; a failed request's dialog is answered with a retry while one is offered.</summary>
    private bool CloseDialog(ModalMenuSystem modals)
    {
        switch (modals.CurrentModalMenu)
        {
            case CommonMessageMenu { InTransition: false } dialog:
                Report(dialog.m_titleText, dialog.m_msgText);
                dialog.Close();
                return true;
            case Api.ConnectRetryMenu { InTransition: false } retry:
                retryShownFor += Time.UnscaledDeltaTime;
                if (retryShownFor < RetryDelay)
                    return false;
                retryShownFor = 0f;
                Report(retry.m_titleText, retry.m_msgText);
                var button = retry.m_retryButton is { GameObject.ActiveSelf: true } offered ? offered : retry.m_closeButton;
                button?.OnClick.Invoke();
                return true;
            default:
                return false;
        }
    }

    private void Report(Text? title, Text? message)
    {
        output.WriteLine(BotEventLine.Dialog(title?.Content ?? "", message?.Content ?? ""));
        output.Flush();
    }
}
