/*
 * Turns a duration into a fading camera offset: Start sets the timer, each Step recomputes Offset,
 * and Camera.ViewMatrix adds it to the camera position.
 */
using System.Numerics;

namespace CatRace.Engine;

/// <summary>A short, decaying shake of the main camera: the desktop's stand-in for vibration.</summary>
internal sealed class CameraShake
{
    private const float Amplitude = 0.12f;
    private float remaining;
    private float duration;
    private float phase;

    public Vector3 Offset { get; private set; }

    public bool IsShaking => remaining > 0;

    public void Start(float seconds)
    {
        // The floor keeps Step from dividing by zero after Start(0).
        duration = Math.Max(seconds, 0.01f);
        remaining = duration;
    }

    public void Step(float deltaTime)
    {
        if (remaining <= 0)
        {
            Offset = Vector3.Zero;
            return;
        }

        remaining -= deltaTime;
        phase += deltaTime * 60f;
        // Fades linearly: with 0.05 s left of 0.2 s, strength is 0.12 * 0.25 = 0.03.
        var strength = Amplitude * Math.Max(remaining, 0) / duration;
        Offset = new Vector3(MathF.Sin(phase * 1.3f), MathF.Cos(phase * 1.7f), 0) * strength;
    }
}
