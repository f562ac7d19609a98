using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// A shadow flattened onto the plane at <see cref="planeHeight"/>. Our materials carry no shader
/// parameters, so the shadow object itself is laid flat at that height.
/// </summary>
public sealed class PlanarShadow : Behaviour
{
    private const float FlatThickness = 0.01f;

    public float planeHeight;

    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is null)
            return;
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X, planeHeight, position.Z);
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scale.X, FlatThickness, scale.Z);
    }
}
