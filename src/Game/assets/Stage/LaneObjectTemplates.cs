/*
 * Supplies the prefabs that stand on the lanes, each as a function that builds a new object tree
 * whenever it is called. RegisterAll ties these functions to resource paths; the obstacles go
 * through the Obstacle helper, which makes the tagged root, trigger and shadow before a shape
 * method adds the visible parts. Item box, speed-up panel and goal put their own trees together.
 * Geometry and materials come from ModelKit, pictures from StageTextures. Ground level is y = 0,
 * and the side met by runners is +z, because the course runs towards -z.
 */
using System.Numerics;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>
/// What stands on the lanes: the item box, the speed-up panel, the eight obstacles and the goal floor.
/// Lanes are one unit apart, so nothing is wider than 0.8; the runners find each by its trigger and tag.
/// </summary>
internal static class LaneObjectTemplates
{
    /// <summary>
    /// These tags go on the prefab's root, the same object that holds the trigger, since contacts
    /// are told apart by the tag of the object they touch. Changing a string here means changing
    /// whatever compares against it.
    /// </summary>
    public const string ObstacleTag = "Obstacle";
    public const string ItemBoxTag = "ItemBox";
    public const string SpeedUpTag = "SpeedUpPanel";

    /// <summary>
    /// Shared by all the obstacles, whatever their visible size. Centred on a lane it covers x from
    /// -0.3 to 0.3, which leaves 0.4 free before the trigger of a neighbour one lane away. A model
    /// may be wider than this: the rock measures 0.75.
    /// </summary>
    private static readonly Vector3 ObstacleTrigger = new(0.6f, 1f, 0.5f);

    /// <summary>
    /// The path is the only link between a template and the code that loads it, so the folder and
    /// name given here have to match the names used for loading.
    /// </summary>
    public static void RegisterAll()
    {
        Resources.RegisterPrefab(Ground.ITEM_BOX_PATH, ItemBox);
        Resources.RegisterPrefab(Ground.SPEED_UP_PATH, SpeedUp);
        Resources.RegisterPrefab(StageManager.GOAL_FLOOR_PATH, GoalFloor);
        Obstacle("Common/Bulldog", Bulldog);
        Obstacle("Grassland/Kirikabu", Kirikabu);
        Obstacle("Grassland/Mogura", Mogura);
        Obstacle("Town/Gomibako", Gomibako);
        Obstacle("Town/Pylon", Pylon);
        Obstacle("Beach/Kani", Kani);
        Obstacle("Wilderness/Cobra", Cobra);
        Obstacle("Wilderness/Rock", Rock);
    }

    /// <summary>
    /// Wraps a shape method in the setup common to obstacles. The lambda captures name and build,
    /// so nothing is created at registration. The name serves both as the path's ending and as the
    /// root object's name, folder included, as in "Common/Bulldog".
    /// </summary>
    private static void Obstacle(string name, Action<Transform> build) =>
        Resources.RegisterPrefab(Ground.OBSTACLE_PATH + name, () =>
        {
            var root = ModelKit.Root(name, ObstacleTag);
            // With its centre at 0.5 and a height of 1, the trigger stands on the ground and
            // reaches y = 1.
            ModelKit.Trigger(root, new Vector3(0, 0.5f, 0), ObstacleTrigger);
            ModelKit.Shadow(root.Transform, 0.4f);
            build(root.Transform);
            return root;
        });

    /// <summary>A glowing, spinning box with a question mark on every side.</summary>
    private static GameObject ItemBox()
    {
        var root = ModelKit.Root("ItemBox", ItemBoxTag);
        ModelKit.Trigger(root, new Vector3(0, 0.5f, 0), new Vector3(0.7f, 1f, 0.6f));
        ModelKit.Shadow(root.Transform, 0.35f);
        // The box hangs on a child of its own so that only the child turns; the trigger and shadow
        // on the root keep still.
        var spinner = new GameObject("Spinner");
        spinner.Transform.SetParent(root.Transform, false);
        spinner.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        spinner.AddComponent<AppPlayerView.ObjectRotate>().rotateDiff = new Vector3(0, 2f, 0);
        var box = ModelKit.Box(spinner.Transform, Color.FromHex("#FFC93C"), Vector3.Zero, new Vector3(0.55f));
        // ModelKit gave the box a material shared by colour. It is replaced here instead of
        // altered, because altering it would put the question texture and the glow on every other
        // part of that colour.
        box.GetComponent<MeshRenderer>()!.Material = new Material("ItemBox", Color.White) { Texture = StageTextures.QuestionFace, Emission = 0.35f };
        return root;
    }

    /// <summary>A flat plate of bright chevrons pointing down the course.</summary>
    private static GameObject SpeedUp()
    {
        var root = ModelKit.Root("SpeedUp", SpeedUpTag);
        ModelKit.Trigger(root, new Vector3(0, 0.3f, 0), new Vector3(0.8f, 0.6f, 1.0f));
        // Raises the whole root, trigger included, so the plate does not coincide with the road
        // surface. The trigger then spans y 0.05 to 0.65. Setting the root's local position later
        // overrides this lift.
        root.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        ModelKit.Decal(root.Transform, StageTextures.Chevrons, Vector3.Zero, new Vector2(0.85f, 1.2f));
        return root;
    }

    /// <summary>
    /// The finish: a chequered band and an arch with a banner. The goal is judged at the course length,
    /// ten units past the centre of the last section, where the band is drawn.
    /// </summary>
    /// <summary>
    /// Height of the arch's banner: high enough that the race camera, which stops a few units behind the line at the
    /// goal, looks under it at the runner instead of into it.
    /// </summary>
    internal const float ARCH_BANNER_HEIGHT = 4.15f;

    /// <summary>
    /// The root carries no tag and no trigger, so this prefab is scenery only. Everything hangs on
    /// the "Line" child, which lets the root stay at the start while the arch stands at the far
    /// end.
    /// </summary>
    private static GameObject GoalFloor()
    {
        var root = ModelKit.Root("GoalFloor");
        var goal = new GameObject("Line");
        goal.Transform.SetParent(root.Transform, false);
        // Negative because the course runs towards -z; the root therefore belongs at the course's
        // origin, not at the finish.
        goal.Transform.LocalPosition = new Vector3(0, 0, -StageManager.DISTANCE);
        ModelKit.Decal(goal.Transform, StageTextures.Checker, new Vector3(0, 0.06f, 0), new Vector2(3.3f, 1.2f));
        var post = Color.FromHex("#FF5A7A");
        // Each post is 4.15 - 0.05 = 4.1 high and centred at half of that, so its foot is at 0 and
        // its top ends inside the beam, which spans 3.9 to 4.4. At x = ±1.9 the posts clear the
        // chequered band, which ends at ±1.65.
        foreach (float side in new[] { -1f, 1f })
            ModelKit.Post(goal.Transform, post, new Vector3(side * 1.9f, (ARCH_BANNER_HEIGHT - 0.05f) / 2f, 0), new Vector3(0.22f, ARCH_BANNER_HEIGHT - 0.05f, 0.22f), 8);
        ModelKit.Box(goal.Transform, post, new Vector3(0, ARCH_BANNER_HEIGHT, 0), new Vector3(4.2f, 0.5f, 0.25f));
        // The beam is 0.25 deep, so its front face is at z = 0.125; at 0.13 the quad lies just
        // before it and the two surfaces do not flicker.
        var banner = ModelKit.Part(goal.Transform, PrimitiveMesh.Quad, Color.White, new Vector3(0, ARCH_BANNER_HEIGHT, 0.13f), new Vector3(3.2f, 0.45f, 1f), new Vector3(0, 0, 0), unlit: true, shadows: false);
        // Unlit is set again because this material replaces the one that Part chose from its unlit
        // argument.
        banner.GetComponent<MeshRenderer>()!.Material = new Material("GoalBanner", Color.White) { Texture = StageTextures.GoalBanner, Unlit = true };
        return root;
    }

    /// <summary>
    /// Like the other shape methods, adds visible parts only and works in the root's local space.
    /// The head is at positive z, so the dog faces the oncoming runners.
    /// </summary>
    private static void Bulldog(Transform t)
    {
        var fur = Color.FromHex("#C98B52");
        var light = Color.FromHex("#F6E2BF");
        ModelKit.Box(t, fur, new Vector3(0, 0.4f, -0.1f), new Vector3(0.55f, 0.4f, 0.7f));
        // The legs reach up to about 0.245 while the body starts at 0.2; the overlap hides the
        // joint.
        foreach (float x in new[] { -0.2f, 0.2f })
            foreach (float z in new[] { -0.35f, 0.15f })
                ModelKit.Post(t, fur, new Vector3(x, 0.12f, z), new Vector3(0.14f, 0.25f, 0.14f), 5);
        ModelKit.Ball(t, fur, new Vector3(0, 0.7f, 0.3f), new Vector3(0.5f, 0.45f, 0.42f), 7);
        ModelKit.Ball(t, light, new Vector3(0, 0.6f, 0.48f), new Vector3(0.34f, 0.22f, 0.2f), 6);
        ModelKit.Ball(t, StagePalette.Ink, new Vector3(0, 0.68f, 0.56f), new Vector3(0.1f, 0.07f, 0.07f), 5);
        foreach (float x in new[] { -0.12f, 0.12f })
            ModelKit.Ball(t, StagePalette.Ink, new Vector3(x, 0.8f, 0.5f), new Vector3(0.07f), 4);
        foreach (float x in new[] { -0.22f, 0.22f })
            ModelKit.Box(t, Color.FromHex("#8C5A2E"), new Vector3(x, 0.9f, 0.28f), new Vector3(0.14f, 0.1f, 0.16f), new Vector3(0, 0, x > 0 ? -30 : 30));
        ModelKit.Post(t, Color.FromHex("#F2473F"), new Vector3(0, 0.52f, 0.18f), new Vector3(0.4f, 0.06f, 0.36f), 8);
    }

    private static void Kirikabu(Transform t)
    {
        ModelKit.Post(t, StagePalette.Wood, new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.6f, 0.7f), 8);
        ModelKit.Post(t, Color.FromHex("#F2D29B"), new Vector3(0, 0.61f, 0), new Vector3(0.6f, 0.02f, 0.6f), 8);
        // The ring is turned 90 degrees about X to lie on the cut face, whose top is at 0.62.
        ModelKit.Part(t, PrimitiveMesh.Torus, StagePalette.WoodDark, new Vector3(0, 0.63f, 0), new Vector3(0.35f, 0.35f, 0.35f), new Vector3(90, 0, 0), 8);
        ModelKit.Ball(t, StagePalette.LeafLight, new Vector3(0.25f, 0.1f, 0.3f), new Vector3(0.25f, 0.15f, 0.2f), 5);
    }

    private static void Mogura(Transform t)
    {
        // Centred near the ground, so much of the ball is buried and only a mound up to about
        // 0.225 shows.
        ModelKit.Ball(t, Color.FromHex("#8C5A2E"), new Vector3(0, 0.05f, 0), new Vector3(0.8f, 0.35f, 0.7f), 7);
        ModelKit.Ball(t, Color.FromHex("#5B4A5E"), new Vector3(0, 0.4f, 0.05f), new Vector3(0.42f, 0.6f, 0.4f), 7);
        ModelKit.Ball(t, Color.FromHex("#FF9AB0"), new Vector3(0, 0.5f, 0.25f), new Vector3(0.12f), 5);
        foreach (float x in new[] { -0.1f, 0.1f })
            ModelKit.Ball(t, StagePalette.Ink, new Vector3(x, 0.6f, 0.2f), new Vector3(0.06f), 4);
        foreach (float x in new[] { -0.22f, 0.22f })
            ModelKit.Ball(t, Color.FromHex("#FF9AB0"), new Vector3(x, 0.32f, 0.2f), new Vector3(0.14f, 0.08f, 0.1f), 4);
    }

    private static void Gomibako(Transform t)
    {
        var body = Color.FromHex("#3FA37A");
        ModelKit.Post(t, body, new Vector3(0, 0.38f, 0), new Vector3(0.55f, 0.76f, 0.55f), 8);
        // The bin ends at 0.76 and the lid, 0.08 thick around 0.8, begins exactly there; change
        // one height and the other must follow.
        ModelKit.Post(t, Color.FromHex("#2E7D5C"), new Vector3(0, 0.8f, 0), new Vector3(0.62f, 0.08f, 0.62f), 8);
        ModelKit.Box(t, StagePalette.StoneDark, new Vector3(0, 0.88f, 0), new Vector3(0.2f, 0.06f, 0.06f));
        ModelKit.Box(t, StagePalette.White, new Vector3(0, 0.45f, 0.28f), new Vector3(0.24f, 0.24f, 0.01f));
    }

    private static void Pylon(Transform t)
    {
        var orange = Color.FromHex("#FF7A1A");
        ModelKit.Box(t, orange, new Vector3(0, 0.03f, 0), new Vector3(0.65f, 0.06f, 0.65f));
        ModelKit.Cone(t, orange, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.85f, 0.5f), 8);
        // A stripe must be wider than the cone at its height to show. At y = 0.45 the cone is
        // about 0.25 across against 0.34 here, and at 0.68 about 0.11 against 0.2.
        ModelKit.Post(t, StagePalette.White, new Vector3(0, 0.45f, 0), new Vector3(0.34f, 0.1f, 0.34f), 8);
        ModelKit.Post(t, StagePalette.White, new Vector3(0, 0.68f, 0), new Vector3(0.2f, 0.08f, 0.2f), 8);
    }

    private static void Kani(Transform t)
    {
        var red = Color.FromHex("#F2473F");
        ModelKit.Ball(t, red, new Vector3(0, 0.28f, 0), new Vector3(0.62f, 0.3f, 0.45f), 7);
        // Side is -1 or 1 and multiplies both x offsets and Z angles, which makes the two halves
        // exact mirror images.
        foreach (float side in new[] { -1f, 1f })
        {
            ModelKit.Ball(t, red, new Vector3(side * 0.38f, 0.45f, 0.22f), new Vector3(0.2f, 0.2f, 0.26f), 5);
            ModelKit.Box(t, red, new Vector3(side * 0.44f, 0.55f, 0.32f), new Vector3(0.06f, 0.14f, 0.12f), new Vector3(0, 0, side * 20));
            ModelKit.Post(t, red, new Vector3(side * 0.1f, 0.5f, 0.1f), new Vector3(0.04f, 0.2f, 0.04f), 4);
            ModelKit.Ball(t, StagePalette.White, new Vector3(side * 0.1f, 0.62f, 0.1f), new Vector3(0.12f), 5);
            ModelKit.Ball(t, StagePalette.Ink, new Vector3(side * 0.1f, 0.63f, 0.15f), new Vector3(0.06f), 4);
            // Three legs a side, at z = -0.12, 0 and 0.12.
            for (int i = 0; i < 3; i++)
                ModelKit.Box(t, red, new Vector3(side * 0.36f, 0.12f, -0.12f + i * 0.12f), new Vector3(0.25f, 0.04f, 0.04f), new Vector3(0, 0, side * -30));
        }
    }

    private static void Cobra(Transform t)
    {
        var green = Color.FromHex("#7DBB3C");
        var belly = Color.FromHex("#F4E27A");
        ModelKit.Part(t, PrimitiveMesh.Torus, green, new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.6f, 0.5f), new Vector3(90, 0, 0), 10);
        ModelKit.Post(t, green, new Vector3(0, 0.45f, 0.05f), new Vector3(0.16f, 0.6f, 0.16f), 6);
        ModelKit.Ball(t, green, new Vector3(0, 0.8f, 0.08f), new Vector3(0.5f, 0.42f, 0.16f), 7);
        // The belly's front reaches z = 0.18 and the hood's 0.16, so the patch stands slightly
        // proud instead of being swallowed.
        ModelKit.Ball(t, belly, new Vector3(0, 0.72f, 0.15f), new Vector3(0.2f, 0.3f, 0.06f), 5);
        ModelKit.Ball(t, green, new Vector3(0, 0.95f, 0.14f), new Vector3(0.22f, 0.16f, 0.24f), 6);
        foreach (float x in new[] { -0.06f, 0.06f })
            ModelKit.Ball(t, StagePalette.Ink, new Vector3(x, 0.99f, 0.24f), new Vector3(0.05f), 4);
        ModelKit.Box(t, Color.FromHex("#F2473F"), new Vector3(0, 0.92f, 0.3f), new Vector3(0.03f, 0.02f, 0.12f));
    }

    private static void Rock(Transform t)
    {
        // Five segments keep the rock angular. Its lowest point is at -0.01, a little under the
        // ground, so no gap shows beneath it.
        ModelKit.Ball(t, Color.FromHex("#8E8A86"), new Vector3(0, 0.35f, 0), new Vector3(0.75f, 0.72f, 0.6f), 5);
        ModelKit.Ball(t, Color.FromHex("#B1ADA8"), new Vector3(-0.12f, 0.55f, 0.1f), new Vector3(0.35f, 0.25f, 0.3f), 4);
    }
}
