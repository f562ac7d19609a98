/*
 * Runs the created-stage phase for one client, as host or as guest, and checks both the result it
 * raises and the messages a scripted peer received from it. A test sets up a relay, a headless
 * game, the Phase helper and a joined peer, calls Phase.Start, then steps the game until a result
 * arrives. The helper fills static slots in Binder and subscribes to a static event, so two of
 * them must not be alive together. The using declarations dispose in reverse order: peer, helper,
 * game, relay.
 */
using CatRace.Engine;
using GameScene;
using Matching;
using Session;

using Binder = GameScene.Binder;
using CatRace.Game.Tests.Session;

namespace CatRace.Game.Tests.Sync;

/// <summary>The created-stage phase, as the race scene runs it on a joined connector, against a scripted peer.</summary>
public class GameStartPhaseTests : SessionTestBase
{
    private const string SessionId = "game-start-race";

    private sealed class Phase : IDisposable
    {
        /// <summary>
        /// Held in a field because Dispose must remove the same delegate instance that the
        /// constructor added.
        /// </summary>
        private readonly FinishedSyncGameStartEvent onResult;
        /// <summary>
        /// Stays null until Start, so Dispose also has to work for a test that ends before that.
        /// </summary>
        private SyncGameStart? phase;

        public Phase(HeadlessGame game, int humans, int own)
        {
            Game = game;
            Users = HeadlessGame.Roster(SessionId, humans, own);
            Binder.GameStateData = new GameStateData();
            Connector = new GrpcConnector();
            Binder.grpcConnector = Connector;
            Connector.JoinSession(SessionId, own);
            // Subtracts StartedAt at the moment the event fires, so Start has to set that value
            // before it runs the routine.
            onResult = state =>
            {
                Results.Add(state);
                ResultAt = Time.TotalTime - StartedAt;
            };
            SyncGameStart.OnFinishedSyncGameStart += onResult;
        }

        public HeadlessGame Game { get; }

        public MatchingUserData Users { get; }

        public GrpcConnector Connector { get; }

        public List<PreparationState> Results { get; } = new();

        public float StartedAt { get; private set; }

        public float ResultAt { get; private set; }

        /// <summary>Starts once the peer has seen this client's stream as a member (it echoes a probe).</summary>
        public void Start(ScriptedPeer peer)
        {
            int own = Users.GetOwnUser()!.PlayerNo;
            // The probe carries None for both progress and data type, so the request, report and
            // Ready filters in the tests do not count it. Without the wait, the phase's first
            // message could go out before the peer is able to see it.
            Connector.UserActionAsync(SessionId, own, [ScriptedPeer.Action(SyncProgress.None, ActionDataType.None, own, "probe")]);
            Game.RunUntil(() => peer.Count(a => a.Data == "probe") > 0, what: "the probe");
            phase = new SyncGameStart();
            // Taken after the probe, so the time spent joining is not part of ResultAt.
            StartedAt = Time.TotalTime;
            new GameObject("GameSceneManager").AddComponent<RoutineRunner>().StartCoroutine(phase.Sync());
        }

        public void Dispose()
        {
            SyncGameStart.OnFinishedSyncGameStart -= onResult;
            phase?.Dispose();
            Connector.Dispose();
        }
    }

    [Fact]
    public void The_host_asks_every_half_second_until_the_guest_has_built_the_course_then_announces_the_start()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var phase = new Phase(game, humans: 2, own: 1);
        // Counts the created-stage requests of player 1; the && leaves other messages uncounted.
        // Requests 1 and 2 get an empty answer, request 3 gets the completed report, and a fourth
        // would again get nothing.
        int requests = 0;
        // A guest slow to build its course: it answers only the third request.
        using var guest = ScriptedPeer.Join(relay.Address, SessionId, 2, a =>
            a is { DataType: ActionDataType.CreatedStageRequest, PlayNo: 1 } && Interlocked.Increment(ref requests) == 3
                ? [ScriptedPeer.Action(SyncProgress.CompletedSync, ActionDataType.None, 2)]
                : []);

        phase.Start(guest);
        game.RunUntil(() => phase.Results.Count > 0, what: "the start result");

        var result = Assert.Single(phase.Results);
        Assert.False(result.IsError());
        Assert.Equal(3, guest.Count(a => a.DataType == ActionDataType.CreatedStageRequest));
        // Asked at 0, 0.5 and 1 s; the check after the third answer, at 1.5 s, announces the start.
        Assert.InRange(phase.ResultAt, 1.5f, 1.75f);
        // The announcement carries its time as text in Data; the host's own roster must hold that
        // same time plus the adjustment.
        var ready = Assert.Single(guest.Received, a => a.SyncProgress == SyncProgress.Ready);
        Assert.True(ReadyTime.TryParse(ready.Data, out var announced));
        Assert.Equal(announced.AddSeconds(PreparationReceiver.GAMESTART_ADJUSTMENT_TIME), phase.Users.GameStartTime);
        // The None data type matters here: a request can carry CompletedSync too, as the scripted
        // host's does in the last test.
        Assert.Single(guest.Received, a => a is { SyncProgress: SyncProgress.CompletedSync, DataType: ActionDataType.None, PlayNo: 1 });
    }

    [Fact]
    public void A_host_whose_guest_never_reports_fails_after_10_s_and_still_announces_a_start()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var phase = new Phase(game, humans: 2, own: 1);
        using var guest = ScriptedPeer.Join(relay.Address, SessionId, 2);

        phase.Start(guest);
        game.RunUntil(() => phase.Results.Count > 0, what: "the start result");

        // Both limits are 10 s: the per-frame start watcher gives up at once, the half-second ask loop
        // in the same frame or at its next wake-up; either way the phase fails and a start is announced.
        var result = Assert.Single(phase.Results);
        Assert.Contains(PreparationErrorType.NotReady, result.errorTypeList);
        Assert.InRange(phase.ResultAt, SyncGameStart.SYNC_TIMEOUT, SyncGameStart.SYNC_TIMEOUT + 0.1f);

        // The announcement and the ask loop's error may come after the result was raised, so the
        // full error list is checked once the announcement is in. Order sorts it, as either error
        // can be added first.
        game.RunUntil(() => guest.Count(a => a.SyncProgress == SyncProgress.Ready) > 0, what: "the announcement");
        Assert.Equal([PreparationErrorType.NotStageMaking, PreparationErrorType.NotReady], result.errorTypeList.Order());
        // One request every 0.5 s from 0 to 10 s.
        Assert.InRange(guest.Count(a => a.DataType == ActionDataType.CreatedStageRequest), 20, 21);
        // Checked again at the end: the second error must join the existing result and not raise
        // another.
        Assert.Single(phase.Results);
    }

    [Fact]
    public void A_guest_that_hears_no_announcement_reports_not_ready_after_10_s()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var phase = new Phase(game, humans: 2, own: 2);
        using var host = ScriptedPeer.Join(relay.Address, SessionId, 1);

        phase.Start(host);
        game.RunUntil(() => phase.Results.Count > 0, what: "the start result");

        // The list holds NotReady alone: NotStageMaking belongs to the host's ask loop, which a
        // guest does not run.
        Assert.Equal([PreparationErrorType.NotReady], Assert.Single(phase.Results).errorTypeList);
        Assert.True(phase.ResultAt > SyncGameStart.SYNC_TIMEOUT);
        Assert.Single(host.Received, a => a is { SyncProgress: SyncProgress.CompletedSync, PlayNo: 2 });
        Assert.DoesNotContain(host.Received, a => a.DataType == ActionDataType.CreatedStageRequest);
    }

    [Fact]
    public void A_guest_answers_the_hosts_request_and_starts_on_its_announcement()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        // Player 2 is human but has no peer here, so the last assertion shows that the
        // announcement alone sets the whole roster to Ready.
        using var phase = new Phase(game, humans: 3, own: 3);
        using var host = ScriptedPeer.Join(relay.Address, SessionId, 1, a => a switch
        {
            { SyncProgress: SyncProgress.CompletedSync, DataType: ActionDataType.None, PlayNo: 3 } when a.Data == "" =>
                [ScriptedPeer.Action(SyncProgress.Ready, ActionDataType.None, 1, "2026-12-23 10:00:01")],
            _ => [],
        });

        phase.Start(host);
        // The host asks as player 1; the guest answers with a second report.
        host.Send(ScriptedPeer.Action(SyncProgress.CompletedSync, ActionDataType.CreatedStageRequest, 1));
        game.RunUntil(() => phase.Results.Count > 0, what: "the start result");

        Assert.False(phase.Results[0].IsError());
        // The announced 10:00:01 plus 4 s gives 10:00:05; the text names no zone and is expected
        // to be read as UTC.
        Assert.Equal(new DateTime(2026, 12, 23, 10, 0, 5, DateTimeKind.Utc), phase.Users.GameStartTime);
        Assert.All(phase.Users.Users, u => Assert.Equal(SyncProgress.Ready, u.SyncProgress));
    }
}
