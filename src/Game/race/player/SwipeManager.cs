using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// Turns a one-finger touch (the mouse on the desktop) into a swipe direction. On the desktop the arrow
/// keys and A / D swipe left and right, and 1 / 2 use the item in the first or second slot.
/// </summary>
public sealed class SwipeManager : Behaviour
{
    /// <summary>Pixels a touch must travel along one axis to count as a swipe.</summary>
    public const float MIN_DIRECTION = 30f;

    private Vector2 startPos;

    public static event Action<SwipeType>? OnSwiped;

    /// <summary>An item-slot key (0-based slot), handled like a tap on that slot's button.</summary>
    public static event Action<int>? OnItemSlotKey;

    /// <summary>The swipe from <paramref name="start"/> to <paramref name="end"/> in screen pixels (y up).</summary>
    public static SwipeType JudgeSwipe(Vector2 start, Vector2 end)
    {
        var d = end - start;
        float dx = MathF.Abs(d.X);
        float dy = MathF.Abs(d.Y);
        if (dx < MIN_DIRECTION && dy < MIN_DIRECTION)
            return SwipeType.none;
        if (dx > dy)
            return d.X < 0f ? SwipeType.left : SwipeType.right;
        return d.Y < 0f ? SwipeType.down : SwipeType.up;
    }

    protected override void Update()
    {
        ReadTouch();
        ReadKeys();
    }

    private void ReadTouch()
    {
        if (Input.TouchCount != 1)
            return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            startPos = touch.Position;
        }
        else if (touch.Phase == TouchPhase.Ended)
        {
            var swipe = JudgeSwipe(startPos, touch.Position);
            if (swipe != SwipeType.none)
                OnSwiped?.Invoke(swipe);
        }
    }

    private static void ReadKeys()
    {
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A))
            OnSwiped?.Invoke(SwipeType.left);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D))
            OnSwiped?.Invoke(SwipeType.right);
        if (Input.GetKeyDown(Key.Digit1))
            OnItemSlotKey?.Invoke(0);
        if (Input.GetKeyDown(Key.Digit2))
            OnItemSlotKey?.Invoke(1);
    }
}
