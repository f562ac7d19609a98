/*
 * Runs the preparation from GameSyncManager.StartSync onwards and checks the exchange of course,
 * runner specs, completion reports and start time from the host's and the guest's side. The Race
 * helper records two static events: the play-data result, and the start that follows if the
 * manager accepts that result. The peer is scripted per test and joins before Race.Start, so it
 * can answer from the first message on. Assertions then compare three places: the messages the
 * peer received, the roster in Race.Users and the course in Binder.GameStateData.
 */
using App;
using CatRace.Engine;
using GameScene;
using Matching;
using Session;

using Binder = GameScene.Binder;
using CatRace.Game.Tests.Session;

namespace CatRace.Game.Tests.Sync;

/// <summary>The play-data phase between this client, run by its game sync manager, and a scripted peer on the real relay.</summary>
public class PlayDataPhaseTests : SessionTestBase
{
    private const string SessionId = "play-data-race";

    /// <summary>
    /// Three ground pieces, unlike the 81 of a course this client builds itself, so a match can be
    /// told from a locally built course. The obstacle has a name and the item box has none, which
    /// takes both forms through serialization.
    /// </summary>
    private static readonly StageData PeerCourse = new()
    {
        ground = ["Prefabs/Stage/Town/Town1", "Prefabs/Stage/Town/Town2", "Prefabs/Stage/Beach/Beach1"],
        obstacle = [new ObjectLocation { Index = 1, Position = new(1f, 0f, -4f), Name = "Prefabs/Obstacle/Cone" }],
        itembox = [new ObjectLocation { Index = 2, Position = new(-1f, 0f, -2.5f) }],
    };

    /// <summary>
    /// Unlike the Phase helper of the game-start tests, this one creates no connector: StartSync
    /// has to do the joining. Its handlers sit on static events, so it must be disposed before
    /// another test counts starts.
    /// </summary>
    private sealed class Race : IDisposable
    {
        private readonly OnFinishPreparationEvent onStart;
        private readonly FinishGamePreparationDataSyncEvent onResult;

        public Race(HeadlessGame game, int humans, int own)
        {
            Game = game;
            game.CaptureDialogs();
            Users = HeadlessGame.Roster(SessionId, humans, own);
            onStart = () => Started++;
            onResult = state =>
            {
                Results.Add(state);
                ResultAt = Time.TotalTime;
            };
            GameSyncManager.OnFinishPreparation += onStart;
            SyncPlayData.OnFinishGamePreparationDataSync += onResult;
        }

        public HeadlessGame Game { get; }

        public MatchingUserData Users { get; }

        public int Started { get; private set; }

        public List<PreparationState> Results { get; } = new();

        /// <summary>
        /// Engine time at the result, not time since Start, so the time limits are compared with a
        /// value that includes joining.
        /// </summary>
        public float ResultAt { get; private set; }

        public void Start()
        {
            var runner = new GameObject("Matching").AddComponent<RoutineRunner>();
            runner.StartCoroutine(GameSyncManager.Create().StartSync());
        }

        public void Dispose()
        {
            GameSyncManager.OnFinishPreparation -= onStart;
            SyncPlayData.OnFinishGamePreparationDataSync -= onResult;
        }
    }

    private static IEnumerable<ActionData> None => [];

    /// <summary>
    /// Uses the game's own serializer, so the same helper gives both the text a peer sends and the
    /// text a test expects.
    /// </summary>
    private static string Specs(params PlayerSpecData[] specs) => JsonUtils.SerializeList(specs.ToList());

    [Fact]
    public void As_host_it_hands_out_the_course_and_its_specs_collects_the_guests_and_announces_one_start()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var race = new Race(game, humans: 2, own: 1);
        // Counts messages from player 1 that carry specs or the course. The report goes out when
        // the count is exactly 2, so repeated specs after that do not cause a second report.
        int reported = 0;
        // A guest that answers requests and reports once it holds the course and the host's specs.
        using var guest = ScriptedPeer.Join(relay.Address, SessionId, 2, a =>
        {
            var answers = new List<ActionData>();
            if (a is { DataType: ActionDataType.PlayerSpecRequest, PlayNo: 1 })
                answers.Add(ScriptedPeer.Action(SyncProgress.Sync, ActionDataType.PlayerSpec, 2,
                    Specs(new PlayerSpecData { PlayNo = 2, SpeedType = SpeedType.LateSpeedStar, SkinNo = 7 })));
            if (a is { DataType: ActionDataType.PlayerSpec or ActionDataType.Stage, PlayNo: 1 } && Interlocked.Increment(ref reported) == 2)
                answers.Add(ScriptedPeer.Action(SyncProgress.CompletedSync, ActionDataType.None, 2));
            return answers;
        });

        race.Start();
        game.RunUntil(() => race.Results.Count > 0, what: "the play-data result");
        // Runs on for half a second so that a repeated start, result or announcement would show up
        // in the counts below.
        game.RunFor(0.5f);

        Assert.Equal(1, race.Started);
        Assert.Empty(game.Dialogs);
        var result = Assert.Single(race.Results);
        Assert.False(result.IsError());
        Assert.True(result.HaveStageData && result.IsSyncPlayerSpec);

        // The guest got this course, exactly once, and the specs of the host's own and computer runners.
        var stage = Assert.Single(guest.Received, a => a.DataType == ActionDataType.Stage);
        Assert.Equal(JsonUtils.Serialize(Binder.GameStateData!.stageData), stage.Data);
        Assert.Equal(81, Binder.GameStateData.stageData.ground.Count);
        // Takes the first spec message, as the host may send its specs more than once. Player 2 is
        // absent from the list because that runner's spec comes from the guest.
        var hostSpecs = JsonUtils.DeserializeList<PlayerSpecData>(guest.Received.First(a => a is { DataType: ActionDataType.PlayerSpec, PlayNo: 1 }).Data);
        Assert.Equal([1, 3, 4], hostSpecs.Select(s => s.PlayNo));
        foreach (var spec in hostSpecs)
        {
            // What was sent must equal what the host's roster holds, or the two sides would show
            // different runners.
            var user = race.Users.FindUserForPlayerNo(spec.PlayNo)!;
            Assert.Equal((user.SpeedType, user.SkinNo), (spec.SpeedType, spec.SkinNo));
            Assert.InRange((int)spec.SpeedType, 1, 3);
            Assert.InRange(spec.SkinNo, 1, 9);
        }
        var guestUser = race.Users.FindUserForPlayerNo(2)!;
        // Skin 7 and LateSpeedStar come from the scripted answer, so this shows that the guest's
        // spec reached the host's roster.
        Assert.Equal((SpeedType.LateSpeedStar, 7), (guestUser.SpeedType, guestUser.SkinNo));

        // One announcement, read by everybody as the same start: the announced second plus 4 s.
        var ready = Assert.Single(guest.Received, a => a.SyncProgress == SyncProgress.Ready);
        Assert.True(ReadyTime.TryParse(ready.Data, out var announced));
        Assert.Equal(announced.AddSeconds(4), race.Users.GameStartTime);
        // The announced text has whole seconds, so both sides reckon from the same instant with no
        // fraction lost on the way.
        Assert.Equal(0, announced.Millisecond);
        Assert.All(race.Users.Users, u => Assert.Equal(SyncProgress.Ready, u.SyncProgress));
    }

    [Fact]
    public void As_guest_it_asks_for_what_it_lacks_reports_its_own_spec_and_starts_at_the_hosts_time()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        // The selection is made before the race starts, because it is the source of the spec this
        // guest reports: player 2 is expected with InitialSpeedStar and skin 6.
        AppPlayerView.CharacterSelectWindow.Select(SpeedType.InitialSpeedStar, 6);
        using var race = new Race(game, humans: 2, own: 2);
        // This host sends nothing unasked, so the course and specs can arrive only through the
        // guest's requests. The arms are tried from the top: requests are matched by data type
        // before the last arm looks at progress, and the start time goes out once player 2 reports
        // completion.
        using var host = ScriptedPeer.Join(relay.Address, SessionId, 1, a => a switch
        {
            { DataType: ActionDataType.StageRequest, PlayNo: 2 } =>
                [ScriptedPeer.Action(SyncProgress.None, ActionDataType.Stage, 1, JsonUtils.Serialize(PeerCourse))],
            { DataType: ActionDataType.PlayerSpecRequest, PlayNo: 2 } =>
                [ScriptedPeer.Action(SyncProgress.Sync, ActionDataType.PlayerSpec, 1, Specs(
                    new PlayerSpecData { PlayNo = 1, SpeedType = SpeedType.Normal, SkinNo = 2 },
                    new PlayerSpecData { PlayNo = 3, SpeedType = SpeedType.InitialSpeedStar, SkinNo = 4 },
                    new PlayerSpecData { PlayNo = 4, SpeedType = SpeedType.LateSpeedStar, SkinNo = 5 }))],
            { SyncProgress: SyncProgress.CompletedSync, PlayNo: 2 } =>
                [ScriptedPeer.Action(SyncProgress.Ready, ActionDataType.None, 1, "2026-12-23 09:59:58")],
            _ => None,
        });

        race.Start();
        game.RunUntil(() => race.Results.Count > 0, what: "the play-data result");

        Assert.Equal(1, race.Started);
        Assert.Empty(game.Dialogs);
        Assert.False(race.Results[0].IsError());
        Assert.Equal(JsonUtils.Serialize(PeerCourse), JsonUtils.Serialize(Binder.GameStateData!.stageData));
        // Players 1, 3 and 4 carry the values of the host's answer, while player 2 keeps its own
        // selection.
        Assert.Equal(
            [(1, SpeedType.Normal, 2), (2, SpeedType.InitialSpeedStar, 6), (3, SpeedType.InitialSpeedStar, 4), (4, SpeedType.LateSpeedStar, 5)],
            race.Users.Users.Select(u => (u.PlayerNo, u.SpeedType, u.SkinNo)));
        // The announced 09:59:58 plus 4 s passes the hour and gives 10:00:02.
        Assert.Equal(new DateTime(2026, 12, 23, 10, 0, 2, DateTimeKind.Utc), race.Users.GameStartTime);

        // A guest sends only its own runner's spec, and never a course.
        var ownSpecs = host.Received.Where(a => a is { DataType: ActionDataType.PlayerSpec, PlayNo: 2 })
            .Select(a => JsonUtils.SerializeList(JsonUtils.DeserializeList<PlayerSpecData>(a.Data))).Distinct();
        // The guest may send its spec repeatedly. Reading and rewriting the text before Distinct
        // removes differences in formatting, so one remaining entry means the content did not
        // change.
        Assert.Equal([Specs(new PlayerSpecData { PlayNo = 2, SpeedType = SpeedType.InitialSpeedStar, SkinNo = 6 })], ownSpecs);
        Assert.DoesNotContain(host.Received, a => a is { DataType: ActionDataType.Stage, PlayNo: 2 });
    }

    [Fact]
    public void A_host_whose_guest_stays_silent_announces_just_after_20_s_and_starts_with_the_missing_skin_drawn()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var race = new Race(game, humans: 2, own: 1);
        using var guest = ScriptedPeer.Join(relay.Address, SessionId, 2);

        race.Start();
        // The 30 s limit leaves room for the phase's own limits of 20 and 23 s.
        game.RunUntil(() => race.Results.Count > 0, TimeSpan.FromSeconds(30), "the play-data result");

        var result = Assert.Single(race.Results);
        // The two errors are numbered 1 and 2, which gives the (|1|2|) at the end of the message.
        Assert.Equal([PreparationErrorType.NotCollectSpec, PreparationErrorType.NotCompletedSync], result.errorTypeList);
        Assert.EndsWith("\n(|1|2|)", result.ErrorMessage());
        // The host ends between the two limits: it waits out the ready timeout, then announces
        // without the guest's report and finishes before the final timeout.
        Assert.InRange(race.ResultAt, SyncPlayData.READY_TIMEOUT, SyncPlayData.FINISH_TIMEOUT);
        Assert.Single(guest.Received, a => a.SyncProgress == SyncProgress.Ready);
        // It kept asking for the missing spec, never for the course it holds.
        Assert.True(guest.Count(a => a is { DataType: ActionDataType.PlayerSpecRequest, PlayNo: 1 }) > 10);
        Assert.DoesNotContain(guest.Received, a => a.DataType == ActionDataType.StageRequest);
        // Missing specs and reports do not stop a host, so the start event still comes and the
        // missing skin is drawn from 1 to 9.
        Assert.Equal(1, race.Started);
        game.RunFor(1f);
        Assert.Empty(game.Dialogs);
        Assert.InRange(race.Users.FindUserForPlayerNo(2)!.SkinNo, 1, 9);
    }

    [Fact]
    public void A_guest_whose_host_stays_silent_gives_up_after_23_s_with_the_error_numbers()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        using var race = new Race(game, humans: 2, own: 2);
        using var host = ScriptedPeer.Join(relay.Address, SessionId, 1);

        race.Start();
        game.RunUntil(() => race.Results.Count > 0, TimeSpan.FromSeconds(30), "the play-data result");

        var result = Assert.Single(race.Results);
        // Errors 0, 1 and 4 appear again as (|0|1|4|) in the dialog. NotCompletedSync, number 2,
        // is on the silent-guest host's list but not on this one.
        Assert.Equal([PreparationErrorType.NotStage, PreparationErrorType.NotCollectSpec, PreparationErrorType.NotReady], result.errorTypeList);
        Assert.True(race.ResultAt > SyncPlayData.FINISH_TIMEOUT);
        Assert.Equal(0, race.Started);
        // The dialog may follow the result by some frames, so it gets a wait of its own.
        game.RunUntil(() => game.Dialogs.Count > 0, what: "the error dialog");
        Assert.Equal([ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.GameStartFailed) + "\n(|0|1|4|)"], game.Dialogs);
        Assert.Contains(host.Received, a => a is { DataType: ActionDataType.StageRequest, PlayNo: 2 });
        // A guest that gives up must not announce a start on its own; that message comes from the
        // host.
        Assert.DoesNotContain(host.Received, a => a.SyncProgress == SyncProgress.Ready);
    }
}
