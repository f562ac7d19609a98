using System.Numerics;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>Bounces the indicator's dots one after another, timed by its animator's looping state.</summary>
public sealed class ConnectingIndicatorAnimation : Behaviour
{
    public const string STATE = "Bounce";
    public const float CYCLE_SECONDS = 0.9f;
    private const float HOP_HEIGHT = 22f;
    private const float DOT_LAG = 0.18f;
    private const float REST_Y = 30f;

    public Animator Animator { get; set; } = null!;

    public RectTransform[] Dots { get; set; } = [];

    protected override void LateUpdate()
    {
        float phase = Animator.NormalizedTime % 1f;
        for (int i = 0; i < Dots.Length; i++)
        {
            // Each dot hops during its own slice of the cycle and squashes a little as it lands.
            float t = (phase - i * DOT_LAG + 1f) % 1f;
            float hop = t < 0.5f ? MathF.Sin(t * 2f * MathF.PI) : 0f;
            var dot = Dots[i];
            dot.AnchoredPosition = dot.AnchoredPosition with { Y = REST_Y + HOP_HEIGHT * hop };
            float squash = t is > 0.5f and < 0.62f ? 0.85f : 1f;
            dot.Transform.LocalScale = new Vector3(2f - squash, squash, 1f);
        }
    }
}
