using System.Collections;
using App;
using AppPlayerView;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// Drives the race scene from its loading to the start: the sound hub, the course, the start
/// synchronisation, the wait for the agreed start moment, the HUD's race start, and the race clock.
/// </summary>
public sealed class GameSceneManager : Behaviour
{
    public GameView? gameView;
    public StageManager? stageManager;
    private bool isStart;
    private bool isRaceViewStarted;
    private bool isGivenUp;
    private SyncGameStart? syncGameStart;

    public bool IsStart => isStart;

    protected override void OnEnable()
    {
        RaceSoundHub.Open();
        SyncGameStart.OnFinishedSyncGameStart += OnFinishedSyncGameStart;
        Starter.OnStart += OnStart;
    }

    protected override void Start() => StartCoroutine(SceneStart());

    private IEnumerator SceneStart()
    {
        AppPlayerView.Binder.ConnectingViewSystem?.ForceShowUI(true);
        AppPlayerView.Binder.ConnectingViewSystem?.ForceShowOverlay();
        yield return null;
        if (Binder.GameStateData?.stageData is not { } stage)
        {
            ShowErrorMenu(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.NetworkError));
            yield break;
        }
        stageManager?.CreateStage(stage);
        syncGameStart = new SyncGameStart();
        StartCoroutine(syncGameStart.Sync());
    }

    public void OnFinishedSyncGameStart(PreparationState state)
    {
        syncGameStart?.Dispose();
        syncGameStart = null;
        if (state.IsError())
        {
            ShowErrorMenu(state.ErrorMessage());
            return;
        }
        StartCoroutine(GameStartRoutine());
    }

    private IEnumerator GameStartRoutine()
    {
        if (Binder.MatchingUserData is { } users && users.GameStartTime > Time.UtcNow)
            yield return new WaitUntil(() => Time.UtcNow >= users.GameStartTime);
        AppPlayerView.Binder.ConnectingViewSystem?.ForceShowUI(false);
        if (Binder.GameStateData is { } state)
            state.gameTime = 0f;
        isStart = false;
        gameView?.GameStart();
        isRaceViewStarted = true;
    }

    public void OnStart() => isStart = true;

    /// <summary>From the countdown until the local goal, unless a menu, a dialog or a wait covers the race.</summary>
    public bool CanPause =>
        isRaceViewStarted && !isGivenUp && gameView is { IsGoal: false }
        && AppPlayerView.Binder.MenuSystem is { IsShowMenu: false } menus
        // A closed menu leaves the stack before its hide animation ends: the Esc that closed it must not reopen it.
        && !menus.IsActive<PauseMenu>()
        && AppPlayerView.Binder.ModalMenuSystem?.CurrentModalMenu is null
        && AppPlayerView.Binder.ConnectingViewSystem?.IsPause() is not true;

    /// <summary>Esc and the HUD's pause button.</summary>
    public void OpenPauseMenu()
    {
        if (CanPause)
            AppPlayerView.Binder.MenuSystem?.TransitionToMenu<PauseMenu>();
    }

    /// <summary>
    /// The player leaves the race: the others see this runner stop through the usual disconnect, as when the
    /// connection is lost, and the player is back on the title without an error to read.
    /// </summary>
    public void GiveUp()
    {
        if (isGivenUp || gameView is { IsGoal: true })
            return;
        isGivenUp = true;
        DisconnectPlayer();
        GameSyncManager.Dispose();
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            OpenPauseMenu();
        if (!isStart)
            return;
        PlayerManager.Instance?.UpdateFirstCrown();
        if (Binder.GameStateData is { } state)
            state.gameTime += Time.DeltaTime;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (gameView is { IsGoal: true })
            return;
        if (paused)
        {
            DisconnectPlayer();
            GameSyncManager.Dispose();
        }
        else
        {
            ShowErrorMenu(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.NetworkError));
        }
    }

    /// <summary>Closing the window mid-race leaves the session as a pause would; there is no coming back.</summary>
    protected override void OnApplicationQuit()
    {
        if (gameView is { IsGoal: true })
            return;
        DisconnectPlayer();
        GameSyncManager.Dispose();
    }

    public void DisconnectPlayer()
    {
        if (PlayerManager.Instance?.GetOwnPlayer() is { } own)
            RunnerCommand.Send(own, CommandType.Disconnect);
    }

    /// <summary>The error dialog; closing it returns to the title scene.</summary>
    public void ShowErrorMenu(string message) =>
        ErrorDialog.Show(ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.Error), message);

    protected override void OnDisable()
    {
        RaceSoundHub.Close();
        SyncGameStart.OnFinishedSyncGameStart -= OnFinishedSyncGameStart;
        Starter.OnStart -= OnStart;
        syncGameStart?.Dispose();
        syncGameStart = null;
        GameSyncManager.Dispose();
        AppPlayerView.Binder.ConnectingViewSystem?.ForceShowUI(false);
        // Menus outlive the scene: the pause menu must not stay over the next one.
        if (AppPlayerView.Binder.MenuSystem is { } menus && menus.IsActive<PauseMenu>())
            menus.GetMenu<PauseMenu>()!.CloseMenu();
    }
}
