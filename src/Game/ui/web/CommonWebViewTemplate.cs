using System.Numerics;
using CatRace.Engine;
using ZORV.Advertisement;

namespace AppPlayerView;

/// <summary>
/// The template "Prefabs/Menu/CommonWebView": a cream frame with the title on top, the page's placeholder
/// in the middle and the close button below it.
/// </summary>
public static class CommonWebViewTemplate
{
    public const string PATH = MenuSystem.MENU_TEMPLATE_ROOT + nameof(CommonWebView);

    /// <summary>Reference units between the frame's top and the page: room for the title.</summary>
    public const float VIEW_TOP = 118f;

    /// <summary>Reference units between the page and the frame's bottom: room for the buttons.</summary>
    public const float VIEW_BOTTOM = 150f;

    /// <summary>Reference units between the page and the frame's sides.</summary>
    public const float VIEW_SIDE = 18f;

    public static void Register() => Resources.RegisterPrefab(PATH, Build);

    private static GameObject Build()
    {
        var root = UiKit.CanvasRoot(nameof(CommonWebView), MenuSystem.CANVAS_MINIMUN_ORDER);
        root.GetComponent<RectTransform>()!.Stretch();
        var menu = root.AddComponent<CommonWebView>();
        menu.m_overlayButton = UiKit.OverlayButton(root.Transform, UiPalette.Dim.WithAlpha(0.55f));

        // The page and the buttons stand above the small banner, which would otherwise cover the close button.
        float bannerRoom = AdvertisementSystem.SmallBannerHeight;
        var content = UiKit.Node(root.Transform, "Content");
        content.Stretch();
        menu.m_contentRoot = content;

        var panel = UiKit.Panel(content.Transform, "Panel", UiPalette.Cream, radius: 0, outline: 0);
        panel.RectTransform.Stretch();
        menu.m_menuRect = panel.RectTransform;

        var title = UiKit.Label(panel.Transform, "Title", "", 44, UiPalette.Brown, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(600, 80), new Vector2(0, -20));
        menu.m_titleText = title;

        var view = UiKit.Panel(panel.Transform, "ViewRect", UiPalette.CreamShade, radius: 0);
        view.RectTransform.Stretch(VIEW_SIDE, bannerRoom + VIEW_BOTTOM, VIEW_SIDE, VIEW_TOP);
        menu.m_viewRect = view.RectTransform;

        var notice = UiKit.Label(view.Transform, "ExternalNotice", new App.Words("This page opened in your web browser.\nClose it to come back to the game.", "ページはブラウザで開きました。\n閉じるとゲームに戻ります。"), 36, UiPalette.BrownSoft);
        notice.LineSpacing = 1.3f;
        notice.RectTransform.Stretch(40, 0, 40, 0);
        notice.GameObject.SetActive(false);
        menu.m_externalNotice = notice;

        var close = UiKit.ChunkyButton(panel.Transform, "CloseButton", "CLOSE", UiPalette.Teal, UiPalette.TealDeep);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(300, 96), new Vector2(0, bannerRoom + 30));
        menu.m_closeButton = close;

        var yes = UiKit.ChunkyButton(panel.Transform, "YesButton", "OK", UiPalette.Orange, UiPalette.OrangeDeep);
        yes.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(180, 96), new Vector2(-VIEW_SIDE, bannerRoom + 30));
        yes.GameObject.SetActive(false);
        menu.yesButton = yes;
        return root;
    }
}
