using System.Collections;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// Shows one modal dialog at a time above everything else. A request made while a dialog is up waits until
/// that dialog has closed and finished hiding; requests are never refused.
/// </summary>
public sealed class ModalMenuSystem : Behaviour
{
    public const int CANVAS_MINIMUN_ORDER = 2000;

    private readonly List<ModalMenu> m_cachedModalMenus = new();
    private Transform m_modalMenusRoot = null!;
    private bool m_isTransition;
    private ModalMenu? m_modalMenu;

    /// <summary>The modal shown now or being shown.</summary>
    public ModalMenu? CurrentModalMenu => m_modalMenu;

    public Coroutine TransitionToModalMenu<T>(object? parameter = null) where T : ModalMenu =>
        StartCoroutine(ShowRoutine<T>(parameter));

    public Coroutine ReturnToPreviousModalMenu() => StartCoroutine(CloseRoutine());

    /// <summary>The created modal whose type is exactly <typeparamref name="T"/>.</summary>
    public T? GetModalMenu<T>() where T : ModalMenu => (T?)m_cachedModalMenus.Find(m => m.GetType() == typeof(T));

    public void DeleteAll()
    {
        foreach (var menu in m_cachedModalMenus)
            Destroy(menu.GameObject);
        m_cachedModalMenus.Clear();
    }

    public bool IsPause() => m_modalMenu is not null || m_isTransition;

    protected override void Awake() => m_modalMenusRoot = Transform;

    private IEnumerator ShowRoutine<T>(object? parameter) where T : ModalMenu
    {
        // One request prepares at a time; the others wait until the dialog it shows has been closed.
        while (m_modalMenu is not null || m_isTransition)
            yield return null;

        m_isTransition = true;
        var previous = GetModalMenu<T>();
        while (previous is not null && previous.IsActive())
            yield return null;

        var menu = GetOrCreateMenu<T>();
        m_modalMenu = menu;
        Binder.EventBus?.MenuShowStarted(menu);
        yield return menu.PreShowRoutine(parameter);
        menu.Refresh();
        menu.SetSortingOrder(CANVAS_MINIMUN_ORDER);
        yield return menu.ShowRoutine(parameter);
        m_isTransition = false;
        Binder.EventBus?.MenuShowCompleted(menu);
    }

    private IEnumerator CloseRoutine()
    {
        var menu = m_modalMenu;
        if (menu is null)
            yield break;

        m_modalMenu = null;
        // The menu under the dialog takes typing again at once: a player told their code was wrong types the next one.
        Binder.MenuSystem?.TopMenu?.TakeKeyboard();
        yield return menu.HideRoutine();
        Binder.EventBus?.MenuHideCompleted(menu);
    }

    private T GetOrCreateMenu<T>() where T : ModalMenu
    {
        var cached = GetModalMenu<T>();
        if (cached is not null)
            return cached;

        var menu = MenuFactory.Create<T>(m_modalMenusRoot);
        menu.Initialize(CANVAS_MINIMUN_ORDER);
        m_cachedModalMenus.Add(menu);
        return menu;
    }
}
