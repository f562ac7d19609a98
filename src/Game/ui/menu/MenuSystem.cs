using System.Collections;
using System.Globalization;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// The stack of full menus. Opening pushes a menu on top of the open ones, which stay visible beneath it;
/// closing pops and hides the top one. Menus are created on first use from their templates and kept.
/// </summary>
public sealed class MenuSystem : Behaviour
{
    public const int CANVAS_MINIMUN_ORDER = 100;
    public const string MENU_TEMPLATE_ROOT = "Prefabs/Menu/";
    public const string MENU_CAMERA_PATH = MENU_TEMPLATE_ROOT + "MenuCamera";
    private const int MENU_CAMERA_DEPTH = 5;
    private const string TRANSITION_ONGOING = "Menu transition already ongoing, skipping new TransitionToMenu()";

    private readonly List<Menu> m_cachedMenus = new();
    private readonly StackMenu m_activeMenuStack = new();
    private Transform m_menusRoot = null!;

    public Camera? MenuCamera { get; private set; }

    public Menu? TransitioningToMenu { get; private set; }

    /// <summary>A menu is opening, or a menu of the stack is animating.</summary>
    public bool InTransition => TransitioningToMenu is not null || FirstStackedInTransition() is not null;

    /// <summary>Any menu is up or on its way; buttons of the scene ignore clicks then.</summary>
    public bool IsShowMenu => InTransition || m_activeMenuStack.Count > 0;

    /// <summary>Opens menu <typeparamref name="T"/> on top of the stack; null when a transition is already running.</summary>
    public Coroutine? TransitionToMenu<T>(object? parameter = null) where T : Menu
    {
        if (InTransition)
        {
            CustomDebug.LogWarning(TRANSITION_ONGOING, Color.Yellow);
            CustomDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "target: {0}, now: {1} ", typeof(T).FullName, BusyMenuName()), Color.Yellow);
            return null;
        }

        var source = m_activeMenuStack.Peek();
        var target = GetOrCreateMenu<T>();
        Binder.EventBus?.MenuChangeStarted(source, target);
        Binder.EventBus?.MenuShowStarted(target);
        TransitioningToMenu = target;
        return StartCoroutine(TransitionRoutine(source, target, parameter));
    }

    /// <summary>Closes the top menu; null when a transition is running.</summary>
    public Coroutine? ReturnToPreviousMenu()
    {
        if (InTransition)
        {
            CustomDebug.LogWarning(TRANSITION_ONGOING, Color.Yellow);
            CustomDebug.LogWarning("now: " + BusyMenuName() + " ", Color.Yellow);
            return null;
        }

        return StartCoroutine(PopRoutine());
    }

    /// <summary>The created menu whose type is exactly <typeparamref name="T"/> (a subclass does not count).</summary>
    public T? GetMenu<T>() where T : Menu => (T?)m_cachedMenus.Find(m => m.GetType() == typeof(T));

    public bool IsActive<T>() where T : Menu => GetMenu<T>()?.IsActive() ?? false;

    /// <summary>The bottom of the stack: the earliest opened menu that is still open.</summary>
    public Menu? GetFrontMenu() => m_activeMenuStack.Bottom();

    /// <summary>The menu on top of the stack, the one the player sees in front.</summary>
    public Menu? TopMenu => m_activeMenuStack.Peek();

    /// <summary>The open menus from bottom to top.</summary>
    public IReadOnlyList<Menu> ActiveMenus => m_activeMenuStack.Items;

    public void RefreshActiveMenus()
    {
        foreach (var menu in m_activeMenuStack.Items.ToArray())
        {
            if (menu.IsActive())
                menu.Refresh();
        }
    }

    public void DeleteAll()
    {
        foreach (var menu in m_cachedMenus)
            Destroy(menu.GameObject);
        m_cachedMenus.Clear();
        m_activeMenuStack.Clear();
    }

    public bool IsPause() => m_activeMenuStack.Count > 0 || TransitioningToMenu is not null;

    /// <summary>Puts the menu camera back at the system's origin (the engine's cameras have no orthographic size).</summary>
    public void ApplyCameraOfOutGameSettings()
    {
        if (MenuCamera is not null)
            MenuCamera.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    protected override void Awake()
    {
        m_menusRoot = Transform;
        // A missing camera template is logged by the loader; menus are still drawn without it.
        if (ResourceUtil.Instantiate<GameObject>(MENU_CAMERA_PATH, Transform) is not { } cameraObject)
            return;
        MenuCamera = cameraObject.GetComponent<Camera>() ?? cameraObject.AddComponent<Camera>();
        MenuCamera.Depth = MENU_CAMERA_DEPTH;
        cameraObject.Name = "MenuCamera";
        MenuCamera.Enabled = true;
    }

    /// <summary>
    /// Esc on the desktop presses the close button of the dialog, or else of the top menu, as a tap would, and
    /// Enter its default button; nothing while a request blocks the screen, an interstitial covers it, the menu
    /// is still animating or a text field has the keyboard (Enter is the field's own then).
    /// </summary>
    protected override void Update()
    {
        var escape = Input.GetKeyDown(Key.Escape);
        var enter = Input.GetKeyDown(Key.Enter) && EventSystem.Focused is null;
        if (!escape && !enter || Binder.ConnectingViewSystem is { } connecting && connecting.IsPause())
            return;

        // An interstitial over the menus takes the keys for itself.
        if (Binder.AdvertisementSystem is { IsInterstitialShowing: true })
            return;

        Menu? front = Binder.ModalMenuSystem?.CurrentModalMenu ?? m_activeMenuStack.Peek();
        if (front is null || front.InTransition || !front.IsActive())
            return;
        if ((escape ? front.m_closeButton : front.DefaultButton) is { IsInteractableNow: true } button
            && Input.TakeKeyDown(escape ? Key.Escape : Key.Enter))
            button.OnClick.Invoke();
    }

    private T GetOrCreateMenu<T>() where T : Menu
    {
        var cached = GetMenu<T>();
        if (cached is not null)
            return cached;

        var menu = MenuFactory.Create<T>(m_menusRoot);
        menu.Initialize(MenuCamera);
        m_cachedMenus.Add(menu);
        return menu;
    }

    private IEnumerator TransitionRoutine(Menu? source, Menu target, object? parameter)
    {
        yield return target.PreShowRoutine(parameter);
        if (target.CanStartShowRoutine())
        {
            target.Refresh();
            target.SetSortingOrder(CANVAS_MINIMUN_ORDER + m_activeMenuStack.Count + 1);
            yield return target.ShowRoutine(parameter);
            m_activeMenuStack.Push(target);
        }

        TransitioningToMenu = null;
        Binder.EventBus?.MenuShowCompleted(target);
        Binder.EventBus?.MenuChanged(source, target);
    }

    private IEnumerator PopRoutine()
    {
        var menu = m_activeMenuStack.Pop();
        if (menu is null)
            yield break;

        yield return menu.HideRoutine();
        Binder.EventBus?.MenuHideCompleted(menu);
        RefreshActiveMenus();
        Binder.EventBus?.MenuChanged(menu, m_activeMenuStack.Peek());
    }

    private Menu? FirstStackedInTransition()
    {
        foreach (var menu in m_activeMenuStack.Items)
        {
            if (menu.InTransition)
                return menu;
        }

        return null;
    }

    private string BusyMenuName() => (TransitioningToMenu ?? FirstStackedInTransition())?.GameObject.Name ?? "";
}
