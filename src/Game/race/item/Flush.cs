/*
 * Blinks a screen image through the Play routine, which the caller has to run as a coroutine, one
 * step per frame; Start looks up the image and hides it.
 */
using System.Collections;
using CatRace.Engine;

namespace GameScene;

/// <summary>The thunder's screen flash: the image blinks for a while and ends hidden.</summary>
public sealed class Flush : Behaviour
{
    public const float FLUSH_INTERVAL = 0.07f;

    public Image? flushImage;

    public IEnumerator Play(float flushTime)
    {
        float remaining = flushTime;
        float interval = FLUSH_INTERVAL;
        while (true)
        {
            float dt = Time.DeltaTime;
            remaining -= dt;
            interval -= dt;
            // Checked before the toggle, so the last step hides the image whichever phase the
            // blink was in.
            if (remaining < 0f)
            {
                SetVisible(false);
                yield break;
            }
            if (interval <= 0f)
            {
                // Restarts from the full interval and drops the overshoot, so toggles fall on
                // whole frames: at 60 fps, every fifth frame, about 0.083 s.
                interval = FLUSH_INTERVAL;
                SetVisible(!(flushImage?.Enabled ?? false));
            }
            yield return null;
        }
    }

    protected override void Start()
    {
        flushImage = GetComponent<Image>();
        SetVisible(false);
    }

    private void SetVisible(bool visible)
    {
        if (flushImage is not null)
            flushImage.Enabled = visible;
    }
}
