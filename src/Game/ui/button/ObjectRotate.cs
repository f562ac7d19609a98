using System.Numerics;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>Spins its object by <see cref="rotateDiff"/> degrees about its own axes every rendered frame.</summary>
public sealed class ObjectRotate : Behaviour
{
    public Vector3 rotateDiff;

    protected override void Update() => Transform.Rotate(rotateDiff);
}
