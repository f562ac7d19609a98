/*
 * Start launches two independent timers on the pick-up effect: one fades the material's colour,
 * the other destroys the whole object.
 */
using System.Collections;
using CatRace.Engine;

namespace GameScene;

/// <summary>The pick-up effect of an item box: shows for a second, fades out over half a second, then goes.</summary>
public sealed class ItemBoxGetEffect : Behaviour
{
    /// <summary>
    /// Must outlast the fade, which reaches zero alpha at about 1.0 + 10 × 0.05 = 1.5 s.
    /// </summary>
    private const float LIFETIME = 1.7f;
    private const float FADE_START = 1.0f;
    private const float FADE_TICK = 0.05f;
    private const int FADE_TICKS = 10;

    private Material? material;

    protected override void Start()
    {
        material = GetComponentInChildren<MeshRenderer>()?.Material;
        StartCoroutine(DestroyLater());
        StartCoroutine(FadeOut());
    }

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(LIFETIME);
        Destroy(GameObject);
    }

    private IEnumerator FadeOut()
    {
        yield return new WaitForSeconds(FADE_START);
        // No exit of its own: it keeps ticking until the object goes.
        for (int tick = 0; ; tick++)
        {
            // The cast avoids integer division, which would hold the fraction at 0 until tick 10;
            // tick 5 gives 0.5, half faded.
            if (material is not null)
                material.Color = Color.Lerp(Color.White, Color.White.WithAlpha(0f), tick / (float)FADE_TICKS);
            yield return new WaitForSeconds(FADE_TICK);
        }
    }
}
