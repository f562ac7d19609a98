using System.Collections;
using App;
using AppPlayerView;
using CatRace.Engine;
using GameScene;

namespace Matching;

/// <summary>
/// Drives the matching scene. A player's first race is made at once against three computer runners;
/// later races are matched online (the online path lives beside this file). The race scene is loaded
/// once per matching, when the preparation has finished.
/// </summary>
public sealed partial class MatchingManager : Behaviour
{
    public const string SAVE_KEY_MATCHING_TOKEN_FLAG = PreferenceKeys.KeyMatchingTokenFlag;
    public const string IS_FINISH_FIRST_TIME_PLAY = PreferenceKeys.IsFinishFirstTimePlay;
    public const float WAIT_TIME_FOR_MATCHING = 60.0f;
    public const float NPC_MATCH_WAIT_TIME = 3.0f;

    private bool isPreparationFinished;
    private bool isSceneRequested;

    /// <summary>A roster was found; the waiting animation shows every cat.</summary>
    public static event Action? OnSuccessMatching;

    protected override void OnEnable() => GameSyncManager.OnFinishPreparation += OnPreparationReceived;

    protected override void OnDisable()
    {
        GameSyncManager.OnFinishPreparation -= OnPreparationReceived;
        OnlineDisabled();
    }

    protected override void Start()
    {
        GameScene.Binder.MatchingUserData = new MatchingUserData { IsSinglePlay = false };
        // A friend's room comes before everything, even a player's very first race.
        if (TryStartRoom())
            return;
        if (EncryptedPlayerPrefs.GetBool(IS_FINISH_FIRST_TIME_PLAY))
            RequestMatchingToken();
        else
            StartCoroutine(PlayingNpcMatch());
    }

    public IEnumerator PlayingNpcMatch()
    {
        yield return new WaitForSeconds(NPC_MATCH_WAIT_TIME);
        OnSuccessMatching?.Invoke();
        yield return new NpcMatchCreator().Start();
        LoadNextScene();
    }

    public void OnPreparationReceived()
    {
        isPreparationFinished = true;
        LoadNextScene();
    }

    /// <summary>Loads the race scene once, and only after the preparation has finished.</summary>
    public void LoadNextScene()
    {
        if (isSceneRequested || !isPreparationFinished)
            return;
        isSceneRequested = true;
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Game));
    }

    /// <summary>The message dialog titled "Confirm"; closing it returns to the title scene.</summary>
    public void ErrorBackToTitle(string message)
    {
        TamselDebug.LogError(message);
        static void BackToTitle() => SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
        if (AppPlayerView.Binder.ModalMenuSystem is not { } modal)
        {
            BackToTitle();
            return;
        }
        var format = CommonMessageMenu.MakeMenuFormat(MenuSize.Minimum, ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.Confirm), message, BackToTitle, TextAnchor.MiddleCenter);
        modal.TransitionToModalMenu<CommonMessageMenu>(format);
    }

    /// <summary>The online path's start: token, broker, matching list.</summary>
    partial void RequestMatchingToken();

    /// <summary>The online path's clean-up when the scene is left: the broker is disconnected.</summary>
    partial void OnlineDisabled();
}
