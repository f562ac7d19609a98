using System.Numerics;

namespace CatRace.Engine;

/// <summary>A pointer event on the UI, in screen pixels (origin bottom-left).</summary>
public sealed record PointerEventData(Vector2 Position, Vector2 PressPosition, Vector2 Delta);

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IDragHandler
{
    void OnBeginDrag(PointerEventData data);

    void OnDrag(PointerEventData data);

    void OnEndDrag(PointerEventData data);
}

public interface IScrollHandler
{
    void OnScroll(float delta);
}

/// <summary>An element that takes keyboard input while it has focus.</summary>
public interface IKeyboardFocusable
{
    void OnFocus();

    void OnKeyboard(InputState input);

    void OnBlur();
}
