using System.Numerics;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The code-built templates of the menu framework: the menu camera and the message dialog.</summary>
public static class MenuTemplates
{
    public static void RegisterAll()
    {
        Resources.RegisterPrefab(MenuSystem.MENU_CAMERA_PATH, BuildMenuCamera);
        Resources.RegisterPrefab(MenuSystem.MENU_TEMPLATE_ROOT + nameof(CommonMessageMenu), BuildCommonMessageMenu);
        Resources.RegisterPrefab(ConnectingViewSystem.TEMPLATE_PATH, ConnectingViewTemplate.Build);
    }

    private static GameObject BuildMenuCamera()
    {
        var go = new GameObject("MenuCamera");
        var camera = go.AddComponent<Camera>();
        camera.Enabled = false;
        return go;
    }

    /// <summary>
    /// A cream card with the title on top, an orange rule, the message and a teal OK button; the card's
    /// vertical inset comes from the format's size, its sides stay 48 px from the screen's edges.
    /// </summary>
    private static GameObject BuildCommonMessageMenu()
    {
        var root = UiKit.CanvasRoot(nameof(CommonMessageMenu), ModalMenuSystem.CANVAS_MINIMUN_ORDER);
        root.GetComponent<RectTransform>()!.Stretch();
        var menu = root.AddComponent<CommonMessageMenu>();

        menu.m_overlayButton = UiKit.OverlayButton(root.Transform, UiPalette.Dim.WithAlpha(0.55f));

        var content = UiKit.Node(root.Transform, "Content");
        content.Stretch(48, MenuSize.Minimum.GetBottom(), 48, -MenuSize.Minimum.GetTop());
        menu.m_contentRoot = content;
        menu.m_menuRT = content;

        var card = UiKit.Panel(content.Transform, "Card", UiPalette.Cream, UiKit.PANEL_RADIUS, outline: 6f);
        card.RectTransform.Stretch();

        var ribbon = UiKit.Panel(content.Transform, "Ribbon", UiPalette.Orange, radius: 4f);
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(220, 8), new Vector2(0, -112));

        var title = UiKit.Label(content.Transform, "Title", "", 46, UiPalette.Brown, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(600, 80), new Vector2(0, -26));
        menu.m_titleText = title;

        var message = UiKit.Label(content.Transform, "Message", "", 34, UiPalette.BrownSoft);
        message.LineSpacing = 1.3f;
        message.RectTransform.Stretch(40, 150, 40, 132);
        menu.m_msgText = message;

        var close = UiKit.ChunkyButton(content.Transform, "CloseButton", "OK", UiPalette.Teal, UiPalette.TealDeep);
        ((RectTransform)close.GetComponent<RectTransform>()!).Place(new Vector2(0.5f, 0f), new Vector2(300, 96), new Vector2(0, 40));
        menu.m_closeButton = close;
        return root;
    }
}
