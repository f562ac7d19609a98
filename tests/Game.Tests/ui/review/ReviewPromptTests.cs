/*
 * Checks when the review prompt is due, how it opens over the result, and what OK does. The
 * decision depends on the own rank in the Binder's roster and on the stored count of first places,
 * which FinishWithRank sets together. The prompt itself is a menu whose callbacks arrive as its
 * show parameter.
 */
using App;
using AppPlayerView;
using CatRace.Engine;
using Matching;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

/// <summary>When the review prompt opens over the result, and what its buttons do.</summary>
public sealed class ReviewPromptTests : ShellTestBase
{
    public ReviewPromptTests()
    {
        ResultAssets.RegisterAll();
        ZORV.Advertisement.AnalyticsTracker.Configure(new ZORV.Advertisement.AnalyticsOptions());
    }

    private static void FinishWithRank(int rank, int topCount)
    {
        var users = new MatchingUserData();
        users.AddNewUser("own");
        users.SetOwn("own");
        users.NumberingUser();
        users.GetOwnUser()!.Rank = rank;
        GameScene.Binder.MatchingUserData = users;
        EncryptedPlayerPrefs.SetInt(PreferenceKeys.TopCount, topCount);
    }

    /// <summary>
    /// In these cases the prompt is due when the rank is 1 and the count ends in 2: 12 qualifies,
    /// while 11 and 0 do not. A count of 12 with rank 2 fails on the rank.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(1, 3, false)]
    [InlineData(1, 11, false)]
    [InlineData(1, 12, true)]
    [InlineData(1, 22, true)]
    [InlineData(2, 2, false)]
    [InlineData(2, 12, false)]
    [InlineData(1, 0, false)]
    public void The_prompt_is_due_on_the_2nd_12th_22nd_first_place_only(int rank, int topCount, bool due)
    {
        FinishWithRank(rank, topCount);

        Assert.Equal(due, ReviewCheck.OpenRecomendCheck());
    }

    [Fact]
    public void The_prompt_waits_for_the_result_to_open_then_ok_opens_the_store_and_closes_it()
    {
        ReviewCheck.Configure(new ReviewOptions { StoreUrlPrefix = "https://store.example/app?id=", PackageId = "cat.race" });
        FinishWithRank(1, 2);
        Menus.TransitionToMenu<ResultMenu>();
        // Started while the result is still opening, so the routine itself has to wait before
        // showing the prompt.
        Menus.StartCoroutine(ReviewCheck.OpenReviewModal());
        Engine.RunUntil(() => Menus.IsActive<ReviewRecomendMenu>() && !Menus.InTransition, 240);

        // The order matters: the result stays active and the prompt comes after it.
        Assert.Equal([typeof(ResultMenu), typeof(ReviewRecomendMenu)], Menus.ActiveMenus.Select(m => m.GetType()));
        Menus.GetMenu<ReviewRecomendMenu>()!.m_okButton!.OnClick.Invoke();
        Engine.RunUntil(() => !Menus.IsActive<ReviewRecomendMenu>(), 240);

        // The headless backend records opened addresses instead of launching them. Exactly one is
        // expected, made by joining the prefix and the package id.
        Assert.Equal([new Uri("https://store.example/app?id=cat.race")], ((HeadlessBackend)Backend.Inner).OpenedUrls);
        Assert.Equal([typeof(ResultMenu)], Menus.ActiveMenus.Select(m => m.GetType()));
    }

    [Fact]
    public void A_parameter_of_another_type_keeps_the_callbacks_of_the_previous_showing()
    {
        int oks = 0;
        Menus.TransitionToMenu<ReviewRecomendMenu>(ReviewRecomendMenu.MakeMenuFormat(() => oks++, null));
        Engine.RunUntil(() => !Menus.InTransition, 240);
        var menu = Menus.GetMenu<ReviewRecomendMenu>()!;
        menu.OnClickOk();
        Engine.RunUntil(() => !Menus.InTransition && !menu.IsActive(), 240);

        // A string is not the menu's format, so the callbacks stay as they were and the second OK
        // brings the count from 1 to 2.
        Menus.TransitionToMenu<ReviewRecomendMenu>("something else");
        Engine.RunUntil(() => !Menus.InTransition, 240);
        menu.OnClickOk();

        Assert.Equal(2, oks);
    }
}
