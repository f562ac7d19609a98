using System.Collections;
using System.Numerics;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// A screen laid over the scene with its own canvas, built from the template "Prefabs/Menu/" + its class name.
/// Its visibility is its canvas switch; its input receiver is on only while it is shown or showing.
/// </summary>
public abstract class Menu : Behaviour
{
    private const float ANIMATION_SPEED = 5f;
    private const float HIDDEN_SCALE = 0.75f;
    private const string CONTENT_NAME = "Content";

    /// <summary>Set in the template: keep the template's own canvas scaling.</summary>
    public bool _IgnoreDefaultCanvasSize;

    /// <summary>Set in the template (optional): the part that the default animation scales.</summary>
    public RectTransform? m_contentRoot;

    /// <summary>Set in the template (optional): closes the menu.</summary>
    public Button? m_closeButton;

    /// <summary>Set in the template (optional): the full-screen background; closes the menu.</summary>
    public Button? m_overlayButton;

    private GraphicRaycaster? inputReceiver;
    private InputField? typingField;
    private Canvas? canvas;
    private CanvasGroup? canvasSwitch;
    private bool canvasEnabled;

    public RectTransform RectTm { get; private set; } = null!;

    public bool InTransition { get; protected set; }

    /// <summary>The camera the menu is drawn through (the menu system's).</summary>
    public Camera? RenderCamera { get; private set; }

    public Canvas Canvas => canvas ?? throw new InvalidOperationException($"Menu '{Name}' has no canvas.");

    /// <summary>The menu's input receiver (null before the menu is created).</summary>
    public GraphicRaycaster? InputReceiver => inputReceiver;

    public virtual bool IsOverlayMenu => false;

    /// <summary>The button Enter presses on the desktop (the dialog's "OK"), or null.</summary>
    public virtual Button? DefaultButton => null;

    /// <summary>True while the menu's canvas is on: the menu is shown, showing or hiding.</summary>
    public bool IsActive() => canvasEnabled;

    public void Initialize(Camera? camera)
    {
        RenderCamera = camera;
        OnInitialize();
    }

    public void Refresh() => OnRefresh();

    /// <summary>Scales the canvas with the screen so that the whole 750 x 1334 reference area stays visible.</summary>
    public void ApplyDefaultSettings()
    {
        Canvas.ReferenceResolution = ConfigUi.DefaultResolution;
        Canvas.ScaleMode = ScaleMode.Expand;
    }

    public void ApplyDefaultCloseButtonSettings() => BindCloseButtons(CloseMenu, SoundResource.SE.NONE);

    /// <summary>Replaces what the close and background buttons do.</summary>
    public void OverwriteCloseButtonSettings(Action action, SoundResource.SE se) => BindCloseButtons(action, se);

    public virtual IEnumerator PreShowRoutine(object? parameter)
    {
        SetCanvasEnabled(false);
        SetInputEnabled(false);
        RectTm.Transform.LocalScale = Vector3.One;
        yield return OnPreShowRoutine(parameter);
    }

    public virtual IEnumerator ShowRoutine(object? parameter)
    {
        InTransition = true;
        SetCanvasEnabled(true);
        SetInputEnabled(true);
        yield return OnShowRoutine(parameter);
        InTransition = false;
        TakeKeyboard();
    }

    /// <summary>Gives the keyboard back to the menu's text field, if it has one and is shown.</summary>
    internal void TakeKeyboard()
    {
        if (!InTransition && IsActive())
            typingField?.Focus();
    }

    public virtual IEnumerator HideRoutine()
    {
        InTransition = true;
        SetInputEnabled(false);
        yield return OnHideRoutine(null);
        SetCanvasEnabled(false);
        SetInputEnabled(false);
        InTransition = false;
    }

    /// <summary>When false, a transition ends after the pre-show step without showing the menu.</summary>
    public virtual bool CanStartShowRoutine() => true;

    /// <summary>Closes the top menu of the stack, whichever menu that is.</summary>
    public virtual void CloseMenu() => Binder.MenuSystem?.ReturnToPreviousMenu();

    public virtual bool OnBackgroundOverlayClicked() => false;

    /// <summary>The menu opens with <paramref name="field"/> taking the keyboard, and Enter in it presses <paramref name="submit"/>.</summary>
    protected void TypeInto(InputField? field, Button? submit)
    {
        typingField = field;
        if (field is not null && submit is not null)
            field.OnSubmit.AddListener(_ => submit.Click());
    }

    internal void SetSortingOrder(int order) => Canvas.SortingOrder = order;

    protected virtual void OnInitialize()
    {
    }

    protected virtual void OnRefresh()
    {
    }

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnUpdate(float dt)
    {
    }

    protected virtual IEnumerator OnPreShowRoutine(object? parameter)
    {
        yield break;
    }

    /// <summary>The default opening: the content grows from 75 % to full size at 5 per second of real time.</summary>
    protected virtual IEnumerator OnShowRoutine(object? parameter)
    {
        if (m_contentRoot is null)
        {
            m_contentRoot = Transform.Find(CONTENT_NAME)?.GetComponent<RectTransform>();
            if (m_contentRoot is null)
                yield break;
        }

        var content = m_contentRoot.Transform;
        content.LocalScale = new Vector3(HIDDEN_SCALE);
        while (content.LocalScale.X < 1f)
        {
            content.LocalScale += new Vector3(ANIMATION_SPEED * Time.UnscaledDeltaTime);
            yield return null;
        }

        content.LocalScale = Vector3.One;
    }

    /// <summary>The default closing: the content shrinks to 75 %; the canvas then goes off.</summary>
    protected virtual IEnumerator OnHideRoutine(object? parameter)
    {
        if (m_contentRoot is null)
            yield break;

        var content = m_contentRoot.Transform;
        while (content.LocalScale.X > HIDDEN_SCALE)
        {
            content.LocalScale -= new Vector3(ANIMATION_SPEED * Time.UnscaledDeltaTime);
            yield return null;
        }

        content.LocalScale = new Vector3(HIDDEN_SCALE);
    }

    protected override void Awake()
    {
        RectTm = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvasSwitch = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        inputReceiver = GetComponent<GraphicRaycaster>() ?? GameObject.AddComponent<GraphicRaycaster>();
        SetInputEnabled(false);
        SetCanvasEnabled(false);
        ApplyDefaultCloseButtonSettings();
        if (!_IgnoreDefaultCanvasSize)
            ApplyDefaultSettings();
        OnCreated();
    }

    protected override void Update()
    {
        if (canvasEnabled)
            OnUpdate(Time.UnscaledDeltaTime);
    }

    // The engine's canvas has no switch of its own: a canvas group on the root hides the whole canvas
    // and lets touches through while it is off.
    private void SetCanvasEnabled(bool enabled)
    {
        canvasEnabled = enabled;
        canvasSwitch!.Alpha = enabled ? 1f : 0f;
        canvasSwitch.BlocksRaycasts = enabled;
        canvasSwitch.Interactable = enabled;
    }

    private void SetInputEnabled(bool enabled) => inputReceiver!.Enabled = enabled;

    private void BindCloseButtons(Action action, SoundResource.SE se)
    {
        foreach (var button in new[] { m_closeButton, m_overlayButton })
        {
            if (button is null)
                continue;
            button.OnClick.RemoveAllListeners();
            ButtonUtility.ApplyAttributeButton(button, action, GameObject, se);
        }
    }
}
