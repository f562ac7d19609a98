using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// Routes the pointer to the UI and the keyboard to the focused field. The pointer goes to the topmost
/// canvas whose input receiver is enabled and has a raycast-target graphic under it; the handler is the
/// nearest element up the hierarchy from the graphic that takes that kind of event.
/// </summary>
public sealed class EventSystem
{
    public const float DragThresholdPixels = 10f;

    private readonly GameEngine engine;
    private GameObject? pressed;
    private GameObject? hovered;
    private bool hoverPending;
    private Vector2 hoverPosition;
    private IDragHandler? dragHandler;
    private bool dragging;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private IKeyboardFocusable? focused;

    internal EventSystem(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>True when the pointer is over a UI graphic that blocks input.</summary>
    public static bool IsPointerOverUi => GameEngine.Current.Ui.HoveredObject is not null;

    /// <summary>
    /// The UI object the pointer is over, if any. In a frame where the pointer neither goes down, comes up nor
    /// scrolls, nothing else needs the UI's hit test, so it runs on the first read of this frame.
    /// </summary>
    public GameObject? HoveredObject
    {
        get
        {
            if (hoverPending)
            {
                hoverPending = false;
                hovered = Raycast(hoverPosition, engine.InputLayout());
            }

            return hovered;
        }
    }

    public static IKeyboardFocusable? Focused => GameEngine.Current.Ui.focused;

    /// <summary>Gives keyboard focus to an element (null clears it); the old one ends its edit.</summary>
    public static void SetFocus(IKeyboardFocusable? target)
    {
        var ui = GameEngine.Current.Ui;
        if (ReferenceEquals(ui.focused, target))
        {
            return;
        }

        var old = ui.focused;
        ui.focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    /// <summary>False when a canvas group above the object switches interaction off.</summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The topmost receiving graphic under a screen point.</summary>
    public static GameObject? Raycast(Vector2 screenPoint, IReadOnlyList<UiDrawItem> items)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.Graphic.RaycastTarget || !item.BlocksRaycasts || !ReceivesInput(item.Canvas))
            {
                continue;
            }

            if (item.Contains(screenPoint))
            {
                return item.Graphic.GameObject;
            }
        }

        return null;
    }

    internal void Process(InputState input)
    {
        var position = input.PointerPosition;
        GameObject? hit = null;
        if (input.PointerPressedThisFrame || (input.PointerReleasedThisFrame && pressed is not null) || input.WheelDelta != 0)
        {
            hit = Raycast(position, engine.InputLayout());
            hovered = hit;
            hoverPending = false;
        }
        else
        {
            hoverPending = true;
            hoverPosition = position;
        }

        if (input.PointerPressedThisFrame)
        {
            pressPosition = position;
            lastPosition = position;
            pressed = hit;
            dragging = false;
            dragHandler = hit is null ? null : FindHandler<IDragHandler>(hit);
            var data = new PointerEventData(position, pressPosition, Vector2.Zero);
            if (hit is not null)
            {
                FindHandler<IPointerDownHandler>(hit)?.OnPointerDown(data);
            }

            var focusTarget = hit is null ? null : FindHandler<IKeyboardFocusable>(hit);
            if (!ReferenceEquals(focusTarget, focused))
            {
                SetFocus(null);
            }
        }
        else if (input.PointerHeld && pressed is not null)
        {
            var data = new PointerEventData(position, pressPosition, position - lastPosition);
            if (!dragging && dragHandler is not null && Vector2.Distance(position, pressPosition) > DragThresholdPixels)
            {
                dragging = true;
                dragHandler.OnBeginDrag(data);
            }

            if (dragging)
            {
                dragHandler!.OnDrag(data);
            }

            lastPosition = position;
        }

        if (input.PointerReleasedThisFrame && pressed is not null)
        {
            var data = new PointerEventData(position, pressPosition, position - lastPosition);
            var pressedObject = pressed;
            pressed = null;
            if (!pressedObject.IsDestroyed)
            {
                FindHandler<IPointerUpHandler>(pressedObject)?.OnPointerUp(data);
            }

            if (dragging)
            {
                dragging = false;
                dragHandler?.OnEndDrag(data);
            }
            else if (hit is not null && !pressedObject.IsDestroyed)
            {
                var clickTarget = FindHandler<IPointerClickHandler>(pressedObject);
                if (clickTarget is not null && ReferenceEquals(clickTarget, FindHandler<IPointerClickHandler>(hit)))
                {
                    clickTarget.OnPointerClick(data);
                }
            }
        }

        if (input.WheelDelta != 0 && hit is not null)
        {
            FindHandler<IScrollHandler>(hit)?.OnScroll(input.WheelDelta);
        }

        if (focused is Behaviour { IsActiveAndEnabled: false })
        {
            SetFocus(null);
        }

        focused?.OnKeyboard(input);
    }

    private static bool ReceivesInput(Canvas canvas)
    {
        var receiver = canvas.GetComponent<GraphicRaycaster>() ?? canvas.RootCanvas.GetComponent<GraphicRaycaster>();
        return receiver is { IsActiveAndEnabled: true };
    }

    private static T? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour { IsDestroyed: false } behaviour and T handler && behaviour.IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }
}
