/*
 * Tests how the receiver of preparation actions changes the shared roster and game state before a
 * race. Most cases build a roster and a fresh GameStateData through Prepare, hand actions straight
 * to OnReceiveAction and then read the users or Binder.GameStateData. One case covers the text
 * that PreparationState builds from its errors. The last runs a real relay with a scripted third
 * player, to see what this client sends out and what it leaves unanswered.
 */
using App;
using GameScene;
using Matching;
using Session;

using Binder = GameScene.Binder;
using CatRace.Game.Tests.Session;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Sync;

public class PreparationReceiverTests : SessionTestBase
{
    private static readonly StageData FirstCourse = new() { ground = ["Prefabs/Stage/Town/Town1"] };
    private static readonly StageData SecondCourse = new() { ground = ["Prefabs/Stage/Beach/Beach1", "Prefabs/Stage/Beach/Beach2"] };

    private static ActionData Action(SyncProgress progress, ActionDataType type, int playNo, string data = "") =>
        ScriptedPeer.Action(progress, type, playNo, data);

    /// <summary>
    /// Binder.GameStateData is static, so a new one is put there for each receiver; otherwise a
    /// course taken in one case would still be there in the next. The roster has four users
    /// whatever the number of humans, and own is the player number of this client.
    /// </summary>
    private static (MatchingUserData Users, PreparationReceiver Receiver) Prepare(int humans = 2, int own = 2)
    {
        var users = HeadlessGame.Roster("receiver", humans, own);
        Binder.GameStateData = new GameStateData();
        return (users, new PreparationReceiver());
    }

    [Fact]
    public void Progress_only_rises_and_an_unknown_sender_changes_nothing()
    {
        var (users, receiver) = Prepare();
        using var _ = receiver;

        receiver.OnReceiveAction(Action(SyncProgress.CompletedSync, ActionDataType.None, 1));
        // This is a step back for player 1, from CompletedSync to Sync, and must be ignored.
        // Number 7 on the next line belongs to none of the four users.
        receiver.OnReceiveAction(Action(SyncProgress.Sync, ActionDataType.PlayerSpecRequest, 1));
        receiver.OnReceiveAction(Action(SyncProgress.CompletedSync, ActionDataType.None, 7));

        Assert.Equal([SyncProgress.CompletedSync, SyncProgress.None, SyncProgress.None, SyncProgress.None],
            users.Users.Select(u => u.SyncProgress));
    }

    /// <summary>
    /// Thai and Saudi cultures default to calendars other than the Gregorian one. Parsing the
    /// announcement with the current culture would take 2026 as a year of that calendar and give a
    /// start centuries off.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    public void A_start_announcement_sets_everybody_ready_and_the_start_four_seconds_later_in_any_culture(string culture)
    {
        using var scope = new CultureScope(culture);
        var (users, receiver) = Prepare(humans: 2, own: 1);
        using var _ = receiver;

        // Player 2 announces and this client is player 1, yet all four users must become Ready.
        // The text has no zone and is read as UTC: 10:00:00 plus four seconds gives 10:00:04.
        receiver.OnReceiveAction(Action(SyncProgress.Ready, ActionDataType.None, 2, "2026-12-23 10:00:00"));

        Assert.All(users.Users, u => Assert.Equal(SyncProgress.Ready, u.SyncProgress));
        Assert.Equal(new DateTime(2026, 12, 23, 10, 0, 4, DateTimeKind.Utc), users.GameStartTime);
        Assert.Equal(DateTimeKind.Utc, users.GameStartTime.Kind);
    }

    [Fact]
    public void The_first_course_received_wins_and_empty_or_unknown_specs_change_nothing()
    {
        var (users, receiver) = Prepare();
        using var _ = receiver;
        // Player 1 gets values that differ from the defaults, so a spec message that wrongly
        // cleared or overwrote them would show in the final comparison.
        users.SetSpeedType(1, SpeedType.LateSpeedStar);
        users.SetSkinNo(1, 3);

        receiver.OnReceiveAction(Action(SyncProgress.None, ActionDataType.Stage, 1, JsonUtils.Serialize(FirstCourse)));
        receiver.OnReceiveAction(Action(SyncProgress.None, ActionDataType.Stage, 1, JsonUtils.Serialize(SecondCourse)));
        receiver.OnReceiveAction(Action(SyncProgress.Sync, ActionDataType.PlayerSpec, 1, "[]"));
        // One list mixes an unknown player 9 with a known player 3. The unknown entry is skipped
        // without losing the rest, so player 3 ends with InitialSpeedStar and skin 4.
        receiver.OnReceiveAction(Action(SyncProgress.Sync, ActionDataType.PlayerSpec, 1,
            """[{"PlayNo":9,"SpeedType":2,"SkinNo":4},{"PlayNo":3,"SpeedType":2,"SkinNo":4}]"""));
        receiver.OnReceiveAction(Action(SyncProgress.Sync, ActionDataType.PlayerSpec, 1, "not a list"));

        Assert.Equal(JsonUtils.Serialize(FirstCourse), JsonUtils.Serialize(Binder.GameStateData!.stageData));
        Assert.Equal(
            [(SpeedType.LateSpeedStar, 3), (SpeedType.None, 0), (SpeedType.InitialSpeedStar, 4), (SpeedType.None, 0)],
            users.Users.Select(u => (u.SpeedType, u.SkinNo)));
    }

    [Theory]
    [InlineData(new[] { PreparationErrorType.NotReady }, "|4|")]
    [InlineData(new[] { PreparationErrorType.NotStage, PreparationErrorType.NotCollectSpec }, "|0|1|")]
    public void The_error_text_names_the_start_failure_and_the_error_numbers(PreparationErrorType[] errors, string numbers)
    {
        var state = new PreparationState();
        // With no errors the message is empty, without even the failure heading. With errors,
        // their numbers are joined between bars, so NotStage and NotCollectSpec give |0|1|.
        Assert.Equal("", state.ErrorMessage());
        foreach (var error in errors)
            state.AddErrorTypeList(error);

        Assert.Equal(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.GameStartFailed) + "\n(" + numbers + ")", state.ErrorMessage());
    }

    [Fact]
    public void Own_echoed_requests_and_a_course_request_to_a_guest_are_not_answered()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        var (users, receiver) = Prepare(humans: 3, own: 2);
        using var _ = receiver;
        using var connector = new GrpcConnector();
        Binder.grpcConnector = connector;
        connector.JoinSession("receiver", 2);
        using var other = ScriptedPeer.Join(relay.Address, "receiver", 3);
        var sender = new PreparationSender();

        sender.RequestStage();
        sender.RequestPlayerSpec();
        sender.RequestCreatedStage();
        // Player 3 asks this client, player 2, for the course. Being a guest it must stay silent,
        // and so must it when its own three requests come back from the relay.
        other.Send(Action(SyncProgress.Sync, ActionDataType.StageRequest, 3));
        game.RunUntil(() => other.Count(a => a.PlayNo == 3) > 0 && other.Count(a => a.PlayNo == 2) >= 3, what: "the requests");
        // Let the echoes reach this client and any answer go out before the marker.
        game.RunFor(0.3f);
        // The finish message serves as an end marker. Once player 3 has it, any answer sent
        // earlier by player 2 has arrived too, so the exact list below would expose an extra Stage
        // or PlayerSpec action.
        sender.SendFinishSyncData();
        game.RunUntil(() => other.Count(a => a is { PlayNo: 2, SyncProgress: SyncProgress.CompletedSync, DataType: ActionDataType.None }) > 0,
            what: "the marker");

        Assert.Equal(
            [ActionDataType.StageRequest, ActionDataType.PlayerSpecRequest, ActionDataType.CreatedStageRequest, ActionDataType.None],
            other.Received.Where(a => a.PlayNo == 2).Select(a => a.DataType));
        Assert.Equal(SyncProgress.CompletedSync, users.GetOwnUser()!.SyncProgress);
    }
}
