/*
 * Builds the strips of ground the road runs over and registers each as a prefab. When a registered
 * factory runs, it makes a root, tags it with a Ground component of the right type, lays the
 * shared terrain and road through Base, and then lets the variant's own method add its details.
 * Those methods share one signature so that Register can take any of them, and Street and Sea are
 * reused by several variants. Flat layers are told apart only by small height steps, so a new one
 * needs a height of its own.
 */
using System.Numerics;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>
/// The ground sections under "Prefabs/Ground/": a 10-unit strip of landscape centred on its origin,
/// with a three-lane road (lanes at x 1, 0, -1) and each variant's own details beside it.
/// </summary>
internal static class GroundTemplates
{
    /// <summary>
    /// Parts that run the whole strip take this length, so sections set this far apart meet without
    /// a gap. Other details use fixed z values that assume a strip reaching from -5 to 5.
    /// </summary>
    private const float Length = StageManager.DISTANCE;
    /// <summary>
    /// The road reaches 1.65 to either side, 0.65 beyond the outer lane centres; roadside details
    /// must keep a larger |x|.
    /// </summary>
    private const float RoadWidth = 3.3f;
    private const float TerrainWidth = 60f;

    public static void RegisterAll()
    {
        Register("Grassland/Meadow", GroundType.Grassland, StagePalette.Grassland, Meadow);
        Register("Grassland/FlowerField", GroundType.Grassland, StagePalette.Grassland, FlowerField);
        Register("Grassland/Hill", GroundType.Grassland, StagePalette.Grassland, Hill);
        Register("Town/Street", GroundType.Town, StagePalette.Town, Street);
        Register("Town/Crosswalk", GroundType.Town, StagePalette.Town, Crosswalk);
        Register("Town/Park", GroundType.Town, StagePalette.Town, Park);
        Register("Beach/Sand", GroundType.Beach, StagePalette.Beach, Sand);
        // The sea lies where Sand has it; only the planks flag, handed on to the road picture,
        // sets this variant apart.
        Register("Beach/Boardwalk", GroundType.Beach, StagePalette.Beach, (t, _) => Sea(t, -13f), planks: true);
        Register("Beach/Shore", GroundType.Beach, StagePalette.Beach, Shore);
        Register("Wilderness/Dirt", GroundType.Wilderness, StagePalette.Wilderness, Dirt);
        Register("Wilderness/Canyon", GroundType.Wilderness, StagePalette.Wilderness, Canyon);
        Register("Wilderness/Cactus", GroundType.Wilderness, StagePalette.Wilderness, CactusField);
    }

    /// <summary>
    /// Everything inside the lambda runs per build, not at registration, and the palette is
    /// captured for both the base and the details.
    /// </summary>
    private static void Register(string identifier, GroundType type, StagePalette palette, Action<Transform, StagePalette> details, bool planks = false) =>
        Resources.RegisterPrefab(StageManager.GROUND_PATH + identifier, () =>
        {
            var root = ModelKit.Root(identifier);
            root.AddComponent<Ground>().type = type;
            Base(root.Transform, palette, planks);
            details(root.Transform, palette);
            return root;
        });

    /// <summary>The landscape with its mown band and the road with its edges and dashed lane lines, as two pictures.</summary>
    private static void Base(Transform t, StagePalette p, bool planks)
    {
        ModelKit.Decal(t, StageTextures.Terrain(p), Vector3.Zero, new Vector2(TerrainWidth, Length), lit: true);
        // Lifted 0.02 above the terrain, because two pictures at the same height would flicker
        // through each other.
        ModelKit.Decal(t, StageTextures.Road(p, RoadWidth, planks), new Vector3(0, 0.02f, 0), new Vector2(RoadWidth, Length), lit: true);
    }

    private static void Meadow(Transform t, StagePalette p)
    {
        foreach (var (x, z) in new[] { (2.4f, -3f), (-2.8f, 1f), (3.2f, 3.5f), (-2.2f, -4f) })
            ModelKit.Cone(t, p.AccentDeep, new Vector3(x, 0.12f, z), new Vector3(0.25f, 0.25f, 0.25f), 5);
    }

    private static void FlowerField(Transform t, StagePalette p)
    {
        var colours = new[] { p.Accent, Color.FromHex("#FFD84D"), StagePalette.White, Color.FromHex("#B084F5") };
        int n = 0;
        // z takes the values -3.5, 0 and 3.5, giving three rows of four flowers.
        for (float z = -3.5f; z < 5f; z += 3.5f)
            foreach (float x in new[] { 2.3f, 3.1f, -2.5f, -3.3f })
            {
                // Shifts a flower by -0.35, 0 or 0.35 on both axes. The cycle of three against
                // four columns changes the shift from row to row: the column at x 2.3 gets n = 0,
                // 4, 8 and so all three. The closest flower, at x 1.95, still clears the road.
                float jitter = (n % 3 - 1) * 0.35f;
                ModelKit.Ball(t, colours[n++ % colours.Length], new Vector3(x + jitter, 0.12f, z + jitter), new Vector3(0.22f), 5);
            }
    }

    private static void Hill(Transform t, StagePalette p)
    {
        // The centres lie 1.5 below ground and the half height is 3, so only a low dome 1.5 high
        // shows, well away from the road.
        foreach (float side in new[] { -1f, 1f })
            ModelKit.Ball(t, p.AccentDeep, new Vector3(side * 16f, -1.5f, 0), new Vector3(12f, 6f, 11f), 8);
    }

    private static void Street(Transform t, StagePalette p)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            // The pavement covers |x| from 1.8 to 3.4, just outside the road's edge at 1.65, with
            // its top at y 0.14.
            ModelKit.Box(t, StagePalette.StoneDark, new Vector3(side * 2.6f, 0.08f, 0), new Vector3(1.6f, 0.12f, Length));
            ModelKit.Post(t, StagePalette.Ink, new Vector3(side * 2.1f, 0.8f, -2f), new Vector3(0.08f, 1.6f, 0.08f), 5);
            ModelKit.Ball(t, Color.FromHex("#FFE9A8"), new Vector3(side * 2.1f, 1.65f, -2f), new Vector3(0.28f), 6);
        }
    }

    private static void Crosswalk(Transform t, StagePalette p)
    {
        Street(t, p);
        // Six stripes centred from -1.375 to 1.375 reach 1.535 at most and stay on the road. Their
        // underside, at y 0.041, clears the road picture at 0.02.
        for (int i = 0; i < 6; i++)
            ModelKit.Box(t, StagePalette.White, new Vector3(-1.375f + i * 0.55f, 0.046f, 0), new Vector3(0.32f, 0.01f, 1.6f));
    }

    private static void Park(Transform t, StagePalette p)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            // At y 0.01 the lawn lies above the terrain at 0 and below the road's level of 0.02;
            // it covers |x| from 2 to 14.
            ModelKit.Part(t, PrimitiveMesh.Plane, StagePalette.LeafLight, new Vector3(side * 8f, 0.01f, 0), new Vector3(12f, 1, 9f), shadows: false);
            ModelKit.Ball(t, StagePalette.Leaf, new Vector3(side * 2.5f, 0.3f, 2f), new Vector3(0.8f, 0.6f, 0.8f), 6);
            ModelKit.Box(t, StagePalette.Wood, new Vector3(side * 2.6f, 0.3f, -2.5f), new Vector3(0.3f, 0.08f, 1.2f));
        }
    }

    private static void Sand(Transform t, StagePalette p) => Sea(t, -13f);

    /// <summary>
    /// Brings the water 5.5 units nearer to the road than Sand does.
    /// </summary>
    private static void Shore(Transform t, StagePalette p) => Sea(t, -7.5f);

    /// <summary>The sea on the right-hand side from x on, with a line of foam at its edge.</summary>
    private static void Sea(Transform t, float edgeX)
    {
        const float width = 40f;
        // The water extends from its edge towards negative x, hence the centre half a width beyond
        // it: an edge at -13 gives a centre at -33 and a far side at -53.
        ModelKit.Part(t, PrimitiveMesh.Plane, StagePalette.Sea, new Vector3(edgeX - width / 2, 0.02f, 0), new Vector3(width, 1, Length), shadows: false);
        ModelKit.Box(t, StagePalette.Foam, new Vector3(edgeX, 0.03f, 0), new Vector3(0.5f, 0.02f, Length));
    }

    private static void Dirt(Transform t, StagePalette p)
    {
        // Each stone's underside lies 0.02 below ground, so none seems to float.
        foreach (var (x, z) in new[] { (2.5f, -2f), (-3f, 3f), (3.4f, 4f) })
            ModelKit.Ball(t, StagePalette.Stone, new Vector3(x, 0.08f, z), new Vector3(0.35f, 0.2f, 0.3f), 5);
    }

    private static void Canyon(Transform t, StagePalette p)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            ModelKit.Box(t, p.AccentDeep, new Vector3(side * 14f, 2.5f, 0), new Vector3(4f, 5f, Length));
            // The ledge sinks 0.1 into the wall's top at y 5 and juts 0.3 past its inner face,
            // from |x| 12 to 11.7.
            ModelKit.Box(t, p.RoadEdge, new Vector3(side * 13.2f, 5.2f, 0), new Vector3(3f, 0.6f, Length));
        }
    }

    private static void CactusField(Transform t, StagePalette p)
    {
        foreach (var (x, z) in new[] { (2.6f, -3f), (-2.9f, 2f) })
        {
            ModelKit.Post(t, p.Accent, new Vector3(x, 0.35f, z), new Vector3(0.22f, 0.7f, 0.22f), 6);
            // The arm's offset is not mirrored: it is on the +x side of both plants, so it faces
            // away from the road on one and towards it on the other.
            ModelKit.Post(t, p.Accent, new Vector3(x + 0.18f, 0.45f, z), new Vector3(0.12f, 0.3f, 0.12f), 5);
        }
    }
}
