/*
 * Plays through a private room's waiting room as its owner and as a friend, and checks that public
 * matching stays unaffected by it. A ticket is left for the scene, the scene is loaded, and the
 * tests then hand broker messages to the manager, which passes member news on to the room panel.
 * Button clicks are invoked directly and their effect is read from the scripted requests, the
 * panel's texts, the dialog and the loaded scenes. The last test feeds the message reader alone,
 * without a scene.
 */
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Support;
using CatRace.Game.Tests.Ui;
using GameScene.Assets;
using Matching;

namespace CatRace.Game.Tests.Matching;

/// <summary>
/// The waiting room of a private room in the real matching scene, with the request queue scripted and the
/// broker's messages handed to the matching flow as they arrive from it.
/// </summary>
public sealed class RoomWaitingTests : ShellTestBase
{
    private const string Token = "0123456789abcdef0123456789abcdef";

    private readonly ScriptedApiConnector api = new();
    private readonly List<string> loaded = new();

    public RoomWaitingTests()
    {
        global::Api.Binder.ApiConnector = api;
        global::App.Binder.DataCollection = new DataCollection();
        // Nothing listens there: the broker's messages come from the test.
        MatchingConnector.Configure(new MatchingBrokerOptions { BrokerUri = "ws://127.0.0.1:9/wss", UserName = "catrace", Password = "x" });
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.IsFinishFirstTimePlay, true);
        GameAssets.RegisterAll();
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Title), _ => { });
        // The full scene layout is built here, because the tests need the room panel beside the
        // manager.
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Matching), MatchingSceneLayout.Build);
        SceneManager.SceneLoaded += scene => loaded.Add(scene.Name);
    }

    private string? DialogMessage => (Modals.CurrentModalMenu as CommonMessageMenu)?.m_msgText?.Content;

    /// <summary>
    /// The ticket must be entered before the scene loads, since the scene picks private or public
    /// matching from it as it starts. The three frames let both components come up before they are
    /// looked up.
    /// </summary>
    private (MatchingManager Manager, RoomWaitingRoom Room) EnterRoom(bool owner, float expiresIn = 600f)
    {
        RoomEntry.Enter(new RoomTicket("ABC234", Token, owner, expiresIn));
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
        Frames(3);
        return (EngineObject.FindObjectOfType<MatchingManager>()!, EngineObject.FindObjectOfType<RoomWaitingRoom>()!);
    }

    /// <summary>
    /// Builds the broker's member news by hand. Status(("Tama", true)) gives one member object with
    /// nickname "Tama" and owner true, inside room_members. Names go in unescaped, so they must not
    /// hold quotes or backslashes.
    /// </summary>
    private static string Status(params (string Name, bool Owner)[] members) =>
        "{\"room_code\":\"ABC234\",\"room_members\":[" + string.Join(",", members.Select(m => $"{{\"nickname\":\"{m.Name}\",\"owner\":{(m.Owner ? "true" : "false")}}}")) + "]}";

    [Fact]
    public void The_owner_waits_past_the_public_minute_sees_who_is_in_and_starts_once_only_when_a_friend_is_there()
    {
        var (manager, room) = EnterRoom(owner: true);

        Assert.True(room.panel!.ActiveSelf);
        Assert.Equal("ABC 234", room.codeText!.Content);
        Assert.DoesNotContain("battles.matchingToken", api.Requested);
        Assert.True(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeyMatchingTokenFlag));

        // One member is in, so the other three of the four places are shown as computer runners.
        manager.OnMessageReceived(Status(("Tama", true)));
        Assert.Equal(["Tama (host)", "computer runner", "computer runner", "computer runner"], room.memberTexts.Select(t => t.Content));
        Assert.False(room.CanStart);
        // Invoking the event does not depend on the button being interactable, so this shows that
        // the click handler itself refuses to start with nobody else in.
        room.startButton!.OnClick.Invoke();
        Assert.DoesNotContain("rooms.start", api.Requested);

        manager.OnMessageReceived(Status(("Tama", true), ("Mike", false)));
        // The texts change with the message, while the button's state is read only after a frame
        // has run.
        Frames(1);
        Assert.Equal("Mike", room.memberTexts[1].Content);
        Assert.True(room.CanStart);
        Assert.True(room.startButton.Interactable);
        // The second click comes in the same frame, before any answer could arrive, so the first
        // one must itself block further starts; CanStart is false from then on.
        room.startButton.OnClick.Invoke();
        room.startButton.OnClick.Invoke();
        Assert.Single(api.Requested, "rooms.start");
        Assert.False(room.CanStart);

        // A room waits as long as its code: the public 60 s do not end it.
        Seconds(61f);
        Assert.Null(DialogMessage);
        Assert.False(manager.IsConnectEnd);
    }

    [Fact]
    public void A_friend_has_no_start_button_and_the_list_follows_the_language()
    {
        var (manager, room) = EnterRoom(owner: false);
        manager.OnMessageReceived(Status(("Tama", true), ("Mike", false)));
        Frames(1);

        Assert.False(room.startButton!.GameObject.ActiveSelf);
        Assert.False(room.CanStart);
        Assert.Equal(RoomWaitingRoom.WaitingForStart.En, room.caption!.Content);
        // No new message or frame comes between the switch and the checks, so the panel has to
        // rewrite the members it already holds as soon as the language changes.
        Language.CurrentLanguage = Language.LanguageType.JA;
        Assert.Equal(["Tama（ホスト）", "Mike", "CPU", "CPU"], room.memberTexts.Select(t => t.Content));
        Assert.Equal(RoomWaitingRoom.WaitingForStart.Ja, room.caption.Content);
    }

    [Theory]
    [InlineData("{\"error\":\"room_expired\"}", "EN", "This room's code has expired. Ask your friend to make a new room.")]
    [InlineData("{\"error\":\"room_expired\"}", "JA", "このルームのコードは期限が切れました。友だちに新しいルームを作ってもらってください。")]
    [InlineData("{\"error\":\"room_full\"}", "EN", "This room is full, or its race has already started.")]
    [InlineData("{\"error\":\"room_closed\"}", "JA", "ホストがルームから退出しました。")]
    [InlineData("{\"error\":\"\"}", "EN", MatchingManager.MATCHING_TIME_OUT_MESSAGE)]
    [InlineData("{\"error\":\"matching failed\"}", "JA", MatchingManager.MATCHING_TIME_OUT_MESSAGE)]
    public void A_refusal_on_the_broker_is_worded_for_rooms_and_ends_the_wait(string message, string language, string expected)
    {
        // The language is set before the room opens, so the dialog is worded in it from the start.
        // An error that is empty or not one of the room codes falls back to the time-out text,
        // which is the same in both languages.
        Language.CurrentLanguage = Enum.Parse<Language.LanguageType>(language);
        var (manager, _) = EnterRoom(owner: true);

        manager.OnMessageReceived(message);
        RunUntil(() => Modals.CurrentModalMenu is { InTransition: false }, 120);

        Assert.Equal(expected, DialogMessage);
        Assert.True(manager.IsConnectEnd);
    }

    [Fact]
    public void The_wait_ends_when_the_code_and_its_grace_have_run_out()
    {
        var (manager, _) = EnterRoom(owner: false, expiresIn: 5f);

        // The limit is the ticket's 5 seconds plus the grace. The first run stops one second short
        // of it and the second ends one second beyond, so the few frames already spent on entering
        // fit in the margin.
        Seconds(5f + MatchingManager.ROOM_WAIT_GRACE - 1f);
        Assert.Null(DialogMessage);
        Seconds(2f);

        Assert.Equal(MatchingManager.MATCHING_TIME_OUT_MESSAGE, DialogMessage);
        // The time ran out without a broker message, so the flag stays false, unlike after a
        // refusal.
        Assert.False(manager.IsConnectEnd);
    }

    [Fact]
    public void Leaving_releases_the_token_and_returns_to_the_title()
    {
        var (_, room) = EnterRoom(owner: false);

        // Leaving has to give the token back on the server and clear the stored flag as well;
        // otherwise the next attempt would begin by deleting a token that is already gone.
        room.leaveButton!.OnClick.Invoke();
        RunUntil(() => loaded.Contains(ConfigScene.GetName(ConfigScene.Scene.Title)), 240);

        Assert.Contains("battles.matchingTokenDelete", api.Requested);
        Assert.False(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeyMatchingTokenFlag));
    }

    [Fact]
    public void Public_matching_shows_no_waiting_room_and_ignores_room_news()
    {
        // No ticket is entered here, so the scene asks for a token of its own, and that request
        // must be answered for the flow to go on.
        api.Answer("battles.matchingToken", "{\"matching_token\":\"" + Token + "\"}");
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
        Frames(3);
        var manager = EngineObject.FindObjectOfType<MatchingManager>()!;
        var room = EngineObject.FindObjectOfType<RoomWaitingRoom>()!;

        // The same news that fills the panel in a private room must leave it hidden here and must
        // not end the wait with a dialog.
        manager.OnMessageReceived(Status(("Tama", true), ("Mike", false)));
        Frames(1);

        Assert.False(room.panel!.ActiveSelf);
        Assert.Null(manager.Room);
        Assert.Null(DialogMessage);
        Assert.Contains("battles.matchingToken", api.Requested);
    }

    [Theory]
    [InlineData("{\"room_code\":\"ABC234\",\"room_members\":[{\"nickname\":\"Tama\",\"owner\":true},{\"nickname\":\"Mike\"}]}", true, "Tama*,Mike")]
    [InlineData("{\"room_members\":[{\"nickname\":\"A\",\"owner\":\"yes\"},{\"nickname\":7},{\"owner\":true},\"B\"]}", true, "A")]
    [InlineData("{\"room_members\":[]}", true, "")]
    [InlineData("{\"matching_id\":\"m-1\",\"room_members\":[{\"nickname\":\"Tama\"}]}", false, "")]
    [InlineData("{\"error\":\"room_full\",\"room_members\":[]}", false, "")]
    [InlineData("{\"room_members\":{\"nickname\":\"Tama\"}}", false, "")]
    [InlineData("[{\"nickname\":\"Tama\"}]", false, "")]
    [InlineData("{\"room_members\":[", false, "")]
    public void Room_news_is_only_a_member_list_without_a_result_in_it(string message, bool isNews, string members)
    {
        // A matching_id or an error in the message makes it a result, not news, even when members
        // are listed too. Within a list, entries without a text nickname are skipped, and only a
        // true owner value marks the owner, so "yes" leaves "A" without a star. The list is empty,
        // not null, when the answer is false, since it is read either way.
        Assert.Equal(isNews, MatchingManager.TryReadRoomStatus(message, out var read));
        Assert.Equal(members, string.Join(",", read.Select(m => m.Nickname + (m.IsOwner ? "*" : ""))));
    }
}
