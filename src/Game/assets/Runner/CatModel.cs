using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// Builds the toy cat from primitives, facing +z, about one unit tall and half a unit wide so it fits
/// its lane: a round body, a big head with ears, eyes, muzzle and blush, a curled tail and four legs on
/// hip pivots that the run cycle swings.
/// </summary>
public static class CatModel
{
    private static readonly Material Nose = new("Cat/Nose", Color.FromHex("#F27C9B"));
    private static readonly Material Blush = new("Cat/Blush", Color.FromHex("#FF9FB4")) { Unlit = true };
    private static readonly Material EarInner = new("Cat/EarInner", Color.FromHex("#FFB3C4"));
    private static readonly Material Shine = new("Cat/Shine", Color.White) { Unlit = true };
    private static readonly Material StarEyes = new("Cat/StarEyes", Color.FromHex("#5A3A00")) { Unlit = true };

    /// <summary>
    /// The model under <paramref name="parent"/>, posed by a run cycle. Its pieces are registered with
    /// <paramref name="body"/> when given; a <paramref name="solid"/> material colours the whole coat instead of a skin.
    /// </summary>
    public static GameObject Build(Transform parent, CatBody? body, Material? solid = null)
    {
        var root = Child(parent, "CatModel", Vector3.Zero);
        var pivot = Child(root.Transform, "Pivot", Vector3.Zero);
        var anim = root.AddComponent<CatRunAnimation>();
        anim.pivot = pivot.Transform;

        // A coat piece takes the skin's colour for its part; a detail keeps its own colour.
        void Part(Transform at, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, CatPart part, Vector3 euler = default)
        {
            var material = solid is null ? Shine : part == CatPart.Eyes ? StarEyes : solid;
            var r = RunnerAssets.Mesh(at, name, mesh, position, scale, material, euler).GetComponent<MeshRenderer>()!;
            body?.Add(r, part);
        }

        void Fixed(Transform at, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material material, Vector3 euler = default)
        {
            var r = RunnerAssets.Mesh(at, name, mesh, position, scale, material, euler).GetComponent<MeshRenderer>()!;
            body?.Add(r, CatPart.Detail);
        }

        // Body, belly and markings on the back.
        var p = pivot.Transform;
        Part(p, "Body", PrimitiveMesh.Sphere, new(0, 0.45f, 0), new(0.44f, 0.4f, 0.72f), CatPart.Fur);
        Part(p, "Belly", PrimitiveMesh.Sphere, new(0, 0.4f, 0.06f), new(0.34f, 0.3f, 0.56f), CatPart.Belly);
        Part(p, "Chest", PrimitiveMesh.Sphere, new(0, 0.5f, 0.27f), new(0.3f, 0.3f, 0.22f), CatPart.Belly);
        for (int i = 0; i < 3; i++)
            Part(p, "Stripe" + i, PrimitiveMesh.Sphere, new(0, 0.6f, 0.18f - i * 0.2f), new(0.4f, 0.14f, 0.07f), CatPart.Stripe);
        Part(p, "PatchA", PrimitiveMesh.Sphere, new(0.12f, 0.6f, 0.05f), new(0.26f, 0.14f, 0.3f), CatPart.Patch);
        Part(p, "PatchB", PrimitiveMesh.Sphere, new(-0.14f, 0.56f, -0.2f), new(0.22f, 0.14f, 0.24f), CatPart.Patch);

        // Head.
        var head = Child(p, "Head", new(0, 0.8f, 0.33f));
        anim.head = head.Transform;
        var h = head.Transform;
        Part(h, "Skull", PrimitiveMesh.Sphere, Vector3.Zero, new(0.5f, 0.42f, 0.42f), CatPart.Fur);
        Part(h, "Mask", PrimitiveMesh.Sphere, new(0, -0.02f, 0.1f), new(0.36f, 0.3f, 0.26f), CatPart.Point);
        Part(h, "HeadStripe", PrimitiveMesh.Sphere, new(0, 0.16f, 0.02f), new(0.08f, 0.1f, 0.3f), CatPart.Stripe);
        Part(h, "Muzzle", PrimitiveMesh.Sphere, new(0, -0.08f, 0.17f), new(0.22f, 0.14f, 0.12f), CatPart.Belly);
        Fixed(h, "Nose", PrimitiveMesh.Sphere, new(0, -0.03f, 0.23f), new(0.07f, 0.05f, 0.04f), Nose);
        foreach (float side in new[] { 1f, -1f })
        {
            string s = side > 0 ? "L" : "R";
            Part(h, "Eye" + s, PrimitiveMesh.Sphere, new(0.1f * side, 0.04f, 0.18f), new(0.08f, 0.11f, 0.05f), CatPart.Eyes);
            Fixed(h, "Shine" + s, PrimitiveMesh.Sphere, new(0.085f * side, 0.07f, 0.205f), new(0.03f, 0.03f, 0.01f), Shine);
            Fixed(h, "Blush" + s, PrimitiveMesh.Sphere, new(0.16f * side, -0.07f, 0.15f), new(0.08f, 0.04f, 0.02f), Blush);
            Part(h, "Ear" + s, PrimitiveMesh.Cone, new(0.14f * side, 0.22f, 0), new(0.16f, 0.2f, 0.1f), CatPart.Fur, new(0, 0, -18f * side));
            Fixed(h, "EarInner" + s, PrimitiveMesh.Cone, new(0.135f * side, 0.2f, 0.03f), new(0.09f, 0.12f, 0.04f), EarInner, new(0, 0, -18f * side));
            Part(h, "EarTip" + s, PrimitiveMesh.Cone, new(0.155f * side, 0.27f, 0), new(0.09f, 0.1f, 0.11f), CatPart.Point, new(0, 0, -18f * side));
        }

        // Tail: a curl of three pieces from the rump, the tip in the marking colour when the skin has points.
        var tail = Child(p, "Tail", new(0, 0.55f, -0.34f));
        anim.tail = tail.Transform;
        var t = tail.Transform;
        Part(t, "Tail0", PrimitiveMesh.Capsule, new(0, 0.06f, -0.08f), new(0.1f, 0.24f, 0.1f), CatPart.Fur, new(-50f, 0, 0));
        Part(t, "Tail1", PrimitiveMesh.Capsule, new(0, 0.22f, -0.16f), new(0.1f, 0.22f, 0.1f), CatPart.Fur, new(-15f, 0, 0));
        Part(t, "TailRing", PrimitiveMesh.Sphere, new(0, 0.16f, -0.14f), new(0.11f, 0.05f, 0.11f), CatPart.Stripe, new(-30f, 0, 0));
        Part(t, "TailTip", PrimitiveMesh.Sphere, new(0, 0.35f, -0.14f), new(0.11f, 0.12f, 0.11f), CatPart.Point);

        // Legs on hip pivots, paws at the bottom.
        var legs = new List<Transform>();
        foreach (var (name, x, z) in new[] { ("LegFL", 0.13f, 0.2f), ("LegFR", -0.13f, 0.2f), ("LegBL", 0.13f, -0.2f), ("LegBR", -0.13f, -0.2f) })
        {
            var hip = Child(p, name, new(x, 0.3f, z));
            Part(hip.Transform, "Leg", PrimitiveMesh.Cylinder, new(0, -0.12f, 0), new(0.12f, 0.2f, 0.12f), CatPart.Fur);
            Part(hip.Transform, "Paw", PrimitiveMesh.Sphere, new(0, -0.24f, 0.02f), new(0.14f, 0.09f, 0.16f), CatPart.Sock);
            legs.Add(hip.Transform);
        }
        anim.legs = legs.ToArray();
        return root;
    }

    internal static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
