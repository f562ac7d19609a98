using System.Numerics;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The pieces the title's menus share: the dimmed card with its ribbon, the round close button, texts in the player's language.</summary>
internal static class TitleKit
{
    public static Words L(string en, string ja) => new(en, ja);

    /// <summary>The title's sky, behind the logo.</summary>
    public static readonly Color Sky = Color.FromHex("#9ED8F5");

    /// <summary>The game's logo, white with a deep orange outline, as the title and the start-up's splash show it.</summary>
    public static Text Logo(Transform parent)
    {
        var logo = UiKit.Label(parent, "Logo", "CatRace", 118, Color.White, FontStyle.Bold);
        logo.OutlineWidth = 7f;
        logo.OutlineColor = UiPalette.OrangeDeep;
        return logo;
    }

    /// <summary>A closable menu of type <typeparamref name="TMenu"/> on its own canvas, shown as a <see cref="Card"/> and wired to it.</summary>
    public static TMenu CardMenu<TMenu>(Words title, float side, float top, float bottom, out GameObject root, out RectTransform content)
        where TMenu : Menu, new()
    {
        root = UiKit.CanvasRoot(typeof(TMenu).Name, MenuSystem.CANVAS_MINIMUN_ORDER);
        content = Card(root, title, side, top, bottom, closable: true, out var close, out var overlay);
        var menu = root.AddComponent<TMenu>();
        menu.m_contentRoot = content;
        menu.m_closeButton = close;
        menu.m_overlayButton = overlay;
        return menu;
    }

    /// <summary>A menu root with a dim backdrop and a cream card inset from the screen's edges; returns the card's content node.</summary>
    public static RectTransform Card(GameObject root, Words title, float side, float top, float bottom, bool closable, out Button? close, out Button overlay)
    {
        root.GetComponent<RectTransform>()!.Stretch();
        overlay = UiKit.OverlayButton(root.Transform, UiPalette.Dim.WithAlpha(0.6f));

        var content = UiKit.Node(root.Transform, "Content");
        content.Stretch(side, bottom, side, top);

        var card = UiKit.Panel(content.Transform, "Card", UiPalette.Cream, UiKit.PANEL_RADIUS, outline: 6f);
        card.RectTransform.Stretch();

        var header = UiKit.Panel(content.Transform, "Header", UiPalette.Orange, UiKit.PANEL_RADIUS);
        header.RaycastTarget = false;
        header.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 112));
        header.RectTransform.AnchorMin = new Vector2(0f, 1f);
        header.RectTransform.AnchorMax = new Vector2(1f, 1f);

        var label = UiKit.Label(content.Transform, "Title", title, 46, Color.White, FontStyle.Bold);
        label.OutlineWidth = 2f;
        label.OutlineColor = UiPalette.OrangeDeep;
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(520, 112));

        close = null;
        if (closable)
        {
            close = UiKit.ChunkyButton(content.Transform, "CloseButton", "×", UiPalette.Teal, UiPalette.TealDeep);
            Rect(close).Place(new Vector2(1f, 1f), new Vector2(84, 84), new Vector2(-16, -14));
        }

        return content;
    }

    public static RectTransform Rect(Component component) => component.GetComponent<RectTransform>()!;

    public static Button Button(Transform parent, string name, Words label, Color face, Color edge, Vector2 anchor, Vector2 size, Vector2 position, float fontSize = 38)
    {
        var button = UiKit.ChunkyButton(parent, name, label, face, edge);
        Rect(button).Place(anchor, size, position);
        if (button.GetComponentInChildren<Text>() is { } text)
            text.FontSize = fontSize;
        return button;
    }

    /// <summary>A quiet button: a cream face with a tan edge and brown type.</summary>
    public static Button QuietButton(Transform parent, string name, Words label, Vector2 anchor, Vector2 size, Vector2 position, float fontSize = 32)
    {
        var button = Button(parent, name, label, Color.White, UiPalette.PanelEdge, anchor, size, position, fontSize);
        if (button.GetComponentInChildren<Text>() is { } text)
        {
            text.Color = UiPalette.Brown;
            text.OutlineWidth = 0f;
        }

        return button;
    }
}
