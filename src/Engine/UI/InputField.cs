namespace CatRace.Engine;

/// <summary>
/// A single-line text field: a click focuses it, typed characters are appended up to the limit,
/// Backspace deletes, Enter or a click elsewhere ends the edit; Enter also submits it, as a desktop player expects.
/// </summary>
public sealed class InputField : Behaviour, IPointerClickHandler, IKeyboardFocusable
{
    private string text = "";

    /// <summary>Shows the value (and a caret while focused).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters (UTF-16 units) the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter pressed in the field (after <see cref="OnEndEdit"/>); a click elsewhere does not submit.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public string Text
    {
        get => text;
        set
        {
            var limited = Limit(value ?? "");
            if (limited == text)
            {
                return;
            }

            text = limited;
            Refresh();
            OnValueChanged.Invoke(text);
        }
    }

    public void OnPointerClick(PointerEventData data) => Focus();

    /// <summary>Takes the keyboard where a click would be taken, so a dialog can open ready for typing.</summary>
    public void Focus()
    {
        if (Interactable && IsActiveAndEnabled && EventSystem.GroupsAllowInteraction(GameObject))
        {
            EventSystem.SetFocus(this);
        }
    }

    public void OnFocus()
    {
        IsFocused = true;
        Refresh();
    }

    public void OnKeyboard(InputState input)
    {
        if (input.WasPressed(Key.Backspace) && text.Length > 0)
        {
            // Remove a whole surrogate pair, never half of one.
            var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? 2 : 1;
            Text = text[..^cut];
        }

        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
            if (clean.Length > 0)
            {
                Text = text + clean;
            }
        }

        if (input.TakePress(Key.Enter))
        {
            EventSystem.SetFocus(null);
            OnSubmit.Invoke(text);
        }
    }

    public void OnBlur()
    {
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    protected internal override void Awake() => Refresh();

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            EventSystem.SetFocus(null);
        }
    }

    private string Limit(string value)
    {
        if (CharacterLimit <= 0 || value.Length <= CharacterLimit)
        {
            return value;
        }

        var cut = CharacterLimit;
        if (char.IsHighSurrogate(value[cut - 1]))
        {
            cut--;
        }

        return value[..cut];
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.Content = IsFocused && (Time.UnscaledTotalTime % 1f) < 0.5f ? text + "|" : text;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = text.Length == 0 && !IsFocused;
        }
    }

    protected internal override void Update()
    {
        if (IsFocused)
        {
            Refresh();
        }
    }
}
