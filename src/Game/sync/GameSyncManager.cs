using System.Collections;
using App;
using AppPlayerView;
using CatRace.Engine;
using Grpc.Core;
using Matching;
using Session;

namespace GameScene;

public delegate void OnFinishPreparationEvent();

/// <summary>
/// Owns a race's session from the matching scene to the end of the race scene: joins it, runs the
/// play-data phase and judges its result, and turns a lost session into the disconnect dialog unless
/// the local runner has already crossed the goal line. Lives on a persistent object, so one manager
/// spans both scenes.
/// </summary>
public sealed class GameSyncManager : Behaviour
{
    public const string ObjectName = "GameScene.GameSyncManager";

    /// <summary>Changes out of a failure that are tolerated before the session counts as lost.</summary>
    public const int RETRY_MAX_COUNT = 4;

    /// <summary>How long a lost stream waits for the channel's own report before the dialog names the state.</summary>
    public const float STREAM_LOSS_GRACE_SECONDS = 0.5f;

    private GrpcConnector? connector;
    private ConnectivityState currentChannelState = ConnectivityState.Idle;
    private SyncPlayData? syncPlayData;
    private int sessionRetryCount;
    private bool isCrossedGoalLine;
    private bool isDisconnected;

    /// <summary>The preparation succeeded; the matching flow loads the race scene.</summary>
    public static event OnFinishPreparationEvent? OnFinishPreparation;

    /// <summary>Failed reconnection attempts since the last <see cref="ConnectivityState.Ready"/>.</summary>
    public int SessionRetryCount => sessionRetryCount;

    public ConnectivityState CurrentChannelState => currentChannelState;

    /// <summary>The manager on the persistent object, made (and kept across scene loads) when there is none.</summary>
    public static GameSyncManager Create()
    {
        if (GameObject.Find(ObjectName)?.GetComponent<GameSyncManager>() is { } existing)
            return existing;
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<GameSyncManager>();
    }

    /// <summary>Destroys the manager's object, which ends the session.</summary>
    public static void Dispose()
    {
        if (GameObject.Find(ObjectName) is { } go)
            Destroy(go);
    }

    /// <summary>Joins the session and runs the play-data phase.</summary>
    public IEnumerator StartSync()
    {
        sessionRetryCount = 0;
        isCrossedGoalLine = false;
        isDisconnected = false;
        yield return JoinSession();
        if (connector is not null)
            SyncPlayData();
    }

    public IEnumerator JoinSession()
    {
        try
        {
            InstanceConnector();
        }
        catch (InvalidOperationException e)
        {
            // A session server that cannot be reached by its settings must not leave the player waiting.
            TamselDebug.LogError(e.Message);
            ShowErrorMenu(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.SessionDisconnect));
            yield break;
        }
        var users = Binder.MatchingUserData ?? throw new InvalidOperationException("No race roster to join a session for.");
        connector!.JoinSession(users.MatchingId, users.GetOwnUser()?.PlayerNo ?? 0);
        // No limit here: a channel that fails ends the wait through the disconnect dialog.
        yield return new WaitUntil(() => currentChannelState == ConnectivityState.Ready);
    }

    public void InstanceConnector()
    {
        if (connector is not null)
            return;
        connector = new GrpcConnector();
        Binder.grpcConnector = connector;
    }

    public void SyncPlayData()
    {
        syncPlayData = new SyncPlayData();
        StartCoroutine(syncPlayData.Sync());
    }

    public void PreparationDispose()
    {
        syncPlayData?.Dispose();
        syncPlayData = null;
    }

    public void OnFinishPreparationDataSync(PreparationState state)
    {
        JudgePreparationResult(state);
        PreparationDispose();
    }

    /// <summary>A guest gives up on any error; the host only without a course, and otherwise fills in missing skins.</summary>
    public void JudgePreparationResult(PreparationState state)
    {
        if (state.IsError())
        {
            bool isHost = Binder.MatchingUserData?.GetOwnUser() is { IsHost: true };
            if (!isHost || state.ContainErrorType(PreparationErrorType.NotStage))
            {
                ShowErrorMenu(state.ErrorMessage());
                return;
            }
            SetNotSyncUserSpec();
        }
        OnFinishPreparation?.Invoke();
    }

    /// <summary>Runners of other clients whose skin never arrived get a random one.</summary>
    public void SetNotSyncUserSpec()
    {
        foreach (var user in Binder.MatchingUserData?.Users ?? [])
            if (!user.IsOwn && !user.IsHostNpc && user.SkinNo == 0)
                user.SkinNo = GameScene.SyncPlayData.DrawSkinNo();
    }

    /// <summary>The error dialog: no title, the message centred; closing it returns to the title scene.</summary>
    public void ShowErrorMenu(string message)
    {
        AppPlayerView.Binder.AdvertisementSystem?.DestoryBanner();
        AppPlayerView.Binder.ConnectingViewSystem?.ForceShowUI(false);
        if (AppPlayerView.Binder.ModalMenuSystem is not { } modals)
        {
            TamselDebug.LogError("No dialog to show: " + message);
            return;
        }
        modals.TransitionToModalMenu<CommonMessageMenu>(CommonMessageMenu.MakeMenuFormat(
            MenuSize.Minimum, "", message, BackToTitle, TextAnchor.MiddleCenter));
    }

    public void OnChannelStateChanged(ConnectivityState lastState, ConnectivityState currentState)
    {
        currentChannelState = currentState;
        if (currentState == ConnectivityState.Shutdown)
        {
            DisConnectSession(ConnectivityState.Shutdown);
            return;
        }
        if (lastState == ConnectivityState.Ready && currentState == ConnectivityState.Idle)
        {
            DisConnectSession(ConnectivityState.Idle);
            return;
        }
        if (lastState == ConnectivityState.TransientFailure)
        {
            if (currentState is ConnectivityState.Connecting or ConnectivityState.TransientFailure)
            {
                sessionRetryCount++;
                if (sessionRetryCount == RETRY_MAX_COUNT)
                    DisConnectSession(currentState);
            }
            else if (currentState == ConnectivityState.Ready)
            {
                sessionRetryCount = 0;
            }
            return;
        }
        if (currentState == ConnectivityState.Ready)
            sessionRetryCount = 0;
    }

    /// <summary>
    /// The joined stream ended under a channel that may still look fine (a relay that restarted quickly, a
    /// refused join, a newer join of this player elsewhere): the race has lost its session all the same.
    /// The dialog waits a moment, so that a channel falling at the same time is the one it names.
    /// </summary>
    public void OnStreamLost(StatusCode status)
    {
        TamselDebug.Log($"Session stream lost ({status}) with the channel {currentChannelState}");
        StartCoroutine(DisconnectAfterStreamLoss());
    }

    private IEnumerator DisconnectAfterStreamLoss()
    {
        yield return new WaitForSecondsRealtime(STREAM_LOSS_GRACE_SECONDS);
        DisConnectSession(currentChannelState);
    }

    /// <summary>Shows the disconnect dialog once per session, and not after the local runner's goal.</summary>
    public void DisConnectSession(ConnectivityState state)
    {
        if (isCrossedGoalLine || isDisconnected)
            return;
        isDisconnected = true;
        ShowErrorMenu(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.SessionDisconnect) + "(" + state + ")");
    }

    public void OnCrossedGoalLine(int playerNo)
    {
        if (Binder.MatchingUserData?.GetOwnUser()?.PlayerNo == playerNo)
            isCrossedGoalLine = true;
    }

    private static void BackToTitle() => SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));

    protected override void OnEnable()
    {
        GrpcConnector.OnChannelStateChanged += OnChannelStateChanged;
        GrpcConnector.OnStreamLost += OnStreamLost;
        GameScene.SyncPlayData.OnFinishGamePreparationDataSync += OnFinishPreparationDataSync;
        GoalJudger.OnCrossedGoalLine += OnCrossedGoalLine;
        Binder.GameStateData = new GameStateData();
    }

    protected override void OnDisable()
    {
        Binder.grpcConnector?.Dispose();
        GrpcConnector.OnChannelStateChanged -= OnChannelStateChanged;
        GrpcConnector.OnStreamLost -= OnStreamLost;
        GameScene.SyncPlayData.OnFinishGamePreparationDataSync -= OnFinishPreparationDataSync;
        GoalJudger.OnCrossedGoalLine -= OnCrossedGoalLine;
        PreparationDispose();
        Binder.GameStateData = null;
        Binder.grpcConnector = null;
        // A disposed connector is not used again; enabling the manager anew joins with a new one.
        connector = null;
        currentChannelState = ConnectivityState.Idle;
    }
}
