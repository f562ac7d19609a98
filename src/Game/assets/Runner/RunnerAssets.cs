/*
 * Supplies every model the race spawns around a runner, put together in code from primitive
 * meshes. Register is the entry point: it files the skins and one factory per prefab under paths
 * owned by the player classes, and must run before anything loads those paths. A factory then
 * builds a fresh object tree, with CatModel shaping the cats, Effects adding particles and Mesh
 * making the remaining solid pieces. The static materials are shared by all those trees, so
 * changing one at run time recolours everything that uses it.
 */
using System.Numerics;
using System.Globalization;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// The runners' templates and looks: nine cat skins, the three runner templates with their animator,
/// colliders and effects, the star cat, the crown, the punch and the item pick-up effects.
/// </summary>
public static class RunnerAssets
{
    /// <summary>Base speed of every runner: a course of 81 ten-unit sections takes a minute.</summary>
    public const float RUNNER_SPEED = 13.5f;

    /// <summary>Lane changes per second: a quarter of a second from lane to lane.</summary>
    public const float LANE_CHANGE_SPEED = 4f;

    /// <summary>
    /// Must equal the length of Skins. Register loops over Skins.Count, not this constant, so a
    /// tenth skin means changing both.
    /// </summary>
    public const int SKIN_COUNT = 9;

    /// <summary>
    /// Full extents, not half: BuildRunner raises the box by half its height, so it spans y 0 to 1
    /// with the feet at the origin.
    /// </summary>
    public static readonly Vector3 BodySize = new(0.5f, 1f, 0.8f);

    private static readonly Material Shadow = new("Runner/Shadow", new Color(0.1f, 0.1f, 0.15f, 0.35f)) { Unlit = true };
    private static readonly Material Gold = new("Runner/Gold", Color.FromHex("#FFD23F")) { Emission = 0.45f };
    private static readonly Material StarGold = new("Runner/StarGold", Color.FromHex("#FFE45C")) { Emission = 0.7f };
    private static readonly Material Ruby = new("Runner/Ruby", Color.FromHex("#E8344E")) { Emission = 0.3f };
    private static readonly Material Glove = new("Punch/Glove", Color.FromHex("#E53935"));
    private static readonly Material Cuff = new("Punch/Cuff", Color.White);
    private static readonly Material Bolt = new("Item/Bolt", Color.FromHex("#FFE14D")) { Emission = 0.6f };

    /// <summary>The skins by number: distinct colours and markings, readable at a glance.</summary>
    public static IReadOnlyList<CatSkin> Skins { get; } =
    [
        Skin(1, "Ginger tabby", "#F5A04A", "#FFE3C2", "#D0662A", CoatPattern.Stripes, "#3E8E3A"),
        Skin(2, "Tuxedo", "#2E2B36", "#FFFFFF", "#FFFFFF", CoatPattern.Socks, "#F2C12E"),
        Skin(3, "Calico", "#FFF8EE", "#FFFFFF", "#E8873A", CoatPattern.Patches, "#4B7BD6"),
        Skin(4, "Grey tabby", "#9AA3AE", "#E6E9EE", "#555D69", CoatPattern.Stripes, "#E8B23A"),
        Skin(5, "Siamese", "#F3E6CF", "#FFF7EA", "#5B3B2A", CoatPattern.Points | CoatPattern.Socks, "#4AA3F0"),
        Skin(6, "Snowball", "#FAFAFA", "#FFFFFF", "#F7A6BE", CoatPattern.Points, "#54B6F0"),
        Skin(7, "Bubblegum", "#FF8FC1", "#FFE0EE", "#FFFFFF", CoatPattern.Patches, "#7A3BC2"),
        Skin(8, "Sky", "#6EC6FF", "#E4F6FF", "#2F6FD6", CoatPattern.Stripes | CoatPattern.Socks, "#FFD23F"),
        Skin(9, "Leopard", "#FFC93C", "#FFF1C2", "#7A4A1E", CoatPattern.Patches | CoatPattern.Socks, "#2F8F6A"),
    ];

    /// <summary>
    /// Registers factories rather than finished objects; nothing but the skins is built here.
    /// </summary>
    public static void Register()
    {
        // Paths count from 1 and the list from 0, so Skins[0] gets number 1. The invariant culture
        // keeps the path the same on every machine.
        for (int i = 0; i < Skins.Count; i++)
            Resources.Register(string.Format(CultureInfo.InvariantCulture, BasePlayer.SKIN_PATH_FORMAT, i + 1), Skins[i]);

        // The three templates differ in the behaviour type passed as T; BuildRunner adds the parts
        // special to each type.
        Resources.RegisterPrefab(PlayerManager.PLAYER_PATH, () => BuildRunner<Player>("Player"));
        Resources.RegisterPrefab(PlayerManager.NPC_PLAYER_PATH, () => BuildRunner<NpcPlayer>("NpcPlayer"));
        Resources.RegisterPrefab(PlayerManager.OTHER_PLAYER_PATH, () => BuildRunner<BasePlayer>("OtherPlayer"));
        Resources.RegisterPrefab(BasePlayer.STAR_CAT_PATH, BuildStarCat);
        Resources.RegisterPrefab(BasePlayer.CROWN_PATH, BuildCrown);
        Resources.RegisterPrefab(BasePlayer.PUNCH_PATH, BuildPunch);
        // Each pass of a foreach has its own item variable, so each lambda keeps its own item. A
        // shared loop variable would leave every factory building the last one.
        foreach (var item in Enum.GetValues<ItemType>())
            Resources.RegisterPrefab(Player.ITEM_EFFECT_PATH + item, () => BuildPickUpEffect(item));
    }

    /// <summary>The runner's animator: any state on "Next" to the state of "AnimIndex"; the goal pose drawn by "random".</summary>
    public static AnimatorController CreateController()
    {
        // Each call makes a new controller, so runners don't share one. The name passed in is the
        // starting state, and has to match a state added below it.
        var controller = new AnimatorController(nameof(AnimationIndex.Idle))
            .AddState(new AnimatorState(nameof(AnimationIndex.Idle)))
            .AddState(new AnimatorState(nameof(AnimationIndex.Run)))
            .AddState(new AnimatorState(nameof(AnimationIndex.Damage), Length: 1f, Loop: false))
            .AddState(new AnimatorState(nameof(AnimationIndex.Invincible)))
            .AddState(new AnimatorState(nameof(AnimationIndex.AllDamage)))
            .AddState(new AnimatorState(nameof(AnimationIndex.Standby), Length: 0f, Group: "Standby"))
            .AddHook("Standby", () => new RandomBehaviour());
        // Every AnimationIndex value gets a transition to the state of the same name, so a new
        // enum value also needs an AddState above.
        foreach (var index in Enum.GetValues<AnimationIndex>())
        {
            // The null source means any state. The trigger alone isn't enough: the index parameter
            // must also equal this value, so set the index before firing the trigger.
            controller.AddTransition(new AnimatorTransition(null, index.ToString(), BasePlayer.ANIM_NEXT,
                [new IntCondition(BasePlayer.ANIM_INDEX, (int)index)]));
        }
        // Damage lasts one second without looping, then falls back to Run by itself, with no
        // trigger from the runner.
        controller.AddTransition(new AnimatorTransition(nameof(AnimationIndex.Damage), nameof(AnimationIndex.Run), HasExitTime: true));
        // Standby has zero length and only passes control on: its hook's RandomBehaviour goes with
        // a parameter that picks Standby1 to Standby5. A value outside 1 to 5 matches none of
        // these transitions, so the loop's range and the random draw must agree.
        for (int pose = 1; pose <= 5; pose++)
        {
            string name = nameof(AnimationIndex.Standby) + pose;
            controller.AddState(new AnimatorState(name, Group: "Standby"));
            controller.AddTransition(new AnimatorTransition(nameof(AnimationIndex.Standby), name, Conditions: [new IntCondition(RandomBehaviour.PARAMETER, pose)]));
        }
        return controller;
    }

    /// <summary>
    /// The number goes only into the name, as in "Cat1 Ginger tabby", to which CatSkin adds "/Fur"
    /// and the like. The resource path comes from the position in Skins, so keep the two in step.
    /// </summary>
    private static CatSkin Skin(int number, string name, string fur, string belly, string marking, CoatPattern pattern, string eyes) =>
        new($"Cat{number} {name}", Color.FromHex(fur), Color.FromHex(belly), Color.FromHex(marking), pattern, Color.FromHex(eyes));

    /// <summary>
    /// Assembles what all runners share, then adds the extras for T. Player, NPC and remote runners
    /// therefore have the same body box, speed and effects, and a change before the switch reaches
    /// all three.
    /// </summary>
    private static GameObject BuildRunner<T>(string name) where T : BasePlayer, new()
    {
        var root = new GameObject(name) { Tag = "Player" };
        // The runner faces the course, which runs towards negative z.
        root.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);
        root.AddComponent<Animator>().Controller = CreateController();
        var body = root.AddComponent<BoxCollider>();
        body.IsTrigger = true;
        body.Center = new Vector3(0, BodySize.Y / 2, 0);
        body.Size = BodySize;

        // The animator and collider are already on the object when the behaviour is added. Its
        // fields are filled in afterwards, so code that runs inside AddComponent can't rely on
        // them.
        var runner = root.AddComponent<T>();
        runner.speed = RUNNER_SPEED;
        runner.speedType = SpeedType.Normal;
        runner.laneChangeSpeed = LANE_CHANGE_SPEED;
        // The same CatBody goes to the runner and to CatModel.Build, which links the runner's skin
        // handling to the model built here.
        runner.playerSkin = root.AddComponent<CatBody>();
        CatModel.Build(root.Transform, runner.playerSkin);

        // Lifted 0.01 above the ground so the two surfaces don't flicker through each other.
        runner.normalShadow = Disc(root.Transform, "Shadow", new Vector3(0, 0.01f, 0), new Vector3(0.6f, 0.01f, 0.85f), Shadow);
        runner.smokeEffectObj = Effects.Dust(root.Transform);
        runner.starEffectObj = Effects.StarSparkles(root.Transform);
        runner.hitEffectList = [Effects.HitStars(root.Transform), Effects.HitPuff(root.Transform)];
        runner.lightningEffect = Effects.Lightning(root.Transform);

        // A plain BasePlayer matches neither case: a remote runner gets no marker and no sensors.
        switch (runner)
        {
            case Player player:
                // Marker.Build returns the arrow disabled, so it stays hidden until something
                // enables it.
                player.player_mark = Marker.Build(root.Transform);
                break;
            case NpcPlayer npc:
                root.AddComponent<NpcPlayerTrigger>().player = npc;
                // Sensors reach ahead (+z on the runner); the runner is turned round, so its left is local -x.
                Sensor(root.Transform, npc, LaneType.Center, new Vector3(0, 0.5f, 3f), new Vector3(0.4f, 1f, 4f));
                // The side boxes cover z 1.5 to 5.5 and the centre box z 1 to 5, all beyond the
                // body, which ends at 0.4. They sit one unit to either side, so a different lane
                // width means moving them.
                Sensor(root.Transform, npc, LaneType.Left, new Vector3(-1f, 0.5f, 3.5f), new Vector3(0.4f, 1f, 4f));
                Sensor(root.Transform, npc, LaneType.Right, new Vector3(1f, 0.5f, 3.5f), new Vector3(0.4f, 1f, 4f));
                break;
        }
        return root;
    }

    /// <summary>
    /// The child stays at the runner's origin and the offset lives in the collider's centre, so
    /// center is measured from the runner itself.
    /// </summary>
    private static void Sensor(Transform parent, NpcPlayer npc, LaneType lane, Vector3 center, Vector3 size)
    {
        var go = CatModel.Child(parent, "Sensor" + lane, Vector3.Zero);
        var collider = go.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Center = center;
        collider.Size = size;
        var sensor = go.AddComponent<NpcSensor>();
        sensor.laneType = lane;
        sensor.player = npc;
    }

    private static GameObject BuildStarCat()
    {
        var root = new GameObject("StarCat");
        // Passes no CatBody, unlike a runner, and gives StarGold instead of a skin's materials.
        var model = CatModel.Build(root.Transform, null, StarGold);
        model.Transform.LocalScale = new Vector3(1.15f);
        Effects.StarSparkles(root.Transform).SetActive(true);
        return root;
    }

    private static GameObject BuildCrown()
    {
        var root = new GameObject("Crown");
        // The offset is on the root itself, so whoever attaches the crown must keep its local
        // position for it to sit on the head.
        root.Transform.LocalPosition = new Vector3(0, 1.22f, 0.33f);
        root.AddComponent<Spin>().degreesPerSecond = 60f;
        Disc(root.Transform, "Band", Vector3.Zero, new Vector3(0.34f, 0.12f, 0.34f), Gold);
        for (int i = 0; i < 5; i++)
        {
            // Five steps of 72 degrees around a circle of radius 0.14.
            float a = i * MathF.Tau / 5f;
            var at = new Vector3(0.14f * MathF.Cos(a), 0.12f, 0.14f * MathF.Sin(a));
            Mesh(root.Transform, "Spike" + i, PrimitiveMesh.Cone, at, new Vector3(0.09f, 0.14f, 0.09f), Gold);
            // Scaling by 1.2 pushes the gem out to radius 0.168 but also lifts it from 0.12 to
            // 0.144; the subtraction brings it down to 0.024, onto the band's side.
            Mesh(root.Transform, "Gem" + i, PrimitiveMesh.Sphere, at * 1.2f - new Vector3(0, 0.12f, 0), new Vector3(0.05f), Ruby);
        }
        return root;
    }

    private static GameObject BuildPunch()
    {
        var root = new GameObject("Punch");
        var attack = root.AddComponent<AttackObject>();
        var collider = root.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Center = new Vector3(0, 0.5f, 0);
        collider.Size = new Vector3(0.5f, 0.6f, 0.7f);
        attack.objCollider = collider;
        attack.animator = root.AddComponent<Animator>();
        // There are two states and no transitions, so the controller never leaves "wait" by
        // itself; the shot state has to be played by name.
        attack.animator.Controller = new AnimatorController("wait")
            .AddState(new AnimatorState("wait"))
            .AddState(new AnimatorState(AttackObject.SHOT_STATE));

        // A red glove flying fist first towards negative z, with a white cuff behind.
        var glove = CatModel.Child(root.Transform, "Glove", new Vector3(0, 0.5f, 0));
        Mesh(glove.Transform, "Fist", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.42f, 0.38f, 0.46f), Glove);
        Mesh(glove.Transform, "Thumb", PrimitiveMesh.Sphere, new Vector3(0.18f, 0.04f, -0.05f), new Vector3(0.16f, 0.14f, 0.22f), Glove);
        // Turned 90 degrees about x so the cylinder's axis lies along the flight path; its y scale
        // of 0.16 becomes the cuff's depth.
        Mesh(glove.Transform, "Cuff", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.28f), new Vector3(0.34f, 0.16f, 0.34f), Cuff, new Vector3(90f, 0, 0));
        attack.waitEffect = Effects.PunchCharge(root.Transform);
        Effects.PunchTrail(root.Transform);
        return root;
    }

    /// <summary>
    /// Flash gets a new material on each build, so fading one effect leaves others alone. The
    /// emblem's pieces use the shared materials and must not be faded that way.
    /// </summary>
    private static GameObject BuildPickUpEffect(ItemType item)
    {
        var root = new GameObject("ItemBox" + item);
        root.AddComponent<ItemBoxGetEffect>();
        // The flash, a ring on the ground around the cat so it never hides the runner, fades out; the
        // emblem above the cat says what came out of the box.
        Mesh(root.Transform, "Flash", PrimitiveMesh.Torus, new Vector3(0, 0.1f, 0), new Vector3(1.6f, 0.6f, 1.6f), new Material("Item/Flash", Color.White) { Unlit = true });
        var emblem = CatModel.Child(root.Transform, "Emblem", new Vector3(0, 1.7f, 0));
        emblem.Transform.LocalScale = new Vector3(1.4f);
        // A full turn takes two seconds; the spin moves the emblem's children but not the flash or
        // the burst, which hang from the root.
        emblem.AddComponent<Spin>().degreesPerSecond = 180f;
        var e = emblem.Transform;
        // An item without a case still gets its flash and burst, but an empty emblem.
        switch (item)
        {
            case ItemType.Attack:
                Mesh(e, "Fist", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.4f), Glove);
                Mesh(e, "Cuff", PrimitiveMesh.Cylinder, new Vector3(0, -0.25f, 0), new Vector3(0.3f, 0.15f, 0.3f), Cuff);
                break;
            case ItemType.AllAttack:
                // A zigzag bolt: two slanted strokes joined by a short bar.
                Mesh(e, "Bolt0", PrimitiveMesh.Cube, new Vector3(0.08f, 0.2f, 0), new Vector3(0.18f, 0.44f, 0.1f), Bolt, new Vector3(0, 0, -30f));
                // Mirrors the first stroke through the centre with the same slant, which gives the
                // zigzag; the bar at the origin bridges the gap.
                Mesh(e, "Bolt1", PrimitiveMesh.Cube, new Vector3(-0.08f, -0.2f, 0), new Vector3(0.18f, 0.44f, 0.1f), Bolt, new Vector3(0, 0, -30f));
                Mesh(e, "Bolt2", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(0.36f, 0.12f, 0.1f), Bolt);
                break;
            case ItemType.Invincible:
                Star(e, 0.45f, StarGold);
                break;
        }
        Effects.Burst(root.Transform, item);
        return root;
    }

    /// <summary>A five-pointed star in the xy plane, from cones around a centre.</summary>
    internal static void Star(Transform parent, float size, Material material)
    {
        // All sizes scale with size, and the depth is less than half the width to keep the star
        // flat. At 0.45 the core is about 0.2 wide and 0.09 deep.
        Mesh(parent, "Core", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(size * 0.45f, size * 0.45f, size * 0.2f), material);
        for (int i = 0; i < 5; i++)
        {
            // Starts at 90 degrees so the first point is at the top; the next is at 162.
            float angle = 90f + i * 72f;
            float a = angle * MathF.PI / 180f;
            var at = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * size * 0.3f;
            // An unturned cone points up, hence angle - 90: the top point turns by 0 and the next
            // by 72, so each tip faces outwards.
            Mesh(parent, "Point" + i, PrimitiveMesh.Cone, at, new Vector3(size * 0.28f, size * 0.4f, size * 0.14f), material, new Vector3(0, 0, angle - 90f));
        }
    }

    /// <summary>
    /// Common builder for the solid pieces here. The scale is also the size of the piece, and
    /// leaving out euler means no rotation.
    /// </summary>
    internal static GameObject Mesh(Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material material, Vector3 euler = default)
    {
        var go = CatModel.Child(parent, name, position);
        go.Transform.LocalScale = scale;
        go.Transform.LocalEulerAngles = euler;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Eight segments keep round pieces cheap; raising this adds triangles to every piece built
        // here.
        r.Segments = 8;
        r.Material = material;
        // These pieces cast no shadow; a runner has the flat disc under it instead.
        r.CastShadows = false;
        return go;
    }

    /// <summary>
    /// The y scale is the disc's thickness: 0.01 for the shadow, 0.12 for the crown's band.
    /// </summary>
    private static GameObject Disc(Transform parent, string name, Vector3 position, Vector3 scale, Material material) =>
        Mesh(parent, name, PrimitiveMesh.Cylinder, position, scale, material);
}
