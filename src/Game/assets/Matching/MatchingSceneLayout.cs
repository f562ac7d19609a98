/*
 * Assembles the matching scene from code: light, camera, stage, cats, HUD and finally the manager.
 * MatchingAnimation on the stage collects the cats and the name tags, and MatchingDotAnimation on
 * the HUD collects the dots. RoomWaitingLayout then adds the waiting room to the same HUD and
 * receives the caption, the dots and the animation, so these must exist before it is called.
 */
using System.Numerics;
using App;
using AppPlayerView;
using CatRace.Engine;
using Matching;

namespace GameScene.Assets;

/// <summary>
/// The matching scene "Matching": four cats on a round toy stage under a warm sky, the caption
/// "Looking for rivals" with its three dots, and the matching flow.
/// </summary>
public static class MatchingSceneLayout
{
    private const int CatCount = 4;
    private static readonly Color Sky = Color.FromHex("#FFD9A8");
    private static readonly Color StageTop = Color.FromHex("#FF8A3D");
    private static readonly Color StageSide = Color.FromHex("#D9662A");

    public static void Build(Scene scene)
    {
        _ = scene;
        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.Transform.LocalEulerAngles = new Vector3(45f, -30f, 0f);
        light.Ambient = new Color(0.6f, 0.55f, 0.55f);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Sky;
        camera.FieldOfView = 38f;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 2.6f, -8.5f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(14f, 0f, 0f);

        var stage = new GameObject("WaitingStage");
        ModelKit.Post(stage.Transform, StageSide, new Vector3(0, -0.2f, 0.3f), new Vector3(3.8f, 0.4f, 2.8f), 16);
        // This thin plate is centred at y 0.01 and 0.02 thick, so its top matches the 0.02 at
        // which the cats are placed.
        ModelKit.Post(stage.Transform, StageTop, new Vector3(0, 0.01f, 0.3f), new Vector3(3.6f, 0.02f, 2.6f), 16);

        var animation = stage.AddComponent<MatchingAnimation>();
        var template = Resources.Load<Prefab>(PlayerManager.OTHER_PLAYER_PATH);
        // The null test sits in the loop condition, so a missing player prefab leaves the stage
        // empty and the rest of the scene is still built. The position tables inside have four
        // entries, so a larger CatCount also needs more entries there.
        for (int i = 0; template is not null && i < CatCount; i++)
        {
            var cat = template.Instantiate(stage.Transform);
            // The own cat in front in the middle, the rivals around it.
            float[] xs = [0f, -1.1f, 1.1f, 0f];
            float[] zs = [-0.4f, 0.3f, 0.3f, 1.0f];
            cat.Transform.LocalPosition = new Vector3(xs[i], 0.02f, zs[i]);
            // The camera stands on the negative z side, so the half turn makes the cats face it.
            cat.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            if (cat.GetComponent<BasePlayer>() is { } runner)
                animation.players.Add(runner);
        }

        var hud = UiKit.CanvasRoot("MatchingView", 10);
        hud.GetComponent<RectTransform>()!.Stretch();
        var caption = UiKit.Label(hud.Transform, "Caption", new Words("Looking for rivals", "対戦相手をさがしています"), 52f, RaceHudPalette.Cream, FontStyle.Bold);
        caption.OutlineWidth = 4f;
        caption.OutlineColor = RaceHudPalette.Ink;
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(640f, 100f), new Vector2(-20f, -260f));
        var tags = UiKit.Node(hud.Transform, "NameTags");
        tags.Stretch();
        animation.nameTags = tags.GameObject.AddComponent<RunnerNameTags>();
        animation.nameTags.color = RaceHudPalette.Cream;
        animation.nameTags.outlineColor = RaceHudPalette.Ink;
        var dots = hud.AddComponent<MatchingDotAnimation>();
        for (int i = 0; i < 3; i++)
        {
            var dot = UiKit.Panel(hud.Transform, "Dot" + (i + 1), RaceHudPalette.Cream, radius: 10f, outline: 3f, outlineColor: RaceHudPalette.Ink);
            // The dots sit at x 255, 285 and 315, to the right of the caption; being 20 wide, they
            // have 10 between them.
            dot.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(20f, 20f), new Vector2(255f + i * 30f, -285f));
            dots.dots.Add(dot);
        }

        // The caption must come first, since the callee reads element 0 as the text. The dots are
        // spread from the list, so the loop above has to fill it beforehand.
        RoomWaitingLayout.Build(hud, [caption, .. dots.dots], animation);
        // Added last, when the stage, cats and HUD it shares the scene with are in place.
        new GameObject(nameof(MatchingManager)).AddComponent<MatchingManager>();
    }
}
