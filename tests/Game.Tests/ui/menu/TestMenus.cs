/*
 * Supplies menus for tests of the menu system, together with the prefabs they are built from.
 * RecordingMenu logs its hooks to one static journal, and its subclasses add only a distinct type,
 * which selects the template and labels the entries. TestMenuTemplates.Register must run before a
 * transition to one of these menus, because the menu system finds a template by its type name.
 */
using System.Collections;
using System.Numerics;
using AppPlayerView;
using CatRace.Engine;

namespace CatRace.Game.Tests.Ui;

/// <summary>A menu that writes every hook it runs into a shared journal.</summary>
public class RecordingMenu : Menu
{
    /// <summary>
    /// Static, so all recording menus share one ordered list and entries outlive a single test; a
    /// test that compares the whole list has to start from an empty one.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Set to false to make the menu refuse to be shown.
    /// </summary>
    public bool AllowShow { get; set; } = true;

    public override bool CanStartShowRoutine() => AllowShow;

    /// <summary>
    /// GetType() gives the runtime type, so a DerivedMenu logs "DerivedMenu.OnCreated" although the
    /// code sits in this base class.
    /// </summary>
    protected override void OnCreated() => Journal.Add($"{GetType().Name}.OnCreated");

    protected override void OnInitialize() => Journal.Add($"{GetType().Name}.OnInitialize");

    protected override void OnRefresh() => Journal.Add($"{GetType().Name}.OnRefresh");

    protected override IEnumerator OnPreShowRoutine(object? parameter)
    {
        Journal.Add($"{GetType().Name}.OnPreShowRoutine");
        yield break;
    }

    protected override IEnumerator OnShowRoutine(object? parameter)
    {
        Journal.Add($"{GetType().Name}.OnShowRoutine");
        // The entry is written before the base routine is yielded, so it marks the start of the
        // show, not its end.
        yield return base.OnShowRoutine(parameter);
    }

    protected override IEnumerator OnHideRoutine(object? parameter)
    {
        Journal.Add($"{GetType().Name}.OnHideRoutine");
        yield return base.OnHideRoutine(parameter);
    }
}

public sealed class MenuA : RecordingMenu;

public sealed class MenuB : RecordingMenu;

/// <summary>A menu whose template has no "Content" child: it shows and hides without animation.</summary>
public sealed class PlainMenu : Menu;

/// <summary>
/// Has a template of its own, separate from DerivedMenu's, so a lookup by base type and one by
/// derived type can be told apart.
/// </summary>
public class BaseOfDerived : RecordingMenu;

public sealed class DerivedMenu : BaseOfDerived;

public sealed class RecordEntryMenu : EntryMenu<CommonMessageMenu.MenuFormat>
{
    public string? ShownTitle { get; private set; }

    protected override IEnumerator OnPreShowRoutine(CommonMessageMenu.MenuFormat? parameter)
    {
        // Stays null when the menu is shown without a format.
        ShownTitle = parameter?.title;
        yield break;
    }
}

public static class TestMenuTemplates
{
    public static void Register()
    {
        Register<MenuA>(withContent: true);
        Register<MenuB>(withContent: true);
        Register<PlainMenu>(withContent: false);
        Register<BaseOfDerived>(withContent: true);
        Register<DerivedMenu>(withContent: true);
        Register<RecordEntryMenu>(withContent: true);
    }

    /// <summary>A full-screen canvas with a card, a close button and (optionally) the animated "Content" child.</summary>
    private static void Register<T>(bool withContent) where T : Menu, new() =>
        Resources.RegisterPrefab(MenuSystem.MENU_TEMPLATE_ROOT + typeof(T).Name, () =>
        {
            var root = UiKit.CanvasRoot(typeof(T).Name, 0);
            root.GetComponent<RectTransform>()!.Stretch();
            var menu = root.AddComponent<T>();
            // Only the child's name differs: under "Body" the menu finds no "Content" to animate,
            // while the card and button stay the same.
            var holder = UiKit.Node(root.Transform, withContent ? "Content" : "Body");
            holder.Stretch(100, 300, 100, 300);
            UiKit.Panel(holder.Transform, "Card", UiPalette.Cream).RectTransform.Stretch();
            var close = UiKit.ChunkyButton(holder.Transform, "Close", "Close", UiPalette.Teal, UiPalette.TealDeep);
            close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(0, 40));
            // The button is assigned by hand because the menu is built in code; tests read this
            // field to find where to click.
            menu.m_closeButton = close;
            return root;
        });
}
