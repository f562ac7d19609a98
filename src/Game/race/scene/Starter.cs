using System.Collections;
using System.Numerics;
using AppPlayerView;
using CatRace.Engine;

namespace GameScene;

/// <summary>The start countdown: 3, 2, 1, one second each, then the start image as the race begins.</summary>
public sealed class Starter : Behaviour
{
    public const float COUNT_INTERVAL = 1f;
    public const float START_IMAGE_TIME = 0.5f;

    public Image? countDownUI;

    /// <summary>Index 0 the start image, 1 to 3 the digits.</summary>
    public Sprite?[] countDownSprites = new Sprite?[4];

    /// <summary>Raised once, when the countdown reaches zero.</summary>
    public static event Action? OnStart;

    /// <summary>Drops every subscriber (a new race scene, tests).</summary>
    public static void ResetListeners() => OnStart = null;

    public IEnumerator Play()
    {
        SetDisplayActive(true);
        Binder.SoundEvent?.PlaySE(SoundResource.SE.StartCount);
        for (int digit = 3; digit >= 1; digit--)
        {
            Show(digit);
            yield return new WaitForSeconds(COUNT_INTERVAL);
        }
        Show(0);
        OnStart?.Invoke();
        yield return new WaitForSeconds(START_IMAGE_TIME);
        SetDisplayActive(false);
    }

    /// <summary>The image currently shown: 3, 2 or 1, 0 for the start image, or -1 while hidden.</summary>
    public int ShownIndex { get; private set; } = -1;

    private void Show(int index)
    {
        ShownIndex = index;
        if (countDownUI is null)
            return;
        var sprite = index < countDownSprites.Length ? countDownSprites[index] : null;
        countDownUI.Sprite = sprite;
        if (sprite is not null)
            countDownUI.RectTransform.SizeDelta = new Vector2(sprite.Size.X, sprite.Size.Y) * CountDownScale;
    }

    /// <summary>The pictures are painted small; the display draws them at this multiple of their size.</summary>
    public float CountDownScale { get; set; } = 1f;

    private void SetDisplayActive(bool active)
    {
        if (!active)
            ShownIndex = -1;
        countDownUI?.Transform.Parent?.GameObject.SetActive(active);
    }
}
