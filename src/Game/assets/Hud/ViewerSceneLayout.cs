using System.Numerics;
using AppPlayerView;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>
/// The viewer's race scene "ViewerScene": the race scene's course, runners, HUD and minimap, a camera the viewer
/// moves, a "WATCHING" badge and the followed runner's name at the top, and the standings when the race is over.
/// </summary>
public static class ViewerSceneLayout
{
    public static readonly App.Words WatchingBadge = new("WATCHING", "観戦中");
    public static readonly App.Words TitleButton = new("TITLE", "タイトルへ");

    public static void Build(Scene scene)
    {
        _ = scene;
        var race = GameSceneLayout.BuildRace(driven: false);
        var camera = race.Camera.AddComponent<FollowCamera>();
        camera.offset = GameSceneLayout.CameraPosition;

        var viewer = new GameObject(nameof(RaceViewer)).AddComponent<RaceViewer>();
        viewer.gameView = race.View;
        viewer.stageManager = race.Stage;
        viewer.followCamera = camera;
        viewer.itemSlots = race.Items;

        var badge = UiKit.Panel(race.Hud, "WatchingBadge", RaceHudPalette.Ink.WithAlpha(0.75f), 18f);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(250f, 56f), new Vector2(0f, -30f));
        var badgeText = UiKit.Label(badge.Transform, "Text", WatchingBadge, 32f, RaceHudPalette.Gold, FontStyle.Bold);
        badgeText.RectTransform.Stretch();

        var label = UiKit.Label(race.Hud, "FollowLabel", "", 28f, RaceHudPalette.Cream, FontStyle.Bold);
        label.OutlineWidth = 3f;
        label.OutlineColor = RaceHudPalette.Ink;
        label.LineSpacing = 1.25f;
        label.RaycastTarget = false;
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(700f, 100f), new Vector2(0f, -130f));
        viewer.followLabel = label;

        viewer.standingsPanel = Standings(race.Hud, viewer);
        viewer.standingsCard = viewer.standingsPanel.Transform.Parent!.Parent!.GameObject;
    }

    /// <summary>The standings card in the middle, with a way back to the title; hidden until the race is over.</summary>
    private static ResultStandingsPanel Standings(Transform hud, RaceViewer viewer)
    {
        var card = UiKit.Panel(hud, "ViewerStandings", UiPalette.Cream, UiKit.PANEL_RADIUS, outline: 6f);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520f, 440f), new Vector2(0f, 40f));
        var content = UiKit.Node(card.Transform, "Content");
        content.Stretch();
        var panel = ResultAssets.StandingsPanel(content);
        panel.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(452f, 258f), new Vector2(0f, -30f));
        var back = UiKit.ChunkyButton(card.Transform, "TitleButton", TitleButton, UiPalette.Orange, UiPalette.OrangeDeep);
        back.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(300f, 90f), new Vector2(0f, 40f));
        back.OnClick.AddListener(viewer.Leave);
        card.GameObject.SetActive(false);
        return panel;
    }
}
