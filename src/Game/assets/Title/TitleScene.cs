/*
 * Puts together the title screen from code: a 3D stage with a turning cat, and a canvas with the
 * buttons over it. Build creates the TitleSceneManager, then the stage, then the panel, because
 * the panel's CharacterSelectWindow needs the cat that the stage made. The window receives nearly
 * all clicks, through listeners attached in BuildPanel. The manager is given the window and the
 * sign-in notice, which starts hidden. If the cat cannot be loaded, the screen is still built,
 * with null cat references in the window.
 */
using System.Numerics;
using CatRace.Engine;
using GameScene;
using SignIn;
using ZORV.Advertisement;

namespace AppPlayerView;

/// <summary>
/// The "TitleScene": a sunny stage with the player's cat turning on a grass disc, the logo, and the panel of
/// skin arrows, speed types, start, settings and sugoroku; the sign-in flow runs beneath it.
/// </summary>
public static class TitleScene
{
    private const int PANEL_SORTING_ORDER = 10;

    // The row between the speed types (down to 252 above the tray's bottom) and START (up to 176).
    private const float RowButtonY = 181f;
    /// <summary>
    /// At x = -165 and 165 two buttons of this width leave a gap of 20 and span 640 of the tray's
    /// 690. The height of 66 reaches from 181 to 247, which leaves 5 free towards the rows above
    /// and below.
    /// </summary>
    private static readonly Vector2 RowButtonSize = new(310, 66);

    private static readonly Material GrassTop = new("Title/Grass", Color.FromHex("#8BD46E"));
    private static readonly Material GrassSide = new("Title/GrassSide", Color.FromHex("#5FA84A"));

    /// <summary>
    /// The order here is the order on screen from left to right, and also the order of the window's
    /// _speedTypeButtons. Each entry holds the name and the hint in both languages, and the colour
    /// of the name.
    /// </summary>
    private static readonly (SpeedType Type, string En, string Ja, string EnHint, string JaHint, Color Accent)[] SpeedTypes =
    [
        (SpeedType.Normal, "Normal", "ノーマル", "steady", "安定", UiPalette.Teal),
        (SpeedType.InitialSpeedStar, "Early", "先行", "fast start", "序盤が速い", UiPalette.Orange),
        (SpeedType.LateSpeedStar, "Late", "追込", "fast finish", "終盤が速い", Color.FromHex("#7A3BC2")),
    ];

    public static void Build(Scene scene)
    {
        // The manager's fields are filled only after its component has been added, so they are
        // still unset while AddComponent runs.
        var manager = new GameObject(nameof(TitleSceneManager)).AddComponent<TitleSceneManager>();
        BuildStage(out var preview);
        manager._characterSelectWindow = BuildPanel(preview, out var notice);
        manager._signInWaitingNotice = notice;
    }

    /// <summary>
    /// Gives back the cat's BasePlayer, or null if the prefab does not load or its root has no such
    /// component. Callers must accept null.
    /// </summary>
    private static void BuildStage(out BasePlayer? preview)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = TitleKit.Sky;
        camera.FieldOfView = 30f;
        // The position has to be set before LookAt, which works out the rotation from where the
        // camera stands.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 2.4f, -9f);
        // Looking above the cat's feet puts it in the free band between the logo and the tray.
        cameraObject.Transform.LookAt(new Vector3(0f, 0.44f, 0f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Ambient = new Color(0.55f, 0.55f, 0.6f);
        sun.Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);

        // Two flat cylinders form the disc. The upper one is a little narrower (2.1 against 2.2),
        // so the darker side colour shows as a rim around the grass.
        Mesh("Ground", PrimitiveMesh.Cylinder, new Vector3(0, -0.12f, 0), new Vector3(2.2f, 0.2f, 2.2f), GrassSide);
        Mesh("GroundTop", PrimitiveMesh.Cylinder, new Vector3(0, -0.01f, 0), new Vector3(2.1f, 0.02f, 2.1f), GrassTop);

        var turntable = new GameObject("CatTurntable");
        // At 40 degrees per second a full turn takes 9 seconds. The cat turns only because it is a
        // child of this object.
        turntable.AddComponent<Spin>().degreesPerSecond = 40f;
        preview = null;
        // The preview reuses the prefab of the other runners in a race, so a change to that prefab
        // shows up on the title too.
        if (Resources.Load<Prefab>(PlayerManager.OTHER_PLAYER_PATH) is { } runner)
        {
            var cat = runner.Instantiate(turntable.Transform);
            cat.Name = "CatPreview";
            // The prefab's own offset and scale are reset so that the cat stands on the
            // turntable's axis; with an offset it would circle around the axis instead of turning
            // on the spot.
            cat.Transform.LocalPosition = Vector3.Zero;
            cat.Transform.LocalScale = Vector3.One;
            preview = cat.GetComponent<BasePlayer>();
        }
    }

    private static void Mesh(string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
    }

    /// <summary>
    /// The notice is an out parameter because it belongs to the manager, while the returned window
    /// drives the rest of the panel.
    /// </summary>
    private static CharacterSelectWindow BuildPanel(BasePlayer? preview, out GameObject notice)
    {
        var root = UiKit.CanvasRoot("TitleCanvas", PANEL_SORTING_ORDER);
        root.GetComponent<RectTransform>()!.Stretch();
        var window = root.AddComponent<CharacterSelectWindow>();
        // Without a preview both fields are null, so the window must cope with having no cat to
        // show.
        window._catModelAnimator = preview;
        window._catModel = preview?.playerSkin;

        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        var middle = new Vector2(0.5f, 0.5f);

        var logo = TitleKit.Logo(root.Transform);
        logo.RectTransform.Place(top, new Vector2(700, 160), new Vector2(0, -230));
        var tagline = UiKit.Label(root.Transform, "Tagline", TitleKit.L("Four cats. Three lanes. One winner.", "4匹のネコ、3つのレーン、勝つのは1匹！"), 32, UiPalette.Brown, FontStyle.Bold);
        tagline.RectTransform.Place(top, new Vector2(700, 60), new Vector2(0, -370));

        var sugoroku = TitleKit.Button(root.Transform, "SugorokuButton", TitleKit.L("Board", "すごろく"), UiPalette.Sun, UiPalette.OrangeDeep, top, new Vector2(190, 84), new Vector2(-250, -80), 32);
        sugoroku.OnClick.AddListener(window.OnClickSugoroku);
        var settings = TitleKit.Button(root.Transform, "SettingButton", TitleKit.L("Settings", "設定"), UiPalette.Teal, UiPalette.TealDeep, top, new Vector2(190, 84), new Vector2(250, -80), 32);
        settings.OnClick.AddListener(window.OnClickSetting);

        var left = TitleKit.Button(root.Transform, "SkinLeftArrow", "<", Color.White, UiPalette.PanelEdge, middle, new Vector2(100, 100), new Vector2(-290, 40), 56);
        left.GetComponentInChildren<Text>()!.Color = UiPalette.Orange;
        // The arrows pass a step, not a skin number: -1 for the one before, 1 for the next.
        left.OnClick.AddListener(() => window.OnClickCatSelectArrow(-1));
        var right = TitleKit.Button(root.Transform, "SkinRightArrow", ">", Color.White, UiPalette.PanelEdge, middle, new Vector2(100, 100), new Vector2(290, 40), 56);
        right.GetComponentInChildren<Text>()!.Color = UiPalette.Orange;
        right.OnClick.AddListener(() => window.OnClickCatSelectArrow(1));

        var tray = UiKit.Panel(root.Transform, "Tray", UiPalette.Cream.WithAlpha(0.94f), UiKit.PANEL_RADIUS, outline: 6f);
        // Above the small banner at the bottom of the title.
        tray.RectTransform.Place(bottom, new Vector2(690, 470), new Vector2(0, AdvertisementSystem.SmallBannerHeight + 12));
        var choose = UiKit.Label(tray.Transform, "SelectText", TitleKit.L("Choose your speed type", "スピードタイプをえらぼう"), 32, UiPalette.BrownSoft, FontStyle.Bold);
        choose.RectTransform.Place(top, new Vector2(640, 56), new Vector2(0, -30));
        window.selectText = choose;

        var faces = new Image[SpeedTypes.Length];
        for (int i = 0; i < SpeedTypes.Length; i++)
        {
            var entry = SpeedTypes[i];
            // The offset (i - 1) * 212 gives -212, 0 and 212, which is centred for exactly three
            // entries. The buttons are 196 wide, so 16 stays free between them; a fourth entry
            // would need a new formula.
            var button = TitleKit.QuietButton(tray.Transform, "SpeedType" + (int)entry.Type, TitleKit.L(entry.En, entry.Ja), top, new Vector2(196, 118), new Vector2((i - 1) * 212, -100), 36);
            var label = button.GetComponentInChildren<Text>()!;
            label.Color = entry.Accent;
            // The name gives up the lowest 34 of the face to make room for the hint.
            label.RectTransform.Stretch(0, 34, 0, 0);
            var hint = UiKit.Label(button.TargetGraphic!.Transform, "Hint", TitleKit.L(entry.EnHint, entry.JaHint), 24, UiPalette.BrownSoft);
            // The hint lies on top of the button's face and must not catch the click meant for it.
            hint.RaycastTarget = false;
            hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(190, 40), new Vector2(0, 26));
            // Declared inside the loop, so each listener keeps its own value. A click reports the
            // number of the enum value, while the faces are stored by their position in the table;
            // code that uses one as the index of the other needs both to agree.
            int type = (int)entry.Type;
            button.OnClick.AddListener(() => window.OnClickType(type));
            faces[i] = (Image)button.TargetGraphic!;
        }

        window._speedTypeButtons = faces;
        var start = TitleKit.Button(tray.Transform, "GameStartButton", TitleKit.L("START", "スタート"), UiPalette.Orange, UiPalette.OrangeDeep, bottom, new Vector2(520, 120), new Vector2(0, 56), 56);
        start.OnClick.AddListener(window.OnClickGameStart);
        // The row between the speed types and START: "Race a friend" on the left, "Watch" on the right.
        var friend = TitleKit.Button(tray.Transform, "RaceAFriendButton", TitleKit.L("Race a friend", "友だちと対戦"), UiPalette.Teal, UiPalette.TealDeep, bottom, RowButtonSize, new Vector2(-165, RowButtonY), 30);
        friend.OnClick.AddListener(window.OnClickRaceAFriend);
        root.AddComponent<RoomCommandLineLauncher>();
        var watch = TitleKit.Button(tray.Transform, "WatchButton", TitleKit.L("Watch", "観戦"), UiPalette.Sun, UiPalette.OrangeDeep, bottom, RowButtonSize, new Vector2(165, RowButtonY), 30);
        watch.OnClick.AddListener(window.OnClickWatch);
        root.AddComponent<WatchCommandLineLauncher>();

        // The notice reaches from 362 to 438 below the top and the tagline from 370 to 430, so it
        // covers the tagline's height with 8 to spare on either side. Moving one means moving the
        // other.
        var waiting = UiKit.Panel(root.Transform, "SignInWaitingNotice", UiPalette.Dim.WithAlpha(0.95f), 28f);
        // Over the tagline, which it replaces while sign-in waits.
        waiting.RectTransform.Place(top, new Vector2(620, 76), new Vector2(0, -362));
        var waitingText = UiKit.Label(waiting.Transform, "Text", TitleKit.L("Waiting for the sign-in service…", "サインインサービスの応答を待っています…"), 30, Color.White, FontStyle.Bold);
        waitingText.RectTransform.Stretch(16, 0, 16, 0);
        notice = waiting.GameObject;
        // Hidden from the start; the manager receives the object through Build and can switch it
        // on.
        notice.SetActive(false);
        return window;
    }
}
