using System.Numerics;

namespace CatRace.Engine;

/// <summary>The player's input this frame.</summary>
public static class Input
{
    private static InputState State => GameEngine.Current.InputState;

    public static int TouchCount => State.TouchCount;

    public static Touch GetTouch(int index) => State.GetTouch(index);

    /// <summary>Pointer position in screen pixels (origin bottom-left, y up).</summary>
    public static Vector2 MousePosition => State.PointerPosition;

    public static bool GetMouseButton(int button) => button == 0 && State.PointerHeld;

    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerPressedThisFrame;

    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerReleasedThisFrame;

    public static float MouseWheel => State.WheelDelta;

    public static bool GetKey(Key key) => State.IsHeld(key);

    public static bool GetKeyDown(Key key) => State.WasPressed(key);

    /// <summary>This frame's press of <paramref name="key"/>, answered: later asks in the frame see none.</summary>
    public static bool TakeKeyDown(Key key) => State.TakePress(key);

    public static bool GetKeyUp(Key key) => State.WasReleased(key);

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => State.TypedText;
}
