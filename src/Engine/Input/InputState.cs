using System.Numerics;
using System.Text;

namespace CatRace.Engine;

/// <summary>
/// What a backend reports each frame: the pointer (screen pixels, origin bottom-left, y up), its button,
/// the wheel, held keys and typed characters. The engine derives touches and edges from it.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> previous = new();
    private readonly HashSet<Key> taken = new();
    private readonly StringBuilder typed = new();
    private readonly Queue<(Vector2 Position, bool Down)> pointerEvents = new();
    private bool pointerDown;
    private bool pointerWasDown;
    private Vector2 pointerPosition;
    private Vector2 previousPointerPosition;

    public Vector2 PointerPosition => pointerPosition;

    public bool PointerHeld => pointerDown;

    public bool PointerPressedThisFrame => pointerDown && !pointerWasDown;

    public bool PointerReleasedThisFrame => !pointerDown && pointerWasDown;

    public float WheelDelta { get; private set; }

    public string TypedText => typed.ToString();

    public int TouchCount => pointerDown || pointerWasDown ? 1 : 0;

    public bool IsHeld(Key key) => held.Contains(key);

    public bool WasPressed(Key key) => held.Contains(key) && !previous.Contains(key) && !taken.Contains(key);

    /// <summary>
    /// Answers this frame's press of <paramref name="key"/> for one handler: true once, and from then on the frame
    /// shows no press of it, so one key press does one thing whichever handler runs first.
    /// </summary>
    public bool TakePress(Key key) => WasPressed(key) && taken.Add(key);

    public bool WasReleased(Key key) => !held.Contains(key) && previous.Contains(key);

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        }

        var delta = pointerPosition - previousPointerPosition;
        var phase = PointerPressedThisFrame ? TouchPhase.Began
            : PointerReleasedThisFrame ? TouchPhase.Ended
            : delta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, pointerPosition, PointerPressedThisFrame ? Vector2.Zero : delta, phase);
    }

    /// <summary>Starts a frame: the last frame's state becomes the previous one.</summary>
    public void BeginFrame()
    {
        previous.Clear();
        previous.UnionWith(held);
        taken.Clear();
        pointerWasDown = pointerDown;
        previousPointerPosition = pointerPosition;
        typed.Clear();
        WheelDelta = 0;
    }

    /// <summary>
    /// Sets the pointer for this frame. Presses and releases the backend saw come first, one per frame, so a press
    /// and a release that fell between two frames (an instant click, a short tap, a flick of a swipe) still take
    /// a frame each; the live state applies once none is waiting.
    /// </summary>
    public void SetPointer(Vector2 position, bool down)
    {
        if (pointerEvents.TryDequeue(out var next))
        {
            (position, down) = next;
        }

        pointerPosition = position;
        pointerDown = down;
    }

    /// <summary>A press (<paramref name="down"/>) or release at a point, in the order they happened; read by the next <see cref="SetPointer"/> calls.</summary>
    public void AddPointerEvent(Vector2 position, bool down) => pointerEvents.Enqueue((position, down));

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            held.Add(key);
        }
        else
        {
            held.Remove(key);
        }
    }

    public void AddTypedText(string text) => typed.Append(text);

    public void AddWheel(float delta) => WheelDelta += delta;

    /// <summary>Releases everything, e.g. when the window loses focus.</summary>
    public void ReleaseAll()
    {
        held.Clear();
        pointerEvents.Clear();
        pointerDown = false;
    }
}
