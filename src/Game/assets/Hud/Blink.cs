using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>Pulses a warning icon so it catches the eye.</summary>
internal sealed class Blink : Behaviour
{
    private const float Speed = 10f;

    protected override void Update()
    {
        float s = 1f + 0.12f * MathF.Sin(Time.TotalTime * Speed);
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
    }
}
