using System.Collections;
using App;
using AppPlayerView;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// The goal screen's button: waits for the ranks, counts a win, releases the matching token and opens the
/// result menu (and the review prompt when it is due), or the "Session Error" dialog for an unjudged race.
/// Lives on the race view's object and reads its ranks-decided flag.
/// </summary>
public sealed class ResultHandOff : Behaviour
{
    public const string TopCountKey = PreferenceKeys.TopCount;
    public const string SESSION_ERROR_MESSAGE = "Session Error";

    public GameView? gameView;
    private Api.IEventBus? subscribedBus;
    private bool isSending;
    private bool isRaceCounted;

    /// <summary>True from a tap of the button until the hand-off ends (or the token release fails).</summary>
    public bool IsSending => isSending;

    protected override void OnEnable()
    {
        if (Api.Binder.EventBus is { } bus)
        {
            bus.SubscribeErrorEndConnect(OnErrorEndConnect);
            subscribedBus = bus;
        }
    }

    protected override void OnDisable()
    {
        subscribedBus?.UnsubscribeErrorEndConnect(OnErrorEndConnect);
        subscribedBus = null;
    }

    /// <summary>
    /// Bound to the goal screen's button. A tap while the hand-off runs does nothing, so a won race is
    /// counted and a result menu opened once however often the button is tapped.
    /// </summary>
    public void OnClickedGoalUIButton()
    {
        if (isSending)
            return;
        isSending = true;
        StartCoroutine(SendResult());
    }

    /// <summary>
    /// On the desktop, Enter on the goal screen goes on as a tap of its button would; not while a menu or a
    /// dialog is over it or a text field has the keyboard.
    /// </summary>
    protected override void Update()
    {
        if (gameView is { IsGoal: true } && EventSystem.Focused is null
            && AppPlayerView.Binder.MenuSystem is not { IsShowMenu: true }
            && AppPlayerView.Binder.ModalMenuSystem?.CurrentModalMenu is null
            && Input.TakeKeyDown(Key.Enter))
            OnClickedGoalUIButton();
    }

    public IEnumerator SendResult()
    {
        ConnectingView?.ForceShowUI(true);
        var own = Binder.MatchingUserData?.GetOwnUser();
        yield return new WaitUntil(() => gameView is null || gameView.IsDecidedRank);

        if (own is null || own.Rank == 0)
        {
            SendDrawResult(SESSION_ERROR_MESSAGE);
            yield break;
        }
        // Counted (and reported) once per race: a second tap after a failed token release must not count it again.
        if (!isRaceCounted)
        {
            if (own.Rank == 1)
                EncryptedPlayerPrefs.SetInt(TopCountKey, EncryptedPlayerPrefs.GetInt(TopCountKey) + 1);
            RaceHistoryReporter.Report(Binder.MatchingUserData?.MatchingId ?? "", own.Rank, own.GoalTime);
            isRaceCounted = true;
        }
        if (EncryptedPlayerPrefs.GetBool(PreferenceKeys.IsFinishFirstTimePlay))
        {
            RequestMatchingTokenDelete(OnResultMenu);
        }
        else
        {
            // The first race is against computer runners only: no matching token was requested.
            EncryptedPlayerPrefs.SetBool(PreferenceKeys.IsFinishFirstTimePlay, true);
            OnResultMenu();
        }
    }

    public void RequestMatchingTokenDelete(Action callback)
    {
        new Api.MatchingTokenDeleteApi()
            .SetSucceededAction(_ =>
            {
                EncryptedPlayerPrefs.SetBool(PreferenceKeys.KeyMatchingTokenFlag, false);
                callback();
            })
            .SetFailedAction(error =>
            {
                TamselDebug.LogError(error);
                ConnectingView?.ForceShowUI(false);
                // The player stays on the goal screen and may tap again.
                isSending = false;
            })
            .Request();
    }

    public void SendDrawResult(string message)
    {
        ConnectingView?.ForceShowUI(true);
        RequestMatchingTokenDelete(() =>
        {
            ConnectingView?.ForceShowUI(false);
            ShowErrorMenu(message);
        });
    }

    public void ShowErrorMenu(string message)
    {
        AppPlayerView.Binder.AdvertisementSystem?.DestoryBanner();
        ConnectingView?.ForceShowUI(false);
        static void BackToTitle() => SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
        if (AppPlayerView.Binder.ModalMenuSystem is not { } modal)
        {
            TamselDebug.LogError(message);
            BackToTitle();
            return;
        }
        modal.TransitionToModalMenu<CommonMessageMenu>(
            CommonMessageMenu.MakeMenuFormat(MenuSize.Minimum, "", message, BackToTitle, TextAnchor.MiddleCenter));
    }

    public void OnResultMenu()
    {
        ConnectingView?.ForceShowUI(false);
        AppPlayerView.Binder.MenuSystem?.TransitionToMenu<ResultMenu>();
        if (ReviewCheck.OpenRecomendCheck())
            StartCoroutine(ReviewCheck.OpenReviewModal());
    }

    public void OnErrorEndConnect(string message)
    {
        ConnectingView?.ForceShowUI(false);
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
    }

    private static ConnectingViewSystem? ConnectingView => AppPlayerView.Binder.ConnectingViewSystem;
}
