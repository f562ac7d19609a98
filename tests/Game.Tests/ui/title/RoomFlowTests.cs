/*
 * Creates and joins rooms through RoomFlow against a platform started for each test, and checks
 * the resulting ticket or the refusal dialog. SignIn makes a new account and puts its credentials
 * into the shared records, so whoever signed in last is the player of the next RoomFlow call. A
 * success shows as a load of the matching scene, noted in loaded, plus a ticket waiting in
 * RoomEntry. Tests clear the first and take the second before the next step, or a later wait would
 * be met by an earlier result.
 */
using Api;
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Api;
using CatRace.Game.Tests.Support;
using Matching;

namespace CatRace.Game.Tests.Ui;

/// <summary>
/// Making and joining rooms from the title: the real request queue against the real platform on loopback, signed
/// in as a player of it, so each refusal is the platform's own and its dialog the one the player reads.
/// </summary>
public sealed class RoomFlowTests : ConnectorTestBase
{
    private readonly LoopbackPlatform platform;
    private readonly List<string> loaded = new();

    public RoomFlowTests()
    {
        // A constructor cannot await, so it blocks here; Task.Run starts the work on the thread
        // pool, where it does not need the blocked thread to continue.
        platform = Task.Run(() => LoopbackPlatform.StartAsync("api,auth")).GetAwaiter().GetResult();
        ConfigApi.Configure(new ApiOptions { HostUrl = platform.Address, GameId = LoopbackPlatform.GameId });
        // The empty builder lets the matching scene load by name without any of its contents; the
        // tests only need to know that it was loaded.
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Matching), _ => { });
        SceneManager.SceneLoaded += scene => loaded.Add(scene.Name);
    }

    public override void Dispose()
    {
        Task.Run(() => platform.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        base.Dispose();
    }

    private void SignIn(string nickname)
    {
        var account = Task.Run(() => platform.NewAccountAsync(nickname)).GetAwaiter().GetResult();
        // The token and key go straight into the records, so no sign-in sequence runs, and the
        // previous player is replaced.
        global::App.Binder.DataCollection!.authData.accessToken = account.IdToken;
        global::App.Binder.DataCollection.userData.userKey = account.UserKey;
    }

    private CommonMessageMenu? ShownDialog() =>
        Modals.GetModalMenu<CommonMessageMenu>() is { } dialog && dialog.IsActive() && !dialog.InTransition ? dialog : null;

    private RoomTicket MakeRoom(string nickname)
    {
        SignIn(nickname);
        RoomFlow.Create();
        Pump(() => loaded.Contains(ConfigScene.GetName(ConfigScene.Scene.Matching)), "the matching scene");
        // Without clearing, the next wait for the same scene name would succeed at once on this
        // load.
        loaded.Clear();
        return RoomEntry.TakePending()!;
    }

    [Fact]
    public void A_made_room_and_a_joined_one_send_the_player_to_the_matching_scene_with_the_room()
    {
        var made = MakeRoom("Tama");
        Assert.True(made.IsOwner);
        // The letters I, L and O and the digits 0 and 1 do not occur in a code.
        Assert.Matches("^[A-HJKMNP-Z2-9]{6}$", made.Code);
        // The range allows for up to 10 of the 600 to have run down by the time the ticket is
        // read.
        Assert.InRange(made.ExpiresIn, 590f, 600f);

        SignIn("Mike");
        // Lower case and surrounding spaces must not matter, as the joined ticket carries the code
        // in its made form.
        RoomFlow.Join(" " + made.Code.ToLowerInvariant() + " ");
        Pump(() => loaded.Contains(ConfigScene.GetName(ConfigScene.Scene.Matching)), "the matching scene");

        var joined = RoomEntry.TakePending()!;
        Assert.Equal(made.Code, joined.Code);
        Assert.False(joined.IsOwner);
        Assert.NotEqual(made.MatchingToken, joined.MatchingToken);
        Assert.Equal(0, TitleLoads);
    }

    /// <summary>
    /// ZZZZZZ is well formed but names no room, while ABC0O1 has the right length but contains
    /// characters no code uses. The word full is not typed: the test swaps it for the code of a
    /// room it fills first.
    /// </summary>
    [Theory]
    [InlineData("EN", "ZZZZZZ", "No room has this code. Check it with your friend and try again.")]
    [InlineData("JA", "ZZZZZZ", "このコードのルームはありません。友だちにコードを確かめて、もう一度入力してください。")]
    [InlineData("EN", "ABC0O1", "A room code has 6 letters and digits.")]
    [InlineData("JA", "full", "このルームは満員か、すでにレースが始まっています。")]
    public void A_wrong_malformed_or_full_code_is_told_in_the_players_language_and_the_player_stays_on_the_title(string language, string typed, string expected)
    {
        if (typed == "full")
        {
            typed = MakeRoom("Owner").Code;
            // The owner and three friends make four players, so Late is the fifth and gets
            // refused.
            for (int i = 0; i < 3; i++)
            {
                SignIn("Friend" + i);
                RoomFlow.Join(typed);
                Pump(() => loaded.Count > 0, "the matching scene");
                loaded.Clear();
                Assert.NotNull(RoomEntry.TakePending());
            }
        }
        Language.CurrentLanguage = Enum.Parse<Language.LanguageType>(language);
        SignIn("Late");

        RoomFlow.Join(typed);
        Pump(() => ShownDialog() is not null, "the refusal");

        Assert.Equal(expected, ShownDialog()!.m_msgText!.Content);
        ShownDialog()!.m_closeButton!.OnClick.Invoke();
        PumpFor(10);
        // The loads of the owner and the friends were cleared above, so an entry here could only
        // come from the refused player.
        Assert.Empty(loaded);
        Assert.Equal(0, TitleLoads);
        Assert.Null(RoomEntry.TakePending());
    }

    [Fact]
    public void An_empty_code_asks_for_one_without_asking_the_platform()
    {
        SignIn("Tama");

        // Spaces alone count as an empty code.
        RoomFlow.Join("   ");
        Pump(() => ShownDialog() is not null, "the dialog");

        Assert.Equal(RoomTexts.EnterCode.En, ShownDialog()!.m_msgText!.Content);
        Assert.Empty(Server.Requests);
    }
}
