/*
 * Initialize picks the local runner to follow, then StartLightningAnimation shows the object and
 * starts Rise, which moves it each frame and hides it after a second.
 */
using System.Collections;
using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>The thunder rising over the local runner when the local player uses it.</summary>
public sealed class LightningShot : Behaviour
{
    public const string FADE_IN_STATE = "fadein";

    private const float DURATION = 1f;
    private const float RISE_TIME = 0.5f;
    private const float RISE_SPEED = 4f;

    public Animator? animator;
    public bool isAnimated;
    public BasePlayer? player;

    public void Initialize() => player = PlayerManager.Instance?.GetOwnPlayer();

    public void StartLightningAnimation()
    {
        GameObject.SetActive(true);
        isAnimated = true;
        animator?.Play(FADE_IN_STATE);
        StartCoroutine(Rise());
    }

    private IEnumerator Rise()
    {
        float t = 0f;
        while (true)
        {
            t = MathF.Min(t + Time.DeltaTime, DURATION);
            // Checked each frame because the runner may be gone; the timer runs on regardless, so
            // the effect still ends.
            if (IsAlive(player))
            {
                var p = player!.Transform.LocalPosition;
                // Height climbs for the first half second and then holds: 1 at t = 0.25, 2 from t
                // = 0.5. X and Z are copied between local positions, so both objects need the same
                // parent space.
                Transform.LocalPosition = new Vector3(p.X, MathF.Min(t, RISE_TIME) * RISE_SPEED, p.Z);
            }
            if (t >= DURATION)
                break;
            yield return null;
        }
        isAnimated = false;
        GameObject.SetActive(false);
    }
}
