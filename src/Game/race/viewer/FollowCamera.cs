using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// The watching camera: behind and above the followed runner, half-way across towards its lane, never up and
/// down with its hops. Turning to another runner glides there instead of cutting.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>How fast a turn to another runner closes (per second; about 0.5 s to settle).</summary>
    public const float GLIDE_RATE = 6f;

    /// <summary>The share of the runner's sideways place the camera takes.</summary>
    public const float LANE_FOLLOW = 0.5f;

    /// <summary>The camera's place relative to a runner in the centre lane.</summary>
    public Vector3 offset = new(0f, 3.1f, 4.6f);

    private Transform? target;
    private Vector3 glide;

    public Transform? Target => target;

    /// <summary>Follows <paramref name="next"/>, gliding from where the camera is now.</summary>
    public void Follow(Transform? next)
    {
        if (next == target)
            return;
        var from = Transform.LocalPosition;
        target = next;
        glide = next is null ? Vector3.Zero : from - Place(next);
    }

    /// <summary>Where the camera stands for a runner at its current place.</summary>
    public Vector3 Place(Transform runner)
    {
        var p = runner.LocalPosition;
        return new Vector3(p.X * LANE_FOLLOW + offset.X, offset.Y, p.Z + offset.Z);
    }

    protected override void LateUpdate()
    {
        if (target is null || target.GameObject.IsDestroyed)
            return;
        // Real time: the glide takes as long when the race runs fast or stands paused.
        glide *= MathF.Exp(-GLIDE_RATE * Time.UnscaledDeltaTime);
        Transform.LocalPosition = Place(target) + glide;
    }
}
