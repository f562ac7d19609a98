using System.Numerics;
using AppPlayerView;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>
/// The race scene "GameScene": light, camera, course, runners, the race's managers, and the HUD on the
/// 750 x 1334 reference — minimap on the left, item slots at the bottom, warnings at the top, the
/// countdown and the goal screen in the middle.
/// </summary>
public static class GameSceneLayout
{
    public const string PLAYER_ICON_PATH = Minimap.PLAYER_ICON_PATH;

    private const float MiniMapHeight = 560f;
    private const float SlotSize = 150f;

    /// <summary>The camera's place behind and above the runners at the start line, looking down the course.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 3.1f, 4.6f);
    public static readonly Vector3 CameraAngles = new(22f, 180f, 0f);
    public const float CameraFieldOfView = 60f;

    public static void RegisterTemplates() => Resources.RegisterPrefab(PLAYER_ICON_PATH, PlayerIcon);

    public static void Build(Scene scene)
    {
        _ = scene;
        var race = BuildRace(driven: true);
        var driver = new GameObject("GameSceneManager").AddComponent<GameSceneManager>();
        var pause = PauseButton(race.Hud);
        pause.OnClick.AddListener(driver.OpenPauseMenu);
        race.View.pauseButton = pause.GameObject;
        driver.gameView = race.View;
        driver.stageManager = race.Stage;
    }

    /// <summary>The parts of the race scene that its driver wires up.</summary>
    internal sealed record RaceParts(GameView View, StageManager Stage, GameObject Camera, Transform Hud, ItemManager Items);

    /// <summary>
    /// Everything of the race scene but its driver. A race run here (<paramref name="driven"/>) has the command
    /// manager, the swipes and the goal button, and its camera follows the local runner; a watched race has none
    /// of these, its viewer moves the camera.
    /// </summary>
    internal static RaceParts BuildRace(bool driven)
    {
        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.Transform.LocalEulerAngles = new Vector3(50f, 150f, 0f);
        light.Intensity = 1.05f;
        light.Ambient = new Color(0.55f, 0.55f, 0.62f);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = RaceHudPalette.Sky;
        camera.FieldOfView = CameraFieldOfView;
        camera.FarClip = 70f;
        camera.FogDensity = 0.026f;
        cameraObject.Transform.LocalPosition = CameraPosition;
        cameraObject.Transform.LocalEulerAngles = CameraAngles;
        if (driven)
        {
            // The camera follows the local runner along the course and across the lanes, never up and down (hops).
            var tracking = cameraObject.AddComponent<TrackingObject>();
            tracking.fixY = true;
        }

        var groundPlace = new GameObject("GroundPlace");
        var stage = new GameObject("StageManager").AddComponent<StageManager>();
        stage.groundPlace = groundPlace.Transform;

        var playerParent = new GameObject("PlayerParent");
        var managers = new GameObject("RaceManagers");
        if (driven)
            managers.AddComponent<CommandManager>();
        managers.AddComponent<PlayerManager>().playerParent = playerParent.Transform;
        var items = managers.AddComponent<ItemManager>();
        if (driven)
            managers.AddComponent<SwipeManager>();

        var lightning = LightningBolt(playerParent.Transform);

        var hud = UiKit.CanvasRoot("GameView", 10);
        hud.GetComponent<RectTransform>()!.Stretch();
        var view = hud.AddComponent<GameView>();
        view.mainCamera = cameraObject;
        view.lightningShot = lightning;
        view.nameTags = NameTags(hud.Transform);
        view.minimap = MiniMap(hud.Transform);
        view.numberUI = NumberUI(hud.Transform);
        view.punchCautionIcon = Caution(hud.Transform, "PunchCaution", HudSprites.PUNCH_CAUTION_PATH, -150f);
        view.lightningCautionIcon = Caution(hud.Transform, "LightningCaution", HudSprites.LIGHTNING_CAUTION_PATH, 150f);
        items.itemImages = ItemSlots(hud.Transform, view);
        view.starter = CountDown(hud.Transform);
        view.goalUI = GoalScreen(hud.Transform);
        if (driven)
            AppPlayerView.ResultAssets.AddGoalButton(view);
        view.flushUI = FlashOverlay(hud.Transform);
        return new RaceParts(view, stage, cameraObject, hud.Transform, items);
    }

    private static Image Picture(Transform parent, string name, string spritePath, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = UiKit.Node(parent, name);
        rt.Place(anchor, size, position);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>(spritePath);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Under everything else of the HUD: the other runners' names over their cats.</summary>
    private static RunnerNameTags NameTags(Transform hud)
    {
        var rt = UiKit.Node(hud, "NameTags");
        rt.Stretch();
        var tags = rt.GameObject.AddComponent<RunnerNameTags>();
        tags.color = RaceHudPalette.Cream;
        tags.outlineColor = RaceHudPalette.Ink;
        return tags;
    }

    private static Minimap MiniMap(Transform hud)
    {
        var rt = UiKit.Node(hud, "Minimap");
        rt.Place(new Vector2(0f, 0.5f), new Vector2(90f, MiniMapHeight), new Vector2(62f, 40f));
        var back = Picture(rt.Transform, Minimap.BACK_IMAGE_NAME, HudSprites.MINIMAP_BAR_PATH, new Vector2(0.5f, 0.5f), new Vector2(40f, MiniMapHeight), Vector2.Zero);
        back.PreserveAspect = false;
        return rt.GameObject.AddComponent<Minimap>();
    }

    /// <summary>One runner's icon: anchored at the bar's bottom, moved up by the minimap.</summary>
    private static GameObject PlayerIcon()
    {
        var root = new GameObject("PlayerIcon");
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(64f, 64f);
        var icon = root.AddComponent<MinimapPlayerIcon>();
        var star = Picture(root.Transform, "StarEffect", HudSprites.STAR_RING_PATH, new Vector2(0.5f, 0.5f), new Vector2(84f, 84f), Vector2.Zero);
        icon.starEffect = star.GameObject;
        icon.icon = Picture(root.Transform, "Icon", HudSprites.MINIMAP_ICON_PATH + 1, new Vector2(0.5f, 0.5f), new Vector2(60f, 60f), Vector2.Zero);
        icon.localPlayerArrow = Picture(root.Transform, "LocalPlayerArrow", HudSprites.LOCAL_ARROW_PATH, new Vector2(0.5f, 0.5f), new Vector2(36f, 36f), new Vector2(50f, 0f)).GameObject;
        return root;
    }

    private static GameObject NumberUI(Transform hud)
    {
        var label = UiKit.Label(hud, "NumberUI", new App.Words("Get ready!", "よーい！"), 56f, RaceHudPalette.Cream, FontStyle.Bold);
        label.OutlineWidth = 4f;
        label.OutlineColor = RaceHudPalette.Ink;
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 120f), new Vector2(0f, 120f));
        return label.GameObject;
    }

    private static GameObject Caution(Transform hud, string name, string spritePath, float x)
    {
        var image = Picture(hud, name, spritePath, new Vector2(0.5f, 1f), new Vector2(150f, 150f), new Vector2(x, -150f));
        image.GameObject.AddComponent<Blink>();
        image.GameObject.SetActive(false);
        return image.GameObject;
    }

    /// <summary>Two round slot buttons at the bottom: the first item on the left, the second on the right.</summary>
    private static List<Image> ItemSlots(Transform hud, GameView view)
    {
        var slots = new List<Image>();
        for (int slot = 0; slot < 2; slot++)
        {
            int id = slot;
            var image = Picture(hud, "ItemSlot" + (slot + 1), ItemManager.EMPTY_ICON_PATH + (slot + 1),
                new Vector2(0.5f, 0f), new Vector2(SlotSize, SlotSize), new Vector2(slot == 0 ? -95f : 95f, 120f));
            image.RaycastTarget = true;
            var button = image.GameObject.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(() => view.OnClickedItem(id));
            slots.Add(image);
        }
        return slots;
    }

    /// <summary>A small round "II" in the top right corner, clear of the warnings and the minimap.</summary>
    private static Button PauseButton(Transform hud)
    {
        var button = UiKit.ChunkyButton(hud, "PauseButton", "II", RaceHudPalette.Cream, RaceHudPalette.Ink);
        button.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(84f, 84f), new Vector2(-22f, -22f));
        var label = button.GetComponentInChildren<Text>()!;
        label.Color = RaceHudPalette.Ink;
        label.OutlineWidth = 0f;
        label.FontSize = 38f;
        return button;
    }

    private static Starter CountDown(Transform hud)
    {
        var display = UiKit.Node(hud, "CountDown");
        display.Stretch();
        // High over the course, clear of the marker above the player's own cat.
        var image = Picture(display.Transform, "CountDownImage", HudSprites.COUNTDOWN_PATH + 3, new Vector2(0.5f, 0.5f), new Vector2(256f, 256f), new Vector2(0f, 330f));
        display.GameObject.SetActive(false);
        var starter = hud.GameObject.AddComponent<Starter>();
        starter.countDownUI = image;
        starter.CountDownScale = 2f;
        starter.countDownSprites = Enumerable.Range(0, 4).Select(i => Resources.Load<Sprite>(HudSprites.COUNTDOWN_PATH + i)).ToArray();
        return starter;
    }

    private static GameObject GoalScreen(Transform hud)
    {
        var goal = UiKit.Node(hud, "GoalUI");
        goal.Stretch();
        Picture(goal.Transform, "GoalBanner", HudSprites.GOAL_PATH, new Vector2(0.5f, 0.5f), new Vector2(640f, 180f), new Vector2(0f, 180f));
        var rank = UiKit.Label(goal.Transform, "RankText", "", 64f, RaceHudPalette.Cream, FontStyle.Bold);
        rank.OutlineWidth = 5f;
        rank.OutlineColor = RaceHudPalette.Ink;
        rank.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 120f), new Vector2(0f, 40f));
        goal.GameObject.AddComponent<GoalRankText>().text = rank;
        goal.GameObject.SetActive(false);
        return goal.GameObject;
    }

    private static Flush FlashOverlay(Transform hud)
    {
        var rt = UiKit.Node(hud, "Flush");
        rt.Stretch();
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = RaceHudPalette.Flash.WithAlpha(0.85f);
        image.RaycastTarget = false;
        image.Enabled = false;
        return rt.GameObject.AddComponent<Flush>();
    }

    /// <summary>The local thunder: a glowing zig-zag bolt that rises over the local runner.</summary>
    private static LightningShot LightningBolt(Transform parent)
    {
        var root = new GameObject("LightningShot");
        root.Transform.SetParent(parent, false);
        var glow = Color.FromHex("#FFE14D");
        var segments = new (Vector3 Pos, float Roll)[] { (new(0f, 1.6f, 0f), 25f), (new(0.15f, 1.0f, 0f), -35f), (new(-0.05f, 0.4f, 0f), 25f) };
        foreach (var (pos, roll) in segments)
        {
            var part = new GameObject("Bolt");
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = pos;
            part.Transform.LocalScale = new Vector3(0.18f, 0.75f, 0.18f);
            part.Transform.LocalEulerAngles = new Vector3(0, 0, roll);
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Material = new Material("Lightning", glow) { Unlit = true, Emission = 1f };
            renderer.CastShadows = false;
        }
        var shot = root.AddComponent<LightningShot>();
        root.SetActive(false);
        return shot;
    }
}
