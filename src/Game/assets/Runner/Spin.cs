using CatRace.Engine;

namespace GameScene;

/// <summary>Turns its object about the vertical axis: crowns and emblems that catch the eye.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 90f;

    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, degreesPerSecond * Time.DeltaTime, 0));
}
