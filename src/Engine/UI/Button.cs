namespace CatRace.Engine;

/// <summary>Colours multiplied into a button's graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(0.78f, 0.78f, 0.78f), new Color(0.6f, 0.6f, 0.6f, 0.75f));
}

/// <summary>A clickable element: a press and release over it invokes <see cref="OnClick"/>.</summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool interactable = true;
    private bool pressed;

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyState();
        }
    }

    /// <summary>The graphic tinted by state; the image on the same object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Scale of the button while held down, for a tactile feel.</summary>
    public float PressedScale { get; set; } = 0.95f;

    public bool IsPressed => pressed;

    /// <summary>Whether a click would be taken now (enabled, active, interactable, not gated by a canvas group).</summary>
    public bool IsInteractableNow => interactable && IsActiveAndEnabled && EventSystem.GroupsAllowInteraction(GameObject);

    public void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractableNow)
        {
            return;
        }

        pressed = true;
        ApplyState();
    }

    public void OnPointerUp(PointerEventData data)
    {
        pressed = false;
        ApplyState();
    }

    public void OnPointerClick(PointerEventData data) => Click();

    /// <summary>What a click does, for a key that stands for the button (Enter in a dialog's field).</summary>
    public void Click()
    {
        if (IsInteractableNow)
        {
            OnClick.Invoke();
        }
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyState();
    }

    protected internal override void OnDisable()
    {
        pressed = false;
        ApplyState();
    }

    private void ApplyState()
    {
        if (TargetGraphic is null || IsDestroyed)
        {
            return;
        }

        TargetGraphic.Tint = !interactable ? Colors.Disabled : pressed ? Colors.Pressed : Colors.Normal;
    }
}
