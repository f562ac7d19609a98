/*
 * Builds trees, buildings, animals, rocks and other scenery out of coloured primitive parts and
 * registers each as a prefab. RegisterAll ties a path to a builder, and Register wraps that
 * builder in a factory, so registering makes no geometry: the root and its parts appear when the
 * factory runs. A builder only adds parts to the transform it is handed, in coordinates local to
 * that root, where y = 0 is the ground. The class keeps no state between builds. Sizes are full
 * extents around a part's centre, so a part of height h stands on the ground when its centre is at
 * h / 2.
 */
using System.Numerics;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>The landscape decorations under "Prefabs/GroundObject/", standing on their origin.</summary>
internal static class GroundObjectTemplates
{
    public static void RegisterAll()
    {
        Register("Grassland/AppleTree", AppleTree);
        Register("Grassland/BigTree", BigTree);
        Register("Grassland/Hana", Hana);
        Register("Grassland/SmollTree", SmollTree);
        // The lambdas fix the measurements and colours, which fits the parameterised builders to
        // the one-argument delegate that Register takes.
        Register("Town/BigBill", t => Building(t, 2.6f, 7f, Color.FromHex("#8FB8E8"), Color.FromHex("#E7F1FF")));
        Register("Town/SmollBill", t => Building(t, 2.2f, 3.6f, Color.FromHex("#F3B37A"), Color.FromHex("#FFF3D6")));
        Register("Town/Car", Car);
        Register("Town/Store", Store);
        Register("Beach/BeachParasol", BeachParasol);
        Register("Beach/Kamome", Kamome);
        Register("Beach/Kujira", Kujira);
        Register("Beach/PalmTree", PalmTree);
        Register("Wilderness/BigAnimalBone", BigAnimalBone);
        Register("Wilderness/Rock", t => Boulder(t, 1.2f));
        Register("Wilderness/RockyMountain", RockyMountain);
        Register("Wilderness/Saboten", Saboten);
    }

    /// <summary>
    /// The name serves twice, as the tail of the resource path and as the root's name, so renaming
    /// an entry changes the path it is loaded by.
    /// </summary>
    private static void Register(string name, Action<Transform> build) =>
        Resources.RegisterPrefab(Ground.GROUND_OBJECT_PATH + name, () =>
        {
            var root = ModelKit.Root(name);
            build(root.Transform);
            return root;
        });

    /// <summary>
    /// Centring the post at half its height puts its foot on y = 0 for any height, so callers need
    /// only place the crown.
    /// </summary>
    private static void Trunk(Transform t, float height, float width) =>
        ModelKit.Post(t, StagePalette.Wood, new Vector3(0, height / 2, 0), new Vector3(width, height, width), 6);

    /// <summary>
    /// The crown spans y 0.95 to 2.45 and so swallows the top of the 1.2 trunk, leaving no gap
    /// between them.
    /// </summary>
    private static void AppleTree(Transform t)
    {
        ModelKit.Shadow(t, 0.9f);
        Trunk(t, 1.2f, 0.3f);
        ModelKit.Ball(t, StagePalette.Leaf, new Vector3(0, 1.7f, 0), new Vector3(1.7f, 1.5f, 1.7f));
        // These points lie just inside the crown's surface, so the 0.28 apples poke out of the
        // leaves; a smaller crown needs them moved inwards.
        foreach (var p in new[] { new Vector3(0.6f, 1.6f, 0.5f), new Vector3(-0.5f, 1.9f, 0.55f), new Vector3(0.2f, 2.2f, -0.6f), new Vector3(-0.7f, 1.4f, -0.2f) })
            ModelKit.Ball(t, Color.FromHex("#F2473F"), p, new Vector3(0.28f), 5);
    }

    /// <summary>
    /// Three cones overlap into one fir shape, spanning y 1.3 to 3.5, 2.5 to 4.3 and 3.6 to 5.0,
    /// while the trunk ends at 1.8 inside the lowest.
    /// </summary>
    private static void BigTree(Transform t)
    {
        ModelKit.Shadow(t, 1.3f);
        Trunk(t, 1.8f, 0.45f);
        ModelKit.Cone(t, StagePalette.Leaf, new Vector3(0, 2.4f, 0), new Vector3(2.4f, 2.2f, 2.4f));
        ModelKit.Cone(t, StagePalette.LeafLight, new Vector3(0, 3.4f, 0), new Vector3(1.8f, 1.8f, 1.8f));
        ModelKit.Cone(t, StagePalette.Leaf, new Vector3(0, 4.3f, 0), new Vector3(1.1f, 1.4f, 1.1f));
    }

    private static void Hana(Transform t)
    {
        var petals = new[] { Color.FromHex("#FF6F91"), Color.FromHex("#FFD84D"), Color.FromHex("#B084F5") };
        // The count must not exceed the number of petal colours, since i also indexes that array.
        for (int i = 0; i < 3; i++)
        {
            // A step of 2.1 radians is about 120 degrees, so the three flowers stand evenly on a
            // circle of radius 0.4.
            var offset = new Vector3(MathF.Cos(i * 2.1f) * 0.4f, 0, MathF.Sin(i * 2.1f) * 0.4f);
            ModelKit.Post(t, StagePalette.Leaf, offset + new Vector3(0, 0.3f, 0), new Vector3(0.05f, 0.6f, 0.05f), 4);
            ModelKit.Ball(t, petals[i], offset + new Vector3(0, 0.65f, 0), new Vector3(0.35f, 0.2f, 0.35f), 6);
            // The flower's heart tops out at 0.78 and the petals at 0.75, so it shows above them.
            ModelKit.Ball(t, Color.FromHex("#FFF6DC"), offset + new Vector3(0, 0.72f, 0), new Vector3(0.12f), 4);
        }
    }

    private static void SmollTree(Transform t)
    {
        ModelKit.Shadow(t, 0.6f);
        Trunk(t, 0.7f, 0.2f);
        ModelKit.Ball(t, StagePalette.LeafLight, new Vector3(0, 1.0f, 0), new Vector3(1.0f, 0.9f, 1.0f), 6);
    }

    /// <summary>
    /// The body is a box from the ground to the given height, and the roof slab rests exactly on
    /// top, reaching 0.075 past each wall. For a height of 7 the slab fills y 7.0 to 7.2.
    /// </summary>
    private static void Building(Transform t, float width, float height, Color wall, Color window)
    {
        var body = ModelKit.Box(t, wall, new Vector3(0, height / 2, 0), new Vector3(width, height, width));
        // The facade picture replaces the plain material the box was made with. The null-forgiving
        // operator relies on the box having a MeshRenderer; without one this throws.
        body.GetComponent<MeshRenderer>()!.Material = ModelKit.SharedTextured(StageTextures.Facade(wall, window), unlit: false);
        ModelKit.Box(t, StagePalette.StoneDark, new Vector3(0, height + 0.1f, 0), new Vector3(width + 0.15f, 0.2f, width + 0.15f));
    }

    private static void Car(Transform t)
    {
        ModelKit.Shadow(t, 0.9f);
        var body = Color.FromHex("#F2473F");
        ModelKit.Box(t, body, new Vector3(0, 0.45f, 0), new Vector3(1.0f, 0.45f, 1.9f));
        ModelKit.Box(t, Color.FromHex("#CFE9FF"), new Vector3(0, 0.85f, 0.1f), new Vector3(0.85f, 0.38f, 1.0f));
        // A cylinder's axis is y, so the 90 degree turn about z lays it along x as an axle. With a
        // diameter of 0.42 and a centre at 0.22, the wheels end 0.01 above the ground.
        foreach (float x in new[] { -0.5f, 0.5f })
            foreach (float z in new[] { -0.6f, 0.6f })
                ModelKit.Part(t, PrimitiveMesh.Cylinder, StagePalette.Ink, new Vector3(x, 0.22f, z), new Vector3(0.42f, 0.15f, 0.42f), new Vector3(0, 0, 90), 8);
    }

    private static void Store(Transform t)
    {
        ModelKit.Box(t, Color.FromHex("#FFF3D6"), new Vector3(0, 1.1f, 0), new Vector3(2.4f, 2.2f, 2.4f));
        // Strips 0.7 deep at z -1.05, -0.35, 0.35 and 1.05 meet edge to edge as a striped awning
        // from -1.4 to 1.4, which overhangs the 2.4 deep shop by 0.2 at both ends.
        for (int i = 0; i < 4; i++)
            ModelKit.Box(t, i % 2 == 0 ? Color.FromHex("#FF5A5F") : StagePalette.White,
                new Vector3(0, 2.0f, -1.05f + i * 0.7f), new Vector3(3.0f, 0.12f, 0.7f), new Vector3(0, 0, 0));
        // At 2.42 wide against the shop's 2.4, the glass stands 0.01 proud of both side walls;
        // equal widths would make the faces coincide and flicker.
        ModelKit.Box(t, Color.FromHex("#7FD1FF"), new Vector3(0, 0.9f, 0), new Vector3(2.42f, 1.0f, 1.6f));
    }

    private static void BeachParasol(Transform t)
    {
        ModelKit.Shadow(t, 0.9f);
        ModelKit.Post(t, StagePalette.White, new Vector3(0, 0.8f, 0), new Vector3(0.06f, 1.6f, 0.06f), 5);
        ModelKit.Cone(t, Color.FromHex("#FF5A7A"), new Vector3(0, 1.75f, 0), new Vector3(1.9f, 0.5f, 1.9f), 8);
        ModelKit.Box(t, Color.FromHex("#2EC4E6"), new Vector3(0.4f, 0.06f, 0.4f), new Vector3(0.7f, 0.04f, 1.2f));
    }

    /// <summary>
    /// Unlike the standing decorations, the bird hangs about 3 units above the origin and gets no
    /// ground shadow. The wings mirror each other through opposite x offsets and opposite tilts, so
    /// change both together.
    /// </summary>
    private static void Kamome(Transform t)
    {
        var white = StagePalette.White;
        ModelKit.Ball(t, white, new Vector3(0, 3.0f, 0), new Vector3(0.35f, 0.3f, 0.55f), 6);
        ModelKit.Box(t, white, new Vector3(-0.45f, 3.1f, 0), new Vector3(0.7f, 0.05f, 0.3f), new Vector3(0, 0, -15));
        ModelKit.Box(t, white, new Vector3(0.45f, 3.1f, 0), new Vector3(0.7f, 0.05f, 0.3f), new Vector3(0, 0, 15));
        // A cone points up by default; the 90 degree turn about x lays it along z as a beak.
        ModelKit.Cone(t, Color.FromHex("#FFB34D"), new Vector3(0, 3.0f, 0.35f), new Vector3(0.1f, 0.2f, 0.1f), 4).Transform.LocalEulerAngles = new Vector3(90, 0, 0);
    }

    /// <summary>
    /// The body's centre is at 0.3 but its half height is 0.6, so the lowest 0.3 lies below ground
    /// level and the whale looks half submerged.
    /// </summary>
    private static void Kujira(Transform t)
    {
        var blue = Color.FromHex("#3A6FD8");
        ModelKit.Ball(t, blue, new Vector3(0, 0.3f, 0), new Vector3(2.2f, 1.2f, 3.2f), 8);
        ModelKit.Ball(t, Color.FromHex("#DCE8FF"), new Vector3(0, 0.05f, 0.2f), new Vector3(1.8f, 0.6f, 2.6f), 8);
        ModelKit.Box(t, blue, new Vector3(0, 0.6f, -1.8f), new Vector3(1.3f, 0.12f, 0.5f));
        ModelKit.Post(t, StagePalette.Foam, new Vector3(0, 1.3f, 0.6f), new Vector3(0.12f, 0.7f, 0.12f), 5);
        ModelKit.Ball(t, StagePalette.Foam, new Vector3(0, 1.75f, 0.6f), new Vector3(0.6f, 0.3f, 0.6f), 6);
    }

    private static void PalmTree(Transform t)
    {
        ModelKit.Shadow(t, 0.9f);
        // Segment centres rise by exactly one segment height, 0.55, so the pieces meet end to end.
        // Each shifts 0.06 in x and narrows by 0.02, giving a leaning, tapering trunk that ends
        // near y 2.78.
        for (int i = 0; i < 5; i++)
            ModelKit.Post(t, StagePalette.Wood, new Vector3(i * 0.06f, 0.3f + i * 0.55f, 0), new Vector3(0.28f - i * 0.02f, 0.55f, 0.28f - i * 0.02f), 6);
        for (int i = 0; i < 5; i++)
        {
            float angle = i * 72f;
            var leaf = ModelKit.Box(t, StagePalette.Leaf, new Vector3(0.25f, 2.9f, 0), new Vector3(0.35f, 0.06f, 1.5f), new Vector3(20, angle, 0));
            // Moves the leaf outwards along its own turned length, so it must follow the rotation
            // set above. The leaf is 1.5 long and moves 0.6, leaving its inner end 0.15 past the
            // crown's centre, where the five leaves overlap.
            leaf.Transform.LocalPosition += Vector3.Transform(new Vector3(0, 0, 0.6f), leaf.Transform.LocalRotation);
        }
        ModelKit.Ball(t, StagePalette.WoodDark, new Vector3(0.3f, 2.75f, 0.1f), new Vector3(0.22f), 5);
    }

    private static void BigAnimalBone(Transform t)
    {
        var bone = Color.FromHex("#FFF3DE");
        // The turn about x lays the 2.4 long spine along z from -1.2 to 1.2; the skull starts at z
        // 1.05 and so covers its front end.
        ModelKit.Part(t, PrimitiveMesh.Cylinder, bone, new Vector3(0, 0.2f, 0), new Vector3(0.25f, 2.4f, 0.25f), new Vector3(90, 0, 0), 6);
        for (int i = 0; i < 4; i++)
            foreach (float side in new[] { -1f, 1f })
                ModelKit.Part(t, PrimitiveMesh.Torus, bone, new Vector3(0, 0.3f, -0.8f + i * 0.5f), new Vector3(1.2f - i * 0.15f, 1.2f - i * 0.15f, 0.6f),
                    new Vector3(0, 90, 0), 8);
        ModelKit.Ball(t, bone, new Vector3(0, 0.35f, 1.5f), new Vector3(0.7f, 0.55f, 0.9f), 6);
    }

    /// <summary>
    /// Every offset and extent scales with size, so the shape holds at any scale. Both balls reach
    /// 0.1 × size below the ground, 0.12 for a size of 1.2, which hides their rounded undersides.
    /// </summary>
    private static void Boulder(Transform t, float size)
    {
        ModelKit.Ball(t, StagePalette.Stone, new Vector3(0, size * 0.35f, 0), new Vector3(size * 1.3f, size * 0.9f, size), 5);
        ModelKit.Ball(t, StagePalette.StoneDark, new Vector3(size * 0.45f, size * 0.2f, size * 0.3f), new Vector3(size * 0.6f), 4);
    }

    private static void RockyMountain(Transform t)
    {
        var rock = Color.FromHex("#B5653A");
        ModelKit.Cone(t, rock, new Vector3(0, 2.0f, 0), new Vector3(4.0f, 4.0f, 3.5f), 5);
        ModelKit.Cone(t, Color.FromHex("#9A5030"), new Vector3(1.4f, 1.3f, 0.8f), new Vector3(2.6f, 2.6f, 2.4f), 5);
        // The cap shares the main cone's tip at y 4.0. At its base, y 3.1, the mountain is 0.9
        // wide and the cap 1.0, so the cap just covers it; resizing the mountain means refitting
        // the cap.
        ModelKit.Cone(t, Color.FromHex("#F4CE8E"), new Vector3(0, 3.55f, 0), new Vector3(1.0f, 0.9f, 0.9f), 5);
    }

    private static void Saboten(Transform t)
    {
        var green = Color.FromHex("#4BAE55");
        ModelKit.Shadow(t, 0.5f);
        ModelKit.Post(t, green, new Vector3(0, 0.9f, 0), new Vector3(0.45f, 1.8f, 0.45f), 7);
        // A ball as wide as the stem, centred on its top end, rounds it off.
        ModelKit.Ball(t, green, new Vector3(0, 1.8f, 0), new Vector3(0.45f), 7);
        foreach (float side in new[] { -1f, 1f })
        {
            // The arm runs from 0.175 to 0.525 off the axis, starting inside the stem's 0.225
            // radius so that the two join.
            ModelKit.Box(t, green, new Vector3(side * 0.35f, 0.9f, 0), new Vector3(0.35f, 0.22f, 0.22f));
            ModelKit.Post(t, green, new Vector3(side * 0.5f, 1.2f, 0), new Vector3(0.24f, 0.6f, 0.24f), 6);
        }
        ModelKit.Ball(t, Color.FromHex("#FF6F91"), new Vector3(0, 2.05f, 0), new Vector3(0.2f), 5);
    }
}
