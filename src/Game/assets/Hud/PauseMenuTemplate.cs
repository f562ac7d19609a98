/*
 * Builds the pause menu in code as a prefab. Register files Build under the menu template root
 * plus the PauseMenu type name, so a lookup has to use the same path. Build creates the canvas,
 * dimmer and card, then hands the buttons and labels to the PauseMenu component through its
 * fields; it attaches no click handlers itself.
 */
using System.Numerics;
using App;
using AppPlayerView;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>The pause menu's template: a small cream card over the dimmed race with its three buttons.</summary>
public static class PauseMenuTemplate
{
    public static void Register() => Resources.RegisterPrefab(MenuSystem.MENU_TEMPLATE_ROOT + nameof(PauseMenu), Build);

    private static GameObject Build()
    {
        var root = UiKit.CanvasRoot(nameof(PauseMenu), MenuSystem.CANVAS_MINIMUN_ORDER);
        root.GetComponent<RectTransform>()!.Stretch();
        var menu = root.AddComponent<PauseMenu>();

        // Not a button: a stray click beside the card must not resume a race the player paused.
        var dim = UiKit.Panel(root.Transform, "Dim", UiPalette.Dim.WithAlpha(0.5f), radius: 0);
        dim.RectTransform.Stretch();

        var content = UiKit.Node(root.Transform, "Content");
        content.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 600), new Vector2(0, 40));
        // Content holds the card and everything on it but not the dimmer, so moving or scaling
        // this root leaves the dimmer covering the screen.
        menu.m_contentRoot = content;
        var card = UiKit.Panel(content.Transform, "Card", UiPalette.Cream, UiKit.PANEL_RADIUS, outline: 6f);
        card.RectTransform.Stretch();

        var title = UiKit.Label(content.Transform, "Title", new Words("Paused", "一時停止"), 52, UiPalette.Brown, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(500, 90), new Vector2(0, -28));
        var ribbon = UiKit.Panel(content.Transform, "Ribbon", UiPalette.Orange, radius: 4f);
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(200, 8), new Vector2(0, -120));

        menu.m_closeButton = Place(content, UiKit.ChunkyButton(content.Transform, "ResumeButton", new Words("Resume", "つづける"), UiPalette.Teal, UiPalette.TealDeep), -170);
        var sound = Place(content, UiKit.ChunkyButton(content.Transform, "SoundButton", PauseMenu.SoundOnWords, Color.White, UiPalette.PanelEdge), -300);
        menu._soundButton = sound;
        menu._soundLabel = sound.GetComponentInChildren<Text>()!;
        // This button has a white face, so its label is switched to brown and loses its outline.
        menu._soundLabel.Color = UiPalette.Brown;
        menu._soundLabel.OutlineWidth = 0f;
        var giveUp = Place(content, UiKit.ChunkyButton(content.Transform, "GiveUpButton", PauseMenu.GiveUpWords, UiPalette.Orange, UiPalette.OrangeDeep), -430);
        menu._giveUpButton = giveUp;
        menu._giveUpLabel = giveUp.GetComponentInChildren<Text>()!;
        return root;
    }

    /// <summary>
    /// Hangs a button from the top centre and sets its label size. The callers step y by 130 for
    /// buttons 100 tall, which leaves 30 between them; one more step would run past the 600 tall
    /// card.
    /// </summary>
    private static Button Place(RectTransform content, Button button, float y)
    {
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(440, 100), new Vector2(0, y));
        if (button.GetComponentInChildren<Text>() is { } label)
            label.FontSize = 38f;
        return button;
    }
}
