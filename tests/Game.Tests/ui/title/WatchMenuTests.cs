/*
 * Checks the watch menu and the request for a single race against a loopback server with a canned
 * answer. Each test sets the answer first, then starts the flow and pumps frames until the menu is
 * active and its transition is over; only then are buttons and labels read. A counter stands in
 * for the viewer's scene, so the tests can tell whether a race was opened.
 */
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Api;
using GameScene;

namespace CatRace.Game.Tests.Ui.Title;

/// <summary>The title's "Watch": the races the platform lists, and a race named on the command line.</summary>
public sealed class WatchMenuTests : ConnectorTestBase
{
    private int viewerLoads;

    /// <summary>
    /// Registers a builder that only counts under the viewer's scene name, so opening a race builds
    /// no viewer.
    /// </summary>
    public WatchMenuTests() => SceneManager.Register(RaceViewer.SCENE_NAME, _ => viewerLoads++);

    [Fact]
    public void The_menu_lists_the_running_races_by_their_players_and_a_pick_opens_the_viewer()
    {
        // Seventy-five seconds ago reads as 1:15. The assertion below stops at "1:1", so the label
        // may be made up to 1:19 without failing.
        var started = DateTime.UtcNow.AddSeconds(-75).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        // Three cases in one answer: a blank nickname, an entry without an id that must be left
        // out, and a start time that cannot be read, whose race is still listed but without a
        // clock.
        Answer("""
            {"races":[
              {"matching_id":"m1","started_at":"STARTED","players":[{"player_no":1,"nickname":"Ann"},{"player_no":2,"nickname":" "}]},
              {"matching_id":"","started_at":"","players":[]},
              {"matching_id":"m2","started_at":"not a time","players":[{"player_no":1,"nickname":"Bo"},{"player_no":2,"nickname":"Cy"},{"player_no":3,"nickname":"Di"}]}
            ]}
            """.Replace("STARTED", started, StringComparison.Ordinal));

        WatchFlow.ShowList();
        Pump(() => Menus.GetMenu<WatchMenu>() is { InTransition: false } menu && menu.IsActive(), "the watch menu");

        var menu = Menus.GetMenu<WatchMenu>()!;
        Assert.Equal(["m1", "m2"], menu.Shown.Select(r => r.matching_id));
        var labels = menu._raceButtons.Take(2).Select(b => b.GetComponentInChildren<Text>()!.Content).ToList();
        // The blank name falls back to the player's number, and computer runners fill the race up
        // to four: two players leave 2, three leave 1.
        Assert.StartsWith("Ann · #2 + 2 computer runners  (1:1", labels[0], StringComparison.Ordinal);
        Assert.Equal("Bo · Cy · Di + 1 computer runner", labels[1]);
        Assert.All(menu._raceButtons.Skip(2), b => Assert.False(b.GameObject.ActiveSelf));
        Assert.False(menu._emptyNote!.GameObject.ActiveSelf);

        menu._raceButtons[1].OnClick.Invoke();
        Pump(() => viewerLoads == 1, "the viewer's scene");
    }

    [Theory]
    [InlineData("{\"races\":[]}")]
    [InlineData("{}")]
    public void With_no_race_running_the_menu_says_so_and_a_race_asked_for_is_not_running(string payload)
    {
        Answer(payload);
        WatchFlow.ShowList();
        Pump(() => Menus.GetMenu<WatchMenu>() is { InTransition: false } menu && menu.IsActive(), "the watch menu");
        var menu = Menus.GetMenu<WatchMenu>()!;
        Assert.Empty(menu.Shown);
        Assert.True(menu._emptyNote!.GameObject.ActiveSelf);
        Assert.All(menu._raceButtons, b => Assert.False(b.GameObject.ActiveSelf));

        string? failure = null;
        void OnFailed(string message) => failure = message;
        // Subscribed before the request so the refusal cannot be missed, and removed in the
        // finally block because the event is static and would keep calling this handler.
        RaceViewer.OnFailed += OnFailed;
        try
        {
            WatchFlow.WatchById("m9");
            Pump(() => failure is not null, "the race's refusal");
        }
        finally
        {
            RaceViewer.OnFailed -= OnFailed;
        }
        Assert.Equal(LiveRaceSource.NotRunning.Current, failure);
        Assert.Equal(0, viewerLoads);
    }

    /// <summary>
    /// Gives the same payload to whatever is requested, so the list and the single race see the
    /// same state.
    /// </summary>
    private void Answer(string payload) =>
        Server.Handler = (_, context, _) => LoopbackApiServer.Json(context, 200, LoopbackApiServer.Ok(payload));
}
